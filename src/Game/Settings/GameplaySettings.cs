namespace Game.Settings;

/// <summary>What the gameplay module starts the ad SDK with; the secret is never logged.</summary>
public sealed class GameplaySettings
{
    public string AppId { get; set; } = "";

    public string AppSecret { get; set; } = "";

    public string AndroidOaid { get; set; } = "";

    public string AndroidImei { get; set; } = "";

    public string UserId { get; set; } = "";

    public string MobileId { get; set; } = "";
}
