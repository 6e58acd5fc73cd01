using Brivanta.Foundation;
using Engine;

namespace AdSdk.Tests.Foundation;

public sealed class SingletonMonoTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    public sealed class Service : SingletonMono<Service>
    {
    }

    [Fact]
    public void FindsAnExistingComponentBeforeMakingOne()
    {
        var existing = new SceneObject("placed").AddComponent<Service>();
        Assert.Same(existing, SingletonMono<Service>.Instance);
    }

    [Fact]
    public void MakesOneKeptObjectAndStaysGoneAfterItIsDestroyed()
    {
        Assert.True(SingletonMono<Service>.IsNullInstance);
        var made = SingletonMono<Service>.Instance!;
        Assert.Same(made, SingletonMono<Service>.Instance);
        Assert.Equal(typeof(Service).FullName + " (Singleton)", made.SceneObject.Name);
        Assert.True(made.SceneObject.KeepAcrossLoads);

        EngineObject.DestroyImmediate(made.SceneObject);
        Assert.True(SingletonMono<Service>.IsNullInstance);
        Assert.Null(SingletonMono<Service>.Instance);
        Assert.Null(Component.FindAny<Service>(includeInactive: true));
    }
}
