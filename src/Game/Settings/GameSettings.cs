using Launcher;
using Microsoft.Extensions.Configuration;
using SharedSettings;

namespace Game.Settings;

/// <summary>
/// All of the game's settings: appsettings.json beside the game, then the content build's
/// signing.settings.json (the modules' public key), then environment variables with the prefix
/// BRIVANTA_ ("__" between section and key), then the command line.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "appsettings.json";
    public const string SigningFileName = "signing.settings.json";
    public const string EnvironmentPrefix = "BRIVANTA_";

    public WindowSettings Window { get; set; } = new();

    public ServiceSettings Services { get; set; } = new();

    public SdkSettings Sdk { get; set; } = new();

    public GameplaySettings Gameplay { get; set; } = new();

    public AppSettings App { get; set; } = new();

    public RunSettings Run { get; set; } = new();

    public LauncherSettings Launcher { get; set; } = new();

    private static readonly Dictionary<string, string> s_switches = new(StringComparer.Ordinal)
    {
        ["--frames"] = "Run:Frames",
        ["--seconds"] = "Run:Seconds",
        ["--screenshot"] = "Run:Screenshot",
    };

    public static GameSettings Load(string[] args, string? folder = null)
    {
        folder ??= AppContext.BaseDirectory;
        var configuration = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(folder, FileName), optional: false)
            .AddJsonFile(Path.Combine(folder, SigningFileName), optional: true)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(args, s_switches)
            .Build();
        var settings = new GameSettings();
        SettingsBinding.Bind(configuration, settings);
        settings.Run.Check(configuration);
        settings.Window.Check();
        return settings;
    }
}
