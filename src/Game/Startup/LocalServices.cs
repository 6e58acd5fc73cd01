using Engine;
using Game.Settings;
using Sandbox.Hosting;

namespace Game.Startup;

/// <summary>
/// Starts the local sandbox on loopback in this process when the settings leave any service
/// address empty, serving the content folder beside the game; addresses that the settings give
/// are used as they are.
/// </summary>
public sealed class LocalServices : IAsyncDisposable
{
    public const string ContentFolderName = "cdn";

    private readonly RunningSandbox? _sandbox;

    private LocalServices(RunningSandbox? sandbox, ServiceAddresses addresses)
    {
        _sandbox = sandbox;
        Addresses = addresses;
    }

    public ServiceAddresses Addresses { get; }

    public static async Task<LocalServices> StartAsync(ServiceSettings settings)
    {
        if (!settings.NeedsLocalSandbox)
            return new LocalServices(null, new ServiceAddresses(settings.ContentUrl, settings.AdAuthUrl, settings.BackendUrl, settings.AdEventUrl, settings.IpEchoUrl));

        var settingsFile = Path.IsPathRooted(settings.SandboxSettingsFile)
            ? settings.SandboxSettingsFile
            : Path.Combine(AppContext.BaseDirectory, settings.SandboxSettingsFile);
        var options = File.Exists(settingsFile) ? SandboxOptions.Load(settingsFile) : new SandboxOptions();
        options.ContentRoot ??= Path.Combine(AppContext.BaseDirectory, ContentFolderName);
        var sandbox = await SandboxHost.StartAsync(options);
        Log.Info("Game: local services on " + sandbox.BaseUrl.GetLeftPart(UriPartial.Authority));
        var addresses = new ServiceAddresses(
            Or(settings.ContentUrl, sandbox.ContentBaseUrl.ToString().TrimEnd('/')),
            Or(settings.AdAuthUrl, sandbox.AdAuthUrl.ToString()),
            Or(settings.BackendUrl, sandbox.BackendBaseUrl.ToString()),
            Or(settings.AdEventUrl, sandbox.AdServiceBaseUrl.ToString()),
            Or(settings.IpEchoUrl, sandbox.IpEchoUrl.ToString()));
        return new LocalServices(sandbox, addresses);
    }

    public async ValueTask DisposeAsync()
    {
        if (_sandbox is null) return;
        // Connections the game kept alive are cut after a short grace period rather than waited for.
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await _sandbox.StopAsync(grace.Token);
    }

    private static string Or(string configured, string local) => configured.Length > 0 ? configured : local;
}
