using Sandbox.Hosting;

namespace CloudPlayerData.Tests;

/// <summary>One sandbox for the test class, started with the settings the game starts it with.</summary>
public sealed class DefaultSandboxFixture : IAsyncLifetime
{
    public RunningSandbox Sandbox { get; private set; } = null!;

    public SandboxOptions Options { get; } = SandboxOptions.Load(SandboxOptions.DefaultSettingsPath);

    public async Task InitializeAsync() => Sandbox = await SandboxHost.StartAsync(Options);

    public async Task DisposeAsync() => await Sandbox.StopAsync();
}
