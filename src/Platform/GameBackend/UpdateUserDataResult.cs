using System.Text.Json.Serialization;

namespace Platform.GameBackend;

public sealed class UpdateUserDataResult
{
    [JsonPropertyName("dataVersion")]
    public long DataVersion { get; set; }
}
