using System.Text.Json.Serialization;

namespace Platform.GameBackend;

/// <summary>Asks for the title data; no key list asks for all of it.</summary>
public sealed class TitleDataRequest
{
    [JsonPropertyName("keys")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<string>? Keys { get; set; }
}
