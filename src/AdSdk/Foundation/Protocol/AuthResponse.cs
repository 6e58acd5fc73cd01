namespace Brivanta.Protocol;

/// <summary>The answer to <see cref="InitRequest"/>; code 0 is success (an answer without a code reads 0).</summary>
[Serializable]
public class AuthResponse
{
    public int code;
    public AuthData? data;
    public string? msg;
}
