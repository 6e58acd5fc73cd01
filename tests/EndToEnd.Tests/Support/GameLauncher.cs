using System.Diagnostics;
using System.Globalization;
using Sandbox.Hosting;
using TestSupport.Display;

namespace EndToEnd.Tests.Support;

/// <summary>
/// Runs the built game in a child process (one window per process) on a virtual display, against
/// services the test started, with a private data folder of the test's choosing.
/// </summary>
public static class GameLauncher
{
    /// <summary>The game's output folder: .../tests/EndToEnd.Tests/bin/cfg/tfm -> .../src/Game/bin/cfg/tfm.</summary>
    public static string GameFolder
    {
        get
        {
            var here = Path.GetDirectoryName(typeof(GameLauncher).Assembly.Location)!;
            var framework = Path.GetFileName(here);
            var configuration = Path.GetFileName(Path.GetDirectoryName(here)!);
            return Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", "..", "src", "Game", "bin", configuration, framework));
        }
    }

    /// <summary>The folder, under the game's working directory, where ad events whose upload could not start are kept.</summary>
    public const string LocalTrackingFolder = "AdTrackingLocalStorage";

    /// <summary>The content build's output that the game ships.</summary>
    public static string ContentFolder => Path.Combine(GameFolder, "cdn");

    public static SandboxOptions SandboxOptions(string? contentRoot = null) => new()
    {
        ContentRoot = contentRoot ?? ContentFolder,
        ReportIntervalSeconds = 2,
    };

    /// <summary>The game's working directory for a run: the folder that holds its private data folder.</summary>
    public static string WorkFolderOf(string dataFolder) => Path.GetDirectoryName(Path.GetFullPath(dataFolder))!;

    /// <param name="options">Further command-line options (settings as "--Section:Key=value").</param>
    /// <param name="during">When given, its action runs beside the game (on another thread, while the output is read) once the game has printed a line starting with its trigger; it sees the game's lines as they come.</param>
    public static GameRun Run(string display, string dataFolder, RunningSandbox sandbox, double seconds,
        string? screenshot = null, string? contentUrl = null, IEnumerable<string>? options = null, (string Trigger, Action<Process, GameOutput> Act)? during = null)
    {
        var game = Path.Combine(GameFolder, "Game.dll");
        Assert.True(File.Exists(game), $"the game is not built at {game}");
        var args = new List<string> { game, "--seconds", seconds.ToString(CultureInfo.InvariantCulture) };
        if (screenshot is not null) args.AddRange(["--screenshot", screenshot]);
        if (options is not null) args.AddRange(options);
        var start = new ProcessStartInfo("dotnet", args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            // The local tracking log goes under the working directory: there it stays inside the test's own folder.
            WorkingDirectory = WorkFolderOf(dataFolder),
        };
        start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment["BRIVANTA_App__PersistentDataPath"] = dataFolder;
        start.Environment["BRIVANTA_Services__ContentUrl"] = contentUrl ?? sandbox.ContentBaseUrl.ToString().TrimEnd('/');
        start.Environment["BRIVANTA_Services__AdAuthUrl"] = sandbox.AdAuthUrl.ToString();
        start.Environment["BRIVANTA_Services__BackendUrl"] = sandbox.BackendBaseUrl.ToString();
        start.Environment["BRIVANTA_Services__AdEventUrl"] = sandbox.AdServiceBaseUrl.ToString();
        start.Environment["BRIVANTA_Services__IpEchoUrl"] = sandbox.IpEchoUrl.ToString();
        return Wait(start, TimeSpan.FromSeconds(seconds + 40), during);
    }

    /// <summary>
    /// Runs the game of <paramref name="gameFolder"/> (the built one unless given) with its own local
    /// services and the given options, for runs that should end by themselves before much happens.
    /// </summary>
    /// <param name="display">The display to open the window on; null runs the game with no DISPLAY at all.</param>
    /// <param name="interruptAfter">When given, Ctrl+C (SIGINT) is sent once the game has printed a line starting with it.</param>
    public static GameRun RunWithOptions(string? display, string dataFolder, IEnumerable<string> options, string? gameFolder = null,
        string? interruptAfter = null) =>
        Wait(StartInfo(display, dataFolder, options, gameFolder), TimeSpan.FromSeconds(40), interruptAfter is null ? null : (interruptAfter, (game, _) => Interrupt(game)));

    /// <summary>Starts the game with its own local services and the given options, for a test that acts on it while it runs.</summary>
    public static RunningGame Start(string display, string dataFolder, IEnumerable<string> options) =>
        new(StartInfo(display, dataFolder, options, null));

    private static ProcessStartInfo StartInfo(string? display, string dataFolder, IEnumerable<string> options, string? gameFolder)
    {
        var game = Path.Combine(gameFolder ?? GameFolder, "Game.dll");
        Assert.True(File.Exists(game), $"the game is not built at {game}");
        var start = new ProcessStartInfo("dotnet", [game, .. options])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = WorkFolderOf(dataFolder),
        };
        if (display is not null) start.Environment["DISPLAY"] = display;
        else start.Environment.Remove("DISPLAY");
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment["BRIVANTA_App__PersistentDataPath"] = dataFolder;
        return start;
    }

    /// <summary>Ctrl+C to the game: it ends its frame loop in order, saving its screenshot first when asked.</summary>
    public static void Interrupt(Process game)
    {
        using var kill = Process.Start("kill", ["-INT", game.Id.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    private static GameRun Wait(ProcessStartInfo start, TimeSpan limit, (string Trigger, Action<Process, GameOutput> Act)? during)
    {
        using var process = Process.Start(start)!;
        InputPriority.Raise(process);
        Task? acting = null;
        var lines = new GameOutput();
        var stdout = during is not { } d ? process.StandardOutput.ReadToEndAsync() : ReadAndActAsync(process, lines, d.Trigger, () => acting = Task.Run(() => d.Act(process, lines)));
        var stderr = process.StandardError.ReadToEndAsync();
        var timedOut = !process.WaitForExit(limit);
        if (timedOut) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        var run = new GameRun(timedOut ? -1 : process.ExitCode, stdout.Result + stderr.Result, timedOut);
        if (acting is null) return run;
        // What went wrong beside the game is the test's failure, with what the game printed.
        try
        {
            if (!acting.Wait(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("acting on the game did not end within 30 s of the game's end; it printed:\n" + run.Output);
        }
        catch (AggregateException e)
        {
            throw new InvalidOperationException("acting on the game failed: " + e.InnerException!.Message + "\nThe game printed:\n" + run.Output, e.InnerException);
        }

        return run;
    }

    private static async Task<string> ReadAndActAsync(Process process, GameOutput lines, string trigger, Action start)
    {
        var output = new System.Text.StringBuilder();
        var started = false;
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            output.Append(line).Append('\n');
            lines.Add(line);
            if (started || !line.StartsWith(trigger, StringComparison.Ordinal)) continue;
            started = true;
            start();
        }
        return output.ToString();
    }
}
