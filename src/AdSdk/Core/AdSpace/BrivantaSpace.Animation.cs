using System.Collections;
using System.Globalization;
using Brivanta.Foundation;
using Engine;
using Platform.Webp;

namespace Brivanta.AdSpace;

// Animated material: the whole WebP animation decoded up front into one texture per frame, then
// played on the material frame by frame in a loop.
public sealed partial class BrivantaSpace
{
    // Each playback routine plays only while the generation it started with is current, so a
    // newer routine (or a release of the frames) ends an older one at its next step.
    private int m_webpGeneration;

    // Decoded canvases are copied into textures at once, so one set of frame buffers serves every
    // decode (main thread only); a set above this size is let go rather than kept for the process.
    private const long KeptScratchBytes = 16L * 1024 * 1024;
    private static DecodedAnimation? s_decodeScratch;

    internal void DownloadWebpFinishedCallback(byte[]? webpData)
    {
        if (webpData is null || !IsAlive(this))
        {
            m_isLoading = false;
            return;
        }

        m_isPlayingWebp = false;
        ReleaseMaterial();
        m_webpFrames = DecodeWebpFrames(webpData);
        if (m_webpFrames.Count > 0) ReplaceShownImageByAnimation();
        WebpPlay();
        m_isLoading = false;
    }

    /// <summary>Decodes every frame of <paramref name="bytes"/> into its own texture; undecodable bytes give no frames.</summary>
    internal static List<WebpFrame> DecodeWebpFrames(byte[] bytes)
    {
        var frames = new List<WebpFrame>();
        var animation = s_decodeScratch ?? new DecodedAnimation();
        s_decodeScratch = null;
        var decoded = AnimatedWebpDecoder.TryDecodeInto(bytes, AdSpaceLimits.MaxAnimationBytes, animation, out var error);
        SdkLogger.LogInfo(string.Format(CultureInfo.InvariantCulture, "webp帧数: {0} 长和宽: {1}/{2}",
            animation.Frames.Count, animation.Height, animation.Width));
        if (!decoded)
        {
            SdkLogger.LogError("webp decoding failed: " + error);
            s_decodeScratch = animation;
            return frames;
        }

        frames.Capacity = animation.Frames.Count;
        foreach (var frame in animation.Frames)
        {
            var texture = new Texture2D(animation.Width, animation.Height, TextureFormat.Rgba32, mipChain: false);
            texture.LoadRawTextureData(frame.Pixels);
            texture.Apply(updateMipmaps: false, makeNoLongerReadable: true);
            frames.Add(new WebpFrame(texture, frame.EndTimeMs));
        }

        if ((long)animation.Width * animation.Height * 4 * animation.Frames.Count <= KeptScratchBytes) s_decodeScratch = animation;
        return frames;
    }

    /// <summary>Starts playing the decoded frames in a loop; the first frame goes on the material before this returns.</summary>
    internal void WebpPlay()
    {
        m_webpGeneration++;
        StartRoutine(PlayWebpFrames(m_webpGeneration));
    }

    private IEnumerator PlayWebpFrames(int generation)
    {
        try
        {
            var renderer = MeshRendererComponent;
            var frames = m_webpFrames;
            if (frames is null || frames.Count == 0 || renderer is null)
            {
                m_isPlayingWebp = false;
                yield break;
            }

            m_isPlayingWebp = true;
            while (IsPlaying(generation))
            {
                var previousEnd = 0;
                for (var i = 0; i < frames.Count; i++)
                {
                    if (!IsPlaying(generation) || !IsAlive(renderer)) yield break;
                    var frame = frames[i];
                    if (!IsAlive(frame.Texture)) continue;
                    var material = renderer.Material;
                    material.SetTexture(MainTexId, frame.Texture);
                    material.SetTexture(SecondTexId, frame.Texture);

                    var waitSeconds = Math.Max(frame.EndTimeMs - previousEnd, 0) / 1000f;
                    previousEnd = frame.EndTimeMs;
                    var elapsed = 0f;
                    while (elapsed < waitSeconds && IsPlaying(generation))
                    {
                        elapsed += GameTime.DeltaTime;
                        yield return null;
                    }

                    if (!IsPlaying(generation)) yield break;
                }

                // Frames all destroyed while the flag stays set would loop without a wait.
                if (previousEnd == 0 && !HasLiveFrame(frames)) yield break;
                if (previousEnd == 0) yield return null;
            }
        }
        finally
        {
            if (IsAlive(this) && generation == m_webpGeneration) m_isPlayingWebp = false;
        }
    }

    private bool IsPlaying(int generation) => m_isPlayingWebp && generation == m_webpGeneration && IsAlive(this);

    private static bool HasLiveFrame(List<WebpFrame> frames)
    {
        foreach (var frame in frames)
        {
            if (IsAlive(frame.Texture)) return true;
        }

        return false;
    }

    /// <summary>The frames take both slots from now on, so the image shown before is released.</summary>
    private void ReplaceShownImageByAnimation()
    {
        DestroyOwnedTexture(ref m_currentTexture);
    }
}
