using System.Security.Cryptography;
using Engine;
using Launcher.Tests.Support;
using Platform.Content;
using Platform.HotUpdate;

namespace Launcher.Tests.Loader;

public class DriverDllTests
{
    public enum Fault
    {
        None,
        MetadataMissing,
        BadMetadataImage,
        WrongKey,
        TamperedModule,
        MissingSignature,
    }

    [Theory]
    [InlineData(Fault.None)]
    [InlineData(Fault.MetadataMissing)]
    [InlineData(Fault.BadMetadataImage)]
    [InlineData(Fault.WrongKey)]
    [InlineData(Fault.TamperedModule)]
    [InlineData(Fault.MissingSignature)]
    public void The_loader_verifies_registers_deciphers_and_loads(Fault fault)
    {
        using var host = HeadlessHost.Create();
        var content = new LauncherContent();
        var settings = content.Settings("http://127.0.0.1:9/");
        LauncherSettings.Current = settings;
        var scripted = new ScriptedContent();
        ContentSystem.Provider = scripted;

        var module = ModuleImages.GameplayModule("LoaderProbe" + fault, "LoaderProbe.Marker" + fault);
        var gameplay = fault == Fault.WrongKey ? EncryptUnderAWrongKey(module) : ModuleImages.Encrypt(module);
        Put(scripted, content.Signer, settings.GameplayModuleName, gameplay);
        for (var i = 0; i < 3; i++)
        {
            var name = settings.MetadataModuleNames[i];
            var image = i == 1 && fault == Fault.BadMetadataImage ? RandomNumberGenerator.GetBytes(300) : ModuleImages.MetadataModule("Meta" + i + fault);
            if (i == 1 && fault == Fault.MetadataMissing) continue;
            Put(scripted, content.Signer, name, image);
        }

        if (fault == Fault.TamperedModule) scripted.Assets[settings.GameplayModuleName][20] ^= 0x40;
        if (fault == Fault.MissingSignature) scripted.Assets.Remove(settings.MetadataModuleNames[2] + ".sig");

        var loaderObject = new SceneObject("Loader");
        var text = loaderObject.AddComponent<Text>();
        var driver = loaderObject.AddComponent<DriverDll>();
        driver.loadingText = text;
        var completions = 0;
        driver.CompleteFunc = () => completions++;
        host.Step(12);

        var registrations = host.Capture.Messages(LogLevel.Info).Where(m => m.StartsWith("LoadMetadataForAOTAssembly:", StringComparison.Ordinal)).ToList();
        Assert.True(host.Capture.Contains("assets:4"));
        switch (fault)
        {
            case Fault.None:
                Assert.Equal(settings.MetadataModuleNames.Select(n => $"LoadMetadataForAOTAssembly:{n}. mode:SuperSet ret:OK"), registrations);
                Assert.Equal(1, completions);
                Assert.NotNull(Scenes.FindComponentType("LoaderProbe.MarkerNone"));
                break;
            case Fault.BadMetadataImage:
                Assert.Equal($"LoadMetadataForAOTAssembly:{settings.MetadataModuleNames[1]}. mode:SuperSet ret:BadImageFormat", registrations[1]);
                Assert.Equal(1, completions);
                break;
            case Fault.MetadataMissing:
                Assert.Empty(registrations);
                Assert.True(host.Capture.Contains(LogLevel.Error, $"The code module '{settings.MetadataModuleNames[1]}' could not be loaded from the content"));
                Assert.True(host.Capture.Contains(LogLevel.Error, $"Content: the load of '{settings.MetadataModuleNames[1]}' failed: "));
                Assert.DoesNotContain(host.Capture.Messages(LogLevel.Error), m => m.Contains("   at ", StringComparison.Ordinal));
                Assert.Equal(0, completions);
                Assert.Equal(DriverDll.LoadFailedText, text.Content);
                break;
            case Fault.WrongKey:
                Assert.Equal(3, registrations.Count);
                Assert.True(host.Capture.Contains(LogLevel.Error, "The code modules could not be loaded: CryptographicException"));
                Assert.DoesNotContain(host.Capture.Messages(LogLevel.Error), m => m.Contains("   at ", StringComparison.Ordinal));
                Assert.Equal(0, completions);
                Assert.Equal(DriverDll.LoadFailedText, text.Content);
                break;
            case Fault.TamperedModule:
            case Fault.MissingSignature:
                Assert.Empty(registrations);
                Assert.Empty(HotUpdateRuntime.RegisteredModules);
                Assert.True(host.Capture.Contains(LogLevel.Error, "failed its signature check"));
                Assert.Equal(0, completions);
                Assert.Equal(DriverDll.LoadFailedText, text.Content);
                break;
        }
    }

    [Fact]
    public void A_signature_that_arrives_frames_later_is_waited_for_before_the_check()
    {
        using var host = HeadlessHost.Create();
        var content = new LauncherContent();
        var settings = content.Settings("http://127.0.0.1:9/");
        LauncherSettings.Current = settings;
        var scripted = new ScriptedContent();
        ContentSystem.Provider = scripted;
        Put(scripted, content.Signer, settings.GameplayModuleName, ModuleImages.Encrypt(ModuleImages.GameplayModule("LateSignature", "LateSignature.Marker")));
        foreach (var name in settings.MetadataModuleNames) Put(scripted, content.Signer, name, ModuleImages.MetadataModule("Late" + name));
        // On a first run the gameplay module's signature is still being downloaded.
        var signatureKey = ModuleSignature.SignatureKeyOf(settings.GameplayModuleName);
        var lateSignature = new ContentOperation<TextAsset>();
        scripted.AssetLoads[signatureKey] = lateSignature;

        var loaderObject = new SceneObject("Loader");
        var driver = loaderObject.AddComponent<DriverDll>();
        driver.loadingText = loaderObject.AddComponent<Text>();
        var completions = 0;
        driver.CompleteFunc = () => completions++;
        host.Step(12);

        Assert.Equal(0, completions);
        Assert.False(host.Capture.Contains(LogLevel.Error, "failed its signature check"));
        Assert.Empty(HotUpdateRuntime.RegisteredModules);
        lateSignature.Succeed(new TextAsset(signatureKey, scripted.Assets[signatureKey]));
        host.Step(12);

        Assert.Equal(1, completions);
        Assert.NotNull(Scenes.FindComponentType("LateSignature.Marker"));
    }

    [Fact]
    public void Deciphering_returns_the_plain_image_and_unknown_names_raise_a_missing_key()
    {
        using var host = HeadlessHost.Create();
        LauncherSettings.Current = new LauncherSettings { ModuleKey = ModuleImages.Key, ModuleIv = ModuleImages.Iv };
        // Fixed bytes: under a wrong key random ones would still end in valid padding about once in 256 runs.
        var plain = new byte[1000];
        new Random(1000).NextBytes(plain);
        Assert.Equal(plain, DllDecryptor.DecryptDllToBytes(ModuleImages.Encrypt(plain)));
        // A wrong IV garbles the first block only (CBC); a wrong key breaks the padding.
        LauncherSettings.Current.ModuleIv = "fedcba987654321X";
        Assert.NotEqual(plain, DllDecryptor.DecryptDllToBytes(ModuleImages.Encrypt(plain)));
        LauncherSettings.Current.ModuleIv = ModuleImages.Iv;
        LauncherSettings.Current.ModuleKey = "0123456789abcdeX";
        Assert.ThrowsAny<CryptographicException>(() => DllDecryptor.DecryptDllToBytes(ModuleImages.Encrypt(plain)));
        Assert.Throws<KeyNotFoundException>(() => DriverDll.ReadBytesFromStreamingAssets("never-loaded"));
    }

    private static void Put(ScriptedContent content, ECDsa signer, string name, byte[] bytes)
    {
        content.Assets[name] = bytes;
        content.Assets[name + ".sig"] = ModuleImages.Sign(signer, bytes);
    }

    /// <summary>
    /// The module enciphered under a key other than the loader's. A wrong key still yields valid padding for about one
    /// module in 256 (each build of the module differs), so the key is one under which the loader's key finds none.
    /// </summary>
    private static byte[] EncryptUnderAWrongKey(byte[] module)
    {
        for (var last = 'A'; ; last++)
        {
            var cipher = ModuleImages.Encrypt(module, "0123456789abcde" + last);
            using var aes = Aes.Create();
            aes.Key = System.Text.Encoding.UTF8.GetBytes(ModuleImages.Key);
            try
            {
                aes.DecryptCbc(cipher, System.Text.Encoding.UTF8.GetBytes(ModuleImages.Iv), PaddingMode.PKCS7);
            }
            catch (CryptographicException)
            {
                return cipher;
            }
        }
    }
}
