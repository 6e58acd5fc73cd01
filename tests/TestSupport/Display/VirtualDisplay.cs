using System.Diagnostics;

namespace TestSupport.Display;

/// <summary>
/// The X display the window tests draw on: the session's own when DISPLAY is set, else an Xvfb
/// started here (and stopped on dispose). Null <see cref="Display"/> means no display can be had.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public VirtualDisplay()
        : this(Environment.GetEnvironmentVariable("DISPLAY"), [])
    {
    }

    private VirtualDisplay(string? existing, string[] serverOptions)
    {
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }

        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Problem = "Xvfb is not installed (scripts/setup-system.sh installs it) and DISPLAY is unset";
            return;
        }

        // Xvfb picks a free display number itself (taking its lock file atomically) and writes it to standard
        // output: test processes started side by side cannot end up sharing, and then losing, one display.
        var start = new ProcessStartInfo(xvfb, ["-displayfd", "1", "-screen", "0", "1024x768x24", "-nolisten", "tcp", .. serverOptions])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        var process = Process.Start(start)!;
        InputPriority.Raise(process);
        process.BeginErrorReadLine();
        var numberLine = process.StandardOutput.ReadLineAsync();
        if (numberLine.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(numberLine.Result, out var number)
            && !process.HasExited && File.Exists($"/tmp/.X11-unix/X{number}"))
        {
            _xvfb = process;
            Display = $":{number}";
            return;
        }

        if (!process.HasExited) process.Kill();
        process.Dispose();
        Problem = "Xvfb did not start";
    }

    /// <summary>
    /// An Xvfb of this display's own even where the session has a display: for tests that change
    /// the display itself (a window manager, a display that goes away) or need other server options.
    /// </summary>
    public static VirtualDisplay StartOwn(params string[] serverOptions) => new(null, serverOptions);

    public string? Display { get; }

    public string? Problem { get; }

    public void Dispose()
    {
        if (_xvfb is null) return;
        if (!_xvfb.HasExited)
        {
            // A terminate signal lets Xvfb remove its socket and lock file; kill it only if that fails.
            using (var term = Process.Start("kill", ["-TERM", _xvfb.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) term.WaitForExit(5000);
            if (!_xvfb.WaitForExit(5000)) _xvfb.Kill();
        }

        _xvfb.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }

        return null;
    }
}
