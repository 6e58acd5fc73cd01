using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Brivanta.Foundation;
using Brivanta.Http;
using Brivanta.Protocol;
using Brivanta.SDK;
using Engine;

namespace Brivanta.AdSpace;

/// <summary>
/// The world-space ad space: shows an ad on a flat quad in the 3D scene, image material with a
/// crossfade from the previous image or animated material frame by frame. This file holds its
/// life, its ad request and the image material; the mesh, scale lock, exposure, report and
/// click are in the exposure file, the animation in the animation file.
/// </summary>
[RunsWhenNotPlaying]
[RequiresComponent(typeof(MeshRenderer), typeof(MeshFilter), typeof(MeshCollider))]
public sealed partial class BrivantaSpace : ScriptComponent
{
    private const float CrossfadeSpeed = 2f;

    private static readonly int MainTexId = Shader.PropertyToId("_MainTex");
    private static readonly int SecondTexId = Shader.PropertyToId("_SecondTex");
    private static readonly int RatioId = Shader.PropertyToId("_Ratio");

    /// <summary>The space's settings as placed in a scene.</summary>
    [SavedField]
    internal AdSpaceData m_adSpaceData = new();

    private MeshRenderer? m_meshRenderer;
    private MeshFilter? m_meshFilter;
    private MeshCollider? m_meshCollider;

    private Vector3 m_lastLossyScale;
    private Vector3 m_lastLocalScale;
    private bool m_scaleYChangedLast;

    private Routine? m_crossfadeRoutine;
    internal SpaceDataResponse? m_spaceResponse;
    internal SpaceDataRequest? m_requestBody;
    internal int m_instanceId;
    internal bool m_isLoading;
    internal List<WebpFrame>? m_webpFrames;
    internal bool m_isPlayingWebp;

    /// <summary>The downloaded image on "_MainTex"; it belongs to the space and is destroyed once replaced.</summary>
    internal Texture2D? m_currentTexture;

    /// <summary>The downloaded image a running crossfade brings in on "_SecondTex".</summary>
    private Texture2D? _incomingTexture;

    /// <summary>The answer whose material is on the quad; a failed replacement falls back to it.</summary>
    private SpaceDataResponse? _shownResponse;

    /// <summary>When the space asks again after a failure that left it without an ad.</summary>
    internal AdRetrySchedule _retry;

    internal float m_nextSampleTime;
    private float m_shownSeconds;
    internal readonly StringBuilder m_areaSamples = new(1000);
    internal int m_sampleCount;
    private Camera? m_lastCamera;

    /// <summary>The space's settings; set them before the space is enabled in play mode (the request body is made at creation).</summary>
    public AdSpaceData AdSpaceData
    {
        get => m_adSpaceData;
        set => m_adSpaceData = value ?? new AdSpaceData();
    }

    internal MeshRenderer? MeshRendererComponent => IsAlive(m_meshRenderer) ? m_meshRenderer : m_meshRenderer = GetComponent<MeshRenderer>();

    internal MeshFilter? MeshFilterComponent => IsAlive(m_meshFilter) ? m_meshFilter : m_meshFilter = GetComponent<MeshFilter>();

    internal MeshCollider? MeshColliderComponent => IsAlive(m_meshCollider) ? m_meshCollider : m_meshCollider = GetComponent<MeshCollider>();

    internal bool IsCrossfading => m_crossfadeRoutine is { IsFinished: false };

    private bool HasAd => m_spaceResponse?.data is { } data && !string.IsNullOrEmpty(data.assetPath);

    protected override void OnCreate()
    {
        var filter = MeshFilterComponent;
        if (filter is not null) filter.HideFlags |= HideFlags.HideInHierarchy | HideFlags.HideInInspector;
        if (!AppInfo.IsPlaying) return;
        Notifier.Register(this);
        m_requestBody = m_adSpaceData.ToRequest();
        m_instanceId = SceneObject.InstanceId;
    }

    protected override void OnEnable()
    {
        FinishInterruptedCrossfade();
        ResumeAnimation();
        if (HasAd) return;
        if (AppInfo.IsPlaying) RequestAdSpaceData();
    }

    protected override void OnFrame()
    {
        RetryWhenDue();
        KeepScaleAndMesh();
        DetectClick();
    }

    protected override void OnCameraRendered() => CalculateVisible();

    protected override void OnDestroy()
    {
        if (!AppInfo.IsPlaying) return;
        ReleaseMaterial();
        // The space goes away, so nothing shows its image any more.
        DestroyOwnedTexture(ref m_currentTexture);
        Notifier.Unregister(this);
    }

    [NotifyEvent(SdkConstants.SdkInitSucceedEvent)]
    private void OnSdkInitSucceed()
    {
        if (AppInfo.IsPlaying && !HasAd) RequestAdSpaceData();
    }

    /// <summary>
    /// Asks for the space's next ad, one request at a time. The material shown now stays (an
    /// animation keeps playing) until the next one arrives, so a failed request leaves it on screen.
    /// </summary>
    private void RequestAdSpaceData()
    {
        var core = BrivantaCore.Instance;
        if (!core.IsInitialized || m_isLoading) return;
        _retry.Cancel();
        m_isLoading = true;
        try
        {
            HttpRequestManager.Instance.DoPostRequest<SpaceDataResponse>(core.GetSpaceDataUrl(), m_requestBody, core.GetAuthHeaders(),
                OnReqSpaceDataSuccessCallback, OnReqSpaceDataFailureCallback);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            m_isLoading = false;
            SdkLogger.LogError("adspace request data failure. message : " + e.Message, this);
            KeepShownAdOrRetry();
        }
    }

    /// <summary>
    /// The request, its answer or its material failed. A space that still shows the previous ad
    /// keeps it (a rotating one asks again once its time has run); one without an ad asks again
    /// after a delay that doubles with each failure, while it stays enabled. Answers whether the
    /// previous ad stays.
    /// </summary>
    private bool KeepShownAdOrRetry()
    {
        if (_shownResponse is not null && IsShowingMaterial())
        {
            m_spaceResponse = _shownResponse;
            return true;
        }

        _retry.AfterFailure();
        return false;
    }

    private void RetryWhenDue()
    {
        if (AppInfo.IsPlaying && _retry.TakeDue() && !HasAd) RequestAdSpaceData();
    }

    /// <summary>New material is on the quad: it is the ad shown from now on, and failures start again from the first delay.</summary>
    private void OnMaterialShown()
    {
        _shownResponse = m_spaceResponse;
        _retry.Reset();
    }

    private bool IsShowingMaterial()
    {
        if (IsAlive(m_currentTexture) || IsAlive(_incomingTexture)) return true;
        return m_webpFrames is not null && HasLiveFrame(m_webpFrames);
    }

    /// <summary>
    /// Ends the animation and any crossfade and drops the animation frames. The image on
    /// "_MainTex" stays (and stays alive) until the next image has faded in over it.
    /// </summary>
    private void ReleaseMaterial()
    {
        m_isPlayingWebp = false;
        _webpGeneration++;
        if (m_webpFrames is not null)
        {
            var material = OwnMaterialOrNull();
            foreach (var frame in m_webpFrames)
            {
                if (!IsAlive(frame.Texture)) continue;
                // A slot that still holds a frame is emptied, so no frame draws a destroyed texture.
                if (material is not null)
                {
                    if (ReferenceEquals(material.GetTexture(MainTexId), frame.Texture)) material.SetTexture(MainTexId, null);
                    if (ReferenceEquals(material.GetTexture(SecondTexId), frame.Texture)) material.SetTexture(SecondTexId, null);
                }

                if (AppInfo.IsPlaying) Destroy(frame.Texture);
                else DestroyImmediate(frame.Texture);
            }

            m_webpFrames = null;
        }

        StopCrossfade();
    }

    // Loading ends with the finished callback that always follows (after the fallback client's
    // attempt), so no second request of this space starts in between.
    private void OnReqSpaceDataFailureCallback(string? message)
    {
        SdkLogger.LogError("adspace request data failure. message : " + message, this);
    }

    internal void OnReqSpaceDataSuccessCallback(SpaceDataResponse? obj)
    {
        m_spaceResponse = obj;
        if (obj is not null && obj.code != 0)
        {
            m_isLoading = false;
            SdkLogger.LogError(string.Format(CultureInfo.InvariantCulture, "adspace request data failure. coode: {0}, message: {1}", obj.code, obj.msg), this);
            FailWithoutMaterial();
            return;
        }

        if (!HasAd)
        {
            m_isLoading = false;
            FailWithoutMaterial();
            return;
        }

        var url = BrivantaCore.Instance.GetAssetPrefix() + obj!.data!.assetPath;
        try
        {
            switch (m_adSpaceData.AdType)
            {
                case AdSpaceType.Animation:
                    HttpRequestManager.Instance.Download<byte[]>(url, DownloadWebpFinishedCallback, DownloadFailCallback);
                    MaterialOrNull()?.SetFloat(RatioId, 0f);
                    break;
                case AdSpaceType.Image:
                    HttpRequestManager.Instance.Download<Texture2D>(url, DownloadTexture2DFinishedCallback, DownloadFailCallback);
                    break;
                default:
                    SetRendererEnabled(false);
                    m_isLoading = false;
                    break;
            }
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            m_isLoading = false;
            SdkLogger.LogWarning(e.Message, this);
            FailWithoutMaterial(materialFailed: true);
        }
    }

    /// <summary>
    /// No new material comes of this request: the renderer is hidden unless the placeholder stays,
    /// except while the previous ad is still on the quad, which then stays as it is.
    /// </summary>
    private void FailWithoutMaterial(bool materialFailed = false)
    {
        // An ad whose material never reached the quad is not the space's ad: nothing samples or clicks it.
        if (materialFailed) m_spaceResponse = null;
        if (!KeepShownAdOrRetry()) HideRendererUnlessPlaceholderKept();
    }

    internal void DownloadTexture2DFinishedCallback(Texture2D? texture2D)
    {
        if (!IsAlive(this))
        {
            // The answer came after the space went away: the texture has no one to show it.
            DestroyImmediate(texture2D);
            return;
        }

        try
        {
            if (texture2D is not null) ShowImage(texture2D);
            else FailWithoutMaterial(materialFailed: true);
        }
        finally
        {
            m_isLoading = false;
        }
    }

    private void ShowImage(Texture2D texture2D)
    {
        SetRendererEnabled(true);
        ApplyRatioMesh();
        ResetExposureStats();
        var material = MaterialOrNull();
        if (material is null)
        {
            DestroyImmediate(texture2D);
            return;
        }

        if (material.GetTexture(MainTexId) is null)
        {
            material.SetTexture(MainTexId, texture2D);
            material.SetTexture(SecondTexId, texture2D);
            DestroyOwnedTexture(ref m_currentTexture);
            m_currentTexture = texture2D;
        }
        else
        {
            StopCrossfade();
            if (SceneObject.ActiveInHierarchy)
            {
                m_crossfadeRoutine = StartRoutine(PlayRatioTexAnim(texture2D));
            }
            else
            {
                // No routine runs on an inactive object: the image waits as the one fading in and is shown once the space is back.
                _incomingTexture = texture2D;
            }
        }

        OnMaterialShown();
    }

    // The finished callback follows with no material: it ends loading and takes the failure road,
    // so nothing samples or clicks the unshown ad in between.
    private void DownloadFailCallback(string? message) => SdkLogger.LogWarning(message, this);

    /// <summary>Fades the new image in over the shown one on "_SecondTex", then makes it the shown one.</summary>
    private IEnumerator PlayRatioTexAnim(Texture2D texture2D)
    {
        var material = MaterialOrNull();
        if (material is null)
        {
            DestroyImmediate(texture2D);
            yield break;
        }

        _incomingTexture = texture2D;
        material.SetTexture(SecondTexId, texture2D);
        var progress = 0f;
        while (progress < 1f)
        {
            material.SetFloat(RatioId, progress);
            yield return null;
            progress += GameTime.DeltaTime * CrossfadeSpeed;
        }

        material.SetTexture(MainTexId, texture2D);
        material.SetFloat(RatioId, 0f);
        _incomingTexture = null;
        m_crossfadeRoutine = null;
        // The old image is off both slots only now, so it is destroyed only now.
        DestroyOwnedTexture(ref m_currentTexture);
        m_currentTexture = texture2D;
    }

    /// <summary>
    /// A fade whose routine ended with the object's deactivation would leave the material half
    /// blended for good (a static space never asks again): show the image that was fading in.
    /// </summary>
    private void FinishInterruptedCrossfade()
    {
        if (_incomingTexture is null || IsCrossfading) return;
        m_crossfadeRoutine = null;
        var material = OwnMaterialOrNull();
        if (material is not null)
        {
            material.SetTexture(MainTexId, _incomingTexture);
            material.SetTexture(SecondTexId, _incomingTexture);
            material.SetFloat(RatioId, 0f);
        }

        DestroyOwnedTexture(ref m_currentTexture);
        m_currentTexture = _incomingTexture;
        _incomingTexture = null;
    }

    /// <summary>Stops a running crossfade: the shown image stays, the one fading in is dropped.</summary>
    private void StopCrossfade()
    {
        if (m_crossfadeRoutine is not null)
        {
            StopRoutine(m_crossfadeRoutine);
            m_crossfadeRoutine = null;
        }

        if (_incomingTexture is null) return;
        var material = OwnMaterialOrNull();
        if (material is not null)
        {
            material.SetTexture(SecondTexId, material.GetTexture(MainTexId));
            material.SetFloat(RatioId, 0f);
        }

        DestroyOwnedTexture(ref _incomingTexture);
    }

    private static void DestroyOwnedTexture(ref Texture2D? texture)
    {
        if (IsAlive(texture)) DestroyImmediate(texture);
        texture = null;
    }

    private void HideRendererUnlessPlaceholderKept()
    {
        if (!m_adSpaceData.PlaceHolderVisibleDuringPlay) SetRendererEnabled(false);
    }

    private void SetRendererEnabled(bool enabled)
    {
        var renderer = MeshRendererComponent;
        if (renderer is not null) renderer.Enabled = enabled;
    }

    /// <summary>The renderer's own material (made on first use), or null without a renderer.</summary>
    private Material? MaterialOrNull() => MeshRendererComponent?.Material;

    /// <summary>The renderer's material without making a copy of the asset when none was made yet.</summary>
    private Material? OwnMaterialOrNull() => MeshRendererComponent?.SharedMaterial;
}
