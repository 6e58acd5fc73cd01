using System.Text.Json.Serialization;

namespace Platform.GameBackend;

/// <summary>Asks for the files stored on an entity.</summary>
public sealed class ListFilesRequest
{
    [JsonPropertyName("entity")]
    public EntityKey? Entity { get; set; }
}
