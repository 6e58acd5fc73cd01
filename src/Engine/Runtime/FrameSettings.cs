namespace Engine;

/// <summary>Frame pacing and screen settings that game code asks for; the window applies what it can.</summary>
public static class FrameSettings
{
    /// <summary>The screen never dims while the game runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>The system's own screen time-out.</summary>
    public const int SystemSleepSetting = -2;

    /// <summary>Frames per second to aim for; -1 = as fast as the platform likes.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>0 = no vertical sync; 1 = wait for every vertical blank.</summary>
    public static int VSyncCount { get; set; } = 1;

    /// <summary>Seconds of inactivity before the screen sleeps, or <see cref="NeverSleep"/> / <see cref="SystemSleepSetting"/>.</summary>
    public static int SleepTimeout { get; set; } = SystemSleepSetting;

    internal static void Reset()
    {
        TargetFrameRate = -1;
        VSyncCount = 1;
        SleepTimeout = SystemSleepSetting;
    }
}
