using System.Text.Json.Serialization;

namespace Sandbox.Ads.Wire;

/// <summary>What a successful authentication hands out.</summary>
public sealed class AuthData
{
    [JsonPropertyName("assetPrefix")] public string AssetPrefix { get; set; } = "";
    [JsonPropertyName("token")] public string Token { get; set; } = "";
    [JsonPropertyName("expired_at")] public string ExpiredAt { get; set; } = "";
    [JsonPropertyName("reportInterval")] public int ReportInterval { get; set; }
    [JsonPropertyName("spaceDataUrl")] public string SpaceDataUrl { get; set; } = "";
    [JsonPropertyName("reportUrl")] public string ReportUrl { get; set; } = "";
}
