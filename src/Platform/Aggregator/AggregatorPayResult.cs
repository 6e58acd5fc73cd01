namespace Platform.Aggregator;

/// <summary>The outcome of a payment: the channel's order id, the game's own order id and the extra parameter it passed.</summary>
public sealed record AggregatorPayResult(string OrderId, string GameOrderId, string Extra);
