namespace Engine;

/// <summary>
/// A video player with the members game code sets up and polls. No video decoder is available on
/// this platform: <see cref="Prepare"/> never completes (the first attempt in a run logs that video
/// material is not supported), so <see cref="IsPrepared"/> stays false and playback never starts.
/// </summary>
public sealed class VideoPlayer : Component
{
    internal const string NotSupportedMessage = "Video material is not supported on this platform: no video decoder is available, the video is not shown";

    private static bool s_loggedNotSupported;

    static VideoPlayer()
    {
        EngineLoop.WorldReset += () => s_loggedNotSupported = false;
    }

    public VideoSource Source { get; set; } = VideoSource.VideoClip;

    public string Url { get; set; } = "";

    public bool IsLooping { get; set; }

    public bool WaitForFirstFrame { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    public float PlaybackSpeed { get; set; } = 1f;

    public VideoAudioOutputMode AudioOutputMode { get; set; } = VideoAudioOutputMode.Direct;

    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.RenderTexture;

    /// <summary>Where frames would go; never written here.</summary>
    public Texture2D? TargetTexture { get; set; }

    public bool IsPrepared => false;

    public bool IsPlaying => false;

    /// <summary>Playback position in seconds.</summary>
    public double Time { get; set; }

    /// <summary>Length of the video in seconds; 0 while nothing is prepared.</summary>
    public double Length => 0d;

    /// <summary>Raised when preparation completes; never raised on this platform, so no handler is kept.</summary>
    public event Action<VideoPlayer>? PrepareCompleted
    {
        add { }
        remove { }
    }

    public void Prepare()
    {
        if (s_loggedNotSupported) return;
        s_loggedNotSupported = true;
        Log.Warning(NotSupportedMessage, this);
    }

    /// <summary>Playing needs preparation first, so it ends where <see cref="Prepare"/> does.</summary>
    public void Play() => Prepare();

    public void Pause()
    {
    }

    public void Stop() => Time = 0d;
}
