using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Launcher;
using Microsoft.Extensions.Configuration;
using Platform.Content;
using SharedSettings;

namespace ContentBuild;

/// <summary>
/// The game's content: the enciphered gameplay module and the three metadata modules, each with
/// its signature; the main scene; the label list. Writes the content folder, the packaged
/// first-run cache and the settings file that gives the game the signature's public key.
/// </summary>
public static class GameContentBuilder
{
    public const string MainSceneKey = MainMenuManager.MainSceneName;
    public const string LabelListKey = MainMenuManager.LabelListKey;

    /// <summary>Groups by label: the code modules, and the scene with the label list.</summary>
    private const string CodeGroup = "code";
    private const string ScenesGroup = "scenes";
    private const string ConfigGroup = "config";

    /// <summary>The packaged first-run cache: this folder of the streaming assets, then the platform's.</summary>
    public const string CacheCopyFolder = CacheCopyManager.PackagedCacheFolder;

    public sealed record Result(int FileCount, string Version);

    public static Result Build(ContentBuildOptions options)
    {
        var settings = ReadLauncherSettings(options.SettingsPath);
        var key = Ascii16(settings.ModuleKey, "Launcher:ModuleKey");
        var iv = Ascii16(settings.ModuleIv, "Launcher:ModuleIv");
        if (settings.MetadataModuleNames.Length != 3) throw new ContentBuildException("Launcher:MetadataModuleNames must name three modules");
        if (!File.Exists(options.GameplayModulePath)) throw new ContentBuildException($"the gameplay module {options.GameplayModulePath} is not built");
        if (!File.Exists(options.MainScenePath)) throw new ContentBuildException($"the main scene document {options.MainScenePath} is missing");
        var scene = File.ReadAllText(options.MainScenePath);
        try
        {
            using var _ = JsonDocument.Parse(scene);
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"the main scene document is not JSON: {e.Message}");
        }

        using var signer = ModuleSigningKey.LoadOrCreate(options.SigningKeyPath);
        var content = new ContentFolderWriter();
        var gameplay = Encipher(File.ReadAllBytes(options.GameplayModulePath), key, iv);
        AddModule(content, signer, settings.GameplayModuleName, gameplay);
        foreach (var name in settings.MetadataModuleNames) AddModule(content, signer, name, File.ReadAllBytes(MetadataModulePath(name)));

        content.Asset(MainSceneKey, ScenesGroup, scene, "main.scene.json")
            .Asset(LabelListKey, ConfigGroup, CodeGroup + "," + ScenesGroup)
            .Label(CodeGroup, CodeGroup)
            .Label(ScenesGroup, ScenesGroup, ConfigGroup);
        var catalog = content.WriteTo(options.OutputFolder);

        WriteCacheCopy(options, settings.ContentCacheFolderName, catalog);
        WritePublicKeySettings(options.PublicKeySettingsPath, signer.ExportSubjectPublicKeyInfoPem());
        return new Result(catalog.Groups.Values.Sum(g => g.Files.Count), catalog.Version);
    }

    private static LauncherSettings ReadLauncherSettings(string path)
    {
        if (!File.Exists(path)) throw new ContentBuildException($"the game's settings file {path} is missing");
        var configuration = new ConfigurationBuilder().AddJsonFile(path, optional: false).Build();
        var settings = new LauncherSettings();
        try
        {
            // Bound as the game binds them, so both read the same module list from the same file.
            SettingsBinding.Bind(configuration.GetSection("Launcher"), settings);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            throw new ContentBuildException($"the game's settings file {path}: {e.Message}");
        }

        return settings;
    }

    private static byte[] Ascii16(string value, string name)
    {
        if (value.Length != 16 || value.Any(c => c > 127)) throw new ContentBuildException($"{name} must be 16 ASCII characters");
        return Encoding.UTF8.GetBytes(value);
    }

    /// <summary>AES-128-CBC with PKCS#7 padding under the settings' key and IV; no header.</summary>
    private static byte[] Encipher(byte[] plain, byte[] key, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
    }

    private static void AddModule(ContentFolderWriter content, ECDsa signer, string name, byte[] bytes) =>
        content.Asset(name, CodeGroup, bytes).Asset(ModuleSignature.SignatureKeyOf(name), CodeGroup, ModuleSigningKey.Sign(signer, bytes));

    /// <summary>The metadata modules are the runtime's own class libraries of those names ("mscorlib.dll.bytes" is mscorlib.dll).</summary>
    private static string MetadataModulePath(string contentName)
    {
        var fileName = contentName.EndsWith(".bytes", StringComparison.Ordinal) ? contentName[..^".bytes".Length] : contentName;
        var path = Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), fileName);
        return File.Exists(path) ? path : throw new ContentBuildException($"the metadata module {fileName} is not in the runtime folder {RuntimeEnvironment.GetRuntimeDirectory()}");
    }

    /// <summary>
    /// Seeds a first start with the catalogue and the label list group in the content system's
    /// cache layout; the code and the scenes still come from the content server on a first start.
    /// </summary>
    private static void WriteCacheCopy(ContentBuildOptions options, string cacheFolderName, ContentCatalog catalog)
    {
        var cacheCopy = Path.Combine(options.StreamingAssetsFolder, CacheCopyFolder);
        if (Directory.Exists(cacheCopy)) Directory.Delete(cacheCopy, recursive: true);
        var cache = new ContentCache(Path.Combine(cacheCopy, cacheFolderName));
        Directory.CreateDirectory(Path.Combine(cache.Root, "files"));
        File.WriteAllBytes(cache.CatalogPath, catalog.ToJson());
        foreach (var file in catalog.Groups[ConfigGroup].Files)
        {
            var bytes = File.ReadAllBytes(Path.Combine(options.OutputFolder, ConfigGroup, file.Name));
            if (!cache.TryStore(file, bytes)) throw new ContentBuildException($"the first-run cache could not take {file.Name}");
        }
    }

    private static void WritePublicKeySettings(string path, string publicKeyPem)
    {
        var document = new Dictionary<string, object>
        {
            ["Launcher"] = new Dictionary<string, string> { ["ModuleSignaturePublicKey"] = publicKeyPem },
        };
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonSerializer.Serialize(document, new JsonSerializerOptions { WriteIndented = true }));
    }
}
