using System.Diagnostics;
using System.Globalization;
using Engine;
using TestSupport.Display;
using EndToEnd.Tests.Support;
using Sandbox.Hosting;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The real game in a window on a virtual display, played with real pointer and key input.</summary>
public sealed class GameInputEndToEndTests : IClassFixture<VirtualDisplay>
{
    private const int Width = TestWindow.Width;
    private const int Height = TestWindow.Height;
    private const string Title = TestWindow.Title;
    private const string PosterAd = "img-1001-";
    private const string BannerAd = "img-1007-png";

    private readonly VirtualDisplay _display;
    private readonly ITestOutputHelper _output;

    public GameInputEndToEndTests(VirtualDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    [SkippableFact]
    public async Task Quick_clicks_on_the_poster_and_the_banner_open_their_ads_and_fire_their_monitoring_links_once_and_a_held_key_moves_the_camera()
    {
        var display = _display.Require();
        using var temp = new TempFolder();
        var browser = new BrowserStandIn(temp);
        var shot = temp.Sub("moved.png");
        await using var sandbox = await SandboxHost.StartAsync(GameLauncher.SandboxOptions());

        var run = GameLauncher.Run(display, temp.Sub("data"), sandbox, 60, shot,
            options: [.. TestWindow.Options, browser.Option],
            during: (UiAdShown, (game, output) => Play(display, sandbox, game, output, browser)));
        _output.WriteLine(run.Output);

        Assert.False(run.TimedOut, "the game did not end on Ctrl+C");
        Assert.Equal(0, run.ExitCode);

        // Each click reached its ad space once and the opener got the ad's address, poster first.
        var monitor = sandbox.MonitorBaseUrl.ToString();
        var addresses = browser.Addresses;
        Assert.Equal(2, addresses.Count);
        Assert.StartsWith(monitor + "click/" + PosterAd, addresses[0], StringComparison.Ordinal);
        Assert.Equal(monitor + "click/" + BannerAd, addresses[1]);
        Assert.Single(run.Lines, l => l.Contains("【Brivanta】点击跳转", StringComparison.Ordinal));

        // Each click fired its ad's monitoring links once (one request per link of the ad), and nothing fetched the ads' own addresses.
        var posterAd = addresses[0][(monitor + "click/").Length..];
        var hits = sandbox.Requests.MonitorHits();
        foreach (var ad in new[] { posterAd, BannerAd })
        foreach (var link in new[] { "imp", "partner" })
            Assert.Single(hits, h => h.PathAndQuery.StartsWith(SandboxPathOf(monitor) + link + "?ad=" + ad + "&", StringComparison.Ordinal));
        Assert.DoesNotContain(hits, h => h.PathAndQuery.Contains("/click/", StringComparison.Ordinal));

        var clicks = sandbox.Requests.EventReports().Where(e => e.Event == "adClick").ToList();
        Assert.Single(clicks);
        Assert.Contains("\"SUCCESS_CODE\"", clicks[0].ParamsJson, StringComparison.Ordinal);

        AssertCameraMovedForward(shot);
    }

    /// <summary>The line with which the banner shows its ad: by then the SDK is up and the spaces have their answers.</summary>
    private const string UiAdShown = "Brivanta - 【Brivanta】网络渲染成功";

    /// <summary>The line with which the gameplay says the poster shows its ad (faded in): from then on it takes clicks.</summary>
    private const string PosterShown = "Gameplay: ad shown on Ad Space 1x1 Image";

    /// <summary>
    /// What a player does: a quick click on the poster, one on the banner, then walks forward for a
    /// second; then Ctrl+C. Each step waits, with a deadline, for what the one before it brought about.
    /// </summary>
    private static void Play(string display, RunningSandbox sandbox, Process game, GameOutput output, BrowserStandIn browser)
    {
        // Ctrl+C also when a step does not come about, so the run ends at once with what it printed.
        try
        {
            var limit = TimeSpan.FromSeconds(20);
            output.WaitFor(PosterShown, limit);

            var (posterX, posterY) = MainScenePlaces.Project(MainScenePlaces.PosterCentre, MainScenePlaces.CameraStart, Width, Height);
            // xdotool counts from the top-left.
            XdoTool.PointAt(display, Title, posterX, Height - posterY);
            // Pressed and released within 15 ms: shorter than one of the game's frames.
            XdoTool.Run(display, "mousedown", "1", "sleep", "0.012", "mouseup", "1");
            // The pointer leaves the poster only once the game has taken the click there.
            Eventually.Holds(() => browser.Addresses.Count >= 1, limit, "the poster's address reaching the opener");

            var (bannerX, bannerY) = MainScenePlaces.BannerCentre(Width);
            XdoTool.PointAt(display, Title, bannerX, Height - bannerY);
            XdoTool.Run(display, "mousedown", "1", "sleep", "0.012", "mouseup", "1");
            Eventually.Holds(() => browser.Addresses.Count >= 2, limit, "the banner's address reaching the opener");

            XdoTool.Run(display, "keydown", "w", "sleep", "1", "keyup", "w");
            // The monitoring links and the click's event go out on the SDK's scheduler a few frames after a click.
            Eventually.Holds(() => sandbox.Requests.MonitorHits().Count >= 4 && sandbox.Requests.EventReports().Any(e => e.Event == "adClick"),
                limit, "both ads' monitoring links and the banner's click event reaching the sandbox");
        }
        finally
        {
            GameLauncher.Interrupt(game);
        }
    }

    /// <summary>
    /// A second forward from the start brings the camera about 4 units nearer the poster: the poster
    /// has left its place in a shot taken without input, and shows larger further left.
    /// </summary>
    private void AssertCameraMovedForward(string path)
    {
        Assert.True(File.Exists(path), "the game saved no screenshot");
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal((Width, Height), (shot.Width, shot.Height));

        var (startX, startY) = MainScenePlaces.Project(MainScenePlaces.PosterCentre, MainScenePlaces.CameraStart, Width, Height);
        var share = MainScenePlaces.RedShareAround(shot, startX, startY);
        Assert.True(share < 0.2, $"{share:P0} of the pixels at the poster's start place ({startX}, {startY}) still show the ad: the camera did not move");

        // The poster's pixels in the left half of the shot (the banner, at the right, may be red too).
        long sumX = 0, count = 0;
        for (var y = 0; y < Height; y++)
        for (var x = 0; x < Width / 2; x++)
        {
            if (!MainScenePlaces.IsAdRed(shot.GetPixel(x, y))) continue;
            sumX += x;
            count++;
        }

        Assert.True(count > 0, "the poster is nowhere in the left half of the shot");
        var centreX = (double)sumX / count;
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"poster: {count} pixels, centre x {centreX:F0} (start {startX})"));
        var (nearX, _) = MainScenePlaces.Project(MainScenePlaces.PosterCentre, MainScenePlaces.CameraStart + new System.Numerics.Vector3(0, 0, 4), Width, Height);
        // A frame more or less of holding, on a busy machine, moves it by a few tens of pixels.
        Assert.InRange(centreX, nearX - 60, nearX + 60);
    }

    /// <summary>"/monitor/" of the sink's address.</summary>
    private static string SandboxPathOf(string monitorBase) => new Uri(monitorBase).AbsolutePath;
}
