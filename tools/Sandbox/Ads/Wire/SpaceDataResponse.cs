using System.Text.Json.Serialization;

namespace Sandbox.Ads.Wire;

/// <summary>The answer to a space-data request.</summary>
public sealed class SpaceDataResponse
{
    [JsonPropertyName("code")] public int Code { get; set; }
    [JsonPropertyName("msg")] public string Msg { get; set; } = "";
    [JsonPropertyName("data")] public SpaceData? Data { get; set; }
}
