using System.Diagnostics;
using EndToEnd.Tests.Support;
using Sandbox.Hosting;
using TestSupport.Display;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>Many quick clicks on the UI banner of the real game, each held for an exact time: every one counts, once, even when press and release both come while a frame is drawn.</summary>
public sealed class GameClickTrialEndToEndTests : IClassFixture<VirtualDisplay>
{
    private const string BannerAd = "img-1007-png";
    private const string BannerShown = "Brivanta - 【Brivanta】网络渲染成功";
    private const int ClicksPerHold = 20;

    /// <summary>A click's press comes this long after the one before it was released: a fast clicker, yet more than the two frames (at 30 a second) that hand a press and its release to the game.</summary>
    private const int GapMilliseconds = 100;

    /// <summary>Hold times in milliseconds; a touchpad tap can be as short as the first.</summary>
    private static readonly int[] s_holds = [1, 5, 10, 20];

    private readonly VirtualDisplay _display;
    private readonly ITestOutputHelper _output;

    public GameClickTrialEndToEndTests(VirtualDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    [SkippableFact]
    public async Task Twenty_clicks_each_of_1_5_10_and_20_ms_on_the_banner_each_open_its_ad_once()
    {
        var display = _display.Require();
        using var temp = new TempFolder();
        var browser = new BrowserStandIn(temp);
        await using var sandbox = await SandboxHost.StartAsync(GameLauncher.SandboxOptions());
        var counted = new Dictionary<int, int>();

        var run = GameLauncher.Run(display, temp.Sub("data"), sandbox, 90,
            options: [.. TestWindow.Options, browser.Option],
            during: (BannerShown, (game, _) => Trial(display, game, browser, counted)));
        _output.WriteLine(run.Output);

        Assert.False(run.TimedOut, "the game did not end on Ctrl+C");
        Assert.Equal(0, run.ExitCode);
        foreach (var hold in s_holds) _output.WriteLine($"{hold} ms: {counted[hold]} of {ClicksPerHold} clicks opened the banner's ad");
        Assert.All(s_holds, hold => Assert.True(counted[hold] == ClicksPerHold, $"{hold} ms holds: {counted[hold]} of {ClicksPerHold} clicks opened the banner's ad"));
    }

    /// <summary>Per hold time: the clicks, then a wait for the ad visits they bring (at most one each).</summary>
    private static void Trial(string display, Process game, BrowserStandIn browser, Dictionary<int, int> counted)
    {
        // Ctrl+C also when a step fails, so the run ends at once with what it printed.
        try
        {
            var (bannerX, bannerY) = MainScenePlaces.BannerCentre(TestWindow.Width);
            // xdotool counts from the top-left.
            XdoTool.PointAt(display, TestWindow.Title, bannerX, TestWindow.Height - bannerY);
            using var pointer = new XTestPointer(display);
            var before = 0;
            foreach (var hold in s_holds)
            {
                pointer.Click(1, Enumerable.Repeat(hold, ClicksPerHold).ToArray(), GapMilliseconds);
                // Every click has reached the game once this many frames have run; a click counted twice shows as one more visit.
                var visits = WaitForVisits(browser, before + ClicksPerHold, TimeSpan.FromSeconds(5));
                counted[hold] = visits - before;
                before = visits;
            }

            // A click counted twice brings its second visit a frame or two after the first.
            counted[s_holds[^1]] += WaitForVisits(browser, before + 1, TimeSpan.FromSeconds(1)) - before;
        }
        finally
        {
            GameLauncher.Interrupt(game);
        }
    }

    /// <summary>The banner visits the opener has written down, once there are <paramref name="expected"/> or the time is up.</summary>
    private static int WaitForVisits(BrowserStandIn browser, int expected, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (Visits(browser) < expected && DateTime.UtcNow < until) Thread.Sleep(50);
        return Visits(browser);
    }

    private static int Visits(BrowserStandIn browser) => browser.Addresses.Count(a => a.EndsWith("/click/" + BannerAd, StringComparison.Ordinal));
}
