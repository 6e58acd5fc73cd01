/*
 * Carries the parsed answer of GameBackendClient.FinalizeFileUploads; Metadata is null when the
 * JSON omits it, and the client still reports success.
 */
using System.Text.Json.Serialization;

namespace Platform.GameBackend;

public sealed class FinalizeFileUploadsResult
{
    [JsonPropertyName("entity")]
    public EntityKey? Entity { get; set; }

    [JsonPropertyName("metadata")]
    public Dictionary<string, FileMetadata>? Metadata { get; set; }

    [JsonPropertyName("profileVersion")]
    public long ProfileVersion { get; set; }
}
