using Engine;
using SharedSettings;

namespace Gameplay;

/// <summary>The main scene's director: starts the ad SDK with the game's settings and says the main scene is up.</summary>
public sealed class AdSdkStarter : ScriptComponent
{
    public const string MainSceneReadyText = "Gameplay: main scene ready";

    // At creation, the scene's first: the ad spaces of the scene send their first events when they
    // are enabled, and those need the SDK's request manager awake.
    protected override void OnCreate()
    {
        var appId = GameplaySettingNames.Read(GameplaySettingNames.AppId);
        if (appId.Length == 0) Log.Warning("Gameplay: no ad SDK app id in the settings; the SDK is started without one");
        Brivanta.SDK.Brivanta.InitSDK(
            appId,
            GameplaySettingNames.Read(GameplaySettingNames.AppSecret),
            GameplaySettingNames.Read(GameplaySettingNames.AndroidOaid),
            GameplaySettingNames.Read(GameplaySettingNames.AndroidImei),
            GameplaySettingNames.Read(GameplaySettingNames.UserId),
            GameplaySettingNames.Read(GameplaySettingNames.MobileId));
    }

    protected override void OnFirstFrame()
    {
        var sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Log.Info(MainSceneReadyText + " (" + sinceStart.TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms after process start)");
    }
}
