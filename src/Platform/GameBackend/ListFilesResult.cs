using System.Text.Json.Serialization;

namespace Platform.GameBackend;

public sealed class ListFilesResult
{
    [JsonPropertyName("entity")]
    public EntityKey? Entity { get; set; }

    /// <summary>The entity's files by name.</summary>
    [JsonPropertyName("metadata")]
    public Dictionary<string, FileMetadata>? Metadata { get; set; }

    [JsonPropertyName("profileVersion")]
    public long ProfileVersion { get; set; }
}
