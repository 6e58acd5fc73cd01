using System.Text.Json.Serialization;

namespace Platform.Content;

/// <summary>One asset of the catalogue: the group that holds it and its file in that group.</summary>
public sealed class CatalogAsset
{
    [JsonPropertyName("group")]
    public string Group { get; set; } = "";

    [JsonPropertyName("file")]
    public string File { get; set; } = "";
}
