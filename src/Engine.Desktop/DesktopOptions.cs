namespace Engine.Desktop;

/// <summary>How the desktop window opens and, for end-to-end runs, when it ends.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// The largest width or height of a window, in pixels: OpenGL drivers commonly draw into no larger
    /// frame (the software one among them), and the X server takes no size beyond 65535.
    /// </summary>
    public const int MaxSize = 16384;

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>The window title; the caller passes the product name.</summary>
    public string Title { get; init; } = "";

    /// <summary>Ends the run after this many frames; 0 = no limit.</summary>
    public int MaxFrames { get; init; }

    /// <summary>Ends the run after this many seconds of real time; 0 = no limit.</summary>
    public double MaxSeconds { get; init; }

    /// <summary>When set, the last frame is saved here as a PNG before the run ends.</summary>
    public string? ScreenshotPath { get; init; }

    public bool Resizable { get; init; } = true;
}
