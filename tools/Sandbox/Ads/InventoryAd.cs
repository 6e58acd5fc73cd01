using System.Text.Json.Serialization;
using Sandbox.Ads.Wire;

namespace Sandbox.Ads;

/// <summary>
/// One ad of the inventory file. "{base}" in <see cref="Click"/> and in the attribution's
/// monitor URLs stands for the sandbox's base URL.
/// </summary>
public sealed class InventoryAd
{
    [JsonPropertyName("id")] public string Id { get; set; } = "";
    [JsonPropertyName("placementId")] public int PlacementId { get; set; }
    [JsonPropertyName("assetType")] public int AssetType { get; set; } = 1;
    [JsonPropertyName("assetPath")] public string AssetPath { get; set; } = "";
    [JsonPropertyName("click")] public string Click { get; set; } = "";
    [JsonPropertyName("assetDuration")] public int AssetDuration { get; set; } = 5;
    [JsonPropertyName("attribution")] public AdAttributionConfig? Attribution { get; set; }
}
