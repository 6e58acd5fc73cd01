using Brivanta.SDK;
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
        catch (Exception e) when (e is InvalidOperationException or FormatException or IOException or InvalidDataException)
        {
            Console.Error.WriteLine("Game: the settings could not be read: " + Describe(e));
            return 2;
        }

        if (settings.Services.FirstUnusableAddress() is var (key, address))
        {
            // Caught here: further on it would only show as failed downloads and an SDK that never starts.
            Console.Error.WriteLine("Game: the setting Services:" + key + " is not an absolute http or https address: " + address);
            return 2;
        }

        string? screenshot = null;
        if (settings.Run.Screenshot.Length > 0)
        {
            // Made now, so a folder that cannot be made stops the run before it starts instead of failing its last frame.
            try
            {
                screenshot = Path.GetFullPath(settings.Run.Screenshot);
                Directory.CreateDirectory(Path.GetDirectoryName(screenshot)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine("Game: the screenshot's folder could not be made: " + e.Message);
                return 2;
            }

            // Opened for writing now too, so a path that is a folder or cannot be written is refused before the run.
            try
            {
                var existed = File.Exists(screenshot);
                using (new FileStream(screenshot, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
                {
                }

                if (!existed) File.Delete(screenshot);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("Game: the screenshot cannot be written to " + screenshot + ": " + e.Message);
                return 2;
            }
        }

        if (settings.App.PersistentDataPath.Length > 0) AppInfo.PersistentDataPath = settings.App.PersistentDataPath;
        AppInfo.CompanyName = settings.App.CompanyName;
        AppInfo.ProductName = settings.App.ProductName;
        AppInfo.OpenerProgram = settings.App.UrlOpener;

        // Started on the thread pool while the window opens; the boot scene is built once their addresses are known.
        var servicesStart = Task.Run(() => LocalServices.StartAsync(settings.Services));
        try
        {
            GameplayHandOver.Publish(settings.Gameplay);

            var window = new DesktopOptions
            {
                Width = settings.Window.Width,
                Height = settings.Window.Height,
                Title = settings.Window.Title,
                MaxFrames = settings.Run.Frames,
                MaxSeconds = settings.Run.Seconds,
                ScreenshotPath = screenshot,
            };
            StopSignals? stopSignals = null;
            int frames;
            try
            {
                frames = DesktopHost.Run(window, () =>
                {
                    stopSignals = StopSignals.Listen();
                    var services = servicesStart.GetAwaiter().GetResult();
                    // A content host and bucket in the launcher's settings stand unless a content address is named.
                    if (settings.Services.ContentUrl.Length > 0 || settings.Launcher.EffectiveDefaultCdnUrl.Length == 0)
                        settings.Launcher.DefaultCdnUrl = services.Addresses.ContentUrl;
                    settings.Launcher.GameBackendUrl = services.Addresses.BackendUrl;
                    LauncherBoot.Configure(settings.Launcher);
                    BrivantaSetup.Configure(SdkCipherSetup.Settings(settings.Sdk, services.Addresses));
                    LauncherBoot.RegisterBootScene();
                    Scenes.Load(LauncherBoot.BootSceneName);
                });
            }
            finally
            {
                // From here on a signal ends the process at once: nothing pumps the main thread any more.
                stopSignals?.Dispose();
            }
            Log.Info("Game: ended after " + frames.ToString(System.Globalization.CultureInfo.InvariantCulture) + " frames");
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException || IsStartFailure(e))
        {
            // A failed start of the local services (a port already taken, an unreadable sandbox settings
            // file or inventory) is named even when the window did not open either: it is the cause to fix first.
            if (StartFailure(servicesStart) is { } failure)
            {
                Console.Error.WriteLine("Game: the local services could not be started: " + Describe(failure));
                return 3;
            }

            if (e is not (InvalidOperationException or IOException)) throw;
            // No window, or the screenshot of the last frame could not be written.
            Log.Error("Game: " + e.Message);
            return 1;
        }
        finally
        {
            // On the thread pool: the engine's main-thread context is no longer pumped once the window is closed.
            Task.Run(() => StopAsync(servicesStart)).GetAwaiter().GetResult();
        }
    }

    /// <summary>Waits for the start of the local services; the reason they could not be started, or null.</summary>
    private static Exception? StartFailure(Task<LocalServices> start)
    {
        ((IAsyncResult)start).AsyncWaitHandle.WaitOne();
        return start.Exception?.InnerException is { } e && IsStartFailure(e) ? e : null;
    }

    private static bool IsStartFailure(Exception e) => e is Sandbox.Hosting.SandboxStartException or IOException or UnauthorizedAccessException;

    /// <summary>Waits for the start even when the window never opened, so nothing is left listening, then stops the services.</summary>
    private static async Task StopAsync(Task<LocalServices> start)
    {
        LocalServices services;
        try
        {
            services = await start;
        }
        catch (Exception e) when (IsStartFailure(e))
        {
            // Already reported.
            return;
        }

        await services.DisposeAsync();
    }

    /// <summary>The message of an exception and, when it wraps others, the innermost one's, which names the actual cause.</summary>
    private static string Describe(Exception e)
    {
        var innermost = e;
        while (innermost.InnerException is not null) innermost = innermost.InnerException;
        return ReferenceEquals(innermost, e) ? e.Message : e.Message + " (" + innermost.Message + ")";
    }
}
