using System.Diagnostics;

namespace TestSupport.Display;

/// <summary>Runs a command-line tool of the X display (xdotool, wmctrl; installed by scripts/setup-system.sh) against one display.</summary>
public static class DisplayTool
{
    /// <summary>Runs <paramref name="tool"/> with <paramref name="args"/> on the display, fails the test unless it succeeds, and returns its output.</summary>
    public static string Run(string tool, string display, params string[] args)
    {
        var start = new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display;
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException(tool + " could not be started (scripts/setup-system.sh installs it): " + e.Message, e);
        }

        using (process)
        {
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(30_000))
            {
                process.Kill();
                Assert.Fail($"{tool} {string.Join(' ', args)} did not end within 30 s");
            }

            Assert.True(process.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed: {stderr.Result}");
            return stdout.Result;
        }
    }
}
