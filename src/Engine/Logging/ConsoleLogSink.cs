namespace Engine;

/// <summary>Writes console lines to standard output (warnings and errors tagged).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var prefix = entry.Level switch
        {
            LogLevel.Warning => "[warning] ",
            LogLevel.Error => "[error] ",
            _ => "",
        };
        var context = entry.ContextName is null ? "" : $" ({entry.ContextName})";
        Console.Out.WriteLine(prefix + entry.Message + context);
    }
}
