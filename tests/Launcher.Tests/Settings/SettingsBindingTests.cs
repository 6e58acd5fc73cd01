using System.Text;
using SharedSettings;
using Microsoft.Extensions.Configuration;

namespace Launcher.Tests.Settings;

public class SettingsBindingTests
{
    /// <summary>The shape of the game's settings: sections of values, and a list with defaults.</summary>
    public sealed class Root
    {
        public WindowPart Window { get; set; } = new();

        public LauncherSettings Launcher { get; set; } = new();
    }

    public sealed class WindowPart
    {
        public int Width { get; set; } = 1280;

        public string Title { get; set; } = "Brivanta";
    }

    private static readonly string[] s_defaults = new LauncherSettings().MetadataModuleNames;

    /// <param name="later">Settings of a later source (environment, command line) as key=value.</param>
    private static Root Bind(string json, params string[] later)
    {
        var configuration = new ConfigurationBuilder()
            .AddJsonStream(new MemoryStream(Encoding.UTF8.GetBytes(json)))
            .AddInMemoryCollection(later.Select(p => p.Split('=', 2)).Select(p => new KeyValuePair<string, string?>(p[0], p[1])))
            .Build();
        var root = new Root();
        SettingsBinding.Bind(configuration, root);
        return root;
    }

    [Fact]
    public void A_configured_module_list_replaces_the_defaults()
    {
        Assert.Equal(3, s_defaults.Length);
        Assert.Equal(["a.bytes", "b.bytes", "c.bytes"], Bind("""{ "Launcher": { "MetadataModuleNames": ["a.bytes", "b.bytes", "c.bytes"] } }""").Launcher.MetadataModuleNames);
        Assert.Equal(["x.bytes"], Bind("{}", "Launcher:MetadataModuleNames:0=x.bytes").Launcher.MetadataModuleNames);
        // A later source changes the items it names, as the sources always layer.
        Assert.Equal(["x.bytes", "b.bytes", "c.bytes"], Bind("""{ "Launcher": { "MetadataModuleNames": ["a.bytes", "b.bytes", "c.bytes"] } }""", "Launcher:MetadataModuleNames:0=x.bytes").Launcher.MetadataModuleNames);
        Assert.Empty(Bind("""{ "Launcher": { "MetadataModuleNames": [] } }""").Launcher.MetadataModuleNames);

        var untouched = Bind("""{ "Window": { "Width": 800 }, "Launcher": { "ModuleKey": "k" } }""");
        Assert.Equal(s_defaults, untouched.Launcher.MetadataModuleNames);
        Assert.Equal((800, "Brivanta", "k"), (untouched.Window.Width, untouched.Window.Title, untouched.Launcher.ModuleKey));
    }

    [Theory]
    [InlineData("""{ "Window": 5 }""", "Window")]
    [InlineData("""{ "Window": null }""", "Window")]
    [InlineData("""{ "Window": { "Title": null } }""", "Window:Title")]
    [InlineData("""{ "Window": { "Width": { "Pixels": 5 } } }""", "Window:Width")]
    [InlineData("""{ "Window": { "Title": ["a", "b"] } }""", "Window:Title")]
    [InlineData("""{ "Launcher": { "MetadataModuleNames": "mscorlib.dll.bytes" } }""", "Launcher:MetadataModuleNames")]
    [InlineData("""{ "Launcher": { "MetadataModuleNames": { "first": "mscorlib.dll.bytes" } } }""", "Launcher:MetadataModuleNames")]
    public void A_setting_of_the_wrong_shape_is_refused_with_its_key(string json, string key)
    {
        var error = Assert.Throws<FormatException>(() => Bind(json));
        Assert.StartsWith("the setting " + key + " ", error.Message);
    }

    [Fact]
    public void A_value_of_the_wrong_type_keeps_the_binders_own_error()
    {
        Assert.Throws<InvalidOperationException>(() => Bind("""{ "Window": { "Width": "wide" } }"""));
    }
}
