using Engine;
using Platform.StoreLogin;

namespace Launcher;

/// <summary>
/// Every value the launcher needs from outside: service keys, addresses, channel values, the code
/// modules' names, cipher and signature key. The game fills it from its settings file (overridable
/// by environment and command line); nothing secret has a value in code.
/// </summary>
public sealed class LauncherSettings
{
    private static LauncherSettings s_current = new();

    static LauncherSettings()
    {
        EngineLoop.WorldReset += () => s_current = new LauncherSettings();
    }

    /// <summary>The settings in use; the game installs its own through <see cref="LauncherBoot.Configure"/>.</summary>
    public static LauncherSettings Current
    {
        get => s_current;
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The analytics SDK's app key (24 hexadecimal characters).</summary>
    public string AnalyticsAppKey { get; set; } = "";

    /// <summary>A well-known public web page, fetched once by the reachability probe.</summary>
    public string ReachabilityProbeUrl { get; set; } = "";

    /// <summary>The national ICP-filing web site, opened by the filing link.</summary>
    public string IcpFilingUrl { get; set; } = "";

    public string StoreClientId { get; set; } = "";

    /// <summary>The store login SDK's client token (40 alphanumeric characters).</summary>
    public string StoreClientToken { get; set; } = "";

    /// <summary>How the local store login answers in this run: a success unless a cancel or a failure is asked for.</summary>
    public StoreLoginOutcome StoreLoginOutcome { get; set; } = StoreLoginOutcome.Success;

    /// <summary>The channel value of the global store, set first by channel initialisation.</summary>
    public string GlobalStoreChannel { get; set; } = "";

    /// <summary>The channel value of the store platform, the one analytics and player events see.</summary>
    public string StorePlatformChannel { get; set; } = "";

    /// <summary>AES-128 key of the gameplay module (16 ASCII characters).</summary>
    public string ModuleKey { get; set; } = "";

    /// <summary>CBC initialisation vector of the gameplay module (16 ASCII characters).</summary>
    public string ModuleIv { get; set; } = "";

    /// <summary>The content key of the enciphered gameplay module.</summary>
    public string GameplayModuleName { get; set; } = "Gameplay.dll.bytes";

    /// <summary>The content keys of the three metadata modules: core library, system library, core extensions.</summary>
    public string[] MetadataModuleNames { get; set; } = { "mscorlib.dll.bytes", "System.dll.bytes", "System.Core.dll.bytes" };

    /// <summary>The public key (PEM or base64 SubjectPublicKeyInfo, ECDSA P-256) that checks the modules' signatures.</summary>
    public string ModuleSignaturePublicKey { get; set; } = "";

    /// <summary>
    /// The content-delivery address used unless a stored override replaces it. When empty, the
    /// address is made from <see cref="CdnHost"/> and <see cref="CdnBucketId"/>.
    /// </summary>
    public string DefaultCdnUrl { get; set; } = "";

    /// <summary>The content-delivery service's host name (for the default address).</summary>
    public string CdnHost { get; set; } = "";

    /// <summary>The content bucket's identifier, a version-4 UUID in lower case (for the default address).</summary>
    public string CdnBucketId { get; set; } = "";

    /// <summary>
    /// The default content-delivery address: the explicit one when set, otherwise
    /// "https://" + host + "/client_api/v1/buckets/" + bucket + "/release_by_badge/currver2/content";
    /// empty when neither is configured.
    /// </summary>
    public string EffectiveDefaultCdnUrl =>
        DefaultCdnUrl.Length > 0 ? DefaultCdnUrl
        : CdnHost.Length > 0 && CdnBucketId.Length > 0
            ? "https://" + CdnHost + "/client_api/v1/buckets/" + CdnBucketId + "/release_by_badge/currver2/content"
            : "";

    /// <summary>The content system's cache folder under the private data folder (also the first-run marker).</summary>
    public string ContentCacheFolderName { get; set; } = "ContentCache";

    /// <summary>Seconds a content transfer may go without receiving a byte before it fails; a slow but steady link never hits it.</summary>
    public double ContentIdleTimeoutSeconds { get; set; } = 30;

    /// <summary>The game backend's base address (its calls are paths below it).</summary>
    public string GameBackendUrl { get; set; } = "";
}
