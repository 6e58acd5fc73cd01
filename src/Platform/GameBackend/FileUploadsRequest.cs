using System.Text.Json.Serialization;

namespace Platform.GameBackend;

/// <summary>Names files of an entity for an upload step: initiate, finalize or abort.</summary>
public sealed class FileUploadsRequest
{
    [JsonPropertyName("entity")]
    public EntityKey? Entity { get; set; }

    [JsonPropertyName("fileNames")]
    public List<string> FileNames { get; set; } = new();
}
