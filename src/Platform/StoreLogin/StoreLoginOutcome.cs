namespace Platform.StoreLogin;

/// <summary>How the local store login answers a login: as a player would (accept, cancel) or as a failing service.</summary>
public enum StoreLoginOutcome
{
    Success,
    Cancel,
    Failure,
}
