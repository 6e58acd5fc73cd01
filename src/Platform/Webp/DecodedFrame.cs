namespace Platform.Webp;

/// <summary>One fully composed canvas of an animation.</summary>
public sealed class DecodedFrame
{
    internal DecodedFrame(byte[] pixels, int endTimeMs)
    {
        Pixels = pixels;
        EndTimeMs = endTimeMs;
    }

    /// <summary>Canvas-sized RGBA, 8 bits per channel, bottom row first (texture orientation).</summary>
    public byte[] Pixels { get; internal set; }

    /// <summary>When this frame ends, in ms from the start: its duration plus all earlier ones.</summary>
    public int EndTimeMs { get; internal set; }
}
