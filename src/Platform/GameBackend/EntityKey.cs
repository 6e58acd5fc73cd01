/*
 * Identifies an entity in both requests and answers; either half may be null.
 */
using System.Text.Json.Serialization;

namespace Platform.GameBackend;

public sealed class EntityKey
{
    [JsonPropertyName("id")]
    public string? Id { get; set; }

    [JsonPropertyName("type")]
    public string? Type { get; set; }
}
