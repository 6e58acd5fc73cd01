namespace Platform.StoreLogin;

/// <summary>Options of the play-time compliance module.</summary>
public sealed record ComplianceOptions(bool ShowSwitchAccount, bool UseAgeRange);
