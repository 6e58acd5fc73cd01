namespace Sandbox.Logging;

/// <summary>One ad event as posted: its type and the JSON text of its parameters.</summary>
public sealed record EventReportEntry(long RequestId, string Event, string ParamsJson);
