using System.Text.Json.Serialization;

namespace Sandbox.Ads.Wire;

/// <summary>The answer to an area or event report.</summary>
public sealed class ReportResponse
{
    [JsonPropertyName("code")] public int Code { get; set; }
    [JsonPropertyName("msg")] public string Msg { get; set; } = "";
}
