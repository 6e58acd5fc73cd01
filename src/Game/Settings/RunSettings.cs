namespace Game.Settings;

/// <summary>Limits for automated runs: <c>--frames N</c>, <c>--seconds S</c>, <c>--screenshot PATH</c>.</summary>
public sealed class RunSettings
{
    /// <summary>Ends the run after this many frames; 0 = no limit.</summary>
    public int Frames { get; set; }

    /// <summary>Ends the run after this many seconds; 0 = no limit.</summary>
    public double Seconds { get; set; }

    /// <summary>When set, the last frame is saved here as a PNG.</summary>
    public string Screenshot { get; set; } = "";
}
