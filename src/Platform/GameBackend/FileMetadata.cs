using System.Text.Json.Serialization;

namespace Platform.GameBackend;

/// <summary>One stored file of an entity: its name, a pre-signed download address, the MD5 of its bytes, size and time.</summary>
public sealed class FileMetadata
{
    [JsonPropertyName("fileName")]
    public string? FileName { get; set; }

    [JsonPropertyName("downloadUrl")]
    public string? DownloadUrl { get; set; }

    /// <summary>Lower-case hex MD5 of the bytes.</summary>
    [JsonPropertyName("checksum")]
    public string? Checksum { get; set; }

    /// <summary>Bytes in the file; null when the listing does not say.</summary>
    [JsonPropertyName("size")]
    public long? Size { get; set; }

    [JsonPropertyName("lastModified")]
    public DateTimeOffset? LastModified { get; set; }
}
