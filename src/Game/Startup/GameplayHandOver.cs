using Game.Settings;

namespace Game.Startup;

/// <summary>
/// Hands the gameplay settings to the gameplay module, which is loaded from content and shares
/// no assembly with the game, through the process's app-context data under the names the module
/// reads (Gameplay.GameplaySettingNames).
/// </summary>
public static class GameplayHandOver
{
    public static void Publish(GameplaySettings settings)
    {
        AppContext.SetData("Brivanta.Gameplay.AppId", settings.AppId);
        AppContext.SetData("Brivanta.Gameplay.AppSecret", settings.AppSecret);
        AppContext.SetData("Brivanta.Gameplay.AndroidOaid", settings.AndroidOaid);
        AppContext.SetData("Brivanta.Gameplay.AndroidImei", settings.AndroidImei);
        AppContext.SetData("Brivanta.Gameplay.UserId", settings.UserId);
        AppContext.SetData("Brivanta.Gameplay.MobileId", settings.MobileId);
    }
}
