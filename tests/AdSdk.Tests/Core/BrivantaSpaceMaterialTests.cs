using System.Numerics;
using Brivanta.AdSpace;
using Engine;

namespace AdSdk.Tests.Core;

public sealed class BrivantaSpaceMaterialTests
{
    private static readonly int MainTex = Shader.PropertyToId("_MainTex");
    private static readonly int SecondTex = Shader.PropertyToId("_SecondTex");
    private static readonly int Ratio = Shader.PropertyToId("_Ratio");

    /// <summary>A space whose material asset carries a placeholder on "_MainTex", and the renderer's own copy of it.</summary>
    private static (BrivantaSpace Space, Texture2D Placeholder, Material Material) SpaceWithPlaceholder(SdkWorld world)
    {
        var space = world.AddSpace(new AdSpaceData());
        var renderer = space.GetComponent<MeshRenderer>()!;
        var placeholder = new Texture2D(2, 2);
        renderer.SharedMaterial!.SetTexture(MainTex, placeholder);
        return (space, placeholder, renderer.Material);
    }

    [Fact]
    public void Images_crossfade_in_fixed_steps_and_each_is_destroyed_only_once_replaced()
    {
        using var world = SdkWorld.Offline();
        var (space, placeholder, material) = SpaceWithPlaceholder(world);

        var first = new Texture2D(2, 2);
        space.DownloadTexture2DFinishedCallback(first);
        var ratios = new List<float> { material.GetFloat(Ratio) };
        while (space.IsCrossfading)
        {
            Assert.Same(placeholder, material.GetTexture(MainTex));
            Assert.Same(first, material.GetTexture(SecondTex));
            world.Host.Step(1f / 30f);
            ratios.Add(material.GetFloat(Ratio));
        }

        // 2 per second at 1/30 s a frame: 0, 1/15, 2/15, ... below 1, then back to 0 after the swap.
        Assert.InRange(ratios.Count, 16, 17);
        for (var i = 0; i < ratios.Count - 1; i++) Assert.Equal(i / 15f, ratios[i], 3);
        Assert.Equal(0f, ratios[^1]);
        Assert.Same(first, material.GetTexture(MainTex));
        Assert.True(EngineObject.IsAlive(placeholder), "the material's own texture is never destroyed");

        // The next image fades in over the first, which stays alive until the fade ends.
        var second = new Texture2D(2, 2);
        space.DownloadTexture2DFinishedCallback(second);
        world.Host.Step(3, 1f / 30f);
        Assert.True(EngineObject.IsAlive(first));
        Assert.True(material.GetFloat(Ratio) > 0f);
        world.RunUntil(() => !space.IsCrossfading, "the second fade");
        Assert.False(EngineObject.IsAlive(first));
        Assert.Same(second, material.GetTexture(MainTex));
        Assert.Same(second, material.GetTexture(SecondTex));
    }

    [Fact]
    public void A_new_image_during_a_fade_stops_it_and_drops_the_one_fading_in()
    {
        using var world = SdkWorld.Offline();
        var space = world.AddSpace(new AdSpaceData());
        var material = space.GetComponent<MeshRenderer>()!.Material;
        var shown = new Texture2D(2, 2);
        space.DownloadTexture2DFinishedCallback(shown);
        Assert.Same(shown, material.GetTexture(MainTex));
        Assert.False(space.IsCrossfading);

        var interrupted = new Texture2D(2, 2);
        space.DownloadTexture2DFinishedCallback(interrupted);
        world.Host.Step(4);
        var last = new Texture2D(2, 2);
        space.DownloadTexture2DFinishedCallback(last);
        Assert.False(EngineObject.IsAlive(interrupted));
        Assert.True(EngineObject.IsAlive(shown));
        Assert.Equal(0f, material.GetFloat(Ratio));
        world.RunUntil(() => !space.IsCrossfading, "the fade");
        Assert.False(EngineObject.IsAlive(shown));
        Assert.Same(last, material.GetTexture(MainTex));
    }

    [Fact]
    public void A_fade_cut_short_by_deactivation_shows_the_new_image_once_the_space_is_back()
    {
        using var world = SdkWorld.Offline();
        var space = world.AddSpace(new AdSpaceData());
        var material = space.GetComponent<MeshRenderer>()!.Material;
        var shown = new Texture2D(2, 2);
        space.DownloadTexture2DFinishedCallback(shown);
        var incoming = new Texture2D(2, 2);
        space.DownloadTexture2DFinishedCallback(incoming);
        world.Host.Step(4);
        Assert.True(material.GetFloat(Ratio) > 0f);

        space.SceneObject.SetActive(false);
        Assert.False(space.IsCrossfading);
        space.SceneObject.SetActive(true);

        Assert.Same(incoming, material.GetTexture(MainTex));
        Assert.Same(incoming, material.GetTexture(SecondTex));
        Assert.Equal(0f, material.GetFloat(Ratio));
        Assert.False(EngineObject.IsAlive(shown));
        Assert.True(EngineObject.IsAlive(incoming));
    }

    [Fact]
    public void An_image_that_arrives_while_the_space_is_off_is_shown_once_it_is_back()
    {
        using var world = SdkWorld.Offline();
        var (space, placeholder, material) = SpaceWithPlaceholder(world);
        space.m_isLoading = true;

        space.SceneObject.SetActive(false);
        var arrived = new Texture2D(2, 2);
        space.DownloadTexture2DFinishedCallback(arrived);
        Assert.False(space.m_isLoading);
        Assert.DoesNotContain(world.Logs, e => e.Message.Contains("could not be started", StringComparison.Ordinal));
        space.SceneObject.SetActive(true);

        Assert.Same(arrived, material.GetTexture(MainTex));
        Assert.Same(arrived, material.GetTexture(SecondTex));
        Assert.Equal(0f, material.GetFloat(Ratio));
        Assert.True(EngineObject.IsAlive(placeholder));

        // It is the space's own image now: the next one replaces it and destroys it.
        var next = new Texture2D(2, 2);
        space.DownloadTexture2DFinishedCallback(next);
        world.RunUntil(() => !space.IsCrossfading, "the fade");
        Assert.False(EngineObject.IsAlive(arrived));
    }

    [Theory]
    [InlineData(AdImageRatio.Ratio1X1, 3f, 3f)]
    [InlineData(AdImageRatio.Ratio2X3, 3f, 4.5f)]
    [InlineData(AdImageRatio.Ratio3X4, 3f, 4f)]
    [InlineData(AdImageRatio.Ratio9X16, 3f, 16f / 3f)]
    [InlineData(AdImageRatio.Ratio21X9, 7f, 3f)]
    [InlineData(AdImageRatio.Ratio40X9, 40f / 3f, 3f)]
    [InlineData(AdImageRatio.Ratio60X9, 20f, 3f)]
    public void Each_ratio_gets_a_shared_quad_whose_short_side_is_three(AdImageRatio ratio, float width, float depth)
    {
        using var world = SdkWorld.Offline();
        var a = world.AddSpace(new AdSpaceData { Ratio = ratio }, "a");
        var b = world.AddSpace(new AdSpaceData { Ratio = ratio }, "b");
        a.ApplyRatioMesh();
        b.ApplyRatioMesh();

        var mesh = a.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Same(mesh, b.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(mesh, a.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.Equal(
            [new Vector3(-width / 2, 0, -depth / 2), new Vector3(-width / 2, 0, depth / 2), new Vector3(width / 2, 0, depth / 2), new Vector3(width / 2, 0, -depth / 2)],
            mesh.Vertices);
        Assert.Equal([new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)], mesh.Uv);
        Assert.Equal([0, 1, 2, 0, 2, 3], mesh.Triangles);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(new Vector3(
            (float)(int)ratio switch { 5 => 21, 6 => 40, 7 => 60, 4 => 9, 3 => 3, 2 => 2, _ => 1 },
            (int)ratio switch { 5 or 6 or 7 => 9, 4 => 16, 3 => 4, 2 => 3, _ => 1 }, 0), AdImageRatioSizes.Sizes[ratio]);
    }

    [Fact]
    public void A_ratio_outside_the_table_keeps_the_mesh_and_warns()
    {
        using var world = SdkWorld.Offline();
        var space = world.AddSpace(new AdSpaceData());
        space.ApplyRatioMesh();
        var mesh = space.GetComponent<MeshFilter>()!.SharedMesh;
        space.AdSpaceData.Ratio = (AdImageRatio)99;
        space.ApplyRatioMesh();
        Assert.Same(mesh, space.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Contains(world.Logs, e => e.Level == LogLevel.Warning && e.Message.Contains("99"));
    }

    [Fact]
    public void A_fresh_space_asks_for_a_square_image_of_placement_zero()
    {
        var request = new AdSpaceData().ToRequest();
        Assert.Equal((0, 1, 1), (request.placementId, request.assetType, request.assetRatio));
        Assert.Equal(AdRefreshType.Static, new AdSpaceData().RefreshType);
        Assert.True(new AdSpaceData().PlaceHolderVisibleDuringPlay);
        Assert.False(new AdSpaceData().Interaction);
    }

    public static TheoryData<bool, Vector3, Vector3, Vector3, bool> LocalScaleCases => new()
    {
        // flag before, previous local scale, local scale now, expected, flag after
        { false, new Vector3(1), new Vector3(2, 1, 1), new Vector3(2), false },
        { false, new Vector3(2), new Vector3(2, -5, 2), new Vector3(5), true },
        { true, new Vector3(2), new Vector3(3, 4, 2), new Vector3(4), true },
        { true, new Vector3(2), new Vector3(3, 2, 2), new Vector3(3), false },
        { false, new Vector3(2), new Vector3(2.00005f, 2.00005f, 7), new Vector3(2), false },
        { true, new Vector3(2), new Vector3(2.00005f, 1.99995f, 7), new Vector3(2), true },
    };

    [Theory]
    [MemberData(nameof(LocalScaleCases))]
    public void Without_an_ordinary_parent_the_scale_stays_uniform(bool flag, Vector3 previous, Vector3 now, Vector3 expected, bool flagAfter)
    {
        using var world = SdkWorld.Offline();
        var transform = new SceneObject("quad").Transform;
        transform.LocalScale = now;
        BrivantaSpace.KeepUniformScale(transform, ref flag, previous, previous);
        Assert.Equal(expected, transform.LocalScale);
        Assert.Equal(flagAfter, flag);
    }

    public static TheoryData<bool, Vector3, Vector3, Vector3, bool> WorldScaleCases => new()
    {
        // flag before, previous world scale, local scale now (the parent's is 1), expected, flag after
        { false, new Vector3(1), new Vector3(1, 1, 3), new Vector3(3, 1, 3), true },
        { true, new Vector3(1), new Vector3(4, 1, 1), new Vector3(4, 1, 4), false },
        { true, new Vector3(2, 7, 5), new Vector3(2, 7, 5), new Vector3(5, 1, 5), true },
        { false, new Vector3(2, 7, 5), new Vector3(2.00005f, 7, 4.99995f), new Vector3(4.99995f, 1, 4.99995f), false },
    };

    [Theory]
    [MemberData(nameof(WorldScaleCases))]
    public void Under_an_ordinary_parent_the_axis_changed_last_wins_and_without_a_change_depth_decides(
        bool flag, Vector3 previous, Vector3 now, Vector3 expected, bool flagAfter)
    {
        using var world = SdkWorld.Offline();
        var child = new SceneObject("quad").Transform;
        child.SetParent(new SceneObject("parent").Transform, keepWorld: false);
        child.LocalScale = now;
        BrivantaSpace.KeepUniformScale(child, ref flag, previous, previous);
        Assert.Equal(expected, child.LocalScale);
        Assert.Equal(flagAfter, flag);
    }

    [Theory]
    [InlineData(1f, 1f, 2f)]
    [InlineData(-1f, 1f, -2f)]
    [InlineData(-1f, -1f, 2f)]
    public void Under_an_ordinary_parent_the_scale_is_flat_and_follows_the_parent_mirroring(float parentX, float parentY, float expectedR)
    {
        using var world = SdkWorld.Offline();
        var parent = new SceneObject("parent").Transform;
        parent.LocalScale = new Vector3(parentX, parentY, 1);
        var child = new SceneObject("quad").Transform;
        child.SetParent(parent, keepWorld: false);
        child.LocalScale = new Vector3(2, 7, 1);
        var flag = false;
        BrivantaSpace.KeepUniformScale(child, ref flag, new Vector3(1), new Vector3(1));
        Assert.Equal(new Vector3(expectedR, 1, expectedR), child.LocalScale);
        Assert.False(flag);

        // Under another ad space the scale is uniform again.
        parent.SceneObject.SetActive(false);
        parent.SceneObject.AddComponent<BrivantaSpace>();
        child.LocalScale = new Vector3(2, 7, 1);
        BrivantaSpace.KeepUniformScale(child, ref flag, new Vector3(1), new Vector3(1));
        Assert.Equal(new Vector3(2), child.LocalScale);
    }

    public static TheoryData<string, Vector3, float, int> CameraCases => new()
    {
        // name, quad centre (facing the camera's axis), camera's turn about y in degrees, sample
        { "in front", new Vector3(0, 0, 10), 0f, 379 },
        { "behind", new Vector3(0, 0, -10), 0f, 0 },
        { "behind and to the side", new Vector3(2, 0, -3), 0f, 0 },
        { "behind, camera turned round", new Vector3(0, 0, -10), 180f, 379 },
        { "in front, camera turned round", new Vector3(0, 0, 10), 180f, 0 },
    };

    [Theory]
    [MemberData(nameof(CameraCases))]
    public void Only_what_lies_in_front_of_the_camera_is_counted(string name, Vector3 centre, float cameraTurn, int sample)
    {
        using var world = SdkWorld.Offline();
        var camera = SpaceScene.AddCamera();
        camera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, cameraTurn * MathF.PI / 180f);
        var space = world.AddSpace(new AdSpaceData());
        space.ApplyRatioMesh();
        SpaceScene.FaceCamera(space, centre);
        Assert.Equal(sample, (int)(space.GetScreenCoverage(camera) * 10000));
        _ = name;
    }

    [Fact]
    public void A_quad_reaching_past_the_near_plane_counts_only_its_part_in_front()
    {
        using var world = SdkWorld.Offline();
        var camera = SpaceScene.AddCamera();
        var space = world.AddSpace(new AdSpaceData());
        space.ApplyRatioMesh();
        // A 3 x 3 floor under the camera from z = -1.5 to 1.5; the near plane is at 0.3.
        space.Transform.LocalPosition = new Vector3(0, -0.2f, 0);
        var straddling = space.GetScreenCoverage(camera);

        // The same floor cut at the near plane: z from 0.3 to 1.5.
        space.Transform.LocalPosition = new Vector3(0, -0.2f, 0.9f);
        space.Transform.LocalScale = new Vector3(1, 1, 0.4f);
        var inFront = space.GetScreenCoverage(camera);

        Assert.InRange(inFront, 0.1f, 1f);
        Assert.Equal(inFront, straddling, 4);
    }

    [Theory]
    [InlineData(2000f, 100f)]
    [InlineData(1500f, 300f)]
    public void A_quad_beyond_the_far_plane_covers_nothing(float distance, float scale)
    {
        using var world = SdkWorld.Offline();
        var camera = SpaceScene.AddCamera();
        var space = world.AddSpace(new AdSpaceData());
        space.ApplyRatioMesh();
        SpaceScene.FaceCamera(space, new Vector3(0, 0, distance), scale);
        Assert.Equal(1000f, camera.FarClipPlane);
        Assert.Equal(0, (int)(space.GetScreenCoverage(camera) * 10000));
    }

    [Fact]
    public void A_quad_reaching_past_the_far_plane_counts_only_its_part_before_it()
    {
        using var world = SdkWorld.Offline();
        var camera = SpaceScene.AddCamera();
        var space = world.AddSpace(new AdSpaceData());
        space.ApplyRatioMesh();
        // A 300 x 300 floor below the camera from z = 850 to 1150; the far plane is at 1000.
        space.Transform.LocalPosition = new Vector3(0, -20f, 1000f);
        space.Transform.LocalScale = new Vector3(100);
        var straddling = space.GetScreenCoverage(camera);

        // The same floor cut at the far plane: z from 850 to 1000.
        space.Transform.LocalPosition = new Vector3(0, -20f, 925f);
        space.Transform.LocalScale = new Vector3(100, 1, 50);
        var before = space.GetScreenCoverage(camera);

        Assert.InRange(before, 0.0005f, 1f);
        Assert.Equal(before, straddling, 4);
    }

    [Fact]
    public void A_shown_ad_is_sampled_once_per_second_of_game_time()
    {
        using var world = SdkWorld.Offline();
        SpaceScene.AddCamera();
        var space = world.AddSpace(new AdSpaceData());
        SpaceScene.FaceCamera(space, new Vector3(0, 0, 10));
        space.m_spaceResponse = new Brivanta.Protocol.SpaceDataResponse { data = new Brivanta.Protocol.SpaceData { assetPath = "a.png" } };
        space.DownloadTexture2DFinishedCallback(new Texture2D(2, 2));

        world.Host.Step(100, 0.1f);
        Assert.InRange(space.m_sampleCount, 9, 10);
        Assert.Equal(space.m_sampleCount, space.m_areaSamples.ToString().Split(',').Length);
    }

    [Fact]
    public void Coverage_is_the_on_screen_share_of_the_projected_box()
    {
        using var world = SdkWorld.Offline();
        var camera = SpaceScene.AddCamera();
        var space = world.AddSpace(new AdSpaceData());
        space.ApplyRatioMesh();

        SpaceScene.FaceCamera(space, new Vector3(0, 0, 10), scale: 100);
        Assert.Equal(10000, (int)(space.GetScreenCoverage(camera) * 10000));

        // 300 units wide, right edge on the camera's axis: the left half of the screen.
        SpaceScene.FaceCamera(space, new Vector3(-150, 0, 10), scale: 100);
        Assert.InRange((int)(space.GetScreenCoverage(camera) * 10000), 4990, 5000);
    }
}
