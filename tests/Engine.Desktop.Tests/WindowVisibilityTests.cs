namespace Engine.Desktop.Tests;

/// <summary>What the engine is told about whether its window is seen, on a display with a window manager.</summary>
public sealed class WindowVisibilityTests : IClassFixture<ManagedDisplay>
{
    private const string Title = "Visibility probe";

    private readonly ManagedDisplay _display;

    public WindowVisibilityTests(ManagedDisplay display) => _display = display;

    [SkippableFact]
    public void A_minimised_window_is_not_visible_and_shows_again_when_restored()
    {
        var display = _display.Server.Require();
        _display.RequireWindowManager();
        using var probe = new ProbeSession(display, "visibility");
        probe.WaitFor("visible True", TimeSpan.FromSeconds(30));
        var window = XdoTool.Run(display, "search", "--sync", "--onlyvisible", "--name", "^" + Title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

        XdoTool.Run(display, "windowminimize", "--sync", window);
        probe.WaitFor("visible False", TimeSpan.FromSeconds(10));

        XdoTool.Run(display, "windowactivate", "--sync", window);
        probe.WaitFor("visible True", TimeSpan.FromSeconds(10));

        XdoTool.Run(display, "key", "Escape");
        Assert.Equal(0, probe.WaitForExit(TimeSpan.FromSeconds(30)));
    }
}
