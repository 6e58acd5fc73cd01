using System.Text.Json.Serialization;

namespace Sandbox.Ads.Wire;

/// <summary>One batch of exposure samples with the native library's signature.</summary>
public sealed class AreaReportEvent
{
    [JsonPropertyName("userDeviceId")] public string? UserDeviceId { get; set; }
    [JsonPropertyName("areas")] public string? Areas { get; set; }
    [JsonPropertyName("session")] public string? Session { get; set; }
    [JsonPropertyName("sign")] public string? Sign { get; set; }
}
