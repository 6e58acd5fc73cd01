using Brivanta.AdSpace;
using Brivanta.Tracking;
using Engine;
using Engine.Desktop;
using Game.Settings;
using Game.Startup;
using Launcher;

namespace Game;

/// <summary>
/// The game: reads its settings, starts the local services unless the settings name others,
/// opens the window and runs the launcher's boot scene, which leads to the gameplay module's
/// main scene.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        GameSettings settings;
        try
        {
            settings = GameSettings.Load(args);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or IOException)
        {
            Console.Error.WriteLine("Game: the settings could not be read: " + e.Message);
            return 2;
        }

        if (settings.App.PersistentDataPath.Length > 0) AppInfo.PersistentDataPath = settings.App.PersistentDataPath;
        AppInfo.CompanyName = settings.App.CompanyName;
        AppInfo.ProductName = settings.App.ProductName;

        // Started before the window and on this thread, so the window's frames own the main thread from then on.
        var services = LocalServices.StartAsync(settings.Services).GetAwaiter().GetResult();
        try
        {
            // A content host and bucket in the launcher's settings stand unless a content address is named.
            if (settings.Services.ContentUrl.Length > 0 || settings.Launcher.EffectiveDefaultCdnUrl.Length == 0)
                settings.Launcher.DefaultCdnUrl = services.Addresses.ContentUrl;
            settings.Launcher.GameBackendUrl = services.Addresses.BackendUrl;
            SdkCipherSetup.Apply(settings.Sdk, services.Addresses.AdAuthUrl);
            AdEventTracker.ServiceBaseAddress = services.Addresses.AdEventUrl;
            MiaoZhen.PublicIpEchoUrl = services.Addresses.IpEchoUrl;
            GameplayHandOver.Publish(settings.Gameplay);

            var window = new DesktopOptions
            {
                Width = settings.Window.Width,
                Height = settings.Window.Height,
                Title = settings.Window.Title,
                MaxFrames = settings.Run.Frames,
                MaxSeconds = settings.Run.Seconds,
                ScreenshotPath = settings.Run.Screenshot.Length > 0 ? Path.GetFullPath(settings.Run.Screenshot) : null,
            };
            var frames = DesktopHost.Run(window, () =>
            {
                LauncherBoot.Configure(settings.Launcher);
                LauncherBoot.RegisterBootScene();
                Scenes.Load(LauncherBoot.BootSceneName);
            });
            Log.Info("Game: ended after " + frames.ToString(System.Globalization.CultureInfo.InvariantCulture) + " frames");
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Log.Error("Game: " + e.Message);
            return 1;
        }
        finally
        {
            // On the thread pool: the engine's main-thread context is no longer pumped once the window is closed.
            Task.Run(() => services.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }
}
