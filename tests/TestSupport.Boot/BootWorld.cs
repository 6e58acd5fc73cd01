using Engine;
using Platform.Content;
using Platform.GameBackend;
using Platform.StoreLogin;
using Launcher;
using TestSupport.Backend;

namespace TestSupport.Boot;

/// <summary>A headless host with the boot scene's objects, a scripted content system and an in-process backend.</summary>
public sealed class BootWorld : IDisposable
{
    public const string BootScene = "Boot Scene (test)";

    /// <param name="settings">Null uses settings for the scripted content.</param>
    /// <param name="realContent">Keeps the remote content system that the settings point at, instead of the scripted one.</param>
    /// <param name="privateFolder">A private data folder to use instead of the host's own (a warm cache).</param>
    public BootWorld(LauncherSettings? settings = null, bool realContent = false, string? privateFolder = null)
    {
        Host = HeadlessHost.Create();
        if (privateFolder is not null) AppInfo.PersistentDataPath = privateFolder;
        Settings = settings ?? new LauncherContent().Settings("http://127.0.0.1:9/content");
        RemoteContent = LauncherBoot.Configure(Settings);
        if (!realContent) ContentSystem.Provider = Content;
        GameBackendClient.Transport = Backend;
        StoreLoginSdk.Behaviour.AnswerDelayFrames = 1;
        Packaged = Path.Combine(Host.DataPath, "package");
        Directory.CreateDirectory(Path.Combine(Packaged, "CacheCopy", "Android"));
        Platform.StreamingAssets.StreamingAssetsReader.Root = Packaged;
    }

    /// <summary>The packaged streaming-assets folder (holding an empty "CacheCopy/Android").</summary>
    public string Packaged { get; }

    public HeadlessHost Host { get; }

    public LauncherSettings Settings { get; }

    public RemoteContentProvider RemoteContent { get; }

    public ScriptedContent Content { get; } = new();

    public FakeBackend Backend { get; } = new();

    public MainMenuManager Menu { get; private set; } = null!;

    public ChannelSDKManager Channel { get; private set; } = null!;

    public CdnManager Cdn { get; private set; } = null!;

    public Slider Slider { get; private set; } = null!;

    public Text Text { get; private set; } = null!;

    public SceneObject LoginButton { get; private set; } = null!;

    /// <summary>Builds the boot scene (creation callbacks run after every field is set, as for a scene document).</summary>
    public BootWorld Open(bool withSlider = true, bool withText = true)
    {
        Scenes.Register(BootScene, _ =>
        {
            var root = new SceneObject("Launcher");
            var ui = new SceneObject("Loading UI");
            Slider = ui.AddComponent<Slider>();
            Text = ui.AddComponent<Text>();
            LoginButton = new SceneObject("Login Button");
            LoginButton.AddComponent<Button>();
            Channel = root.AddComponent<ChannelSDKManager>();
            Channel.LoginBtn = LoginButton;
            Cdn = root.AddComponent<CdnManager>();
            Menu = root.AddComponent<MainMenuManager>();
            Menu.loadingSlider = withSlider ? Slider : null;
            Menu.loadingText = withText ? Text : null;
        });
        Scenes.Load(BootScene);
        return this;
    }

    public bool RunUntil(Func<bool> condition, int maxFrames = 2000) => Host.RunUntil(condition, maxFrames);

    public bool Logged(string fragment) => Host.Capture.Contains(fragment);

    public int Count(string message) => Host.Capture.Entries.Count(e => e.Message == message);

    public void Dispose()
    {
        RemoteContent.Dispose();
        Host.Dispose();
    }
}
