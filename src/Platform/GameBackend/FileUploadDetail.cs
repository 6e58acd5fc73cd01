using System.Text.Json.Serialization;

namespace Platform.GameBackend;

public sealed class FileUploadDetail
{
    [JsonPropertyName("fileName")]
    public string? FileName { get; set; }

    /// <summary>Pre-signed: takes the raw bytes with an HTTP PUT until it expires.</summary>
    [JsonPropertyName("uploadUrl")]
    public string? UploadUrl { get; set; }
}
