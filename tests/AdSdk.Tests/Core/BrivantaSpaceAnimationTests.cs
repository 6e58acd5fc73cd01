using System.Reflection;
using Brivanta.AdSpace;
using Engine;
using TestSupport.Webp;

namespace AdSdk.Tests.Core;

public sealed class BrivantaSpaceAnimationTests
{
    private static readonly int MainTex = Shader.PropertyToId("_MainTex");

    private static byte[] ThreeFrames() => WebpFixture.Encode(2, 2, 0,
        new FixtureFrame((_, y) => y == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255), 100),
        WebpFixture.Solid((0, 255, 0, 255), 100),
        WebpFixture.Solid((255, 255, 255, 255), 100));

    [Fact]
    public void Frames_carry_their_end_times_with_row_zero_at_the_bottom()
    {
        using var world = SdkWorld.Offline();
        var frames = BrivantaSpace.DecodeWebpFrames(ThreeFrames());
        Assert.Equal([100, 200, 300], frames.Select(f => f.EndTimeMs));
        Assert.All(frames, f => Assert.False(f.Texture.IsReadable));
        var pixels = (byte[])typeof(Texture2D).GetProperty("PixelData", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(frames[0].Texture)!;
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, pixels[..4]); // bottom row: blue
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, pixels[^4..]); // top row: red
        Assert.Contains(world.Logs, e => e.Message == "Brivanta - webp帧数: 3 长和宽: 2/2");
    }

    [Fact]
    public void Playback_loops_showing_each_frame_for_its_duration()
    {
        using var world = SdkWorld.Offline();
        var space = world.AddSpace(new AdSpaceData { AdType = AdSpaceType.Animation });
        space.m_isLoading = true;
        space.DownloadWebpFinishedCallback(ThreeFrames());
        Assert.False(space.m_isLoading);
        Assert.True(space.m_isPlayingWebp);
        var material = space.GetComponent<MeshRenderer>()!.Material;
        var frames = space.m_webpFrames!;

        var shown = new List<int>();
        for (var i = 0; i < 24; i++)
        {
            shown.Add(frames.FindIndex(f => ReferenceEquals(f.Texture, material.GetTexture(MainTex))));
            world.Host.Step(1f / 30f);
        }

        // 100 ms at 1/30 s a frame is three or four frames; then the next, and back to the first.
        var runs = new List<(int Frame, int Length)>();
        foreach (var f in shown)
        {
            if (runs.Count > 0 && runs[^1].Frame == f) runs[^1] = (f, runs[^1].Length + 1);
            else runs.Add((f, 1));
        }

        Assert.Equal([0, 1, 2, 0, 1, 2], runs.Take(6).Select(r => r.Frame));
        Assert.All(runs.Take(5), r => Assert.InRange(r.Length, 3, 4));

        // A newer playback ends the older one; clearing the flag ends the routine on the next frame.
        space.WebpPlay();
        world.Host.Step();
        Assert.True(space.m_isPlayingWebp);
        space.m_isPlayingWebp = false;
        world.Host.Step(2);
        Assert.False(space.m_isPlayingWebp);
    }

    /// <summary>Steps 1/30 s frames and answers the index of the frame on the material at each one.</summary>
    private static List<int> FramesShown(SdkWorld world, BrivantaSpace space, int steps)
    {
        var material = space.GetComponent<MeshRenderer>()!.Material;
        var shown = new List<int>();
        for (var i = 0; i < steps; i++)
        {
            shown.Add(space.m_webpFrames!.FindIndex(f => ReferenceEquals(f.Texture, material.GetTexture(MainTex))));
            world.Host.Step(1f / 30f);
        }

        return shown;
    }

    [Theory]
    [InlineData("during playback")]
    [InlineData("before the bytes arrive")]
    public void An_animation_plays_again_once_its_space_is_back(string when)
    {
        using var world = SdkWorld.Offline();
        var space = world.AddSpace(new AdSpaceData { AdType = AdSpaceType.Animation });
        if (when == "during playback")
        {
            space.DownloadWebpFinishedCallback(ThreeFrames());
            world.Host.Step(5, 1f / 30f);
            space.SceneObject.SetActive(false);
            Assert.False(space.m_isPlayingWebp);
        }
        else
        {
            space.m_isLoading = true;
            space.SceneObject.SetActive(false);
            space.DownloadWebpFinishedCallback(ThreeFrames());
            Assert.False(space.m_isLoading);
        }

        Assert.DoesNotContain(world.Logs, e => e.Message.Contains("could not be started", StringComparison.Ordinal));
        space.SceneObject.SetActive(true);
        Assert.True(space.m_isPlayingWebp);
        var shown = FramesShown(world, space, 40);
        var changes = shown.Where((f, i) => i == 0 || shown[i - 1] != f).Take(4);
        Assert.Equal([0, 1, 2, 0], changes);
    }

    [Fact]
    public void A_single_frame_keeps_showing_and_frames_of_no_duration_are_replaced_at_once()
    {
        using var world = SdkWorld.Offline();
        var single = world.AddSpace(new AdSpaceData { AdType = AdSpaceType.Animation }, "single");
        single.DownloadWebpFinishedCallback(WebpFixture.Encode(2, 2, 0, WebpFixture.Solid((255, 0, 0, 255), 100)));
        Assert.All(FramesShown(world, single, 30), f => Assert.Equal(0, f));
        Assert.True(single.m_isPlayingWebp, "a single frame waits out its duration again and again");

        // The encoder takes no zero duration, so the decoded frames get end times that add nothing.
        var quick = world.AddSpace(new AdSpaceData { AdType = AdSpaceType.Animation }, "quick");
        var frames = BrivantaSpace.DecodeWebpFrames(ThreeFrames());
        quick.m_webpFrames = [frames[0] with { EndTimeMs = 0 }, frames[1] with { EndTimeMs = 0 }, frames[2] with { EndTimeMs = 100 }];
        quick.WebpPlay();
        // The two frames without a duration are put on and replaced inside the same step, on every pass.
        Assert.All(FramesShown(world, quick, 12), f => Assert.Equal(2, f));
        Assert.True(quick.m_isPlayingWebp);
    }

    [Fact]
    public void An_animation_wider_than_a_texture_is_refused_like_undecodable_bytes()
    {
        using var world = SdkWorld.Offline();
        var space = world.AddSpace(new AdSpaceData { AdType = AdSpaceType.Animation });
        space.m_isLoading = true;
        space.DownloadWebpFinishedCallback(WebpFixture.Encode(Texture2D.MaxDimension + 1, 1, 0, WebpFixture.Solid((255, 0, 0, 255), 100)));

        Assert.False(space.m_isLoading);
        Assert.Null(space.m_webpFrames);
        Assert.False(space.m_isPlayingWebp);
        Assert.Contains(world.Logs, e => e.Level == LogLevel.Error && e.Message.Contains("webp decoding failed", StringComparison.Ordinal)
            && e.Message.Contains("8193", StringComparison.Ordinal));
        Assert.True(space._retry.Pending, "a space left without an ad asks again later");
    }

    [Fact]
    public void Garbage_or_oversized_animations_give_no_frames_and_end_loading()
    {
        using var world = SdkWorld.Offline();
        var space = world.AddSpace(new AdSpaceData { AdType = AdSpaceType.Animation });
        space.m_isLoading = true;
        space.DownloadWebpFinishedCallback([1, 2, 3, 4, 5]);
        Assert.Null(space.m_webpFrames);
        Assert.False(space.m_isLoading);
        Assert.False(space.m_isPlayingWebp);
        Assert.Contains(world.Logs, e => e.Message == "Brivanta - webp帧数: 0 长和宽: 0/0");

        AdSpaceLimits.MaxAnimationBytes = 2 * 2 * 4 * 2; // two frames' worth
        Assert.Empty(BrivantaSpace.DecodeWebpFrames(ThreeFrames()));
        Assert.Contains(world.Logs, e => e.Level == LogLevel.Error && e.Message.Contains("limit"));
    }
}
