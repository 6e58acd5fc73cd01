using Brivanta.AdSpace;
using Brivanta.Foundation;
using Brivanta.SDK;
using Brivanta.Tracking;
using Brivanta.Utility;
using Engine;
using Launcher;
using Platform.Channel;
using Platform.GameBackend;
using Platform.Http;
using Platform.JavaBridge;
using Platform.StoreLogin;
using Cloud = CloudPlayerData.CloudPlayerData;

namespace Game.Tests;

public sealed class WorldResetTests
{
    /// <summary>A process-wide value: how a run sets it, and whether it holds its first value.</summary>
    private sealed record ProcessWide(string Name, Action Set, Func<bool> IsFirstValue);

    private sealed class NoBackend : IGameBackendTransport
    {
        public Task<BackendResponse> PostAsync(string path, string jsonBody, IReadOnlyDictionary<string, string> headers, CancellationToken cancellation) =>
            throw new NotSupportedException();
    }

    private static readonly Uri s_site = new("http://127.0.0.1/");

    /// <summary>Every layer's values that a run (or a test) sets and a new process would not have.</summary>
    private static IEnumerable<ProcessWide> Values(string builtInUserAgent) =>
    [
        // Engine
        new("FrameSettings.TargetFrameRate", () => FrameSettings.TargetFrameRate = 30, () => FrameSettings.TargetFrameRate == -1),
        new("GameTime.TimeScale", () => GameTime.TimeScale = 0.5f, () => GameTime.TimeScale == 1f),
        new("AppInfo.OpenerProgram", () => AppInfo.OpenerProgram = "/bin/true", () => AppInfo.OpenerProgram == "xdg-open"),
        new("AppInfo.UrlOpener", () => AppInfo.UrlOpener = _ => { }, () => AppInfo.UrlOpener is null),
        new("DeviceInfo.ScreenDpi", () => DeviceInfo.ScreenDpi = 300f, () => DeviceInfo.ScreenDpi == 96f),
        new("Scenes.AssetResolver", () => Scenes.AssetResolver = (_, _) => null, () => Scenes.AssetResolver is null),
        new("WebRequest.MaxBufferedBytes", () => WebRequest.MaxBufferedBytes = 1, () => WebRequest.MaxBufferedBytes == WebRequest.DefaultMaxBufferedBytes),
        // Platform
        new("GameBackendClient.Transport", () => GameBackendClient.Transport = new NoBackend(), () => GameBackendClient.Transport is null),
        new("ChannelIdentity.UserId", () => ChannelIdentity.UserId = "u1", () => ChannelIdentity.UserId == ""),
        new("StoreLoginSdk.DataFolder", () => StoreLoginSdk.DataFolder = "/tmp/x", () => StoreLoginSdk.DataFolder is null),
        new("JavaClass.Responder", () => JavaClass.Responder = (_, _, _) => null, () => JavaClass.Responder is null),
        new("SocketHttpRequest.DefaultUserAgent", () => SocketHttpRequest.DefaultUserAgent = "probe/1", () => SocketHttpRequest.DefaultUserAgent == builtInUserAgent),
        new("SocketHttpCookies", () => SocketHttpCookies.SetCookie(s_site, "k=v"), () => SocketHttpCookies.GetCookieHeader(s_site) == ""),
        // Launcher
        new("LauncherSettings.Current", () => LauncherSettings.Current = new LauncherSettings { GameBackendUrl = "http://127.0.0.1:1/" },
            () => LauncherSettings.Current.GameBackendUrl == ""),
        new("CdnSettings.cdn_url", () => CdnSettings.cdn_url = "http://127.0.0.1:1/content", () => CdnSettings.cdn_url == ""),
        new("CdnManager.isPause", () => CdnManager.isPause = true, () => !CdnManager.isPause),
        new("MainMenuManager.IsSheid", () => MainMenuManager.IsSheid = true, () => !MainMenuManager.IsSheid),
        // Cloud player data
        new("CloudPlayerData.upLoadData", () => Cloud.upLoadData = [1], () => Cloud.upLoadData is null),
        new("CloudPlayerData.entityId", () => Cloud.entityId = "E1", () => Cloud.entityId == ""),
        // Ad SDK
        new("CryptoUtil.keyBase64", () => BrivantaSetup.Configure(new BrivantaSettings { CipherKey = CryptoUtil.GenerateKeyBase64() }), () => CryptoUtil.keyBase64 is null),
        new("SdkConstants.EncryptedAuthUrl", () => SdkConstants.EncryptedAuthUrl = "enciphered", () => SdkConstants.EncryptedAuthUrl == ""),
        new("AdEventTracker.ServiceBaseAddress", () => AdEventTracker.ServiceBaseAddress = "http://127.0.0.1:1", () => AdEventTracker.ServiceBaseAddress == ""),
        new("MiaoZhen.PublicIpEchoUrl", () => MiaoZhen.PublicIpEchoUrl = "http://127.0.0.1:2/ip", () => MiaoZhen.PublicIpEchoUrl == ""),
        new("AdSpaceLimits.MaxAnimationBytes", () => AdSpaceLimits.MaxAnimationBytes = 1, () => AdSpaceLimits.MaxAnimationBytes == AdSpaceLimits.DefaultMaxAnimationBytes),
        new("BrivantaCore.AppId", SdkRefusesInit, () => BrivantaCore.AppId == ""),
    ];

    /// <summary>Starts the SDK core with native entry points that refuse: it keeps the identity it was given.</summary>
    private static void SdkRefusesInit()
    {
        BrivantaCore.Instance.RegisterCallback(_ => false, (_, _) => IntPtr.Zero, () => { }, _ => { });
        BrivantaCore.Instance.InitSDK("app", "secret", "idfa", "oaid", "imei", "user", "mobile");
    }

    [Fact]
    public void A_world_reset_puts_every_process_wide_value_of_every_layer_back()
    {
        using var host = HeadlessHost.Create();
        var values = Values(SocketHttpRequest.DefaultUserAgent).ToList();
        Assert.Empty(values.Where(v => !v.IsFirstValue()).Select(v => v.Name));

        foreach (var value in values) value.Set();
        // Each change must show, or the check after the reset would pass without proving anything.
        Assert.Empty(values.Where(v => v.IsFirstValue()).Select(v => v.Name));

        EngineLoop.Reset();

        Assert.Empty(values.Where(v => !v.IsFirstValue()).Select(v => v.Name));
    }
}
