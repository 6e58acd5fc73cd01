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
    private int _webpGeneration;

    /// <summary>
    /// Ends the animation download. The bytes are decoded before the shown material is let go, so
    /// a download that failed or material that is refused leaves the shown ad in place (and a space
    /// without one asks again later), like an image that cannot be had.
    /// </summary>
    internal void DownloadWebpFinishedCallback(byte[]? webpData)
    {
        if (!IsAlive(this))
        {
            m_isLoading = false;
            return;
        }

        try
        {
            var frames = webpData is null ? null : DecodeWebpFrames(webpData);
            if (frames is null || frames.Count == 0)
            {
                FailWithoutMaterial(materialFailed: true);
                return;
            }

            m_isPlayingWebp = false;
            ReleaseMaterial();
            m_webpFrames = frames;
            // A failure before may have hidden the renderer; the frames are to be seen.
            SetRendererEnabled(true);
            ReplaceShownImageByAnimation();
            // No routine runs on an inactive object: playback starts once the space is back.
            if (SceneObject.ActiveInHierarchy) WebpPlay();
            OnMaterialShown();
        }
        finally
        {
            m_isLoading = false;
        }
    }

    /// <summary>Frames whose playback ended with the object's deactivation (or never started) play again.</summary>
    private void ResumeAnimation()
    {
        if (m_webpFrames is { Count: > 0 } && !m_isPlayingWebp) WebpPlay();
    }

    /// <summary>Decodes every frame of <paramref name="bytes"/> into its own texture; undecodable bytes give no frames.</summary>
    internal static List<WebpFrame> DecodeWebpFrames(byte[] bytes)
    {
        var frames = new List<WebpFrame>();
        // A fresh result each time: its frame buffers become the textures' own pixels below.
        var decoded = AnimatedWebpDecoder.TryDecode(bytes, AdSpaceLimits.MaxAnimationBytes, out var animation, out var error);
        SdkLogger.LogInfo(string.Format(CultureInfo.InvariantCulture, "webp帧数: {0} 长和宽: {1}/{2}",
            animation.Frames.Count, animation.Height, animation.Width));
        if (!decoded)
        {
            SdkLogger.LogError("webp decoding failed: " + error);
            return frames;
        }

        frames.Capacity = animation.Frames.Count;
        try
        {
            foreach (var frame in animation.Frames)
            {
                var texture = Texture2D.TakeOwnershipOfRawTextureData(animation.Width, animation.Height, frame.Pixels);
                texture.Apply(updateMipmaps: false, makeNoLongerReadable: true);
                frames.Add(new WebpFrame(texture, frame.EndTimeMs));
            }
        }
        catch (ArgumentException e)
        {
            // Frames the engine cannot hold are refused like undecodable bytes.
            SdkLogger.LogError("webp decoding failed: " + e.Message);
            foreach (var made in frames) DestroyImmediate(made.Texture);
            frames.Clear();
        }

        return frames;
    }

    /// <summary>Starts playing the decoded frames in a loop; the first frame goes on the material before this returns.</summary>
    internal void WebpPlay()
    {
        _webpGeneration++;
        StartRoutine(PlayWebpFrames(_webpGeneration));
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
            if (IsAlive(this) && generation == _webpGeneration) m_isPlayingWebp = false;
        }
    }

    private bool IsPlaying(int generation) => m_isPlayingWebp && generation == _webpGeneration && IsAlive(this);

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
