namespace TestSupport.Webp;

/// <summary>One frame to encode: its colour at (x, y) with y = 0 the top row, and its duration.</summary>
public sealed record FixtureFrame(Func<int, int, (byte R, byte G, byte B, byte A)> ColourAt, int DurationMs);
