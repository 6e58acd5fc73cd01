using System.Text.Json.Serialization;

namespace Sandbox.Ads.Wire;

/// <summary>The answer to authentication.</summary>
public sealed class AuthResponse
{
    [JsonPropertyName("code")] public int Code { get; set; }
    [JsonPropertyName("data")] public AuthData? Data { get; set; }
    [JsonPropertyName("msg")] public string Msg { get; set; } = "";
}
