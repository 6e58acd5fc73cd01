using Game.Settings;
using SharedSettings;

namespace Game.Startup;

/// <summary>
/// Hands the gameplay settings to the gameplay module, which is loaded from content and shares
/// no assembly with the game, through the process's app-context data under the names the module
/// reads (the names come from the settings project both reference).
/// </summary>
public static class GameplayHandOver
{
    public static void Publish(GameplaySettings settings)
    {
        AppContext.SetData(GameplaySettingNames.AppId, settings.AppId);
        AppContext.SetData(GameplaySettingNames.AppSecret, settings.AppSecret);
        AppContext.SetData(GameplaySettingNames.AndroidOaid, settings.AndroidOaid);
        AppContext.SetData(GameplaySettingNames.AndroidImei, settings.AndroidImei);
        AppContext.SetData(GameplaySettingNames.UserId, settings.UserId);
        AppContext.SetData(GameplaySettingNames.MobileId, settings.MobileId);
    }
}
