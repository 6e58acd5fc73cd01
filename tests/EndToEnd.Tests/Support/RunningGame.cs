using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using TestSupport.Display;

namespace EndToEnd.Tests.Support;

/// <summary>The game running in a child process while a test acts on it, its output lines taken as they come.</summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly System.Text.StringBuilder _output = new();
    private int _openStreams = 2;

    public RunningGame(ProcessStartInfo start)
    {
        _process = Process.Start(start)!;
        InputPriority.Raise(_process);
        _process.OutputDataReceived += (_, e) => Take(e.Data);
        _process.ErrorDataReceived += (_, e) => Take(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    /// <summary>Everything printed so far, standard output and error as they came.</summary>
    public string Output
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    /// <summary>Waits for a line that starts with <paramref name="prefix"/> and returns it, dropping those before it.</summary>
    public string WaitForLine(string prefix, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (!_lines.IsCompleted && _lines.TryTake(out var line, Left(until)))
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
        Assert.Fail($"the game did not print a line starting with '{prefix}' within {limit.TotalSeconds} s; it printed:\n{Output}");
        return "";
    }

    /// <summary>Sends a signal ("TERM", "INT") to the game.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, _process.Id.ToString(CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    /// <summary>Whether the game ended within <paramref name="limit"/>.</summary>
    public bool WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit)) return false;
        // Also waits until the output handlers have run for the last time.
        _process.WaitForExit();
        return true;
    }

    /// <summary>What the game printed and how it ended; once it has ended.</summary>
    public GameRun Result => new(_process.ExitCode, Output, TimedOut: false);

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
        _lines.Dispose();
    }

    private void Take(string? line)
    {
        if (line is null)
        {
            if (Interlocked.Decrement(ref _openStreams) == 0) _lines.CompleteAdding();
            return;
        }

        lock (_output) _output.Append(line).Append('\n');
        _lines.Add(line);
    }

    private static TimeSpan Left(DateTime until)
    {
        var left = until - DateTime.UtcNow;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }
}
