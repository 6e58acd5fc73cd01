using Brivanta.Foundation;

namespace AdSdk.Tests.Foundation;

public class ObjectPoolTests
{
    private sealed class Item
    {
        public int Value;
    }

    private static ObjectPool<Item> MakePool(int initialCapacity, List<Item>? created = null, List<Item>? reset = null)
    {
        var pool = new ObjectPool<Item>();
        pool.Init(() =>
        {
            var item = new Item();
            created?.Add(item);
            return item;
        }, item =>
        {
            reset?.Add(item);
            item.Value = 0;
        }, initialCapacity);
        return pool;
    }

    [Fact]
    public void Init_makes_the_initial_objects_and_get_hands_them_out_before_making_new_ones()
    {
        var created = new List<Item>();
        var pool = MakePool(2, created);
        Assert.Equal(2, created.Count);

        var first = pool.Get();
        var second = pool.Get();
        var third = pool.Get();

        Assert.Equal(3, created.Count);
        Assert.Same(created[1], first);
        Assert.Same(created[0], second);
        Assert.Same(created[2], third);
    }

    [Fact]
    public void Empty_pool_makes_a_new_object_without_keeping_it()
    {
        var created = new List<Item>();
        var pool = MakePool(0, created);

        var a = pool.Get();
        var b = pool.Get();

        Assert.NotSame(a, b);
        Assert.Equal(2, created.Count);
    }

    [Fact]
    public void Objects_come_back_last_released_first_and_a_double_release_hands_one_object_out_twice()
    {
        var pool = MakePool(0);
        var a = new Item();
        var b = new Item();

        pool.Release(a);
        pool.Release(b);
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());

        pool.Release(a);
        pool.Release(a);
        Assert.Same(a, pool.Get());
        Assert.Same(a, pool.Get());
    }

    [Fact]
    public void Release_resets_and_get_does_not()
    {
        var reset = new List<Item>();
        var pool = MakePool(1, reset: reset);
        var item = pool.Get();
        item.Value = 7;
        Assert.Empty(reset);

        pool.Release(item);
        Assert.Equal(new[] { item }, reset);
        Assert.Equal(0, item.Value);

        item = pool.Get();
        item.Value = 8;
        Assert.Single(reset);
    }

    [Fact]
    public void Second_init_replaces_the_functions_and_keeps_the_stack()
    {
        var pool = new ObjectPool<int>();
        pool.Init(() => 1, null, 1);
        pool.Init(() => 2, null, 1);

        Assert.Equal(new[] { 2, 1, 2 }, new[] { pool.Get(), pool.Get(), pool.Get() });
    }

    [Fact]
    public void Get_before_init_is_a_clear_error()
    {
        Assert.Throws<InvalidOperationException>(() => new ObjectPool<Item>().Get());
    }
}
