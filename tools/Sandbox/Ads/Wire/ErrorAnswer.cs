using System.Text.Json.Serialization;

namespace Sandbox.Ads.Wire;

/// <summary>
/// The ad service's error body: "code" and "msg" for readers of the normal answers,
/// "message" for the SDK's error-body reader, which reads only that key.
/// </summary>
public sealed class ErrorAnswer(int code, string message)
{
    [JsonPropertyName("code")] public int Code { get; } = code;
    [JsonPropertyName("msg")] public string Msg { get; } = message;
    [JsonPropertyName("message")] public string Message { get; } = message;
}
