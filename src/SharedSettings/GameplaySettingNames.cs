namespace SharedSettings;

/// <summary>
/// Names under which the game hands its gameplay settings to the gameplay module through the
/// process's app-context data: the module is loaded from content and sees none of the game's
/// types, so both read the names from here.
/// </summary>
public static class GameplaySettingNames
{
    public const string AppId = "Brivanta.Gameplay.AppId";
    public const string AppSecret = "Brivanta.Gameplay.AppSecret";
    public const string AndroidOaid = "Brivanta.Gameplay.AndroidOaid";
    public const string AndroidImei = "Brivanta.Gameplay.AndroidImei";
    public const string UserId = "Brivanta.Gameplay.UserId";
    public const string MobileId = "Brivanta.Gameplay.MobileId";

    public static string Read(string name) => AppContext.GetData(name) as string ?? "";
}
