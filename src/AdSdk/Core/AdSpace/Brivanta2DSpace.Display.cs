using System.Numerics;
using Brivanta.Foundation;
using Brivanta.Protocol;
using Brivanta.Tracking;
using Engine;
using static Brivanta.Tracking.AdTrackingErrorCodes;

namespace Brivanta.AdSpace;

// Showing the delivered image or video, the click and the periodic exposure check with rotation.
public sealed partial class Brivanta2DSpace
{
    /// <summary>Game seconds a video ad may take to prepare before it counts as not filled.</summary>
    internal const float VideoPrepareTimeout = 10f;

    /// <summary>The downloaded image the space shows, and its sprite; both belong to the space.</summary>
    private Texture2D? _shownTexture;
    private Sprite? _shownSprite;

    /// <summary>The material download of the current ad failed; its finished callback reports that.</summary>
    private bool _downloadFailed;

    /// <summary>Game time by which the video of the current ad must be prepared; negative while none is awaited.</summary>
    private float _videoPrepareDeadline = -1f;
    private bool _videoFillPending;

    protected override void OnFrame()
    {
        LoopVideo();
        if (AppInfo.IsPlaying)
        {
            RetryWhenDue();
            CheckVideoPreparation();
            if (IsShowingAd()) m_shownSeconds += GameTime.DeltaTime;
        }

        m_checkTimer += GameTime.DeltaTime;
        if (m_checkTimer >= m_checkInterval)
        {
            CalculateVisible();
            m_checkTimer = 0;
        }
    }

    /// <summary>The pointer clicked the space: a visit to the ad's page when every check passes, else one refused-click event.</summary>
    public async void OnPointerClick(PointerEventData eventData)
    {
        SdkLogger.LogInfo("【Brivanta】点击跳转", this);
        var data = m_spaceResponse?.data;
        ErrorCodeEnum refusal;
        if (!HasAsset) refusal = ErrorCodeEnum.FAILED_CLICK;
        else if (string.IsNullOrEmpty(data!.click)) refusal = ErrorCodeEnum.FAILED_CLICK_URL_EMPTY;
        else if (!m_adSpaceData.Interaction) refusal = ErrorCodeEnum.FAILED_CLICK_UNINTERACTION;
        else if (!AppInfo.IsPlaying || !AllPresentGraphicsEnabled()) refusal = ErrorCodeEnum.FAILED_CLICK;
        else
        {
            await OnClickAdSpace(data);
            return;
        }

        await AdEventTracker.TrackAdClick(TrackPlacementId, TrackTriggerId, TrackRequestId, "", refusal);
    }

    private async Task OnClickAdSpace(SpaceData clickData)
    {
        if (!HttpRules.IsHttpUrl(clickData.click))
        {
            // Only absolute http and https addresses are opened; a refused one is no click.
            SdkLogger.LogWarning("【Brivanta】the ad's click address is not an absolute http or https address; nothing is opened", this);
            await AdEventTracker.TrackAdClick(TrackPlacementId, TrackTriggerId, TrackRequestId, "", ErrorCodeEnum.FAILED_CLICK);
            return;
        }

        await AdEventTracker.TrackAdClick(TrackPlacementId, TrackTriggerId, TrackRequestId, clickData.click, ErrorCodeEnum.SUCCESS_CODE);
        AppInfo.OpenUrl(clickData.click);
        AdAttributionReporter.Instance.ReportAttribution(clickData.attribution);
    }

    private async void DownloadTexture2DFinishedCallback(Texture2D? texture2D)
    {
        if (!IsAlive(this))
        {
            // The material came after the space went away: no one shows it.
            DestroyImmediate(texture2D);
            return;
        }

        var downloadFailed = _downloadFailed;
        _downloadFailed = false;
        if (texture2D is null)
        {
            if (!m_adSpaceData.PlaceHolderVisibleDuringPlay && !KeepsShownAd()) SetGraphicsEnabled(false);
            ForgetUnfilledAd();
            // One filling result per download, with its ids: a failed transfer is reported as such, not a second time as empty.
            await AdEventTracker.TrackAdFilling(TrackPlacementId, TrackTriggerId, TrackRequestId, 0, "",
                downloadFailed ? ErrorCodeEnum.ASSET_DOWNLOAD_FAILED : ErrorCodeEnum.ASSET_DOWNLOAD_FAILED_EMPTY);
            ClearTrackIds();
            return;
        }

        try
        {
            await AdEventTracker.TrackAdFilling(TrackPlacementId, TrackTriggerId, TrackRequestId, 0, "", ErrorCodeEnum.SUCCESS_CODE);
            SdkLogger.LogInfo("【Brivanta】网络渲染成功", this);
            ShowTexture(texture2D);
        }
        catch (Exception e)
        {
            SdkLogger.LogWarning(e.Message, this);
            if (!ReferenceEquals(texture2D, _shownTexture)) DestroyImmediate(texture2D);
            await FailFilling(ErrorCodeEnum.ASSET_DOWNLOAD_FAILED);
        }
    }

    /// <summary>The transfer failed; the finished callback without a texture always follows and reports it.</summary>
    private void DownloadTexture2DFailCallback(string? message)
    {
        _downloadFailed = true;
        SdkLogger.LogWarning(message, this);
    }

    /// <summary>Puts the whole texture on the image (as a centred sprite) and on the raw image; the previous ad's texture goes.</summary>
    private void ShowTexture(Texture2D texture2D)
    {
        var image = ImageComponent;
        Sprite? sprite = null;
        if (image is not null)
        {
            sprite = Sprite.Create(texture2D, new Rect(0, 0, texture2D.Width, texture2D.Height), new Vector2(0.5f, 0.5f));
            image.Enabled = true;
            image.Sprite = sprite;
        }

        var rawImage = RawImageComponent;
        if (rawImage is not null)
        {
            rawImage.Enabled = true;
            rawImage.Texture = texture2D;
        }

        ReleaseShownTexture();
        _shownTexture = texture2D;
        _shownSprite = sprite;
        ResetExposureStats();
        OnMaterialShown();
    }

    private void ReleaseShownTexture()
    {
        if (IsAlive(_shownSprite)) DestroyImmediate(_shownSprite);
        if (IsAlive(_shownTexture)) DestroyImmediate(_shownTexture);
        _shownSprite = null;
        _shownTexture = null;
    }

    /// <summary>
    /// Hands the video address to the player and starts its preparation. A missing player or an
    /// address that is not http or https fails the filling at once; a player that never prepares
    /// fails it at the deadline (see <see cref="CheckVideoPreparation"/>).
    /// </summary>
    private async Task PlayVideo(string url)
    {
        var player = VideoPlayerComponent;
        if (player is null || !HttpRules.IsHttpUrl(url))
        {
            SdkLogger.LogWarning(player is null
                ? "【Brivanta】video ad without a video player on the ad space"
                : "【Brivanta】ad material address refused: not an absolute http or https address", this);
            await FailFilling(ErrorCodeEnum.FILLING_FAILED);
            return;
        }

        player.Url = url;
        _videoFillPending = true;
        _videoPrepareDeadline = GameTime.Time + VideoPrepareTimeout;
        player.Prepare();
    }

    private void CheckVideoPreparation()
    {
        if (_videoPrepareDeadline < 0 || GameTime.Time < _videoPrepareDeadline) return;
        _videoPrepareDeadline = -1f;
        if (!_videoFillPending) return;
        _videoFillPending = false;
        OnVideoNotPrepared();
    }

    private async void OnVideoNotPrepared()
    {
        SdkLogger.LogWarning("【Brivanta】the video ad was not prepared in time; it is not shown", this);
        await FailFilling(ErrorCodeEnum.FILLING_FAILED);
    }

    private async void OnVideoPrepared(VideoPlayer source)
    {
        if (!source.IsPrepared) return;
        _videoPrepareDeadline = -1f;
        ResetExposureStats();
        source.Play();
        var rawImage = RawImageComponent;
        if (rawImage is not null && source.TargetTexture is not null) rawImage.Texture = source.TargetTexture;
        if (!_videoFillPending) return;
        _videoFillPending = false;
        OnMaterialShown();
        await AdEventTracker.TrackAdFilling(TrackPlacementId, TrackTriggerId, TrackRequestId, 0, "", ErrorCodeEnum.SUCCESS_CODE);
    }

    private void LoopVideo()
    {
        if (m_adSpaceData.AdType != AdSpaceType.Animation) return;
        var player = VideoPlayerComponent;
        if (player is null || !player.IsPlaying || player.Time < player.Length) return;
        player.Stop();
        player.Prepare();
    }

    private void ResetExposureStats()
    {
        m_nextSampleTime = 0;
        m_shownSeconds = 0;
        m_sampleCount = 0;
        m_areaSamples.Clear();
    }

    /// <summary>Sizes the image rectangles to the configured ratio at the parent's width; nothing calls it on its own.</summary>
    internal void FitImageToRatio()
    {
        var parent = GetComponent<RectTransform>()?.ParentRect;
        if (parent is null) return;
        var width = parent.Size.X;
        var image = ImageComponent;
        var imageRect = image?.GetComponent<RectTransform>();
        var current = imageRect is not null && imageRect.Size.X > 0 ? imageRect.Size.Y / imageRect.Size.X : 0f;
        var target = HeightFactorOf(m_adSpaceData.Ratio);
        if (current == target) return;

        var size = new Vector2(width, width * target);
        if (imageRect is not null) imageRect.Size = size;
        var rawRect = RawImageComponent?.GetComponent<RectTransform>();
        if (rawRect is not null) rawRect.Size = size;
    }

    /// <summary>Height over width of a ratio; 0 for a value outside the table.</summary>
    internal static float HeightFactorOf(AdImageRatio ratio) => ratio switch
    {
        AdImageRatio.Ratio1X1 => 1f,
        AdImageRatio.Ratio2X3 => 1.5f,
        AdImageRatio.Ratio3X4 => 4f / 3f,
        AdImageRatio.Ratio9X16 => 16f / 9f,
        AdImageRatio.Ratio21X9 => 9f / 21f,
        AdImageRatio.Ratio40X9 => 9f / 40f,
        AdImageRatio.Ratio60X9 => 9f / 60f,
        _ => 0f,
    };

    /// <summary>Once per check interval: one exposure sample and, for a rotating space whose ad has run its time, report and rotate.</summary>
    private async void CalculateVisible()
    {
        if (!AppInfo.IsPlaying || !HasAsset || !AllPresentGraphicsEnabled()) return;
        try
        {
            if (GameTime.Time < m_nextSampleTime) return;
            m_nextSampleTime = GameTime.Time + AdSampling.Interval;
            m_sampleCount += 1;
            AreaReportSender.AppendSample(m_areaSamples, m_sampleCount, m_adSpaceData.RefreshType, (int)(GetScreenCoverage() * 10000));

            var data = m_spaceResponse!.data!;
            if (m_adSpaceData.RefreshType != AdRefreshType.Dynamic || m_shownSeconds < AdSampling.RotationSeconds(data)) return;
            AreaReportSender.Send(data, m_areaSamples, m_instanceId, this);
            AdAttributionReporter.Instance.ReportAttribution(data.attribution);
            await AdEventTracker.TrackAdSspShow(TrackPlacementId, TrackTriggerId, TrackRequestId, (int)m_shownSeconds, "", ErrorCodeEnum.SUCCESS_CODE);
            ClearTrackIds();
            TriggerEvent(3);
            RequestAdSpaceData();
            m_shownSeconds = 0;
            m_sampleCount = 0;
            m_areaSamples.Clear();
        }
        catch (Exception e)
        {
            // A fault while sampling or rotating takes the space out rather than the frame.
            SceneObject.SetActive(false);
            SdkLogger.LogWarning(e.Message, this);
        }
    }

    /// <summary>Share of the screen the space's rectangle covers, clamped to the screen; nothing while the window is minimised or hidden.</summary>
    internal float GetScreenCoverage()
    {
        var rect = GetComponent<RectTransform>();
        float width = Screen.Width;
        float height = Screen.Height;
        if (rect is null || !Screen.IsVisible || width <= 0 || height <= 0) return 0;
        var onScreen = rect.GetScreenRect();
        var visibleWidth = Math.Clamp(onScreen.X + onScreen.Width, 0, width) - Math.Clamp(onScreen.X, 0, width);
        var visibleHeight = Math.Clamp(onScreen.Y + onScreen.Height, 0, height) - Math.Clamp(onScreen.Y, 0, height);
        return visibleWidth * visibleHeight / (width * height);
    }

    /// <summary>The ad is on screen: it has material, every present graphic is on, and a video ad is actually playing.</summary>
    private bool IsShowingAd()
    {
        if (!HasAsset || !AllPresentGraphicsEnabled()) return false;
        return m_adSpaceData.AdType != AdSpaceType.Animation || VideoPlayerComponent is { IsPlaying: true };
    }

    /// <summary>The material of an earlier ad is still on screen: its image, or its video playing.</summary>
    private bool IsShowingMaterial() =>
        IsAlive(_shownTexture) || (m_adSpaceData.AdType == AdSpaceType.Animation && VideoPlayerComponent is { IsPlaying: true });

    private bool AllPresentGraphicsEnabled()
    {
        var image = ImageComponent;
        if (image is not null && !image.Enabled) return false;
        var rawImage = RawImageComponent;
        if (rawImage is not null && !rawImage.Enabled) return false;
        var player = VideoPlayerComponent;
        return player is null || player.Enabled;
    }
}
