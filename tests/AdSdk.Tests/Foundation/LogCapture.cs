using Engine;

namespace AdSdk.Tests.Foundation;

/// <summary>Sends console lines to memory for one test and back to standard output afterwards.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture()
    {
        Log.SetSinks(Sink);
    }

    public CaptureLogSink Sink { get; } = new();

    public void Dispose() => Log.SetSinks(new ConsoleLogSink());
}
