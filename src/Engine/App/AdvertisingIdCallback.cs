namespace Engine;

/// <summary>The answer to an advertising-identifier request: the id, whether tracking is allowed, and an error text when it failed.</summary>
public delegate void AdvertisingIdCallback(string advertisingId, bool trackingEnabled, string errorMessage);
