using System.Text.Json.Serialization;

namespace Platform.Content;

/// <summary>One file of a group: its path in the group's folder, its size and its SHA-256 (lower-case hex).</summary>
public sealed class CatalogFile
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    [JsonPropertyName("size")]
    public long Size { get; set; }

    [JsonPropertyName("sha256")]
    public string Sha256 { get; set; } = "";
}
