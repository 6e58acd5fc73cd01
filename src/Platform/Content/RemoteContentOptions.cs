using Engine;

namespace Platform.Content;

/// <summary>Where the remote catalogue is, where its cache lives and how scenes reach the engine.</summary>
public sealed class RemoteContentOptions
{
    /// <summary>The content-delivery address, read when the content system initialises.</summary>
    public required Func<string> RemoteAddress { get; init; }

    /// <summary>The cache folder (absolute).</summary>
    public required string CacheFolder { get; init; }

    /// <summary>Opens a fetched scene document (its key and UTF-8 JSON bytes) in single mode; null when it cannot.</summary>
    public Func<string, byte[], AsyncOperation?>? SceneLoader { get; init; }

    /// <summary>How long a transfer may go without receiving a byte before it fails; a slow but steady one never does.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>For tests that replace the transport; null uses the platform's own.</summary>
    public HttpMessageHandler? Handler { get; init; }
}
