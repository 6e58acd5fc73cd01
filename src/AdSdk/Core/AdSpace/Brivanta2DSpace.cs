using System.Globalization;
using System.Text;
using Brivanta.Foundation;
using Brivanta.Http;
using Brivanta.Protocol;
using Brivanta.SDK;
using Brivanta.Tracking;
using Engine;
using static Brivanta.Tracking.AdTrackingErrorCodes;

namespace Brivanta.AdSpace;

/// <summary>
/// The ad space of UI layouts: sits on a UI element with an image, a raw image and, for video
/// ads, a video player, asks the ad service for one ad of its placement once the SDK is
/// authorised and reports each step (trigger, request, answer) as an ad event. This file holds
/// its life and its ad request; showing the ad, the click and the exposure check are in the
/// display file.
/// </summary>
[RunsWhenNotPlaying]
public sealed partial class Brivanta2DSpace : ScriptComponent, IPointerClickHandler
{
    /// <summary>The space's settings as placed in a scene.</summary>
    [SavedField]
    internal AdSpaceData m_adSpaceData = new();

    private VideoPlayer? m_videoPlayer;
    private Image? m_image;
    private RawImage? m_rawImage;
    internal SpaceDataRequest? m_requestBody;
    internal SpaceDataResponse? m_spaceResponse;

    /// <summary>Holds the placement, trigger and request ids every event of the current ad carries.</summary>
    internal SpaceData? m_trackIds;

    internal int m_instanceId;
    internal float m_checkTimer;
    internal float m_checkInterval = 300.0f;
    private float m_nextSampleTime;
    internal float m_shownSeconds;
    internal readonly StringBuilder m_areaSamples = new(1000);
    internal int m_sampleCount;

    /// <summary>The answer whose material the space shows; a failed replacement falls back to it.</summary>
    private SpaceDataResponse? _shownResponse;

    /// <summary>A request of this space is on its way; its answer comes before the next one is sent.</summary>
    internal bool _requestInFlight;

    /// <summary>The transport failed this request: the answer that ends it reports that failure as its return.</summary>
    private bool _requestFailed;

    /// <summary>When the space asks again after a failure that left it without an ad.</summary>
    internal AdRetrySchedule _retry;

    /// <summary>What started the last request; a retry asks again for the same reason.</summary>
    private int _lastTriggerSource = 2;

    /// <summary>The space's settings; set them before the space is enabled in play mode (the request body is made at creation).</summary>
    public AdSpaceData AdSpaceData
    {
        get => m_adSpaceData;
        set => m_adSpaceData = value ?? new AdSpaceData();
    }

    internal Image? ImageComponent => IsAlive(m_image) ? m_image : m_image = GetComponent<Image>();

    internal RawImage? RawImageComponent => IsAlive(m_rawImage) ? m_rawImage : m_rawImage = GetComponent<RawImage>();

    internal VideoPlayer? VideoPlayerComponent => IsAlive(m_videoPlayer) ? m_videoPlayer : m_videoPlayer = GetComponent<VideoPlayer>();

    internal bool HasAsset => m_spaceResponse?.data is { } data && !string.IsNullOrEmpty(data.assetPath);

    private string TrackPlacementId => m_trackIds?.placementId ?? "";

    private string TrackTriggerId => m_trackIds?.adTriggerId ?? "";

    private string TrackRequestId => m_trackIds?.adRequestId ?? "";

    protected override void OnCreate()
    {
        HideFromEditor(ImageComponent);
        HideFromEditor(RawImageComponent);
        HideFromEditor(VideoPlayerComponent);
        if (!AppInfo.IsPlaying) return;

        Notifier.Register(this);
        m_requestBody = BuildSpaceDataRequest();
        m_instanceId = SceneObject.InstanceId;
        if (m_adSpaceData.AdType == AdSpaceType.Animation && VideoPlayerComponent is { } player) SetUpVideoPlayer(player);
    }

    protected override void OnEnable()
    {
        // A space that already has its ad keeps it; one whose request is on its way waits for the answer.
        if (HasAsset || _requestInFlight || !AppInfo.IsPlaying) return;
        TriggerEvent(2);
        RequestAdSpaceData();
    }

    protected override void OnDestroy()
    {
        if (!AppInfo.IsPlaying) return;
        Notifier.Unregister(this);
        var player = VideoPlayerComponent;
        if (player is not null) player.PrepareCompleted -= OnVideoPrepared;
        ReleaseShownTexture();
    }

    [NotifyEvent(SdkConstants.SdkInitSucceedEvent)]
    private void OnSdkInitSucceed()
    {
        if (!AppInfo.IsPlaying || HasAsset || _requestInFlight) return;
        TriggerEvent(1);
        RequestAdSpaceData();
    }

    private static void HideFromEditor(Component? component)
    {
        if (component is not null) component.HideFlags |= HideFlags.HideInHierarchy | HideFlags.HideInInspector;
    }

    private void SetUpVideoPlayer(VideoPlayer player)
    {
        player.Source = VideoSource.Url;
        player.IsLooping = true;
        player.WaitForFirstFrame = true;
        player.PrepareCompleted += OnVideoPrepared;
        player.AudioOutputMode = VideoAudioOutputMode.None;
        player.PlayOnAwake = false;
        player.PlaybackSpeed = 1f;
        player.RenderMode = VideoRenderMode.RenderTexture;
    }

    private SpaceDataRequest BuildSpaceDataRequest() => new()
    {
        placementId = m_adSpaceData.PlacementId,
        assetType = (int)m_adSpaceData.AdType,
        assetRatio = (int)m_adSpaceData.Ratio,
    };

    /// <summary>New trigger id and placement first, so the request that follows carries them; then the trigger event.</summary>
    private async void TriggerEvent(int source)
    {
        _lastTriggerSource = source;
        m_trackIds ??= new SpaceData();
        m_trackIds.adTriggerId = NewTrackId();
        m_trackIds.placementId = m_adSpaceData.PlacementId.ToString(CultureInfo.InvariantCulture);
        await AdEventTracker.TrackTriggerAd(1, m_trackIds.placementId, m_trackIds.adTriggerId, source);
    }

    private async void RequestAdSpaceData()
    {
        var core = BrivantaCore.Instance;
        if (!core.IsInitialized) return;
        var url = core.GetSpaceDataUrl();
        var headers = core.GetAuthHeaders();
        m_trackIds ??= new SpaceData();
        m_trackIds.adRequestId = NewTrackId();
        _retry.Cancel();
        try
        {
            HttpRequestManager.Instance.DoPostRequest<SpaceDataResponse>(url, m_requestBody, headers,
                OnReqSpaceDataSuccessCallback, OnReqSpaceDataFailureCallback);
            _requestInFlight = true;
            await AdEventTracker.TrackAdRequest(TrackPlacementId, TrackTriggerId, TrackRequestId, ErrorCodeEnum.SUCCESS_CODE);
        }
        catch (Exception e)
        {
            SdkLogger.LogError("adspace request data failure. message : " + e.Message, this);
            if (!_requestInFlight) KeepShownAdOrRetry();
            await AdEventTracker.TrackAdRequest(TrackPlacementId, TrackTriggerId, TrackRequestId, ErrorCodeEnum.MEDIA_AD_REQUEST_TIMEOUT);
            ClearTrackIds();
        }
    }

    /// <summary>
    /// The request, its answer or its material failed. A space that still shows the previous ad
    /// keeps it (a rotating one asks again at its next check); one without an ad asks again after
    /// a delay that doubles with each failure, while it stays enabled. Answers whether the previous
    /// ad stays.
    /// </summary>
    private bool KeepShownAdOrRetry()
    {
        if (KeepsShownAd())
        {
            m_spaceResponse = _shownResponse;
            return true;
        }

        _retry.AfterFailure();
        return false;
    }

    private bool KeepsShownAd() => _shownResponse is not null && IsShowingMaterial();

    private void RetryWhenDue()
    {
        if (!_retry.TakeDue() || HasAsset || _requestInFlight) return;
        TriggerEvent(_lastTriggerSource);
        RequestAdSpaceData();
    }

    /// <summary>The ad's material is on screen: it is the ad shown from now on, and failures start again from the first delay.</summary>
    private void OnMaterialShown()
    {
        _shownResponse = m_spaceResponse;
        _retry.Reset();
    }

    /// <summary>Ends every request: the transport's callbacks always finish here, after the fallback client's attempt.</summary>
    private async void OnReqSpaceDataSuccessCallback(SpaceDataResponse? obj)
    {
        _requestInFlight = false;
        // With no answer at all, the transport's failure is this request's return.
        var transportFailed = _requestFailed && obj is null;
        _requestFailed = false;
        m_spaceResponse = obj;
        var keepsShownAd = KeepsShownAd();
        if (obj is not null && obj.code != 0 && !m_adSpaceData.PlaceHolderVisibleDuringPlay && !keepsShownAd) SetGraphicsEnabled(false);

        if (obj is null || obj.code != 0)
        {
            KeepShownAdOrRetry();
            // One return per request, with its ids: a failed transport is reported as such, not a second time as an empty answer.
            await AdEventTracker.TrackAdReturn(TrackPlacementId, TrackTriggerId, TrackRequestId,
                transportFailed ? ErrorCodeEnum.SERVER_REQUEST_FAILED : ErrorCodeEnum.UNKNOWN_CODE);
            if (!transportFailed) SdkLogger.LogError(obj is null
                ? "【Brivanta】adspace request data failure. the answer is empty"
                : "【Brivanta】adspace request data failure. coode: " + obj.code.ToString(CultureInfo.InvariantCulture), this);
            ClearTrackIds();
            return;
        }

        if (!HasAsset) KeepShownAdOrRetry();
        await AdEventTracker.TrackAdReturn(TrackPlacementId, TrackTriggerId, TrackRequestId, ErrorCodeEnum.SUCCESS_CODE);
        if (!HasAsset)
        {
            if (!m_adSpaceData.PlaceHolderVisibleDuringPlay && !keepsShownAd) SetGraphicsEnabled(false);
            return;
        }

        // An answer that arrives after the space went away has no one to show its material.
        if (!IsAlive(this)) return;

        var url = BrivantaCore.Instance.GetAssetPrefix() + obj.data!.assetPath;
        switch (m_adSpaceData.AdType)
        {
            case AdSpaceType.Image:
                try
                {
                    HttpRequestManager.Instance.Download<Texture2D>(url, DownloadTexture2DFinishedCallback, DownloadTexture2DFailCallback);
                }
                catch (Exception e) when (e is UriFormatException or ArgumentException)
                {
                    // The material address is refused before anything is sent: the ad cannot be filled.
                    SdkLogger.LogWarning("【Brivanta】ad material address refused: " + e.Message, this);
                    await FailFilling(ErrorCodeEnum.ASSET_DOWNLOAD_FAILED);
                }

                break;
            case AdSpaceType.Animation:
                await PlayVideo(url);
                break;
            default:
                SetGraphicsEnabled(false);
                ForgetUnfilledAd();
                await AdEventTracker.TrackAdFilling(TrackPlacementId, TrackTriggerId, TrackRequestId, 0, "", ErrorCodeEnum.FILLING_FAILED);
                ClearTrackIds();
                break;
        }
    }

    /// <summary>
    /// The engine attempt failed. The fallback client tries once more and the finished callback
    /// always follows: it reports the request's return (this failure, unless the fallback brought
    /// an answer) and clears the ids, so the return carries them.
    /// </summary>
    private void OnReqSpaceDataFailureCallback(string? message)
    {
        _requestFailed = true;
        SdkLogger.LogError("【Brivanta】adspace request data failure. message : " + message, this);
    }

    /// <summary>One filling failure: the event, the ids cleared, the graphics hidden unless the placeholder stays.</summary>
    private async Task FailFilling(ErrorCodeEnum errorCode)
    {
        var keepsShownAd = ForgetUnfilledAd();
        await AdEventTracker.TrackAdFilling(TrackPlacementId, TrackTriggerId, TrackRequestId, 0, "", errorCode);
        ClearTrackIds();
        if (!m_adSpaceData.PlaceHolderVisibleDuringPlay && !keepsShownAd) SetGraphicsEnabled(false);
    }

    /// <summary>
    /// An ad whose material never reached the screen is dropped, so a click is not taken as a click
    /// on it: the space falls back to the ad it still shows, or has none and asks again later.
    /// Answers whether the previous ad stays.
    /// </summary>
    private bool ForgetUnfilledAd()
    {
        m_spaceResponse = null;
        return KeepShownAdOrRetry();
    }

    private void ClearTrackIds()
    {
        if (m_trackIds is null) return;
        m_trackIds.adTriggerId = "";
        m_trackIds.placementId = "";
        m_trackIds.adRequestId = "";
    }

    private void SetGraphicsEnabled(bool enabled)
    {
        var image = ImageComponent;
        if (image is not null) image.Enabled = enabled;
        var rawImage = RawImageComponent;
        if (rawImage is not null) rawImage.Enabled = enabled;
        var player = VideoPlayerComponent;
        if (player is not null) player.Enabled = enabled;
    }

    /// <summary>A fresh id: a random GUID as 36 lower-case characters with hyphens.</summary>
    private static string NewTrackId() => Guid.NewGuid().ToString("D");
}
