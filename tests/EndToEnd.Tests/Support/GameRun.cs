namespace EndToEnd.Tests.Support;

/// <summary>What one run of the game printed and how it ended.</summary>
public sealed record GameRun(int ExitCode, string Output, bool TimedOut)
{
    public const string MainSceneReady = "Gameplay: main scene ready";
    public const string Ended = "Game: ended after ";
    public const string FramesPerSecond = "Gameplay: frames per second ";

    public bool ReachedMainScene => Output.Contains(MainSceneReady, StringComparison.Ordinal);

    public IEnumerable<string> Lines => Output.Split('\n').Select(line => line.TrimEnd('\r'));

    public IEnumerable<string> Problems => Lines.Where(l => l.StartsWith("[error] ", StringComparison.Ordinal) || l.StartsWith("[warning] ", StringComparison.Ordinal));

    /// <summary>The frame rates the main scene logged.</summary>
    public IReadOnlyList<double> FrameRates =>
        Lines.Where(l => l.StartsWith(FramesPerSecond, StringComparison.Ordinal))
            .Select(l => double.Parse(l[FramesPerSecond.Length..], System.Globalization.CultureInfo.InvariantCulture))
            .ToList();
}
