namespace Engine;

/// <summary>
/// The console log. Lines go to every registered sink; standard output is registered by default.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    private static ILogSink[] s_sinks = { new ConsoleLogSink() };
    private static readonly object s_lock = new();

    public static void Info(object? message, EngineObject? context = null) => Write(LogLevel.Info, message, context);

    public static void Warning(object? message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);

    public static void Error(object? message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>Logs an exception as an error line naming the object it escaped from.</summary>
    public static void Exception(Exception exception, EngineObject? context = null) =>
        Write(LogLevel.Error, exception.GetType().FullName + ": " + exception.Message + Environment.NewLine + exception.StackTrace, context);

    public static void Write(LogLevel level, object? message, EngineObject? context)
    {
        var entry = new LogEntry(level, message?.ToString() ?? "Null", context?.NameForLog);
        var sinks = s_sinks;
        for (var i = 0; i < sinks.Length; i++)
        {
            try
            {
                sinks[i].Write(entry);
            }
            catch (IOException)
            {
                // A sink that cannot write (closed stdout, full disk) must not take the game down.
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (s_lock) s_sinks = s_sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock) s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Replaces every sink (tests use this to capture lines without standard output).</summary>
    public static void SetSinks(params ILogSink[] sinks)
    {
        lock (s_lock) s_sinks = sinks.ToArray();
    }
}
