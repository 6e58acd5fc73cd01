using System.Diagnostics;

namespace TestSupport.Display;

/// <summary>
/// An Xvfb of its own with a window manager (openbox, installed by scripts/setup-system.sh) on it,
/// for window tests that need one: minimising a window, or closing it the way its close button
/// does (a request through the window manager). Never the session's own display, whose window
/// manager it would replace.
/// </summary>
public sealed class ManagedDisplay : IDisposable
{
    private readonly Process? _windowManager;

    public ManagedDisplay()
    {
        Server = VirtualDisplay.StartOwn();
        if (Server.Display is not { } display) return;
        var start = new ProcessStartInfo("openbox") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        try
        {
            _windowManager = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            WindowManagerProblem = "openbox could not be started (scripts/setup-system.sh installs it): " + e.Message;
            return;
        }

        _windowManager.OutputDataReceived += (_, _) => { };
        _windowManager.ErrorDataReceived += (_, _) => { };
        _windowManager.BeginOutputReadLine();
        _windowManager.BeginErrorReadLine();
        // The window manager is in charge once it answers as one.
        var until = DateTime.UtcNow.AddSeconds(15);
        while (DateTime.UtcNow < until && !_windowManager.HasExited)
        {
            try
            {
                if (WindowManagerAnswers(display)) return;
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                WindowManagerProblem = "wmctrl could not be started (scripts/setup-system.sh installs it): " + e.Message;
                return;
            }

            Thread.Sleep(50);
        }

        WindowManagerProblem = _windowManager.HasExited ? "openbox ended at its start" : "openbox did not take charge of the display within 15 s";
    }

    public VirtualDisplay Server { get; }

    /// <summary>Why there is no window manager on a display that did start; null when it runs.</summary>
    public string? WindowManagerProblem { get; }

    /// <summary>Fails the calling test unless the window manager runs.</summary>
    public void RequireWindowManager()
    {
        if (WindowManagerProblem is not null) Assert.Fail(WindowManagerProblem);
    }

    public void Dispose()
    {
        if (_windowManager is not null)
        {
            if (!_windowManager.HasExited) _windowManager.Kill();
            _windowManager.WaitForExit();
            _windowManager.Dispose();
        }

        Server.Dispose();
    }

    private static bool WindowManagerAnswers(string display)
    {
        var start = new ProcessStartInfo("wmctrl", ["-m"]) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        using var query = Process.Start(start)!;
        query.StandardOutput.ReadToEnd();
        query.StandardError.ReadToEnd();
        query.WaitForExit();
        return query.ExitCode == 0;
    }
}
