using System.Text.Json.Serialization;

namespace Platform.GameBackend;

public sealed class TitleDataResult
{
    [JsonPropertyName("data")]
    public Dictionary<string, string>? Data { get; set; }
}
