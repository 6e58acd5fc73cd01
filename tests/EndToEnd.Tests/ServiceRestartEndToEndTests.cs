using System.Numerics;
using Engine;
using EndToEnd.Tests.Support;
using Sandbox.Hosting;
using TestSupport.Display;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The real game against local services that this test stops and starts again under it.</summary>
public sealed class ServiceRestartEndToEndTests : IClassFixture<VirtualDisplay>
{
    /// <summary>The placements that ask again by themselves: the rotating spaces of the main scene.</summary>
    private static readonly int[] RotatingPlacements = [1002, 1003, 1006];

    /// <summary>
    /// Where each ad of the main scene shows and in which colour: the sample pictures are stripes of
    /// one palette colour per ratio, darkened by up to about half. World points are seen from the
    /// start camera; (half width, half height) in pixels is what is sampled around the centre.
    /// </summary>
    private static readonly (string Name, Vector3? World, (int R, int G, int B) Colour, int HalfWidth, int HalfHeight)[] Ads =
    [
        ("1:1 poster", MainScenePlaces.PosterCentre, (220, 60, 60), 50, 50),
        // Its white bar, an eighth of the picture wide, moves across from frame to frame.
        ("1:1 animation", new Vector3(3f, 1.7f, 5f), (220, 60, 60), 50, 50),
        ("9:16 banner", new Vector3(-9f, 2.6f, 13f), (230, 170, 40), 10, 20),
        ("21:9 billboard", new Vector3(0f, 4.2f, 21.7f), (150, 90, 210), 30, 10),
        ("60:9 strip", new Vector3(0f, 1.6f, 21.7f), (210, 90, 150), 30, 3),
        ("3:4 corner banner", null, (80, 190, 90), 30, 40),
    ];

    private readonly VirtualDisplay _display;
    private readonly ITestOutputHelper _output;

    public ServiceRestartEndToEndTests(VirtualDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    [SkippableFact]
    public async Task Services_stopped_without_a_goodbye_and_started_again_on_their_database_and_port_serve_the_running_game_again()
    {
        var display = _display.Require();
        using var temp = new TempFolder();
        var options = GameLauncher.SandboxOptions();
        options.DatabasePath = temp.Sub("sandbox.db");
        options.Port = FreeLoopbackPort();
        var sandbox = await SandboxHost.StartAsync(options);
        var shot = temp.Sub("last.png");
        var started = DateTime.UtcNow;
        var game = Task.Run(() => GameLauncher.Run(display, temp.Sub("data"), sandbox, 45, shot));
        DateTimeOffset restartedAt;
        DateTimeOffset endedAt;
        try
        {
            // Five seconds into the run, and once every space has had its first answer.
            var deadline = DateTime.UtcNow.AddSeconds(40);
            while (!game.IsCompleted && DateTime.UtcNow < deadline
                && (DateTime.UtcNow - started < TimeSpan.FromSeconds(5) || sandbox.Requests.Requests(SandboxPaths.AdSpaceData).Count < Ads.Length))
            {
                await Task.Delay(50);
            }

            Assert.False(game.IsCompleted, "the game ended before the services were stopped");
            // An already cancelled stop: connections are cut at once, nothing is finished or said goodbye to.
            await sandbox.StopAsync(new CancellationToken(canceled: true));
            var stoppedAt = DateTime.UtcNow;
            _output.WriteLine($"services stopped {(stoppedAt - started).TotalSeconds:F1} s into the run");
            await Task.Delay(TimeSpan.FromSeconds(10));
            restartedAt = DateTimeOffset.UtcNow;
            sandbox = await SandboxHost.StartAsync(options);
            _output.WriteLine($"services started again {(DateTime.UtcNow - started).TotalSeconds:F1} s into the run");
        }
        finally
        {
            var run = await game;
            endedAt = DateTimeOffset.UtcNow;
            _output.WriteLine(run.Output);
            Assert.False(run.TimedOut, "the game did not end by itself");
            Assert.Equal(0, run.ExitCode);
        }

        await using (sandbox)
        {
            var after = await AnsweredSinceAsync(sandbox, restartedAt, endedAt);
            foreach (var group in after.GroupBy(r => (Kind(r.Path), r.StatusCode)).OrderBy(g => g.Key))
                _output.WriteLine($"after the restart: {group.Key.Item1} answered {group.Key.StatusCode}: {group.Count()}");

            var spaceData = after.Where(r => r.Path == SandboxPaths.AdSpaceData).ToList();
            Assert.NotEmpty(spaceData);
            Assert.All(spaceData, r => Assert.Equal(200, r.StatusCode));
            foreach (var placement in RotatingPlacements)
                Assert.Contains(spaceData, r => RequestBodies.PlacementOf(r.BodyText) == placement);
            Assert.All(after.Where(r => r.Path.StartsWith(SandboxPaths.Material, StringComparison.Ordinal)), r => Assert.Equal(200, r.StatusCode));

            var reports = after.Where(r => r.Path == SandboxPaths.AdAreaReport).ToList();
            Assert.NotEmpty(reports);
            Assert.All(reports, r => Assert.Equal(200, r.StatusCode));
            var reportIds = reports.Select(r => r.Id).ToHashSet();
            var entries = sandbox.Requests.AreaReports().Where(e => reportIds.Contains(e.RequestId)).ToList();
            Assert.Equal(reports.Count, entries.Count);
            Assert.All(entries, e => Assert.True(e.SignatureValid, $"the area report of {e.AssetToken} does not verify"));
        }

        AssertEveryAdIsShown(shot);
    }

    /// <summary>
    /// The requests received since <paramref name="since"/>, once each has its answer. One that the
    /// game sent as it ended may find no one to answer: those of its last two seconds are left out
    /// if they still have none after a while.
    /// </summary>
    private static async Task<List<Sandbox.Logging.LoggedRequest>> AnsweredSinceAsync(RunningSandbox sandbox, DateTimeOffset since, DateTimeOffset gameEnded)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var received = sandbox.Requests.Requests().Where(r => r.ReceivedAt >= since).ToList();
            if (received.All(r => r.StatusCode != 0)) return received;
            if (DateTime.UtcNow > deadline) return received.Where(r => r.StatusCode != 0 || r.ReceivedAt < gameEnded.AddSeconds(-2)).ToList();
            await Task.Delay(50);
        }
    }

    private void AssertEveryAdIsShown(string path)
    {
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
        var missing = new List<string>();
        foreach (var (name, world, colour, halfWidth, halfHeight) in Ads)
        {
            var (x, y) = world is { } point
                ? MainScenePlaces.Project(point, MainScenePlaces.CameraStart, shot.Width, shot.Height)
                : MainScenePlaces.BannerCentre(shot.Width);
            var share = ShareOfColour(shot, x, y, halfWidth, halfHeight, colour);
            _output.WriteLine($"last screenshot: {name} at ({x}, {y}): {share:P0} of its pixels show the ad");
            if (share < 0.6) missing.Add($"{name} at ({x}, {y}): {share:P0} of its pixels show the ad");
        }

        Assert.True(missing.Count == 0, string.Join("; ", missing));
    }

    /// <summary>The share of a grid of pixels around (x, y) that are the colour darkened or lightened a little.</summary>
    private static double ShareOfColour(Texture2D shot, int x, int y, int halfWidth, int halfHeight, (int R, int G, int B) colour)
    {
        var c = new Vector3(colour.R, colour.G, colour.B);
        int matching = 0, total = 0;
        for (var dy = -halfHeight; dy <= halfHeight; dy += Math.Max(1, halfHeight / 4))
        for (var dx = -halfWidth; dx <= halfWidth; dx += Math.Max(1, halfWidth / 4))
        {
            var pixel = shot.GetPixel(x + dx, y + dy);
            var p = new Vector3(pixel.R, pixel.G, pixel.B);
            var k = Vector3.Dot(p, c) / Vector3.Dot(c, c);
            total++;
            if (k is >= 0.35f and <= 1.15f && Vector3.Distance(p, k * c) <= 30f) matching++;
        }

        return (double)matching / total;
    }

    private static string Kind(string path) =>
        path.StartsWith(SandboxPaths.Material, StringComparison.Ordinal) ? "material" : path.StartsWith("/api/", StringComparison.Ordinal) ? path : "other";

    /// <summary>
    /// A loopback port free now and below the range the system draws the local ports of outgoing
    /// connections from, so no connection of another program takes it while the services are down.
    /// </summary>
    private static int FreeLoopbackPort()
    {
        var firstEphemeral = 32768;
        var range = "/proc/sys/net/ipv4/ip_local_port_range";
        if (File.Exists(range) && int.TryParse(File.ReadAllText(range).Split((char[])['\t', ' '], StringSplitOptions.RemoveEmptyEntries)[0], out var first))
            firstEphemeral = first;
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var port = Random.Shared.Next(10000, Math.Max(10001, firstEphemeral));
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, port);
            try
            {
                probe.Start();
                return port;
            }
            catch (System.Net.Sockets.SocketException)
            {
                // Taken: try another.
            }
            finally
            {
                probe.Stop();
            }
        }

        throw new InvalidOperationException("no free loopback port below " + firstEphemeral);
    }
}
