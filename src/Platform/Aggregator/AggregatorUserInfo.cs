namespace Platform.Aggregator;

/// <summary>The player a login or a switch of account gave, with the channel's token.</summary>
public sealed record AggregatorUserInfo(string Message, string UserId, string UserName, string Token);
