namespace Brivanta.Foundation;

/// <summary>
/// A last-in-first-out stack of reusable objects. It keeps no count of what it hands out and takes
/// no lock: each pool is used from the main thread only.
/// </summary>
public class ObjectPool<T>
{
    private Func<T>? m_createFunc;
    private Action<T>? m_resetAction;
    private readonly Stack<T> m_pool = new();

    /// <summary>Stores both functions and makes <paramref name="initialCapacity"/> objects at once; a second call adds to the stack.</summary>
    public void Init(Func<T> mCreateFunc, Action<T>? mResetAction, int initialCapacity)
    {
        ArgumentNullException.ThrowIfNull(mCreateFunc);
        ArgumentOutOfRangeException.ThrowIfNegative(initialCapacity);
        m_createFunc = mCreateFunc;
        m_resetAction = mResetAction;
        for (var i = 0; i < initialCapacity; i++) m_pool.Push(mCreateFunc());
    }

    /// <summary>The number of idle objects on the stack.</summary>
    internal int Count => m_pool.Count;

    /// <summary>The object released last, or a new one when the stack is empty. The reset action is not run here.</summary>
    internal T Get()
    {
        if (m_pool.TryPop(out var item)) return item;
        var create = m_createFunc ?? throw new InvalidOperationException($"ObjectPool<{typeof(T).Name}> is used before Init.");
        return create();
    }

    /// <summary>Resets the object and gives it back to the stack.</summary>
    internal void Release(T instance)
    {
        m_resetAction?.Invoke(instance);
        m_pool.Push(instance);
    }
}
