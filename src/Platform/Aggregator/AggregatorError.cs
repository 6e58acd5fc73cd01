namespace Platform.Aggregator;

/// <summary>Why an aggregator call failed.</summary>
public sealed record AggregatorError(string Message);
