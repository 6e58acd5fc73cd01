namespace Platform.StoreLogin;

/// <summary>The store login service refused or failed a request.</summary>
public sealed class StoreLoginException : Exception
{
    public StoreLoginException(int code, string message) : base(message)
    {
        Code = code;
    }

    public int Code { get; }

    public override string ToString() => $"{nameof(StoreLoginException)} (code {Code}): {Message}";
}
