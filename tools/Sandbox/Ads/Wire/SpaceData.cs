using System.Text.Json.Serialization;

namespace Sandbox.Ads.Wire;

/// <summary>One ad as handed to a space.</summary>
public sealed class SpaceData
{
    [JsonPropertyName("assetPath")] public string AssetPath { get; set; } = "";
    [JsonPropertyName("assetToken")] public string AssetToken { get; set; } = "";
    [JsonPropertyName("click")] public string Click { get; set; } = "";
    [JsonPropertyName("assetDuration")] public int AssetDuration { get; set; }
    [JsonPropertyName("attribution")] public AdAttributionConfig? Attribution { get; set; }
    [JsonPropertyName("adRequestId")] public string AdRequestId { get; set; } = "";
    [JsonPropertyName("adTriggerId")] public string AdTriggerId { get; set; } = "";
    [JsonPropertyName("placementId")] public string PlacementId { get; set; } = "";
}
