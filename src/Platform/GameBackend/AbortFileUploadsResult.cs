/*
 * Carries the parsed answer of GameBackendClient.AbortFileUploads; ProfileVersion stays 0 when the
 * JSON omits it.
 */
using System.Text.Json.Serialization;

namespace Platform.GameBackend;

public sealed class AbortFileUploadsResult
{
    [JsonPropertyName("entity")]
    public EntityKey? Entity { get; set; }

    [JsonPropertyName("profileVersion")]
    public long ProfileVersion { get; set; }
}
