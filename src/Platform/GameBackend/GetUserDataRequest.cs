using System.Text.Json.Serialization;

namespace Platform.GameBackend;

/// <summary>Asks for a player's data; no key list asks for every key.</summary>
public sealed class GetUserDataRequest
{
    [JsonPropertyName("playerId")]
    public string? PlayerId { get; set; }

    [JsonPropertyName("keys")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<string>? Keys { get; set; }
}
