namespace Sandbox.Ads;

/// <summary>The non-zero codes the ad service answers with.</summary>
public static class AdErrorCodes
{
    public const int InvalidCredentials = 1001;
    public const int MalformedRequest = 1002;
    public const int InvalidToken = 1003;
    public const int NoAdForPlacement = 1004;
    public const int SignatureMismatch = 1005;
}
