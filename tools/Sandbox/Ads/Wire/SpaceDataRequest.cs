using System.Text.Json.Serialization;

namespace Sandbox.Ads.Wire;

/// <summary>An ad space's request for its ad.</summary>
public sealed class SpaceDataRequest
{
    [JsonPropertyName("placementId")] public int PlacementId { get; set; }
    [JsonPropertyName("assetType")] public int AssetType { get; set; }
    [JsonPropertyName("assetRatio")] public int AssetRatio { get; set; }
}
