using System.Numerics;
using System.Security.Cryptography;
using Engine;
using TestSupport.Display;
using EndToEnd.Tests.Support;
using Platform.Content;
using Sandbox.Hosting;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>The real game in a window on a virtual display, against a sandbox this test starts.</summary>
public sealed class GameEndToEndTests : IClassFixture<VirtualDisplay>
{
    private static readonly int[] ScenePlacements = [1001, 1002, 1003, 1004, 1006, UiPlacement];
    private static readonly int[] StaticPlacements = [1001, 1004, UiPlacement];

    /// <summary>The placement of the corner banner on the main scene's HUD canvas, the one UI ad space.</summary>
    private const int UiPlacement = 1007;

    private readonly VirtualDisplay _display;
    private readonly ITestOutputHelper _output;

    public GameEndToEndTests(VirtualDisplay display, ITestOutputHelper output)
    {
        _display = display;
        _output = output;
    }

    private GameRun Run(string data, RunningSandbox sandbox, double seconds, string? screenshot = null, string? contentUrl = null,
        IEnumerable<string>? options = null, (string Trigger, Action<System.Diagnostics.Process, GameOutput> Act)? during = null)
    {
        var run = GameLauncher.Run(_display.Display!, data, sandbox, seconds, screenshot, contentUrl, options, during);
        _output.WriteLine(run.Output);
        Assert.False(run.TimedOut, "the game did not end by itself");
        return run;
    }

    [SkippableFact]
    public async Task A_cold_start_reaches_the_main_scene_with_ads_and_a_warm_start_downloads_nothing()
    {
        _display.Require();
        using var temp = new TempFolder();
        var data = temp.Sub("data");

        await using (var sandbox = await SandboxHost.StartAsync(GameLauncher.SandboxOptions()))
        {
            // Long enough for the animated space's duration to run out: its area report and monitoring links follow.
            var cold = Run(data, sandbox, 10);
            Assert.Equal(0, cold.ExitCode);
            Assert.True(cold.ReachedMainScene);
            Assert.DoesNotContain(cold.Problems, l => l.Contains("signature", StringComparison.Ordinal));

            var log = sandbox.Requests;
            Assert.Single(log.Requests("/api/v1/ad/auth"));
            var spaceRequests = log.Requests("/api/v1/ad/space_data");
            var placements = spaceRequests.Select(r => RequestBodies.PlacementOf(r.BodyText)).ToList();
            Assert.Equal(ScenePlacements, placements.Distinct().Order());
            foreach (var placement in StaticPlacements) Assert.Single(placements, placement);
            Assert.Equal(ScenePlacements, placements.Take(ScenePlacements.Length).Order());

            var materials = log.Requests("/material/");
            Assert.NotEmpty(materials);
            Assert.All(materials, m => Assert.Equal(200, m.StatusCode));
            Assert.Equal(materials.Count, materials.Select(m => m.Path).Distinct().Count());

            var reports = log.AreaReports();
            Assert.NotEmpty(reports);
            Assert.All(reports, r => Assert.True(r.SignatureValid, $"area report of {r.AssetToken} has a signature that does not verify"));

            var hits = log.MonitorHits();
            Assert.NotEmpty(hits);
            Assert.All(hits, h => Assert.DoesNotContain("__", h.PathAndQuery));
            Assert.Contains(hits, h => h.Query.Contains("os=", StringComparison.Ordinal));

            Assert.Contains(log.Requests("/content/"), r => r.Path.EndsWith(".bytes", StringComparison.Ordinal));

            AssertUiSpaceReportedItsAd(cold, log, GameLauncher.WorkFolderOf(data));
        }

        // The same private data against a fresh sandbox (which hands out the same first ads): all from the caches.
        await using (var sandbox = await SandboxHost.StartAsync(GameLauncher.SandboxOptions()))
        {
            var shot = temp.Sub("warm.png");
            var warm = Run(data, sandbox, 4, shot);
            Assert.Equal(0, warm.ExitCode);
            Assert.True(warm.ReachedMainScene);
            Assert.Empty(sandbox.Requests.Requests("/material/"));
            Assert.All(sandbox.Requests.Requests("/content/"), r => Assert.EndsWith("/" + ContentCatalog.FileName, r.Path));
            Assert.Equal(ScenePlacements.Length, sandbox.Requests.Requests("/api/v1/ad/space_data").Count);

            AssertPosterShowsAdPixels(shot);
        }
    }

    [SkippableFact]
    public async Task With_the_event_reports_down_for_the_whole_run_every_ad_event_the_game_made_is_in_the_local_log()
    {
        _display.Require();
        using var temp = new TempFolder();
        var data = temp.Sub("data");
        await using var sandbox = await SandboxHost.StartAsync(GameLauncher.SandboxOptions());
        // The event store alone is down: authentication, ads and material still answer.
        sandbox.Faults.Services = SandboxService.AdEvents;
        sandbox.Faults.ConnectionReset = true;

        // Long enough for the UI space's ad to be filled on a loaded machine too.
        var run = Run(data, sandbox, 8);

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain(run.Lines, l => l.Contains("used before Awake", StringComparison.Ordinal));
        var log = sandbox.Requests;
        Assert.Empty(log.EventReports());
        // Each event the game made was tried at the service (by both clients) and, getting no answer, kept once.
        var tried = log.Requests(EventReportPath).Select(r =>
            {
                var root = System.Text.Json.JsonDocument.Parse(r.BodyText).RootElement;
                return (root.GetProperty("event").GetString()!, root.GetProperty("params").GetRawText());
            })
            .Distinct()
            .ToList();
        var kept = KeptEvents(GameLauncher.WorkFolderOf(data));
        Assert.Equal(tried.Order(), kept.Order());
        Assert.Equal(
            ["adFillingResult", "adSspRequest", "adSspReturn", "callSspRequest", "callSspRequest"],
            UiEvents(kept).Select(e => e.Event).Order(StringComparer.Ordinal));
    }

    [SkippableFact]
    public async Task Two_starts_against_one_backend_keep_the_count_of_starts_in_a_file_on_the_players_entity()
    {
        _display.Require();
        using var temp = new TempFolder();
        var data = temp.Sub("data");
        await using var sandbox = await SandboxHost.StartAsync(GameLauncher.SandboxOptions());
        var log = sandbox.Requests;

        var first = Run(data, sandbox, 4);
        Assert.True(first.ReachedMainScene);
        Assert.Contains(first.Lines, l => l.EndsWith(StartLine + "1", StringComparison.Ordinal));
        Assert.Contains(first.Lines, l => l.EndsWith("Gameplay: player state saved", StringComparison.Ordinal));
        Assert.Single(log.Requests("/backend/files/finalize-uploads"), r => r.StatusCode == 200);
        Assert.Single(log.Requests("/backend/storage/"), r => r.Method == "PUT" && r.StatusCode == 200);

        // Only the backend's copy can tell the second start that it is the second.
        File.Delete(Path.Combine(data, PlayerStateFile));
        log.Clear();
        var second = Run(data, sandbox, 4);
        Assert.True(second.ReachedMainScene);
        Assert.Contains(second.Lines, l => l.EndsWith(StartLine + "2 (player state read back from the backend)", StringComparison.Ordinal));
        Assert.Single(log.Requests("/backend/files/list"), r => r.StatusCode == 200);
        Assert.Single(log.Requests("/backend/storage/"), r => r.Method == "GET" && r.StatusCode == 200);
        Assert.Equal("2", File.ReadAllText(Path.Combine(data, PlayerStateFile)));
    }

    private const string StartLine = "Gameplay: start ";
    private const string PlayerStateFile = "player-state.txt";

    /// <summary>
    /// The UI space's ad events of one short run: enabled before the SDK is authorised, it sends a
    /// trigger of status 2 that reaches the ad service; after authorisation the trigger of status 1,
    /// the request, the answer and the filling follow, all with the same new ids and the player's
    /// identity, and never with the secret. Nothing had to go to the local tracking log. Its
    /// exposure check runs only every 300 s, so no show event comes in a run this short.
    /// </summary>
    private static void AssertUiSpaceReportedItsAd(GameRun run, Sandbox.Logging.RequestLog log, string workFolder)
    {
        Assert.DoesNotContain(run.Lines, l => l.Contains("used before Awake", StringComparison.Ordinal));
        var secret = GameLauncher.SandboxOptions().AppSecret;
        var uploads = log.Requests(EventReportPath);
        Assert.NotEmpty(uploads);
        Assert.All(uploads, u => Assert.DoesNotContain(secret, u.BodyText, StringComparison.Ordinal));

        var events = UiEvents(log.EventReports().Select(e => (e.Event, e.ParamsJson)));
        Assert.Equal(["callSspRequest", "callSspRequest", "adSspRequest", "adSspReturn", "adFillingResult"], events.Select(e => e.Event));
        Assert.Equal([2, 1], events.Take(2).Select(e => e.Params.GetProperty("adTriggerStatus").GetInt32()));
        Assert.All(events.Skip(2), e => Assert.Equal("SUCCESS_CODE", Text(e.Params, "errorCode")));

        var earlyTriggerId = Text(events[0].Params, "adTriggerId");
        var triggerId = Text(events[1].Params, "adTriggerId");
        const string guid = "^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$";
        Assert.Matches(guid, earlyTriggerId);
        Assert.Matches(guid, triggerId);
        Assert.NotEqual(earlyTriggerId, triggerId);
        Assert.All(events.Skip(1), e => Assert.Equal(triggerId, Text(e.Params, "adTriggerId")));
        var requestId = Text(events[2].Params, "adRequestId");
        Assert.False(string.IsNullOrEmpty(requestId));
        Assert.All(events.Skip(2), e => Assert.Equal(requestId, Text(e.Params, "adRequestId")));

        foreach (var (_, fields) in events)
        {
            foreach (var key in new[] { "userDevice", "userOs", "appBundle", "eventTs" })
                Assert.False(string.IsNullOrEmpty(Text(fields, key)), $"{key} is empty in an ad event");
            Assert.True(string.IsNullOrEmpty(Text(fields, "secret")), "an ad event carries the secret");
        }

        // The identity given at initialisation is known from the SDK's first frame on, after the early trigger.
        foreach (var (_, fields) in events.Skip(1))
        {
            Assert.Equal(GameLauncher.SandboxOptions().AppId, Text(fields, "appid"));
            Assert.Equal("dev-player", Text(fields, "userId"));
            foreach (var key in new[] { "oaid", "imei" })
                Assert.False(string.IsNullOrEmpty(Text(fields, key)), $"{key} is empty in an ad event");
        }

        Assert.Empty(KeptEvents(workFolder));
    }

    /// <summary>The ad events of the UI space, in the order given.</summary>
    private static List<(string Event, System.Text.Json.JsonElement Params)> UiEvents(IEnumerable<(string Event, string ParamsJson)> events) =>
        events
            .Select(e => (e.Event, Params: System.Text.Json.JsonDocument.Parse(e.ParamsJson).RootElement))
            .Where(e => Text(e.Params, "codeSeatId") == UiPlacement.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .ToList();

    /// <summary>Every line of the local tracking log in the game's working folder, each parsed as one whole event.</summary>
    private static List<(string Event, string ParamsJson)> KeptEvents(string workFolder)
    {
        var folder = Path.Combine(workFolder, GameLauncher.LocalTrackingFolder);
        if (!Directory.Exists(folder)) return [];
        return Directory.GetFiles(folder, "AdTracking_*")
            .SelectMany(File.ReadAllLines)
            .Select(line =>
            {
                var root = System.Text.Json.JsonDocument.Parse(line.TrimStart('\uFEFF')).RootElement;
                return (root.GetProperty("event").GetString()!, root.GetProperty("params").GetRawText());
            })
            .ToList();
    }

    private const string EventReportPath = "/api/v1/ad/event_report";

    private static string? Text(System.Text.Json.JsonElement fields, string key) =>
        fields.TryGetProperty(key, out var value) && value.ValueKind == System.Text.Json.JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// The sample material of the 1:1 placement is red diagonal stripes that brighten towards the
    /// picture's bottom; the scenery around it has no red. Flipped and mirrored copies of the shot
    /// must fail the orientation check, so it tells an upright poster from a turned one.
    /// </summary>
    private static void AssertPosterShowsAdPixels(string path)
    {
        var shot = new Texture2D(1, 1);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
        var (x, y) = MainScenePlaces.Project(MainScenePlaces.PosterCentre, MainScenePlaces.CameraStart, shot.Width, shot.Height);
        var share = MainScenePlaces.RedShareAround(shot, x, y);
        Assert.True(share >= 0.8, $"only {share:P0} of the pixels around the poster at ({x}, {y}) show the ad");
        Assert.Null(OrientationProblem((px, py) => shot.GetPixel(px, py), x, y));
        Assert.NotNull(OrientationProblem((px, py) => shot.GetPixel(px, 2 * y - py), x, y));
        Assert.NotNull(OrientationProblem((px, py) => shot.GetPixel(2 * x - px, py), x, y));
        var (sideX, sideY) = MainScenePlaces.Project(new Vector3(0f, 0.3f, 5f), MainScenePlaces.CameraStart, shot.Width, shot.Height);
        var floor = shot.GetPixel(sideX, sideY);
        Assert.False(MainScenePlaces.IsAdRed(floor), $"the floor at ({sideX}, {sideY}) looks like an ad: {floor}");
    }

    /// <summary>Why the poster around (x, y) is not the sample picture the right way up and round, or null when it is.</summary>
    private static string? OrientationProblem(Func<int, int, Color32> pixel, int x, int y)
    {
        // Brighter towards the bottom: the picture's top is up.
        var top = MeanRed(pixel, x, y + 35);
        var bottom = MeanRed(pixel, x, y - 35);
        if (bottom - top < 15) return $"the poster is not darker at its top (red {top:F0}) than at its bottom (red {bottom:F0})";

        // Stripes run up to the right: little change along that diagonal, stripe after stripe across it.
        var along = RedChangeAlongDiagonal(pixel, x, y, 1);
        var across = RedChangeAlongDiagonal(pixel, x, y, -1);
        return across < 2 * along + 20 ? $"the stripes do not run up to the right (change along {along}, across {across})" : null;
    }

    private static double MeanRed(Func<int, int, Color32> pixel, int x, int y)
    {
        var sum = 0;
        var count = 0;
        for (var dy = -4; dy <= 4; dy += 2)
        for (var dx = -30; dx <= 30; dx++)
        {
            sum += pixel(x + dx, y + dy).R;
            count++;
        }

        return (double)sum / count;
    }

    /// <summary>Summed change of red from pixel to pixel along the diagonal (1, <paramref name="rise"/>) through (x, y).</summary>
    private static int RedChangeAlongDiagonal(Func<int, int, Color32> pixel, int x, int y, int rise)
    {
        var sum = 0;
        for (var k = -25; k < 25; k++)
            sum += Math.Abs(pixel(x + k, y + rise * k).R - pixel(x + k + 1, y + rise * (k + 1)).R);
        return sum;
    }

    /// <summary>The material each placement of the main scene is served (placement 1001 has two, in turn).</summary>
    private static readonly (int Placement, string[] Materials)[] SceneMaterials =
    [
        (1001, ["image-1x1.png", "image-1x1.jpg"]), (1002, ["image-21x9.jpg"]), (1003, ["anim-1x1.webp"]),
        (1004, ["image-9x16.png"]), (1006, ["image-60x9.png"]), (UiPlacement, ["image-3x4.png"]),
    ];

    [SkippableFact]
    public async Task After_the_ad_service_drops_every_connection_until_every_space_has_asked_twice_every_space_asks_again_and_shows_an_ad()
    {
        _display.Require();
        using var temp = new TempFolder();
        await using var sandbox = await SandboxHost.StartAsync(GameLauncher.SandboxOptions());
        // Down from the start but for the login, so every space's first request fails.
        sandbox.Faults.Services = SandboxService.AdService | SandboxService.Material;
        sandbox.Faults.SparedPath = SandboxPaths.AdAuth;
        sandbox.Faults.ConnectionReset = true;
        var shot = temp.Sub("after.png");
        var game = Task.Run(() => Run(temp.Sub("data"), sandbox, 32, shot));

        // Back up only once every space has failed its first request and its first retry as well.
        var log = sandbox.Requests;
        Eventually.Holds(() => game.IsCompleted || ScenePlacements.All(p => log.Requests(SandboxPaths.AdSpaceData).Count(r => RequestBodies.PlacementOf(r.BodyText) == p) >= 2),
            TimeSpan.FromSeconds(30), "every space's first request and first retry");
        Assert.False(game.IsCompleted, "the game ended before every space had asked twice");
        var lastBeforeRestart = log.Requests().Max(r => r.Id);
        sandbox.Faults.Clear();
        var run = await game;

        Assert.Equal(0, run.ExitCode);
        Assert.Contains(run.Problems, l => l.Contains("adspace request data failure", StringComparison.Ordinal));
        var before = log.Requests(SandboxPaths.AdSpaceData).Where(r => r.Id <= lastBeforeRestart).Select(r => RequestBodies.PlacementOf(r.BodyText)).ToList();
        Assert.Equal(ScenePlacements, before.Distinct().Order());
        var after = log.Requests().Where(r => r.Id > lastBeforeRestart).ToList();
        foreach (var (placement, materials) in SceneMaterials)
        {
            Assert.Contains(after, r => r.Path == SandboxPaths.AdSpaceData && r.StatusCode == 200 && RequestBodies.PlacementOf(r.BodyText) == placement);
            Assert.Contains(after, r => materials.Any(m => r.Path == SandboxPaths.Material + m) && r.StatusCode == 200);
        }

        AssertPosterShowsAdPixels(shot);
    }

    public static TheoryData<string> AdServiceFaults => new() { "serverError", "emptyOk", "malformedJson", "truncatedMaterial", "connectionReset", "delay" };

    [SkippableTheory]
    [MemberData(nameof(AdServiceFaults))]
    public async Task With_the_ad_service_failing_the_game_still_reaches_the_main_scene_keeps_running_and_logs_it(string fault)
    {
        _display.Require();
        using var temp = new TempFolder();
        await using var sandbox = await SandboxHost.StartAsync(GameLauncher.SandboxOptions());
        sandbox.Faults.Services = SandboxService.AdService | SandboxService.Material;
        switch (fault)
        {
            case "serverError": sandbox.Faults.ServerError = true; break;
            case "emptyOk": sandbox.Faults.EmptyOk = true; break;
            case "malformedJson": sandbox.Faults.MalformedJson = true; break;
            case "truncatedMaterial": sandbox.Faults.TruncatedMaterial = true; break;
            case "connectionReset": sandbox.Faults.ConnectionReset = true; break;
            case "delay": sandbox.Faults.DelayMilliseconds = 8000; break;
        }

        var run = Run(temp.Sub("data"), sandbox, 5);

        Assert.Equal(0, run.ExitCode);
        Assert.True(run.ReachedMainScene);
        Assert.NotEmpty(run.FrameRates);
        Assert.Contains(run.Lines, l => l.StartsWith(GameRun.Ended, StringComparison.Ordinal));
        Assert.NotEmpty(sandbox.Requests.Requests("/api/v1/ad/"));
        if (fault != "delay") Assert.Contains(run.Problems, l => l.Contains("Brivanta", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task A_tampered_gameplay_module_in_the_content_is_refused()
    {
        _display.Require();
        using var temp = new TempFolder();
        var content = temp.Sub("cdn");
        CopyFolder(GameLauncher.ContentFolder, content);
        TamperGameplayModule(content);
        await using var sandbox = await SandboxHost.StartAsync(GameLauncher.SandboxOptions(content));

        var run = Run(temp.Sub("data"), sandbox, 4);

        Assert.Equal(0, run.ExitCode);
        Assert.False(run.ReachedMainScene);
        Assert.Contains(run.Problems, l => l.Contains("'Gameplay.dll.bytes' failed its signature check", StringComparison.Ordinal));
        Assert.Empty(sandbox.Requests.Requests("/api/v1/ad/"));
    }

    [SkippableFact]
    public async Task The_content_served_by_a_plain_static_web_server_loads_the_same_way()
    {
        _display.Require();
        using var temp = new TempFolder();
        using var server = TestSupport.Http.LoopbackHttpServer.Serving(GameLauncher.ContentFolder);
        await using var sandbox = await SandboxHost.StartAsync(GameLauncher.SandboxOptions());

        var run = Run(temp.Sub("data"), sandbox, 4, contentUrl: server.Url(""));

        Assert.Equal(0, run.ExitCode);
        Assert.True(run.ReachedMainScene);
        Assert.True(server.Received.Count >= 3, $"the static server answered only {server.Received.Count} requests");
        Assert.Empty(sandbox.Requests.Requests("/content/"));
    }

    public static TheoryData<string, string[]> MissingFiles => new()
    {
        {
            "code/Gameplay.dll.bytes",
            [
                "Content: the download of 'code' failed: 'code/Gameplay.dll.bytes' answered HTTP 404",
                "Failed to download assets for label: code",
                "The code module 'Gameplay.dll.bytes' could not be loaded from the content",
            ]
        },
        // The scene load fails visibly: the player is told, never left on a frozen percentage.
        { "scenes/main.scene.json", ["[error] Loading failed. The scene 'Main Scene' could not be loaded: 'scenes/main.scene.json' answered HTTP 404"] },
    };

    [SkippableTheory]
    [MemberData(nameof(MissingFiles))]
    public async Task A_file_answering_404_on_a_plain_static_server_is_named_and_the_boot_fails_without_a_stack_trace(string missing, string[] lines)
    {
        _display.Require();
        using var temp = new TempFolder();
        var content = temp.Sub("content");
        CopyFolder(GameLauncher.ContentFolder, content);
        File.Delete(Path.Combine(content, missing));
        using var server = TestSupport.Http.LoopbackHttpServer.Serving(content);
        await using var sandbox = await SandboxHost.StartAsync(GameLauncher.SandboxOptions());

        var run = Run(temp.Sub("data"), sandbox, 6, contentUrl: server.Url(""));

        Assert.Equal(0, run.ExitCode);
        Assert.False(run.ReachedMainScene);
        foreach (var line in lines) Assert.Contains(run.Lines, l => l.Contains(line, StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("   at ", StringComparison.Ordinal) || l.Contains("Exception:", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task A_label_file_that_stalls_after_its_headers_fails_its_label_and_the_boot_goes_on()
    {
        _display.Require();
        using var temp = new TempFolder();
        using var server = TestSupport.Http.LoopbackHttpServer.Serving(GameLauncher.ContentFolder);
        // Only its first answer stalls: the code loader's own fetch of the module then gets it whole.
        server.Folder!.StallAfterHeaders("code/System.dll.bytes", times: 1);
        await using var sandbox = await SandboxHost.StartAsync(GameLauncher.SandboxOptions());

        // The content system's request time-out is 30 s; the boot must get past the stall soon after it.
        var run = Run(temp.Sub("data"), sandbox, 40, contentUrl: server.Url(""));

        Assert.Equal(0, run.ExitCode);
        Assert.Contains(run.Problems, l => l.Contains("Failed to download assets for label: code", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.Contains("Successfully downloaded assets for label: scenes", StringComparison.Ordinal));
        Assert.True(run.ReachedMainScene);
    }

    /// <summary>The content system's idle time-out for the slow-link runs, far below the 3 s the largest file takes at <see cref="SlowLinkBytesPerSecond"/>.</summary>
    private const int SlowLinkIdleSeconds = 2;

    /// <summary>59,688 bytes of the largest file at this rate: 3 s, a slice every 50 ms.</summary>
    private const int SlowLinkBytesPerSecond = 20_000;

    private static readonly string[] SlowLinkOptions = [$"--Launcher:ContentIdleTimeoutSeconds={SlowLinkIdleSeconds}"];

    [SkippableFact]
    public async Task A_slow_but_steady_content_server_brings_the_game_to_the_main_scene()
    {
        _display.Require();
        using var temp = new TempFolder();
        var largest = new DirectoryInfo(GameLauncher.ContentFolder).EnumerateFiles("*", SearchOption.AllDirectories).Max(f => f.Length);
        Assert.True(largest > SlowLinkBytesPerSecond * SlowLinkIdleSeconds, "the largest file arrives within the time-out at this rate");
        using var server = TestSupport.Http.LoopbackHttpServer.Serving(GameLauncher.ContentFolder);
        server.Folder!.BytesPerSecond = SlowLinkBytesPerSecond;
        await using var sandbox = await SandboxHost.StartAsync(GameLauncher.SandboxOptions());

        var run = Run(temp.Sub("data"), sandbox, 30, contentUrl: server.Url(""), options: SlowLinkOptions);

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain(run.Problems, l => l.Contains("Content: ", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.Contains("All assets downloaded successfully.", StringComparison.Ordinal));
        Assert.True(run.ReachedMainScene);
    }

    [SkippableFact]
    public async Task A_slow_content_server_that_stalls_one_file_mid_body_fails_it_within_about_the_time_out_and_the_boot_goes_on()
    {
        _display.Require();
        using var temp = new TempFolder();
        using var server = TestSupport.Http.LoopbackHttpServer.Serving(GameLauncher.ContentFolder);
        server.Folder!.BytesPerSecond = SlowLinkBytesPerSecond;
        // Half the file at the slow rate (about 1.3 s), then nothing; only the first answer stalls.
        server.Folder.StallAfterHeaders("code/System.dll.bytes", times: 1);
        await using var sandbox = await SandboxHost.StartAsync(GameLauncher.SandboxOptions());
        long failedAt = 0;

        var run = Run(temp.Sub("data"), sandbox, 40, contentUrl: server.Url(""), options: SlowLinkOptions,
            during: ("[error] Failed to download assets for label: code", (_, _) => failedAt = System.Diagnostics.Stopwatch.GetTimestamp()));

        Assert.Equal(0, run.ExitCode);
        Assert.Contains(run.Problems, l => l.Contains($"'code/System.dll.bytes' stalled: nothing arrived for {SlowLinkIdleSeconds} s", StringComparison.Ordinal));
        var stalled = Assert.Single(server.Folder.StallsStarted);
        Assert.NotEqual(0, failedAt);
        Assert.InRange(System.Diagnostics.Stopwatch.GetElapsedTime(stalled.Timestamp, failedAt), TimeSpan.FromSeconds(SlowLinkIdleSeconds), TimeSpan.FromSeconds(10));
        Assert.Contains(run.Lines, l => l.Contains("Successfully downloaded assets for label: scenes", StringComparison.Ordinal));
        Assert.True(run.ReachedMainScene);
    }

    public static TheoryData<string, int, string> StartFailures => new()
    {
        { "malformed game settings", 2, "Game: the settings could not be read: " },
        { "setting of the wrong type", 2, "Game: the settings could not be read: " },
        { "screenshot folder under a file", 2, "Game: the screenshot's folder could not be made: " },
        { "screenshot path that is a folder", 2, "Game: the screenshot cannot be written to " },
        { "negative frames", 2, "Game: the settings could not be read: --frames (Run:Frames) must be a whole number above 0, not -5" },
        { "zero frames", 2, "Game: the settings could not be read: --frames (Run:Frames) must be a whole number above 0, not 0" },
        { "frames that are not a number", 2, "Game: the settings could not be read: Failed to convert configuration value 'many' at 'Run:Frames'" },
        { "zero seconds", 2, "Game: the settings could not be read: --seconds (Run:Seconds) must be a number of seconds above 0, not 0" },
        { "a negative window width", 2, "Game: the settings could not be read: Window:Width must be a whole number of pixels from 1 to 16384, not -1" },
        { "a negative window height", 2, "Game: the settings could not be read: Window:Height must be a whole number of pixels from 1 to 16384, not -5" },
        { "a zero window height", 2, "Game: the settings could not be read: Window:Height must be a whole number of pixels from 1 to 16384, not 0" },
        { "a window wider than can be drawn", 2, "Game: the settings could not be read: Window:Width must be a whole number of pixels from 1 to 16384, not 16385" },
        { "a value where a section belongs", 2, "Game: the settings could not be read: the setting Window is a section of settings" },
        { "a text where a list belongs", 2, "Game: the settings could not be read: the setting Launcher:MetadataModuleNames takes a list" },
        { "a null section in the settings file", 2, "Game: the settings could not be read: the setting Sdk is null" },
        { "service address that is not http", 2, "Game: the setting Services:BackendUrl is not an absolute http or https address: " },
        { "malformed sandbox settings", 3, "Game: the local services could not be started: " },
        { "sandbox port already taken", 3, "Game: the local services could not be started: " },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public void A_run_that_cannot_start_ends_at_once_with_a_clear_error_and_no_stack_trace(string failure, int exitCode, string message)
    {
        using var temp = new TempFolder();
        string? gameFolder = null;
        using var holder = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        var options = new List<string> { "--frames", "30" };
        switch (failure)
        {
            case "malformed game settings":
                gameFolder = CopyOfGameWithSettings(temp, "{ \"Window\": ");
                break;
            case "a null section in the settings file":
                var settings = File.ReadAllText(Path.Combine(GameLauncher.GameFolder, "appsettings.json"));
                gameFolder = CopyOfGameWithSettings(temp, settings.Replace("\"Sdk\": {", "\"Sdk\": null, \"Unused\": {", StringComparison.Ordinal));
                break;
            case "screenshot path that is a folder":
                Directory.CreateDirectory(temp.Sub("shots"));
                options.AddRange(["--screenshot", temp.Sub("shots")]);
                break;
            case "negative frames":
                options = ["--frames", "-5"];
                break;
            case "zero frames":
                options = ["--frames", "0"];
                break;
            case "frames that are not a number":
                options = ["--frames", "many"];
                break;
            case "zero seconds":
                options.AddRange(["--seconds", "0"]);
                break;
            case "a negative window width":
                options.Add("--Window:Width=-1");
                break;
            case "a negative window height":
                options.Add("--Window:Height=-5");
                break;
            case "a zero window height":
                options.Add("--Window:Height=0");
                break;
            case "a window wider than can be drawn":
                options.Add("--Window:Width=16385");
                break;
            case "a value where a section belongs":
                options.Add("--Window=5");
                break;
            case "a text where a list belongs":
                options.Add("--Launcher:MetadataModuleNames=mscorlib.dll.bytes");
                break;
            case "setting of the wrong type":
                options.Add("--Window:Width=wide");
                break;
            case "service address that is not http":
                options.Add("--Services:BackendUrl=ftp://127.0.0.1/backend/");
                break;
            case "screenshot folder under a file":
                File.WriteAllText(temp.Sub("file"), "");
                options.AddRange(["--screenshot", Path.Combine(temp.Sub("file"), "shot.png")]);
                break;
            case "malformed sandbox settings":
                File.WriteAllText(temp.Sub("sandbox.json"), "{ \"Sandbox\": { \"Port\": ");
                options.Add("--Services:SandboxSettingsFile=" + temp.Sub("sandbox.json"));
                break;
            case "sandbox port already taken":
                holder.Start();
                var port = ((System.Net.IPEndPoint)holder.LocalEndpoint).Port;
                File.WriteAllText(temp.Sub("sandbox.json"), "{ \"Sandbox\": { \"Port\": " + port + " } }");
                options.Add("--Services:SandboxSettingsFile=" + temp.Sub("sandbox.json"));
                break;
        }

        var run = GameLauncher.RunWithOptions(_display.Display, temp.Sub("data"), options, gameFolder);
        _output.WriteLine(run.Output);

        Assert.False(run.TimedOut, "the game did not end by itself");
        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(run.Lines, l => l.StartsWith(message, StringComparison.Ordinal));
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("   at ", StringComparison.Ordinal) || l.StartsWith("Unhandled exception", StringComparison.Ordinal));
        Assert.False(run.ReachedMainScene);
    }

    [SkippableFact]
    public void Ctrl_c_ends_a_run_with_its_own_local_services_in_order()
    {
        _display.Require();
        using var temp = new TempFolder();

        // Longer than the launcher waits, so only the interrupt can end it in time.
        var run = GameLauncher.RunWithOptions(_display.Display, temp.Sub("data"), ["--seconds", "300"], interruptAfter: GameRun.MainSceneReady);
        _output.WriteLine(run.Output);

        Assert.False(run.TimedOut, "the game did not end on Ctrl+C");
        Assert.True(run.ReachedMainScene);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains(run.Lines, l => l.StartsWith(GameRun.Ended, StringComparison.Ordinal));
    }

    /// <summary>A copy of the game's own files (not its native runtimes) with the given settings file.</summary>
    private static string CopyOfGameWithSettings(TempFolder temp, string settings)
    {
        var gameFolder = temp.Sub("game");
        Directory.CreateDirectory(gameFolder);
        foreach (var file in Directory.EnumerateFiles(GameLauncher.GameFolder))
            File.Copy(file, Path.Combine(gameFolder, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(gameFolder, "appsettings.json"), settings);
        return gameFolder;
    }

    /// <summary>Changes one byte of the enciphered module and updates the catalogue to match, as someone holding the content server could.</summary>
    private static void TamperGameplayModule(string content)
    {
        var catalogPath = Path.Combine(content, ContentCatalog.FileName);
        Assert.True(ContentCatalog.TryParse(File.ReadAllBytes(catalogPath), out var catalog, out var error), error);
        var asset = catalog.Assets["Gameplay.dll.bytes"];
        var file = catalog.Groups[asset.Group].Find(asset.File)!;
        var path = Path.Combine(content, asset.Group, asset.File);
        var bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0x5a;
        File.WriteAllBytes(path, bytes);
        file.Sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes));
        catalog.Version += "-tampered";
        File.WriteAllBytes(catalogPath, catalog.ToJson());
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var source in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, source));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target);
        }
    }
}
