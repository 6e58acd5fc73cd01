using System.Text.Json.Serialization;

namespace Sandbox.Ads.Wire;

/// <summary>A coverage report of one ad.</summary>
public sealed class AreaReportRequest
{
    [JsonPropertyName("eventList")] public List<AreaReportEvent>? EventList { get; set; }
}
