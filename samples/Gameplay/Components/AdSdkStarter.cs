using Engine;

namespace Gameplay;

/// <summary>The main scene's director: says the main scene is up and starts the ad SDK with the game's settings.</summary>
public sealed class AdSdkStarter : ScriptComponent
{
    public const string MainSceneReadyText = "Gameplay: main scene ready";

    protected override void OnFirstFrame()
    {
        var sinceStart = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Log.Info(MainSceneReadyText + " (" + sinceStart.TotalMilliseconds.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms after process start)");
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
}
