using System.Text.Json.Serialization;

namespace Sandbox.Ads.Wire;

/// <summary>The advertiser's monitoring data of one ad; also the inventory's form of it.</summary>
public sealed class AdAttributionConfig
{
    [JsonPropertyName("advertiserId")] public string AdvertiserId { get; set; } = "";
    [JsonPropertyName("campaignName")] public string CampaignName { get; set; } = "";
    [JsonPropertyName("campaignId")] public string CampaignId { get; set; } = "";
    [JsonPropertyName("csite")] public string Csite { get; set; } = "";
    [JsonPropertyName("requestMethod")] public string RequestMethod { get; set; } = "GET";
    [JsonPropertyName("monitorUrls")] public string MonitorUrls { get; set; } = "";
    [JsonPropertyName("requestId")] public string RequestId { get; set; } = "";
    [JsonPropertyName("ipv4")] public string Ipv4 { get; set; } = "";
    [JsonPropertyName("ipv6")] public string Ipv6 { get; set; } = "";
}
