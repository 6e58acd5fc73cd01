using System.Text.Json.Serialization;

namespace Platform.GameBackend;

public sealed class InitiateFileUploadsResult
{
    [JsonPropertyName("entity")]
    public EntityKey? Entity { get; set; }

    /// <summary>One pre-signed upload address per requested name.</summary>
    [JsonPropertyName("uploadDetails")]
    public List<FileUploadDetail>? UploadDetails { get; set; }

    [JsonPropertyName("profileVersion")]
    public long ProfileVersion { get; set; }
}
