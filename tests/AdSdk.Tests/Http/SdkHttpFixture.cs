using Brivanta.Foundation;
using Brivanta.Http;
using Engine;

namespace AdSdk.Tests.Http;

/// <summary>A headless world with the SDK's scheduler and request manager woken on one host component.</summary>
public sealed class SdkHttpFixture : IDisposable
{
    public SdkHttpFixture()
    {
        Host = HeadlessHost.Create();
        var component = new SceneObject("sdk").AddComponent<HostComponent>();
        RoutineScheduler.Instance.Awake(component);
        HttpRequestManager.Instance.Awake();
    }

    public HeadlessHost Host { get; }

    public HttpRequestManager Manager => HttpRequestManager.Instance;

    public string CacheFolder => Path.Combine(AppInfo.PersistentDataPath, SdkConstants.CacheFolderName);

    public IEnumerable<string> Errors => Host.Capture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>Steps frames until the condition holds; fails the test when it never does.</summary>
    public void RunUntil(Func<bool> condition) => Assert.True(Host.RunUntil(condition, realTimeout: TimeSpan.FromSeconds(15)), "timed out");

    public void Dispose() => Host.Dispose();

    private sealed class HostComponent : ScriptComponent;
}
