namespace ContentBuild;

/// <summary>The content build's inputs and outputs, from its command line.</summary>
public sealed class ContentBuildOptions
{
    public string GameplayModulePath { get; init; } = "";

    public string MainScenePath { get; init; } = "";

    public string SettingsPath { get; init; } = "";

    public string SigningKeyPath { get; init; } = "";

    public string OutputFolder { get; init; } = "";

    public string StreamingAssetsFolder { get; init; } = "";

    public string PublicKeySettingsPath { get; init; } = "";

    public static ContentBuildOptions Parse(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Count)
                throw new ContentBuildException($"expected '--name value' pairs, got '{args[i]}'");
            values[args[i][2..]] = args[++i];
        }

        string Required(string name) =>
            values.TryGetValue(name, out var value) && value.Length > 0 ? Path.GetFullPath(value) : throw new ContentBuildException($"--{name} is missing");

        return new ContentBuildOptions
        {
            GameplayModulePath = Required("gameplay"),
            MainScenePath = Required("scene"),
            SettingsPath = Required("settings"),
            SigningKeyPath = Required("signing-key"),
            OutputFolder = Required("out"),
            StreamingAssetsFolder = Required("streaming-assets"),
            PublicKeySettingsPath = Required("public-key-settings"),
        };
    }
}
