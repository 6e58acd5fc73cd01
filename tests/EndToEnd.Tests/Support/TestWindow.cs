namespace EndToEnd.Tests.Support;

/// <summary>The game's window in the input tests: small enough to lie wholly on the virtual display, so every pixel of it can be pointed at.</summary>
public static class TestWindow
{
    public const int Width = 960;
    public const int Height = 540;
    public const string Title = "Brivanta";

    /// <summary>The settings that open the game's window so.</summary>
    public static IEnumerable<string> Options => ["--Window:Width=" + Width, "--Window:Height=" + Height, "--Window:Title=" + Title];
}
