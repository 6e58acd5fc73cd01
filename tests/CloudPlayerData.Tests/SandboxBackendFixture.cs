using Sandbox.Hosting;

namespace CloudPlayerData.Tests;

/// <summary>One sandbox on loopback for the test class; its game backend keeps files in memory for the run.</summary>
public sealed class SandboxBackendFixture : IAsyncLifetime
{
    public RunningSandbox Sandbox { get; private set; } = null!;

    public async Task InitializeAsync() => Sandbox = await SandboxHost.StartAsync(new SandboxOptions());

    public async Task DisposeAsync() => await Sandbox.StopAsync();
}
