/*
 * Carries the parsed answer of GameBackendClient.GetUserData, which reports success even when Data
 * is null.
 */
using System.Text.Json.Serialization;

namespace Platform.GameBackend;

public sealed class GetUserDataResult
{
    [JsonPropertyName("data")]
    public Dictionary<string, UserDataRecord>? Data { get; set; }

    [JsonPropertyName("dataVersion")]
    public long DataVersion { get; set; }
}
