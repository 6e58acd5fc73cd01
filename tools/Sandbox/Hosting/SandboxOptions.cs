using Microsoft.Extensions.Configuration;

namespace Sandbox.Hosting;

/// <summary>
/// Settings of one sandbox. The defaults are development values for local runs; the same
/// values live in sandbox.settings.json, which hosts load with <see cref="Load"/>.
/// </summary>
public sealed class SandboxOptions
{
    /// <summary>Loopback port to listen on; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Application id the ad service accepts (development value).</summary>
    public string AppId { get; set; } = "brivanta-dev-app";

    /// <summary>Application secret the ad service accepts (development value).</summary>
    public string AppSecret { get; set; } = "brivanta-dev-secret";

    /// <summary>Lifetime of an ad-service token.</summary>
    public int TokenLifetimeSeconds { get; set; } = 7200;

    /// <summary>Report interval handed out with the authorisation.</summary>
    public int ReportIntervalSeconds { get; set; } = 30;

    /// <summary>Ad inventory (JSON); null takes content/inventory.json beside the assembly.</summary>
    public string? InventoryPath { get; set; }

    /// <summary>Folder served under /content/ (the content build's output); null serves nothing.</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Folder for the ad material files, filled where samples are missing; null serves the samples kept in the user's cache folder.</summary>
    public string? MaterialDirectory { get; set; }

    /// <summary>SQLite file for the request log; null keeps the log in memory.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>Title data the game backend hands out.</summary>
    public Dictionary<string, string> TitleData { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Lifetime of the pre-signed upload and download addresses of player files.</summary>
    public int FileUrlLifetimeSeconds { get; set; } = 900;

    /// <summary>Largest request body kept in the request log; longer bodies are cut.</summary>
    public int MaxLoggedBodyBytes { get; set; } = 1 << 20;

    /// <summary>Largest player file accepted by an upload: by default the game-backend client's own limit, 64 MiB.</summary>
    public int MaxPlayerFileBytes { get; set; } = 64 << 20;

    /// <summary>Binds the "Sandbox" section (or the root) of a settings file over the defaults.</summary>
    /// <summary>Reads a settings file; one that is missing, unreadable or malformed is a <see cref="SandboxStartException"/>.</summary>
    public static SandboxOptions Load(string jsonPath)
    {
        try
        {
            var configuration = new ConfigurationBuilder().AddJsonFile(Path.GetFullPath(jsonPath), optional: false).Build();
            return FromConfiguration(configuration);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException or FormatException or ArgumentException)
        {
            throw new SandboxStartException("the sandbox settings " + jsonPath + " could not be read: " + e.Message, e);
        }
    }

    /// <summary>Binds the "Sandbox" section of a configuration over the defaults.</summary>
    public static SandboxOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new SandboxOptions();
        var section = configuration.GetSection("Sandbox");
        (section.Exists() ? section : configuration).Bind(options);
        return options;
    }

    /// <summary>The settings file shipped beside the assembly.</summary>
    public static string DefaultSettingsPath => Path.Combine(AppContext.BaseDirectory, "sandbox.settings.json");
}
