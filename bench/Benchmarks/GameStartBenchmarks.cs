using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine.Desktop.Tests;

namespace Benchmarks;

/// <summary>
/// The real game, from process start to the main scene's first frame in the window, with the local
/// services started in its own process: a cold start (fresh private data: first-run copy, content
/// and ad material downloaded) and a warm one (everything cached). Runs the Release build of
/// src/Game on the session's display or an Xvfb it starts. After the runs it prints the frame
/// rates the main scene logged under the software renderer.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class GameStartBenchmarks
{
    private const string MainSceneReady = "Gameplay: main scene ready";
    private const string FramesPerSecond = "Gameplay: frames per second ";

    private VirtualDisplay _display = null!;
    private string _game = "";
    private string _root = "";
    private string _data = "";
    private readonly List<double> _frameRates = new();

    [Params("cold", "warm")]
    public string Cache { get; set; } = "warm";

    [GlobalSetup]
    public void Setup()
    {
        _display = new VirtualDisplay();
        if (_display.Display is null) throw new InvalidOperationException(_display.Problem);
        _game = Path.Combine(RepoRoot(), "src", "Game", "bin", "Release", "net10.0", "Game.dll");
        if (!File.Exists(_game)) throw new InvalidOperationException($"build the game first: dotnet build src/Game -c Release ({_game} is missing)");
        _root = Path.Combine(Path.GetTempPath(), "game-start-bench", Guid.NewGuid().ToString("N"));
        _data = Path.Combine(_root, "data");
        RunGame(seconds: 4); // fills the caches for the warm runs
    }

    [IterationSetup]
    public void ClearPrivateDataWhenCold()
    {
        if (Cache == "cold" && Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    /// <summary>Start to main scene; the run then goes on a few seconds so the frame rate is sampled.</summary>
    [Benchmark]
    public TimeSpan StartToMainScene() => RunGame(seconds: 5);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frameRates.Count > 0)
            Console.WriteLine($"// main scene frame rate ({Cache}): min {_frameRates.Min():F1}, mean {_frameRates.Average():F1}, max {_frameRates.Max():F1} frames per second over {_frameRates.Count} samples");
        _display.Dispose();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private TimeSpan RunGame(double seconds)
    {
        var start = new ProcessStartInfo("dotnet", [_game, "--seconds", seconds.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["DISPLAY"] = _display.Display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment["BRIVANTA_App__PersistentDataPath"] = _data;
        var clock = Stopwatch.StartNew();
        TimeSpan? ready = null;
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (ready is null && e.Data.StartsWith(MainSceneReady, StringComparison.Ordinal)) ready = clock.Elapsed;
            if (e.Data.StartsWith(FramesPerSecond, StringComparison.Ordinal))
                lock (_frameRates) _frameRates.Add(double.Parse(e.Data[FramesPerSecond.Length..], CultureInfo.InvariantCulture));
        };
        process.ErrorDataReceived += (_, _) => { };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds + 40))) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return ready ?? throw new InvalidOperationException("the game did not reach the main scene");
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Brivanta.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Brivanta.sln) was not found above " + AppContext.BaseDirectory);
    }
}
