using System.Text.Json.Serialization;

namespace Platform.GameBackend;

/// <summary>One value of a player's data: the text, when it last changed, and who may read it.</summary>
public sealed class UserDataRecord
{
    [JsonPropertyName("value")]
    public string? Value { get; set; }

    [JsonPropertyName("lastUpdated")]
    public DateTimeOffset? LastUpdated { get; set; }

    [JsonPropertyName("permission")]
    public string? Permission { get; set; }
}
