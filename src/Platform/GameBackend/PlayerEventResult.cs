using System.Text.Json.Serialization;

namespace Platform.GameBackend;

public sealed class PlayerEventResult
{
    [JsonPropertyName("eventId")]
    public string? EventId { get; set; }
}
