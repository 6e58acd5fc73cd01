using System.Text.Json;
using AdSdk.Tests.Http;
using Brivanta.Foundation;
using Brivanta.Http;
using Brivanta.Protocol;
using Brivanta.SDK;
using Brivanta.Tracking;
using Engine;
using TestSupport.Images;

namespace AdSdk.Tests.Tracking;

/// <summary>One ad event as the ad service received it.</summary>
public sealed record ReceivedEvent(string Event, JsonElement Params, string Body)
{
    public string? Text(string key) => Params.GetProperty(key).ValueKind == JsonValueKind.Null ? null : Params.GetProperty(key).GetString();

    public int Number(string key) => Params.GetProperty(key).GetInt32();
}

/// <summary>
/// A headless world with the SDK's scheduler and request manager, and a loopback ad service that
/// stores event reports, answers ad requests from <see cref="SpaceAnswer"/>, serves a 300 x 250
/// PNG under "/asset/" and accepts area reports. The SDK core can be authorised against it.
/// </summary>
public sealed class AdServiceWorld : IDisposable
{
    public const string SpacePath = "/api/v1/ad/space";
    public const string ReportPath = "/api/v1/ad/report";
    public const string Token = "sdk-token";
    public const int DeviceScreenWidth = 1080;
    public const int DeviceScreenHeight = 2400;

    private static readonly byte[] s_png = PngFixture.Encode(300, 250, (_, _) => (10, 20, 30, 255));

    public AdServiceWorld()
    {
        Host = HeadlessHost.Create();
        var component = new SceneObject("sdk").AddComponent<HostComponent>();
        RoutineScheduler.Instance.Awake(component);
        HttpRequestManager.Instance.Awake();
        Server = new LoopbackHttpServer(Answer);
        AdEventTracker.ServiceBaseAddress = Server.Url("");
        LogFolder = Path.Combine(Host.DataPath, "AdTrackingLocalStorage");
        AdEventTracker.localLogger = new LocalTrackingLog(new LocalStorageSettings { StorageDirectory = LogFolder });
        AdEventTracker.ConsoleOut = Console;
        AppInfo.UrlOpener = Opened.Add;
        Screen.SetRenderSize(1000, 1000);
        // A device screen that is not square, so its width and height cannot stand in for each other.
        DeviceInfo.ScreenWidth = DeviceScreenWidth;
        DeviceInfo.ScreenHeight = DeviceScreenHeight;
    }

    public HeadlessHost Host { get; }

    public LoopbackHttpServer Server { get; }

    public string LogFolder { get; }

    public StringWriter Console { get; } = new();

    public List<string> Opened { get; } = new();

    /// <summary>The body of the next answers to ad requests.</summary>
    public string SpaceAnswer { get; set; } = """{"code":0,"msg":"ok","data":{"assetPath":"/asset/a.png","assetToken":"t","click":"https://advertiser.example/landing","assetDuration":0}}""";

    /// <summary>Status of the ad requests' answers: anything but 200 answers with an empty error body.</summary>
    public int SpaceStatus { get; set; } = 200;

    /// <summary>Status of the event reports' answers: anything but 200 answers with an error body.</summary>
    public int EventStatus { get; set; } = 200;

    /// <summary>Status of material downloads; 200 serves <see cref="AssetBody"/>.</summary>
    public int AssetStatus { get; set; } = 200;

    /// <summary>The bytes every material download gets: a 300 x 250 PNG unless replaced.</summary>
    public byte[] AssetBody { get; set; } = s_png;

    /// <summary>The 300 x 250 PNG served unless <see cref="AssetBody"/> is replaced.</summary>
    public static byte[] Png => s_png;

    public IEnumerable<string> Logs => Host.Capture.Entries.Select(e => e.Message);

    public IReadOnlyList<ReceivedEvent> Events => Server.Received
        .Where(r => r.Target == AdEventTracker.EventReportPath)
        .Select(r =>
        {
            var root = JsonDocument.Parse(r.BodyText).RootElement;
            return new ReceivedEvent(root.GetProperty("event").GetString()!, root.GetProperty("params"), r.BodyText);
        })
        .ToList();

    /// <summary>Event names in name order: uploads travel on parallel connections, so arrival order is not sending order.</summary>
    public IReadOnlyList<string> EventNames => Events.Select(e => e.Event).Order(StringComparer.Ordinal).ToList();

    /// <summary>The events of one type, in arrival order.</summary>
    public IReadOnlyList<ReceivedEvent> Of(string eventType) => Events.Where(e => e.Event == eventType).ToList();

    /// <summary>The one event of a type.</summary>
    public ReceivedEvent One(string eventType) => Assert.Single(Of(eventType));

    public int Count(string target) => Server.Received.Count(r => r.Target.StartsWith(target, StringComparison.Ordinal));

    /// <summary>Authorises the SDK core against the loopback service, as a successful initialisation would.</summary>
    public void Authorise() => BrivantaCore.Instance.authResponse = new AuthResponse
    {
        code = 0,
        data = new AuthData
        {
            assetPrefix = Server.Url(""),
            token = Token,
            spaceDataUrl = Server.Url(SpacePath),
            reportUrl = Server.Url(ReportPath),
        },
    };

    /// <summary>Steps frames until the condition holds; fails the test when it never does.</summary>
    public void RunUntil(Func<bool> condition, string what) =>
        Assert.True(Host.RunUntil(condition, realTimeout: TimeSpan.FromSeconds(15)), "timed out waiting for " + what);

    /// <summary>
    /// Steps frames until the service has <paramref name="count"/> events, then a few more, and then
    /// until every transfer the SDK started has ended: whatever those frames set off has reached the service.
    /// </summary>
    public IReadOnlyList<ReceivedEvent> WaitForEvents(int count)
    {
        RunUntil(() => Events.Count >= count, count + " events");
        Host.Step(10);
        // Frames that take no game time: transfers finish, but no timer of the SDK comes due while the network is slow.
        Assert.True(Host.RunUntil(SdkIdle, realTimeout: TimeSpan.FromSeconds(15), delta: 0f), "timed out waiting for every transfer the SDK started to end");
        return Events;
    }

    /// <summary>Every SDK transfer is a routine of the scheduler; none queued or running means none is under way.</summary>
    private static bool SdkIdle() => RoutineScheduler.Instance.QueuedCount == 0 && RoutineScheduler.Instance.RunningCount == 0;

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        AppInfo.UrlOpener = null;
    }

    private Answer Answer(ReceivedRequest request, int number)
    {
        if (request.Target.StartsWith(SpacePath, StringComparison.Ordinal))
            return SpaceStatus == 200 ? TestSupport.Http.Answer.Text(200, SpaceAnswer) : TestSupport.Http.Answer.Text(SpaceStatus, "");
        if (request.Target.StartsWith("/asset/", StringComparison.Ordinal))
            return AssetStatus == 200 ? new Answer(200, AssetBody) : TestSupport.Http.Answer.Text(AssetStatus, "");
        if (request.Target.StartsWith(ReportPath, StringComparison.Ordinal)) return TestSupport.Http.Answer.Text(200, """{"code":0}""");
        if (request.Target == AdEventTracker.EventReportPath && EventStatus != 200)
            return TestSupport.Http.Answer.Text(EventStatus, """{"code":500,"message":"event store down"}""");
        return TestSupport.Http.Answer.Text(200, "{}");
    }

    private sealed class HostComponent : ScriptComponent;
}
