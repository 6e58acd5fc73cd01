using Engine;
using Platform.Content;
using Platform.GameBackend;
using Platform.StoreLogin;

namespace Launcher;

/// <summary>
/// What the game calls before it opens the boot scene: installs the settings and points the
/// content system, the store login and the game backend at the places the settings name.
/// </summary>
public static class LauncherBoot
{
    /// <summary>The name of the boot scene document.</summary>
    public const string BootSceneName = "Boot Scene";

    /// <summary>The boot scene document shipped with the launcher (JSON).</summary>
    public static string BootSceneDocument
    {
        get
        {
            using var stream = typeof(LauncherBoot).Assembly.GetManifestResourceStream("Launcher.BootScene.json")
                               ?? throw new InvalidOperationException("The boot scene document is missing from the launcher");
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
    }

    /// <summary>Registers the boot scene document under <see cref="BootSceneName"/>; the game then loads it.</summary>
    public static void RegisterBootScene() => Scenes.Register(BootSceneName, BootSceneDocument);

    /// <summary>Installs the settings and the platform services for this run; call on the main thread, after the engine has started.</summary>
    public static RemoteContentProvider Configure(LauncherSettings settings, HttpMessageHandler? contentHandler = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        LauncherSettings.Current = settings;
        CdnSettings.cdn_url = settings.EffectiveDefaultCdnUrl;

        StoreLoginSdk.DataFolder = AppInfo.PersistentDataPath;
        StoreLoginSdk.Behaviour.LoginOutcome = settings.StoreLoginOutcome;

        var content = new RemoteContentProvider(new RemoteContentOptions
        {
            // Read when the content system initialises, after the boot scene applied a stored override.
            RemoteAddress = () => CdnSettings.cdn_url,
            CacheFolder = Path.Combine(AppInfo.PersistentDataPath, settings.ContentCacheFolderName),
            IdleTimeout = Deadline.FromSeconds(settings.ContentIdleTimeoutSeconds),
            Handler = contentHandler,
        });
        ContentSystem.Provider = content;

        if (HttpRules.IsHttpUrl(settings.GameBackendUrl)) GameBackendClient.Configure(settings.GameBackendUrl);
        else Log.Warning("The game backend's address is not an absolute http or https address; cloud calls will fail");
        return content;
    }
}
