using System.Numerics;
using AdSdk.Tests.Tracking;
using Brivanta.AdSpace;
using Brivanta.Protocol;
using Engine;

namespace AdSdk.Tests.Core;

/// <summary>What a world-space space counts and answers while its ad cannot be seen.</summary>
public sealed class BrivantaSpaceVisibilityTests
{
    /// <summary>A space in front of the camera whose image is on the quad, before any frame has sampled it.</summary>
    private static BrivantaSpace ShownSpace(SdkWorld world, AdSpaceData? settings = null)
    {
        SpaceScene.AddCamera();
        var space = world.AddSpace(settings ?? new AdSpaceData());
        SpaceScene.FaceCamera(space, new Vector3(0, 0, 10));
        space.m_spaceResponse = new SpaceDataResponse { data = new SpaceData { assetPath = "a.png", assetDuration = 5 } };
        space.DownloadTexture2DFinishedCallback(new Texture2D(2, 2));
        return space;
    }

    public static TheoryData<string> HiddenCases => new() { "renderer off", "no camera", "mid-crossfade" };

    [Theory]
    [MemberData(nameof(HiddenCases))]
    public void A_space_that_is_not_drawn_takes_no_samples(string hidden)
    {
        using var world = SdkWorld.Offline();
        var space = ShownSpace(world);
        var renderer = space.GetComponent<MeshRenderer>()!;
        var camera = Camera.Main!;
        Action showAgain;
        switch (hidden)
        {
            case "renderer off":
                renderer.Enabled = false;
                showAgain = () => renderer.Enabled = true;
                break;
            case "no camera":
                camera.Enabled = false;
                showAgain = () => camera.Enabled = true;
                break;
            default:
                space.DownloadTexture2DFinishedCallback(new Texture2D(2, 2));
                Assert.True(space.IsCrossfading);
                showAgain = () => { };
                break;
        }

        // Outside a camera's rendering there is no camera to sample with either.
        space.CalculateVisible();
        Assert.Equal(0, space.m_sampleCount);
        for (var i = 0; i < 45; i++)
        {
            world.Host.Step(1f / 30f);
            if (hidden == "mid-crossfade" && !space.IsCrossfading) break;
            Assert.Equal(0, space.m_sampleCount);
        }

        // Seen again, it samples: the space could have sampled all along.
        showAgain();
        world.Host.Step(2, 1f / 30f);
        Assert.Equal(1, space.m_sampleCount);
    }

    [Fact]
    public void While_the_window_is_minimised_or_hidden_every_sample_is_zero()
    {
        using var world = SdkWorld.Offline();
        var space = ShownSpace(world);
        world.Host.Step(1f / 30f);
        Assert.Equal(1, space.m_sampleCount);
        Assert.NotEqual("0", space.m_areaSamples.ToString());

        Screen.SetVisible(false);
        world.Host.Step(65, 1f / 30f);
        Assert.Equal(3, space.m_sampleCount);
        Assert.Equal(["0", "0"], space.m_areaSamples.ToString().Split(',')[1..]);
    }

    public static TheoryData<string, bool, string, bool, int> ClickCases => new()
    {
        // name, interaction, click address, renderer on, pages opened (and monitoring links fired)
        { "accepted", true, "https://advertiser.example/landing", true, 1 },
        { "interaction off", false, "https://advertiser.example/landing", true, 0 },
        { "no click address", true, "", true, 0 },
        { "renderer off", true, "https://advertiser.example/landing", false, 0 },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void A_click_opens_the_page_and_fires_the_links_only_on_an_interactive_drawn_ad_with_an_address(
        string name, bool interaction, string click, bool rendererOn, int opened)
    {
        using var world = new AdServiceWorld();
        var input = new ScriptedInputSource();
        Input.Source = input;
        SpaceScene.AddCamera();
        EngineLoop.RunFrame(0f);
        var obj = new SceneObject("space");
        obj.SetActive(false);
        var space = obj.AddComponent<BrivantaSpace>();
        space.AdSpaceData = new AdSpaceData { Interaction = interaction };
        obj.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Shader.UnlitBlend);
        obj.SetActive(true);
        SpaceScene.FaceCamera(space, new Vector3(0, 0, 10));
        space.ApplyRatioMesh();
        space.m_spaceResponse = new SpaceDataResponse
        {
            data = new SpaceData
            {
                assetPath = "a.png",
                click = click,
                attribution = new AdAttributionConfig { monitorUrls = world.Server.Url("/monitor/click"), requestMethod = "GET" },
            },
        };
        space.DownloadTexture2DFinishedCallback(new Texture2D(2, 2));
        space.GetComponent<MeshRenderer>()!.Enabled = rendererOn;
        world.Host.Step();

        input.MousePosition = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        input.SetMouseButton(0, true);
        world.Host.Step();
        input.SetMouseButton(0, false);
        if (opened > 0) world.RunUntil(() => world.Count("/monitor/") == opened, "the click's monitoring link");
        world.Host.Step(10);
        Thread.Sleep(50);
        world.Host.Step(10);

        Assert.Equal(opened, world.Opened.Count);
        Assert.Equal(opened, world.Count("/monitor/"));
        _ = name;
    }
}
