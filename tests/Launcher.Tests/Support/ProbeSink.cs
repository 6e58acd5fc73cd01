using Engine;

namespace Launcher.Tests.Support;

/// <summary>Runs a probe when a given line is logged, to see the world's state at that moment.</summary>
public sealed class ProbeSink : ILogSink
{
    private readonly string _fragment;
    private readonly Action _probe;

    public ProbeSink(string fragment, Action probe)
    {
        _fragment = fragment;
        _probe = probe;
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Message.Contains(_fragment, StringComparison.Ordinal)) _probe();
    }
}
