namespace Platform.StoreLogin;

/// <summary>The store login SDK's core options: the app's client id and client token.</summary>
public sealed record StoreLoginOptions(string ClientId, string ClientToken);
