namespace TestSupport.Display;

/// <summary>Real input into an X display through xdotool (installed by scripts/setup-system.sh): pointer, buttons and keys as a user gives them.</summary>
public static class XdoTool
{
    /// <summary>Runs one xdotool command line (commands may be chained, "sleep 0.01" between them) and returns its output.</summary>
    public static string Run(string display, params string[] args) => DisplayTool.Run("xdotool", display, args);

    /// <summary>Waits for the window with this title, moves the pointer to the given point of it (pixels from its top-left) and returns its id.</summary>
    public static string PointAt(string display, string title, int x, int y)
    {
        var window = Run(display, "search", "--sync", "--onlyvisible", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Run(display, "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return window;
    }
}
