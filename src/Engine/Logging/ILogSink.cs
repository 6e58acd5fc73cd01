namespace Engine;

/// <summary>Receives every console line. Sinks may be called from any thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
