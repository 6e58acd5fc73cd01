using System.Numerics;
using AdSdk.Tests.Tracking;
using Brivanta.AdSpace;
using Brivanta.Foundation;
using Brivanta.Protocol;
using Engine;

namespace AdSdk.Tests.Core;

public sealed class Brivanta2DSpaceTests
{
    private static Brivanta2DSpace AddSpace(AdSpaceData settings, bool video = false, bool active = true)
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var obj = new SceneObject("ui space");
        obj.Transform.SetParent(canvas.Transform, keepWorld: false);
        obj.SetActive(false);
        obj.AddComponent<RectTransform>().SizeDelta = new Vector2(500, 500);
        obj.AddComponent<Image>();
        obj.AddComponent<RawImage>();
        if (video) obj.AddComponent<VideoPlayer>();
        var space = obj.AddComponent<Brivanta2DSpace>();
        space.AdSpaceData = settings;
        if (active) obj.SetActive(true);
        return space;
    }

    private static List<string> Sorted(params string[] names) => names.Order(StringComparer.Ordinal).ToList();

    private static SpaceDataResponse Ad(string click = "https://advertiser.example/landing", string? monitor = null) => new()
    {
        code = 0,
        data = new SpaceData
        {
            assetPath = "/asset/a.png",
            click = click,
            attribution = monitor is null ? null : new AdAttributionConfig { monitorUrls = monitor, requestMethod = "GET" },
        },
    };

    [Fact]
    public void A_space_enabled_before_authorisation_triggers_then_requests_and_shows_its_image_after_the_init_event()
    {
        using var world = new AdServiceWorld();
        var space = AddSpace(new AdSpaceData { PlacementId = 0 });
        world.WaitForEvents(1);
        var first = world.One("callSspRequest");
        Assert.Equal(2, first.Number("adTriggerStatus"));
        world.Authorise();
        Notifier.Notify(SdkConstants.SdkInitSucceedEvent);
        var events = world.WaitForEvents(5);

        Assert.Equal(Sorted("callSspRequest", "callSspRequest", "adSspRequest", "adSspReturn", "adFillingResult"), world.EventNames);
        var second = world.Of("callSspRequest").Single(e => e.Number("adTriggerStatus") == 1);
        Assert.All(events, e => Assert.Equal("0", e.Text("codeSeatId")));
        Assert.NotEqual(first.Text("adTriggerId"), second.Text("adTriggerId"));
        var requestId = world.One("adSspRequest").Text("adRequestId");
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", requestId);
        var ofTheAd = events.Where(e => e.Event != "callSspRequest").ToList();
        Assert.All(ofTheAd, e => Assert.Equal(second.Text("adTriggerId"), e.Text("adTriggerId")));
        Assert.All(ofTheAd, e => Assert.Equal(requestId, e.Text("adRequestId")));
        Assert.All(ofTheAd, e => Assert.Equal("SUCCESS_CODE", e.Text("errorCode")));

        var request = world.Server.Received.Single(r => r.Target == AdServiceWorld.SpacePath);
        Assert.Equal(AdServiceWorld.Token, request.Header("x-token"));
        var sprite = space.ImageComponent!.Sprite!;
        Assert.Equal(new Rect(0, 0, 300, 250), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Same(sprite.Texture, space.RawImageComponent!.Texture);

        // A space that shows its ad keeps it: re-enabling sends nothing.
        space.Enabled = false;
        space.Enabled = true;
        Assert.Equal(5, world.WaitForEvents(5).Count);
    }

    public static TheoryData<string, string, bool, AdSpaceType, string, bool, string?> Answers => new()
    {
        // name, answer, placeholder kept, type, adSspReturn code, graphics on afterwards, filling code
        { "no ad, placeholder kept", """{"code":204,"msg":"none"}""", true, AdSpaceType.Image, "UNKNOWN_CODE", true, null },
        { "no ad, placeholder hidden", """{"code":204,"msg":"none"}""", false, AdSpaceType.Image, "UNKNOWN_CODE", false, null },
        { "empty path, placeholder hidden", """{"code":0,"data":{"assetPath":""}}""", false, AdSpaceType.Image, "SUCCESS_CODE", false, null },
        { "empty path, placeholder kept", """{"code":0,"data":{"assetPath":""}}""", true, AdSpaceType.Image, "SUCCESS_CODE", true, null },
        { "model ad", """{"code":0,"data":{"assetPath":"/asset/m.bin"}}""", true, AdSpaceType.Model, "SUCCESS_CODE", false, "FILLING_FAILED" },
        { "video that never prepares", """{"code":0,"data":{"assetPath":"/asset/v.mp4"}}""", false, AdSpaceType.Animation, "SUCCESS_CODE", false, "FILLING_FAILED" },
        { "material address refused", """{"code":0,"data":{"assetPath":"@bad host/a.png"}}""", false, AdSpaceType.Image, "SUCCESS_CODE", false, "ASSET_DOWNLOAD_FAILED" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answers_are_tracked_and_shown_or_hidden(string name, string answer, bool placeholder, AdSpaceType type, string returnCode, bool graphicsOn, string? fillingCode)
    {
        using var world = new AdServiceWorld { SpaceAnswer = answer };
        world.Authorise();
        var space = AddSpace(new AdSpaceData { PlacementId = 9, AdType = type, PlaceHolderVisibleDuringPlay = placeholder }, video: type == AdSpaceType.Animation);
        var expected = fillingCode is null ? 3 : 4;
        world.RunUntil(() => world.Events.Count >= expected, name);
        world.Host.Step(30);
        var events = world.WaitForEvents(expected);

        Assert.Equal(expected, events.Count);
        Assert.Equal(returnCode, world.One("adSspReturn").Text("errorCode"));
        Assert.Equal(graphicsOn, space.ImageComponent!.Enabled);
        Assert.Equal(graphicsOn, space.RawImageComponent!.Enabled);
        Assert.Equal(0, world.Count("/asset/"));
        if (fillingCode is not null) Assert.Equal(fillingCode, world.One("adFillingResult").Text("errorCode"));
        if (answer.Contains("204")) Assert.Contains(world.Logs, l => l.EndsWith("adspace request data failure. coode: 204", StringComparison.Ordinal));

        // The ids were cleared where the ad failed, yet the next trigger carries the placement again.
        if (returnCode != "SUCCESS_CODE" || fillingCode is not null)
        {
            Assert.Equal("", space.m_trackIds!.adRequestId);
            space.SceneObject.SetActive(false);
            space.SceneObject.SetActive(true);
            world.WaitForEvents(expected + 1);
            Assert.All(world.Of("callSspRequest"), e => Assert.Equal("9", e.Text("codeSeatId")));
            Assert.Equal(2, world.Of("callSspRequest").Count);
        }
    }

    [Fact]
    public void A_request_that_cannot_be_queued_is_tracked_as_a_time_out_and_clears_the_ids()
    {
        using var world = new AdServiceWorld();
        world.Authorise();
        Brivanta.SDK.BrivantaCore.Instance.authResponse!.data!.spaceDataUrl = "not an address";
        var space = AddSpace(new AdSpaceData { PlacementId = 3 });
        world.WaitForEvents(2);

        Assert.Equal(Sorted("callSspRequest", "adSspRequest"), world.EventNames);
        Assert.Equal("MEDIA_AD_REQUEST_TIMEOUT", world.One("adSspRequest").Text("errorCode"));
        Assert.Equal("", space.m_trackIds!.placementId);
        Assert.Contains(world.Logs, l => l.Contains("adspace request data failure. message : ", StringComparison.Ordinal));
    }

    public static TheoryData<string, bool, bool, bool, string> Clicks => new()
    {
        // name, has ad, click URL, interaction, code
        { "no ad", false, true, true, "FAILED_CLICK" },
        { "no click URL", true, false, true, "FAILED_CLICK_URL_EMPTY" },
        { "no interaction", true, true, false, "FAILED_CLICK_UNINTERACTION" },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void Refused_clicks_send_one_event_and_open_nothing(string name, bool hasAd, bool hasUrl, bool interaction, string code)
    {
        using var world = new AdServiceWorld();
        var space = AddSpace(new AdSpaceData { Interaction = interaction });
        if (hasAd) space.m_spaceResponse = Ad(hasUrl ? "https://advertiser.example/landing" : "");
        space.OnPointerClick(new PointerEventData());
        world.WaitForEvents(2);
        var click = world.One("adClick");

        Assert.Equal(code, click.Text("errorCode"));
        Assert.Equal("", click.Text("clickUrls"));
        Assert.Empty(world.Opened);
        Assert.Contains(world.Logs, l => l.EndsWith("【Brivanta】点击跳转", StringComparison.Ordinal));
        _ = name;
    }

    [Fact]
    public void A_click_on_disabled_graphics_or_with_a_non_web_address_is_refused()
    {
        using var world = new AdServiceWorld();
        var space = AddSpace(new AdSpaceData { Interaction = true });
        space.m_spaceResponse = Ad();
        space.ImageComponent!.Enabled = false;
        space.OnPointerClick(new PointerEventData());
        space.ImageComponent.Enabled = true;
        space.m_spaceResponse = Ad("javascript:alert(1)");
        space.OnPointerClick(new PointerEventData());

        world.WaitForEvents(3);
        Assert.Equal(["FAILED_CLICK", "FAILED_CLICK"], world.Of("adClick").Select(e => e.Text("errorCode")));
        Assert.Empty(world.Opened);
    }

    [Fact]
    public void An_accepted_click_is_tracked_with_its_address_opens_it_once_and_fires_the_monitoring_links()
    {
        using var world = new AdServiceWorld();
        var space = AddSpace(new AdSpaceData { Interaction = true });
        space.m_spaceResponse = Ad(monitor: world.Server.Url("/monitor/a") + "," + world.Server.Url("/monitor/b"));
        space.OnPointerClick(new PointerEventData());
        world.WaitForEvents(2);
        var click = world.One("adClick");
        world.RunUntil(() => world.Count("/monitor/") == 2, "the monitoring links");

        Assert.Equal("SUCCESS_CODE", click.Text("errorCode"));
        Assert.Equal("https://advertiser.example/landing", click.Text("clickUrls"));
        Assert.Equal(["https://advertiser.example/landing"], world.Opened);
    }

    [Theory]
    [InlineData(AdRefreshType.Dynamic)]
    [InlineData(AdRefreshType.Static)]
    public void The_exposure_check_runs_when_300_seconds_are_reached_and_only_a_dynamic_space_rotates(AdRefreshType refresh)
    {
        using var world = new AdServiceWorld();
        world.Authorise();
        var space = AddSpace(new AdSpaceData { PlacementId = 5, RefreshType = refresh });
        world.WaitForEvents(4);
        var firstRequestId = world.One("adSspRequest").Text("adRequestId");

        world.Host.Step(29, 10f);
        Assert.Equal(4, world.Events.Count);
        Assert.Equal(0, space.m_sampleCount);
        world.Host.Step(1, 10f);
        Assert.Equal(0f, space.m_checkTimer);

        if (refresh == AdRefreshType.Static)
        {
            Assert.Equal(1, space.m_sampleCount);
            Assert.DoesNotContain("adSspShow", world.WaitForEvents(4).Select(e => e.Event));
            return;
        }

        world.WaitForEvents(9);
        Assert.Equal(Sorted("adSspShow", "callSspRequest", "callSspRequest", "adSspRequest", "adSspRequest", "adSspReturn", "adSspReturn", "adFillingResult", "adFillingResult"), world.EventNames);
        var show = world.One("adSspShow");
        Assert.Equal(firstRequestId, show.Text("adRequestId"));
        Assert.Equal(300, show.Number("showTimes"));
        Assert.Contains(world.Of("callSspRequest"), e => e.Number("adTriggerStatus") == 3);
        Assert.Equal(2, world.Of("adSspRequest").Select(e => e.Text("adRequestId")).Distinct().Count());
        var report = world.Server.Received.Single(r => r.Target == AdServiceWorld.ReportPath);
        Assert.Equal("t", report.Header("x-token"));
        // 500 x 500 pixels of a 1000 x 1000 screen.
        Assert.Contains("\"areas\":\"2500\"", report.BodyText);
    }

    [Theory]
    [InlineData(900f, 1600f, 900f, 1600f)]
    [InlineData(900f, 900f, 900f, 1600f)]
    public void Fitting_sizes_both_rectangles_to_the_ratio_at_the_parent_width(float width, float height, float expectedWidth, float expectedHeight)
    {
        using var world = new AdServiceWorld();
        var space = AddSpace(new AdSpaceData { Ratio = AdImageRatio.Ratio9X16 });
        // The root canvas spans the screen, so the parent is 900 wide.
        Screen.SetRenderSize(900, 2000);
        var rect = space.GetComponent<RectTransform>()!;
        rect.SizeDelta = new Vector2(width, height);
        space.FitImageToRatio();

        Assert.Equal(new Vector2(expectedWidth, expectedHeight), rect.Size);
    }

    [Theory]
    [InlineData(AdImageRatio.Ratio1X1, 900f)]
    [InlineData(AdImageRatio.Ratio2X3, 1350f)]
    [InlineData(AdImageRatio.Ratio3X4, 900f * 1.3333334f)]
    [InlineData(AdImageRatio.Ratio9X16, 900f * 1.7777778f)]
    [InlineData(AdImageRatio.Ratio21X9, 900f * 0.42857143f)]
    [InlineData(AdImageRatio.Ratio40X9, 202.5f)]
    [InlineData(AdImageRatio.Ratio60X9, 135f)]
    public void Each_ratio_gives_its_height_at_the_parent_width(AdImageRatio ratio, float expectedHeight)
    {
        using var world = new AdServiceWorld();
        var space = AddSpace(new AdSpaceData { Ratio = ratio });
        Screen.SetRenderSize(900, 2000);
        space.GetComponent<RectTransform>()!.SizeDelta = new Vector2(900, 1);
        space.FitImageToRatio();
        Assert.Equal(expectedHeight, space.GetComponent<RectTransform>()!.Size.Y, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 500f, 2500)]
    [InlineData(-500f, 0f, 500f, 1250)]
    [InlineData(-250f, 750f, 500f, 0)]
    [InlineData(0f, 500f, 500f, 1250)]
    [InlineData(0f, 750f, 500f, 0)]
    [InlineData(0f, -1000f, 500f, 0)]
    [InlineData(-1000f, 0f, 500f, 0)]
    [InlineData(0f, 0f, 3000f, 10000)]
    public void The_covered_share_counts_only_the_part_on_screen(float x, float y, float side, int sample)
    {
        using var world = new AdServiceWorld();
        var space = AddSpace(new AdSpaceData());
        var rect = space.GetComponent<RectTransform>()!;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(side, side);
        Assert.Equal(sample, (int)(space.GetScreenCoverage() * 10000));
    }

    [Fact]
    public void Nothing_is_covered_while_the_window_is_minimised_or_hidden()
    {
        using var world = new AdServiceWorld();
        var space = AddSpace(new AdSpaceData());
        space.GetComponent<RectTransform>()!.SizeDelta = new Vector2(3000, 3000);
        Assert.Equal(10000, (int)(space.GetScreenCoverage() * 10000));
        Screen.SetVisible(false);
        Assert.Equal(0, (int)(space.GetScreenCoverage() * 10000));
    }

    [Fact]
    public void A_space_without_an_ad_asks_again_after_growing_delays_with_a_new_trigger_and_shows_the_ad_once_the_service_recovers()
    {
        using var world = new AdServiceWorld { SpaceStatus = 503 };
        world.Authorise();
        EngineLoop.RunFrame(0f);
        var space = AddSpace(new AdSpaceData { PlacementId = 4, PlaceHolderVisibleDuringPlay = false });
        var waits = BrivantaSpaceRecoveryTests.WaitsBetweenRequests(world, () => space._requestInFlight, 3);
        Assert.All(waits.Zip(new[] { 5f, 10f }), w => Assert.InRange(w.First, w.Second - 0.3f, w.Second + 0.3f));
        world.WaitForEvents(3 * 3);
        // Each attempt is its own trigger, request and failed answer.
        Assert.Equal(3, world.Of("callSspRequest").Select(e => e.Text("adTriggerId")).Distinct().Count());
        Assert.All(world.Of("callSspRequest"), e => Assert.Equal("4", e.Text("codeSeatId")));
        Assert.Equal(3, world.Of("adSspRequest").Count);
        Assert.All(world.Of("adSspReturn"), e => Assert.Equal("UNKNOWN_CODE", e.Text("errorCode")));

        world.SpaceStatus = 200;
        world.RunUntil(() =>
        {
            world.Host.Step(0.25f);
            return space.ImageComponent!.Sprite is not null;
        }, "the ad after the recovery");
        Assert.True(space.ImageComponent!.Enabled);
        world.WaitForEvents(3 * 3 + 4);
        Assert.Equal("SUCCESS_CODE", world.Of("adFillingResult").Single().Text("errorCode"));
    }

    [Fact]
    public void A_rotating_space_whose_next_answer_fails_keeps_its_image_and_its_ad()
    {
        using var world = new AdServiceWorld();
        world.Authorise();
        var space = AddSpace(new AdSpaceData { RefreshType = AdRefreshType.Dynamic, Interaction = true, PlaceHolderVisibleDuringPlay = false });
        world.RunUntil(() => space.ImageComponent!.Sprite is not null, "the first ad");
        var sprite = space.ImageComponent!.Sprite;
        var ad = space.m_spaceResponse;

        world.SpaceAnswer = """{"code":204,"msg":"none"}""";
        world.Host.Step(30, 10f);
        world.RunUntil(() => world.Of("adSspReturn").Count == 2, "the failed rotation");
        world.Host.Step(10);

        Assert.Same(ad, space.m_spaceResponse);
        Assert.Same(sprite, space.ImageComponent.Sprite);
        Assert.True(EngineObject.IsAlive(sprite!.Texture));
        Assert.True(space.ImageComponent.Enabled);
        Assert.False(space._retry.Pending, "the next rotation asks again");
        space.OnPointerClick(new PointerEventData());
        world.RunUntil(() => world.Opened.Count == 1, "the click on the ad still shown");
    }

    [Fact]
    public void A_failed_request_reports_one_return_with_its_ids()
    {
        // 403 reaches the failure callback (a 5xx is only logged); the fallback fails too and the empty answer follows.
        using var world = new AdServiceWorld { SpaceStatus = 403 };
        world.Authorise();
        var space = AddSpace(new AdSpaceData { PlacementId = 6 });
        world.RunUntil(() => world.Count(AdServiceWorld.SpacePath) == 2 && !space._requestInFlight, "the engine and the fallback attempt");
        world.WaitForEvents(3);

        Assert.Equal(Sorted("callSspRequest", "adSspRequest", "adSspReturn"), world.EventNames);
        var request = world.One("adSspRequest");
        var answer = world.One("adSspReturn");
        Assert.Equal("SERVER_REQUEST_FAILED", answer.Text("errorCode"));
        Assert.Equal("6", answer.Text("codeSeatId"));
        Assert.Equal(request.Text("adTriggerId"), answer.Text("adTriggerId"));
        Assert.Equal(request.Text("adRequestId"), answer.Text("adRequestId"));
        Assert.Equal("", space.m_trackIds!.adRequestId);
        Assert.True(space._retry.Pending, "a space without an ad asks again later");
    }

    [Fact]
    public void An_ad_without_a_rotation_time_is_shown_one_sample_interval_before_the_next_is_asked_for()
    {
        // The service's ads have an assetDuration of 0.
        using var world = new AdServiceWorld();
        world.Authorise();
        var space = AddSpace(new AdSpaceData { RefreshType = AdRefreshType.Dynamic });
        space.m_checkInterval = 0.25f;
        world.RunUntil(() =>
        {
            world.Host.Step(0.05f);
            return world.Of("adSspShow").Count >= 3;
        }, "three rotations");

        Assert.All(world.Of("adSspShow"), e => Assert.Equal(1, e.Number("showTimes")));
    }

    [Fact]
    public void A_failed_material_download_reports_one_filling_result_with_its_ids_and_waits_the_first_delay()
    {
        // The failure callback comes first, then the finished callback without a texture.
        using var world = new AdServiceWorld { AssetStatus = 404 };
        world.Authorise();
        var space = AddSpace(new AdSpaceData { PlacementId = 8 });
        world.RunUntil(() => world.Of("adFillingResult").Count == 1 && space._retry.Pending, "the failed download");
        world.WaitForEvents(4);

        var filling = world.One("adFillingResult");
        Assert.Equal("ASSET_DOWNLOAD_FAILED", filling.Text("errorCode"));
        Assert.Equal("8", filling.Text("codeSeatId"));
        Assert.Equal(world.One("adSspRequest").Text("adRequestId"), filling.Text("adRequestId"));
        Assert.Equal(AdRetrySchedule.FirstDelay, space._retry.Delay);
    }

    [Fact]
    public void A_destroyed_space_hears_no_init_event()
    {
        using var world = new AdServiceWorld();
        var space = AddSpace(new AdSpaceData());
        world.WaitForEvents(1);
        EngineObject.Destroy(space.SceneObject);
        world.Host.Step();
        world.Authorise();
        Notifier.Notify(SdkConstants.SdkInitSucceedEvent);

        Assert.Single(world.WaitForEvents(1));
        Assert.Equal(0, world.Count(AdServiceWorld.SpacePath));
    }
}
