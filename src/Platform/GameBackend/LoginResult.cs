using System.Text.Json.Serialization;

namespace Platform.GameBackend;

public sealed class LoginResult
{
    [JsonPropertyName("playerId")]
    public string? PlayerId { get; set; }

    [JsonPropertyName("sessionTicket")]
    public string? SessionTicket { get; set; }

    [JsonPropertyName("newlyCreated")]
    public bool NewlyCreated { get; set; }

    [JsonPropertyName("entityToken")]
    public EntityTokenResponse? EntityToken { get; set; }
}
