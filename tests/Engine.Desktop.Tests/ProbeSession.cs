using System.Collections.Concurrent;
using System.Diagnostics;

namespace Engine.Desktop.Tests;

/// <summary>The window probe running in its own process (one window per process), its output lines taken as they come.</summary>
public sealed class ProbeSession : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly System.Text.StringBuilder _errors = new();

    public ProbeSession(string display, params string[] args)
    {
        Assert.True(File.Exists(ProbePath), $"the window probe is not built at {ProbePath}");
        var start = new ProcessStartInfo("dotnet", [ProbePath, .. args]) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        start.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        _process = Process.Start(start)!;
        InputPriority.Raise(_process);
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) _lines.CompleteAdding();
            else _lines.Add(e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (_errors) _errors.AppendLine(e.Data);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>.../tests/Engine.Desktop.Tests/bin/cfg/tfm -> .../tests/WindowProbe/bin/cfg/tfm/WindowProbe.dll.</summary>
    public static string ProbePath
    {
        get
        {
            var here = Path.GetDirectoryName(typeof(ProbeSession).Assembly.Location)!;
            var framework = Path.GetFileName(here);
            var configuration = Path.GetFileName(Path.GetDirectoryName(here)!);
            return Path.GetFullPath(Path.Combine(here, "..", "..", "..", "..", "WindowProbe", "bin", configuration, framework, "WindowProbe.dll"));
        }
    }

    public string Errors
    {
        get
        {
            lock (_errors) return _errors.ToString();
        }
    }

    /// <summary>Waits for a line equal to <paramref name="line"/>, dropping those before it.</summary>
    public void WaitFor(string line, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (_lines.TryTake(out var next, Left(until)))
            if (next == line) return;
        Assert.Fail($"the probe did not print '{line}' within {limit.TotalSeconds} s; errors: {Errors}");
    }

    /// <summary>Waits for a line starting with <paramref name="prefix"/>, dropping those before it, and returns it.</summary>
    public string WaitForLineStartingWith(string prefix, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (_lines.TryTake(out var next, Left(until)))
            if (next.StartsWith(prefix, StringComparison.Ordinal)) return next;
        Assert.Fail($"the probe printed no line starting with '{prefix}' within {limit.TotalSeconds} s; errors: {Errors}");
        return "";
    }

    /// <summary>The lines printed within <paramref name="period"/> from now.</summary>
    public List<string> LinesWithin(TimeSpan period)
    {
        var until = DateTime.UtcNow + period;
        var lines = new List<string>();
        while (_lines.TryTake(out var next, Left(until))) lines.Add(next);
        return lines;
    }

    /// <summary>Waits for the probe to end by itself; returns its exit code.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit)) Assert.Fail($"the window probe did not end within {limit.TotalSeconds} s");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        // Also waits until the output handlers have run for the last time.
        _process.WaitForExit();
        _process.Dispose();
        _lines.Dispose();
    }

    private static TimeSpan Left(DateTime until)
    {
        var left = until - DateTime.UtcNow;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }
}
