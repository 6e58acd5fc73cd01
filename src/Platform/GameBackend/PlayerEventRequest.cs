using System.Text.Json.Serialization;

namespace Platform.GameBackend;

public sealed class PlayerEventRequest
{
    [JsonPropertyName("eventName")]
    public string EventName { get; set; } = "";

    [JsonPropertyName("body")]
    public Dictionary<string, object?> Body { get; set; } = new();
}
