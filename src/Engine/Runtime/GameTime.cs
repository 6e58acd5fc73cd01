namespace Engine;

/// <summary>Frame time, advanced by the frame loop (a fake clock in tests).</summary>
public static class GameTime
{
    private static float s_timeScale = 1f;

    /// <summary>Scaled seconds since start.</summary>
    public static float Time { get; private set; }

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    public static float UnscaledTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Number of frames begun since start; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0f ? 0f : value;
    }

    internal static void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0f) unscaledDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        DeltaTime = unscaledDelta * s_timeScale;
        Time += DeltaTime;
    }

    internal static void Reset()
    {
        Time = DeltaTime = UnscaledTime = UnscaledDeltaTime = 0f;
        FrameCount = 0;
        s_timeScale = 1f;
    }
}
