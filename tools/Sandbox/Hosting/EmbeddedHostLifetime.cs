using Microsoft.Extensions.Hosting;

namespace Sandbox.Hosting;

/// <summary>
/// The sandbox's host lifetime. The sandbox always runs inside a program of its own (the game, a
/// test run), which owns Ctrl+C and SIGTERM: the default console lifetime would take them over,
/// stop only the sandbox and leave that program running.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
