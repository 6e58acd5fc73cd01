using ContentBuild;
using System.Security.Cryptography;
using System.Text;
using Launcher;

namespace TestSupport.Boot;

/// <summary>
/// A complete launcher content set: the label list, two labelled groups, the enciphered gameplay
/// module and three metadata modules with their signatures, and a main scene whose component type
/// lives in the gameplay module.
/// </summary>
public sealed class LauncherContent
{
    public const string MarkerType = "BootProbe.MainSceneMarker";

    public LauncherContent(int labelBytes = 64 * 1024)
    {
        (Signer, PublicKeyPem) = ModuleImages.NewSigningKey();
        var settings = Settings("");
        var gameplay = ModuleImages.Encrypt(ModuleImages.GameplayModule("BootProbe" + Guid.NewGuid().ToString("N")[..8], MarkerType));
        var build = new ContentFolderWriter()
            .Asset("labelconfig", "config", "base,ui")
            .Asset(settings.GameplayModuleName, "code", gameplay)
            .Asset(settings.GameplayModuleName + ".sig", "code", ModuleImages.Sign(Signer, gameplay));
        foreach (var name in settings.MetadataModuleNames)
        {
            var image = ModuleImages.MetadataModule(Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(name)));
            build.Asset(name, "code", image).Asset(name + ".sig", "code", ModuleImages.Sign(Signer, image));
        }

        build.Asset("base-data", "base", RandomNumberGenerator.GetBytes(labelBytes), "data.bin")
            .Asset("ui-data", "ui", RandomNumberGenerator.GetBytes(labelBytes), "atlas.bin")
            .Asset("Main Scene", "scenes", MainSceneJson, "main.scene.json")
            .Label("base", "base", "code")
            .Label("ui", "ui", "scenes", "config");
        Build = build;
    }

    public ECDsa Signer { get; }

    public string PublicKeyPem { get; }

    public ContentFolderWriter Build { get; }

    public static string MainSceneJson =>
        "{ \"objects\": [ { \"id\": 1, \"name\": \"Gameplay\", \"components\": [ { \"id\": 2, \"type\": \"" + MarkerType + "\" } ] } ] }";

    /// <summary>Launcher settings that fit this content; only the content address is left to the caller.</summary>
    public LauncherSettings Settings(string cdnUrl, string backendUrl = "http://127.0.0.1:9/backend/") => new()
    {
        AnalyticsAppKey = "0123456789abcdef01234567",
        StoreClientId = "test-client",
        StoreClientToken = "token-for-tests-0000000000000000000000000",
        GlobalStoreChannel = "global",
        StorePlatformChannel = "store",
        ModuleKey = ModuleImages.Key,
        ModuleIv = ModuleImages.Iv,
        ModuleSignaturePublicKey = PublicKeyPem ?? "",
        DefaultCdnUrl = cdnUrl,
        ContentCacheFolderName = "ContentCache",
        GameBackendUrl = backendUrl,
    };

    public static string ModuleText(byte[] bytes) => Encoding.Latin1.GetString(bytes);
}
