using System.Globalization;
using Engine.Desktop;

namespace Game.Settings;

/// <summary>The window the game opens.</summary>
public sealed class WindowSettings
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;

    public string Title { get; set; } = "Brivanta";

    /// <summary>A size the window library cannot open would otherwise end the game as it opens the window.</summary>
    /// <exception cref="FormatException">The width or height is outside what a window can have.</exception>
    public void Check()
    {
        CheckSize("Window:Width", Width);
        CheckSize("Window:Height", Height);
    }

    private static void CheckSize(string key, int pixels)
    {
        if (pixels is < 1 or > DesktopOptions.MaxSize)
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{key} must be a whole number of pixels from 1 to {DesktopOptions.MaxSize}, not {pixels}"));
    }
}
