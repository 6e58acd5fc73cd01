namespace Game.Settings;

/// <summary>The window the game opens.</summary>
public sealed class WindowSettings
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public string Title { get; set; } = "Brivanta";
}
