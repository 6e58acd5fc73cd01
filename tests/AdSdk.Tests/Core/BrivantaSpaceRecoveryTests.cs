using System.Text.Json;
using AdSdk.Tests.Tracking;
using Brivanta.AdSpace;
using Engine;
using TestSupport.Webp;

namespace AdSdk.Tests.Core;

/// <summary>World-space spaces whose request, answer or material fails, against a loopback ad service that can fail and recover.</summary>
public sealed class BrivantaSpaceRecoveryTests
{
    private static readonly int MainTex = Shader.PropertyToId("_MainTex");

    private static BrivantaSpace AddSpace(AdSpaceData settings)
    {
        // A first frame, so the game clock starts from this world's own 0.
        EngineLoop.RunFrame(0f);
        var obj = new SceneObject("space");
        obj.SetActive(false);
        var space = obj.AddComponent<BrivantaSpace>();
        space.AdSpaceData = settings;
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.UnlitBlend);
        obj.SetActive(true);
        return space;
    }

    /// <summary>
    /// Steps 0.25 s frames until a space has sent <paramref name="requests"/> requests and the last
    /// has ended; answers, for each request after the first, the game time from the end of the one
    /// before to its start (the answer itself takes game time too, as frames run while it travels).
    /// </summary>
    internal static List<float> WaitsBetweenRequests(AdServiceWorld world, Func<bool> isRequesting, int requests, Action<int>? onSend = null)
    {
        var waits = new List<float>();
        var loading = isRequesting();
        var sent = loading ? 1 : 0;
        var endedAt = 0f;
        world.RunUntil(() =>
        {
            world.Host.Step(0.25f);
            var now = isRequesting();
            if (now && !loading)
            {
                if (sent > 0) waits.Add(GameTime.Time - endedAt);
                sent++;
                onSend?.Invoke(sent);
            }
            else if (!now && loading)
            {
                endedAt = GameTime.Time;
            }

            loading = now;
            return sent >= requests && !now;
        }, requests + " requests");
        return waits;
    }

    private static List<float> WaitsBetweenRequests(AdServiceWorld world, BrivantaSpace space, int requests, Action<int>? onSend = null) =>
        WaitsBetweenRequests(world, () => space.m_isLoading, requests, onSend);

    private static int EngineRequests(AdServiceWorld world) =>
        world.Server.Received.Count(r => r.Target.StartsWith(AdServiceWorld.SpacePath, StringComparison.Ordinal) && !r.FromFallback);

    public static TheoryData<string, AdSpaceType, int, string, int, byte[]?> Failures => new()
    {
        // name, kind, space status, answer, material status, material bytes (null: good material of the kind)
        { "service down", AdSpaceType.Image, 503, "", 200, null },
        { "answer with an error code", AdSpaceType.Image, 200, """{"code":204,"msg":"none"}""", 200, null },
        { "answer without a path", AdSpaceType.Image, 200, """{"code":0,"data":{"assetPath":""}}""", 200, null },
        { "material missing", AdSpaceType.Image, 200, Good, 404, null },
        { "material undecodable", AdSpaceType.Image, 200, Good, 200, [1, 2, 3, 4] },
        { "animation missing", AdSpaceType.Animation, 200, Good, 404, null },
        { "animation undecodable", AdSpaceType.Animation, 200, Good, 200, [1, 2, 3, 4] },
    };

    private const string Good = """{"code":0,"msg":"ok","data":{"assetPath":"/asset/a.png","assetToken":"t","click":"https://advertiser.example/landing","assetDuration":5}}""";

    private static byte[] GoodMaterial(AdSpaceType type) => type == AdSpaceType.Image ? AdServiceWorld.Png : TwoFrames();

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_space_without_an_ad_asks_again_after_growing_delays_and_shows_the_ad_once_the_service_recovers(
        string name, AdSpaceType type, int spaceStatus, string answer, int materialStatus, byte[]? material)
    {
        using var world = new AdServiceWorld { SpaceStatus = spaceStatus, SpaceAnswer = answer, AssetStatus = materialStatus, AssetBody = material ?? GoodMaterial(type) };
        world.Authorise();
        // In view, so an ad kept though its material never came would be sampled.
        SpaceScene.AddCamera();
        var space = AddSpace(new AdSpaceData { AdType = type, PlaceHolderVisibleDuringPlay = false });
        SpaceScene.FaceCamera(space, new System.Numerics.Vector3(0, 0, 10));

        // Turning the space off and on while a request is on its way sends no second one.
        var waits = WaitsBetweenRequests(world, space, 4, sent =>
        {
            if (sent != 2) return;
            space.SceneObject.SetActive(false);
            space.SceneObject.SetActive(true);
        });
        Assert.Equal(4, EngineRequests(world));
        Assert.All(waits.Zip(new[] { 5f, 10f, 20f }), w => Assert.InRange(w.First, w.Second - 0.3f, w.Second + 0.3f));
        Assert.Null(space.GetComponent<MeshRenderer>()!.Material.GetTexture(MainTex));
        Assert.False(space.GetComponent<MeshRenderer>()!.Enabled, name);
        Assert.Equal(0, space.m_sampleCount);

        world.SpaceStatus = 200;
        // Another material path: what a download delivered stays in the material cache under its own.
        world.SpaceAnswer = Good.Replace("a.png", "b.png", StringComparison.Ordinal);
        world.AssetStatus = 200;
        world.AssetBody = GoodMaterial(type);
        world.RunUntil(() =>
        {
            world.Host.Step(0.25f);
            return space.GetComponent<MeshRenderer>()!.Material.GetTexture(MainTex) is not null;
        }, "the ad after the recovery");
        Assert.True(space.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(5, EngineRequests(world));

        // Shown: no further retries.
        world.Host.Step(400, 0.25f);
        Assert.Equal(5, EngineRequests(world));
    }

    [Fact]
    public void The_delay_doubles_to_a_minute_and_stops_while_the_space_is_off()
    {
        using var world = new AdServiceWorld { SpaceStatus = 503 };
        world.Authorise();
        var space = AddSpace(new AdSpaceData());
        var waits = WaitsBetweenRequests(world, space, 7);
        Assert.All(waits.Zip(new[] { 5f, 10f, 20f, 40f, 60f, 60f }), w => Assert.InRange(w.First, w.Second - 0.3f, w.Second + 0.3f));

        space.SceneObject.SetActive(false);
        world.Host.Step(400, 0.25f);
        Assert.Equal(7, EngineRequests(world));
    }

    public static TheoryData<AdSpaceType, string> RotationFailures => new()
    {
        // kind, what fails for the next ad
        { AdSpaceType.Image, "request" },
        { AdSpaceType.Image, "material missing" },
        { AdSpaceType.Image, "material refused" },
        { AdSpaceType.Animation, "request" },
        { AdSpaceType.Animation, "material missing" },
        { AdSpaceType.Animation, "material refused" },
        { AdSpaceType.Animation, "material too wide" },
    };

    [Theory]
    [MemberData(nameof(RotationFailures))]
    public void A_rotating_space_whose_next_ad_fails_keeps_showing_its_ad_and_reports_only_its_own_samples_at_each_rotation(AdSpaceType type, string failure)
    {
        var extension = type == AdSpaceType.Image ? "png" : "webp";
        using var world = new AdServiceWorld { SpaceAnswer = Good.Replace("a.png", "a." + extension, StringComparison.Ordinal), AssetBody = GoodMaterial(type) };
        world.Authorise();
        SpaceScene.AddCamera();
        var space = AddSpace(new AdSpaceData { AdType = type, RefreshType = AdRefreshType.Dynamic, PlaceHolderVisibleDuringPlay = false });
        SpaceScene.FaceCamera(space, new System.Numerics.Vector3(0, 0, 10));
        var material = space.GetComponent<MeshRenderer>()!.Material;
        world.RunUntil(() =>
        {
            world.Host.Step(0.25f);
            return material.GetTexture(MainTex) is not null && !space.m_isLoading;
        }, "the first ad");
        var ad = space.m_spaceResponse;

        if (failure == "request")
        {
            world.SpaceStatus = 503;
        }
        else
        {
            // The next ads' material is another file, so the first one's stays in the material cache.
            world.SpaceAnswer = Good.Replace("a.png", "next." + extension, StringComparison.Ordinal);
            if (failure == "material missing") world.AssetStatus = 404;
            else world.AssetBody = failure == "material refused" ? [1, 2, 3, 4] : WebpFixture.Encode(Texture2D.MaxDimension + 1, 1, 0, WebpFixture.Solid((255, 0, 0, 255), 100));
        }

        var waits = WaitsBetweenRequests(world, space, 3);
        // Each rotation comes once the ad has been sampled for its 5 s again (the first sample at once).
        Assert.All(waits, w => Assert.InRange(w, 4f, 5.3f));
        Assert.Same(ad, space.m_spaceResponse);
        Assert.True(space.GetComponent<MeshRenderer>()!.Enabled);
        Assert.NotNull(material.GetTexture(MainTex));
        Assert.True(EngineObject.IsAlive(material.GetTexture(MainTex)));
        Assert.False(space._retry.Pending, "the next rotation asks again");

        // Every report holds the samples of one showing: 5 s, one sample a second.
        world.RunUntil(() => world.Count(AdServiceWorld.ReportPath) >= 3, "three reports");
        var reports = world.Server.Received.Where(r => r.Target == AdServiceWorld.ReportPath).ToList();
        Assert.All(reports, r => Assert.Equal(5, JsonDocument.Parse(r.BodyText).RootElement.GetProperty("eventList")[0].GetProperty("areas").GetString()!.Split(',').Length));

        if (type == AdSpaceType.Animation)
        {
            var shown = new HashSet<Texture2D?>();
            for (var i = 0; i < 10; i++)
            {
                shown.Add(material.GetTexture(MainTex));
                world.Host.Step(0.05f);
            }

            Assert.Equal(2, shown.Count);
        }
    }

    public static TheoryData<string, string?, AdSpaceType, bool, bool, string?> ErrorAnswers => new()
    {
        // name, answer (null: none at all), kind, placeholder kept, renderer on afterwards, error logged
        { "error code, placeholder kept", """{"code":204,"msg":"none"}""", AdSpaceType.Image, true, true, "adspace request data failure. coode: 204, message: none" },
        { "error code, placeholder off", """{"code":204,"msg":"none"}""", AdSpaceType.Image, false, false, "adspace request data failure. coode: 204, message: none" },
        { "empty path, placeholder kept", """{"code":0,"data":{"assetPath":""}}""", AdSpaceType.Image, true, true, null },
        { "empty path, placeholder off", """{"code":0,"data":{"assetPath":""}}""", AdSpaceType.Image, false, false, null },
        { "no answer, placeholder off", null, AdSpaceType.Image, false, false, null },
        { "model ad, placeholder kept", """{"code":0,"data":{"assetPath":"/asset/m.bin"}}""", AdSpaceType.Model, true, false, null },
    };

    [Theory]
    [MemberData(nameof(ErrorAnswers))]
    public void Answers_without_material_end_loading_and_show_or_hide_the_placeholder(
        string name, string? answer, AdSpaceType type, bool placeholder, bool rendererOn, string? error)
    {
        using var world = new AdServiceWorld();
        var space = AddSpace(new AdSpaceData { AdType = type, PlaceHolderVisibleDuringPlay = placeholder });
        world.Authorise();
        space.m_isLoading = true;
        space.OnReqSpaceDataSuccessCallback(answer is null ? null : RecordJson.FromJson<Brivanta.Protocol.SpaceDataResponse>(answer));
        world.Host.Step(10);

        Assert.False(space.m_isLoading);
        Assert.Equal(rendererOn, space.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(0, world.Count("/asset/m.bin"));
        if (error is not null) Assert.Contains(world.Logs, l => l.EndsWith(error, StringComparison.Ordinal));
        _ = name;
    }

    private static byte[] TwoFrames() => WebpFixture.Encode(2, 2, 0,
        WebpFixture.Solid((255, 0, 0, 255), 100), WebpFixture.Solid((0, 0, 255, 255), 100));
}
