namespace Engine;

/// <summary>
/// The size in pixels of what the game draws into: the window's client area, or headless a
/// render size that tests choose. It is not the device's display resolution.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    static Screen()
    {
        EngineLoop.WorldReset += () =>
        {
            SetRenderSize(DefaultWidth, DefaultHeight);
            IsVisible = true;
        };
    }

    public static int Width { get; private set; } = DefaultWidth;

    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>
    /// Whether anything drawn reaches the person in front of the screen: false while the window is
    /// minimised or hidden. Headless runs count as visible unless a test says otherwise.
    /// </summary>
    public static bool IsVisible { get; private set; } = true;

    /// <summary>Sets whether the screen is seen (the window each frame; headless tests as they need).</summary>
    public static void SetVisible(bool visible) => IsVisible = visible;

    /// <summary>Sets the render size (headless runs; the window sets its own size each frame).</summary>
    public static void SetRenderSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"The render size must be positive, not {width} x {height}");
        Width = width;
        Height = height;
    }
}
