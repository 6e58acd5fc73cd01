namespace Engine;

/// <summary>One console line: its level, its text and the name of the object it was logged for.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? ContextName);
