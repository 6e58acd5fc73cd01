/*
 * Serialized as the body of GameBackendClient.LoginWithCustomId; CreateAccount goes out as false
 * unless the caller sets it.
 */
using System.Text.Json.Serialization;

namespace Platform.GameBackend;

public sealed class CustomIdLoginRequest
{
    [JsonPropertyName("customId")]
    public string CustomId { get; set; } = "";

    [JsonPropertyName("createAccount")]
    public bool CreateAccount { get; set; }
}
