using Brivanta.Foundation;
using Engine;

namespace AdSdk.Tests.Foundation;

public class SdkLoggerTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void Each_line_is_the_prefix_and_only_its_own_message()
    {
        SdkLogger.LogInfo("a longer first message");
        SdkLogger.LogWarning("y");
        SdkLogger.LogError(42);
        SdkLogger.LogInfo("");
        SdkLogger.LogInfo(null);

        Assert.Equal(
            new (LogLevel, string)[]
            {
                (LogLevel.Info, "Brivanta - a longer first message"),
                (LogLevel.Warning, "Brivanta - y"),
                (LogLevel.Error, "Brivanta - 42"),
                (LogLevel.Info, "Brivanta - "),
                (LogLevel.Info, "Brivanta - "),
            },
            _log.Sink.Entries.Select(e => (e.Level, e.Message)));
    }

    [Fact]
    public void Lines_not_meant_for_the_user_and_asserts_write_nothing()
    {
        SdkLogger.LogWarning("hidden", isUserFacing: false);
        SdkLogger.LogInfo("hidden", isUserFacing: false);
        SdkLogger.LogAssert(false, "hidden");
        SdkLogger.LogAssert(true, "hidden");

        Assert.Empty(_log.Sink.Entries);
    }

    [Fact]
    public void A_message_longer_than_the_builder_maximum_is_logged_whole()
    {
        var huge = new string('x', 40000);

        SdkLogger.LogInfo(huge);
        SdkLogger.LogInfo("after");

        Assert.Equal(new[] { "Brivanta - " + huge, "Brivanta - after" }, _log.Sink.Messages(LogLevel.Info));
    }

    [Fact]
    public void Context_is_attached_only_while_it_is_alive()
    {
        var live = new Probe("live");
        var gone = new Probe("gone");
        EngineObject.DestroyImmediate(gone);

        SdkLogger.LogInfo("a", live);
        SdkLogger.LogInfo("b", gone);

        Assert.Equal(new[] { "live", null }, _log.Sink.Entries.Select(e => e.ContextName));
    }

    private sealed class Probe(string name) : EngineObject(name);
}
