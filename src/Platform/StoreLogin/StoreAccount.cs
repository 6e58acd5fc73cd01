namespace Platform.StoreLogin;

/// <summary>A store account: its open id (per app), union id (across the store's apps), name and avatar address.</summary>
public sealed record StoreAccount(string OpenId, string UnionId, string Name, string Avatar);
