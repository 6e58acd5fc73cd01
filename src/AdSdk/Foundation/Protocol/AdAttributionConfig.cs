namespace Brivanta.Protocol;

/// <summary>The advertiser's monitoring (attribution) data of one ad.</summary>
[Serializable]
public class AdAttributionConfig
{
    public string? advertiserId;
    public string? campaignName;
    public string? campaignId;
    public string? csite;
    public string? requestMethod;
    public string? monitorUrls;
    public string? requestId;
    public string? ipv4;
    public string? ipv6;
}
