namespace Platform.StoreLogin;

/// <summary>The player closed the store's login screen.</summary>
public sealed class StoreLoginCancelledException : OperationCanceledException
{
    public StoreLoginCancelledException() : base("The player cancelled the store login")
    {
    }
}
