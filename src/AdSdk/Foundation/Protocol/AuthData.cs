namespace Brivanta.Protocol;

/// <summary>What the ad service hands out to an authorised SDK.</summary>
[Serializable]
public class AuthData
{
    public string? assetPrefix;
    public string? token;
    public string? expired_at;
    public int reportInterval;
    public string? spaceDataUrl;
    public string? reportUrl;
}
