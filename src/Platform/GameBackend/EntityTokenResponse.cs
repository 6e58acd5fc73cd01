using System.Text.Json.Serialization;

namespace Platform.GameBackend;

/// <summary>The player's entity and the token that authorises calls on it.</summary>
public sealed class EntityTokenResponse
{
    [JsonPropertyName("token")]
    public string? Token { get; set; }

    [JsonPropertyName("expiresAt")]
    public DateTimeOffset? ExpiresAt { get; set; }

    [JsonPropertyName("entity")]
    public EntityKey? Entity { get; set; }
}
