using System.Text;
using Sandbox.Hosting;

namespace Sandbox.Logging;

/// <summary>One request as the sandbox received it.</summary>
public sealed record LoggedRequest(
    long Id,
    DateTimeOffset ReceivedAt,
    SandboxService Service,
    string Method,
    string Path,
    string Query,
    IReadOnlyDictionary<string, string> Headers,
    byte[] Body,
    string RemoteIp,
    int StatusCode)
{
    /// <summary>The body read as UTF-8 text.</summary>
    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>Path and query as they came, for example "/monitor/click?ts=1".</summary>
    public string PathAndQuery => Path + Query;

    /// <summary>A header's value, or null; header names compare without case.</summary>
    public string? Header(string name) =>
        Headers.FirstOrDefault(pair => string.Equals(pair.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
}
