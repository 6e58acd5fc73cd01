using System.Globalization;
using EndToEnd.Tests.Support;
using TestSupport.Display;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The game's window as a person uses it, on a display with a window manager: quitting with
/// Escape or the window's close button, minimising it, and starting it where no window can open.
/// </summary>
public sealed class GameWindowEndToEndTests : IClassFixture<ManagedDisplay>
{
    private const string Title = "Brivanta";

    private readonly ManagedDisplay _display;
    private readonly ITestOutputHelper _output;

    public GameWindowEndToEndTests(ManagedDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    public static TheoryData<string> Quits => new() { "Escape", "close request", "SIGTERM while minimised", "SIGINT while minimised" };

    [SkippableTheory]
    [MemberData(nameof(Quits))]
    public void One_request_to_quit_ends_the_game_in_order_within_a_second(string quit)
    {
        var display = _display.Server.Require();
        _display.RequireWindowManager();
        using var temp = new TempFolder();
        // Longer than any test waits, so only the request can end it in time.
        using var game = GameLauncher.Start(display, temp.Sub("data"), ["--seconds", "300", "--Window:Width=640", "--Window:Height=360", "--Window:Title=" + Title]);
        try
        {
            game.WaitForLine(GameRun.MainSceneReady, TimeSpan.FromSeconds(60));
            var window = XdoTool.Run(display, "search", "--sync", "--onlyvisible", "--name", "^" + Title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            switch (quit)
            {
                case "Escape":
                    XdoTool.Run(display, "windowactivate", "--sync", window);
                    XdoTool.Run(display, "key", "Escape");
                    break;
                case "close request":
                    // What the window's close button does: the window manager asks the window to close.
                    DisplayTool.Run("wmctrl", display, "-F", "-c", Title);
                    break;
                default:
                    XdoTool.Run(display, "windowminimize", "--sync", window);
                    // Minimised, the game goes on at its frame rate: the main scene still measures it.
                    game.WaitForLine(GameRun.FramesPerSecond, TimeSpan.FromSeconds(10));
                    var rate = game.WaitForLine(GameRun.FramesPerSecond, TimeSpan.FromSeconds(10));
                    Assert.True(double.Parse(rate[GameRun.FramesPerSecond.Length..], CultureInfo.InvariantCulture) > 15, $"minimised, the game ran at {rate}");
                    game.Signal(quit.Split(' ')[0]["SIG".Length..]);
                    break;
            }

            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(1)), $"the game was still running 1 s after the {quit}");
        }
        finally
        {
            _output.WriteLine(game.Output);
        }

        var run = game.Result;
        Assert.Equal(0, run.ExitCode);
        Assert.Contains(run.Lines, l => l.StartsWith(GameRun.Ended, StringComparison.Ordinal));
        Assert.Empty(run.Problems);
    }

    public static TheoryData<string, string> NoWindows => new()
    {
        { "no DISPLAY", "there is no display (DISPLAY is not set)" },
        { "a display that is gone", "the display :N cannot be reached" },
        { "a display without OpenGL", "the display :N offers no OpenGL (GLX)" },
    };

    [SkippableTheory]
    [MemberData(nameof(NoWindows))]
    public void Where_no_window_can_open_the_game_says_why_in_one_line_and_exits_with_1(string where, string why)
    {
        using var temp = new TempFolder();
        string? display = null;
        VirtualDisplay? server = null;
        try
        {
            if (where == "a display that is gone")
            {
                // A number far above those that servers pick for themselves (the lowest free one), so none takes it meanwhile.
                var number = Enumerable.Range(400, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
                display = ":" + number.ToString(CultureInfo.InvariantCulture);
            }
            else if (where == "a display without OpenGL")
            {
                server = VirtualDisplay.StartOwn("-extension", "GLX");
                display = server.Require();
            }

            var run = GameLauncher.RunWithOptions(display, temp.Sub("data"), ["--frames", "30"]);
            _output.WriteLine(run.Output);

            Assert.False(run.TimedOut, "the game did not end by itself");
            Assert.Equal(1, run.ExitCode);
            var line = "[error] Game: The window could not be opened: " + why.Replace(":N", display, StringComparison.Ordinal);
            Assert.Single(run.Problems, line);
            Assert.DoesNotContain(run.Lines, l => l.StartsWith("   at ", StringComparison.Ordinal) || l.StartsWith("Unhandled exception", StringComparison.Ordinal));
        }
        finally
        {
            server?.Dispose();
        }
    }
}
