using Microsoft.AspNetCore.Builder;
using Sandbox.Faults;
using Sandbox.Logging;

namespace Sandbox.Hosting;

/// <summary>A started sandbox: its addresses, what it received, and its fault switches.</summary>
public sealed class RunningSandbox : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string? _temporaryMaterialDirectory;
    private int _stopped;

    internal RunningSandbox(WebApplication app, Uri baseUrl, RequestLog log, FaultSwitches faults,
        bool hasAnimatedMaterial, string? temporaryMaterialDirectory, Task<bool> warmUp)
    {
        WarmUp = warmUp;
        _app = app;
        BaseUrl = baseUrl;
        Requests = log;
        Faults = faults;
        HasAnimatedMaterial = hasAnimatedMaterial;
        _temporaryMaterialDirectory = temporaryMaterialDirectory;
    }

    /// <summary>Scheme, host and port every service answers on, for example http://127.0.0.1:41234.</summary>
    public Uri BaseUrl { get; }

    /// <summary>Where the ad SDK authenticates.</summary>
    public Uri AdAuthUrl => Combine(SandboxPaths.AdAuth);

    /// <summary>The ad service's base address; the SDK appends its event-report path to it.</summary>
    public Uri AdServiceBaseUrl => BaseUrl;

    /// <summary>Base of the content server (the content build's output).</summary>
    public Uri ContentBaseUrl => Combine(SandboxPaths.Content);

    /// <summary>Base of the game backend's calls.</summary>
    public Uri BackendBaseUrl => Combine(SandboxPaths.Backend);

    /// <summary>Base of the monitoring-link sink.</summary>
    public Uri MonitorBaseUrl => Combine(SandboxPaths.Monitor);

    /// <summary>The public-IP echo.</summary>
    public Uri IpEchoUrl => Combine(SandboxPaths.IpEcho);

    /// <summary>Everything received, with queries for area reports, events and monitor hits.</summary>
    public RequestLog Requests { get; }

    /// <summary>The fault switches; they act on the next request.</summary>
    public FaultSwitches Faults { get; }

    /// <summary>False when img2webp was missing, so no animated material (and no animated ad) is served.</summary>
    public bool HasAnimatedMaterial { get; }

    /// <summary>The request the sandbox sent itself as it started: true once it was answered.</summary>
    internal Task<bool> WarmUp { get; }

    public async Task StopAsync(CancellationToken cancel = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        // The start's own request ends (answered, failed or timed out) before the server goes away under it.
        await WarmUp;
        await _app.StopAsync(cancel);
        await _app.DisposeAsync();
        Requests.Dispose();
        if (_temporaryMaterialDirectory is not null && Directory.Exists(_temporaryMaterialDirectory))
        {
            Directory.Delete(_temporaryMaterialDirectory, recursive: true);
        }
    }

    public ValueTask DisposeAsync() => new(StopAsync());

    private Uri Combine(string path) => new(BaseUrl, path);
}
