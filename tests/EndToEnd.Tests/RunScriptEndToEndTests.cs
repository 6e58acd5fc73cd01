using System.Diagnostics;
using System.Globalization;
using EndToEnd.Tests.Support;
using TestSupport.Display;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>./run.sh as a person starts it from a terminal: it builds the game and runs it, under a virtual display of its own where there is none.</summary>
public sealed class RunScriptEndToEndTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay _display;
    private readonly ITestOutputHelper _output;

    public RunScriptEndToEndTests(VirtualDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    /// <summary>The repository's root: .../src/Game/bin/cfg/tfm -> ...</summary>
    private static string Root => Path.GetFullPath(Path.Combine(GameLauncher.GameFolder, "..", "..", "..", "..", ".."));

    public static TheoryData<string, string> Stops => new()
    {
        // A terminal sends Ctrl+C to every process of its foreground group, not to the script alone.
        { "its own display", "Ctrl+C" },
        { "its own display", "SIGTERM" },
        { "the session's display", "Ctrl+C" },
    };

    [SkippableTheory]
    [MemberData(nameof(Stops))]
    public void A_stop_goes_to_the_game_which_ends_in_order_before_the_display_and_gives_the_script_its_exit_code(string display, string stop)
    {
        var session = display == "the session's display" ? _display.Require() : null;
        using var temp = new TempFolder();
        var start = ScriptStart(session, temp.Sub("data"), ["--seconds", "300"]);
        using var script = Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        var ready = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        script.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.Append(e.Data).Append('\n');
            if (e.Data.StartsWith(GameRun.MainSceneReady, StringComparison.Ordinal)) ready.TrySetResult(e.Data);
        };
        script.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (output) output.Append(e.Data).Append('\n');
        };
        script.BeginOutputReadLine();
        script.BeginErrorReadLine();
        try
        {
            // The game's own process, as soon as it is there: the script's build comes before it.
            var gameSeen = WhenGameStarts(script.Id);
            Assert.True(ready.Task.Wait(TimeSpan.FromSeconds(240)), "the game did not reach its main scene");
            var readyAt = Stopwatch.GetTimestamp();
            var line = ready.Task.Result;
            Assert.True(gameSeen.IsCompleted, "the game's process was never seen");

            // Counted from the game's process start, not the script's: no longer than the game has been seen running.
            var reported = double.Parse(System.Text.RegularExpressions.Regex.Match(line, @"\((\d+) ms after process start\)").Groups[1].Value, CultureInfo.InvariantCulture);
            var seenFor = Stopwatch.GetElapsedTime(gameSeen.Result, readyAt).TotalMilliseconds;
            Assert.True(reported <= seenFor + 500, $"'{line}', but the game's process was seen only {seenFor:F0} ms before");

            Signal(stop == "Ctrl+C" ? "-INT" : "-TERM", stop == "Ctrl+C" ? "-" + Id(script) : Id(script));
            Assert.True(script.WaitForExit(TimeSpan.FromSeconds(30)), $"run.sh did not end within 30 s of the {stop}");
            script.WaitForExit();
        }
        finally
        {
            if (!script.HasExited) script.Kill(entireProcessTree: true);
            lock (output) _output.WriteLine(output.ToString());
        }

        var run = new GameRun(script.ExitCode, output.ToString(), TimedOut: false);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains(run.Lines, l => l.StartsWith(GameRun.Ended, StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.Contains("X connection", StringComparison.Ordinal));
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void The_script_ends_with_the_games_exit_code()
    {
        using var temp = new TempFolder();
        using var script = Process.Start(ScriptStart(null, temp.Sub("data"), ["--Window:Width=-1"]))!;
        var stdout = script.StandardOutput.ReadToEndAsync();
        var stderr = script.StandardError.ReadToEndAsync();
        Assert.True(script.WaitForExit(TimeSpan.FromSeconds(240)), "run.sh did not end");
        _output.WriteLine(stdout.Result + stderr.Result);
        Assert.Equal(2, script.ExitCode);
    }

    /// <summary>run.sh in a session and process group of its own, as a terminal runs it; with no DISPLAY unless one is given.</summary>
    private static ProcessStartInfo ScriptStart(string? display, string dataFolder, IEnumerable<string> options)
    {
        var start = new ProcessStartInfo("setsid", ["bash", Path.Combine(Root, "run.sh"), .. options])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (display is null) start.Environment.Remove("DISPLAY");
        else start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        start.Environment["BRIVANTA_App__PersistentDataPath"] = dataFolder;
        return start;
    }

    /// <summary>The moment a process running the game is first seen among the script's children.</summary>
    private static Task<long> WhenGameStarts(int scriptId) => Task.Run(() =>
    {
        var until = DateTime.UtcNow.AddSeconds(240);
        while (DateTime.UtcNow < until)
        {
            if (Children(scriptId).Any(c => CommandLine(c).Contains("Game.dll", StringComparison.Ordinal))) return Stopwatch.GetTimestamp();
            Thread.Sleep(10);
        }

        throw new TimeoutException("the game never started");
    });

    /// <summary>The process itself (a script that hands itself over to the game) and every process below it.</summary>
    private static IEnumerable<int> Children(int id)
    {
        yield return id;
        string children;
        try
        {
            children = File.ReadAllText($"/proc/{id}/task/{id}/children");
        }
        catch (IOException)
        {
            yield break;
        }

        foreach (var child in children.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        foreach (var below in Children(int.Parse(child, CultureInfo.InvariantCulture)))
            yield return below;
    }

    private static string CommandLine(int id)
    {
        try
        {
            return File.ReadAllText($"/proc/{id}/cmdline").Replace('\0', ' ');
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static string Id(Process process) => process.Id.ToString(CultureInfo.InvariantCulture);

    private static void Signal(string signal, string target)
    {
        using var kill = Process.Start("kill", [signal, "--", target])!;
        kill.WaitForExit();
    }
}
