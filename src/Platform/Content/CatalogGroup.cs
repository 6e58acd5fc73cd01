using System.Text.Json.Serialization;

namespace Platform.Content;

/// <summary>A group of files that is downloaded together.</summary>
public sealed class CatalogGroup
{
    [JsonPropertyName("files")]
    public List<CatalogFile> Files { get; set; } = new();

    public CatalogFile? Find(string name)
    {
        foreach (var file in Files)
        {
            if (file.Name == name) return file;
        }

        return null;
    }
}
