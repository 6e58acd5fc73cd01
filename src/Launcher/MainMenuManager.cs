using System.Collections;
using System.Globalization;
using Engine;
using Platform.Analytics;
using Platform.Content;
using CloudService = CloudPlayerData.CloudPlayerData;

namespace Launcher;

/// <summary>
/// The boot scene's driver: frame settings and the first-run cache copy at creation; channel
/// start, store login and analytics on the first frame; then the cloud login, content preloading,
/// the code loader and the main scene, each started by the completion of the step before.
/// </summary>
public class MainMenuManager : ScriptComponent
{
    public const string MainSceneName = "Main Scene";
    public const string LabelListKey = "labelconfig";
    private const float BytesToMegabytes = 1f / 1048576f;
    private const float SceneReadyProgress = 0.9f;

    public Slider? loadingSlider;
    public Text? loadingText;
    public static bool IsSheid;
    public TextAsset? textAsset;
    public SceneObject? ageIcon;
    public SceneObject? HealthAdvice;

    // The game is entered once per process: a later login only renews the identity and the cloud login.
    private static bool s_gameEntered;

    static MainMenuManager()
    {
        EngineLoop.WorldReset += () => s_gameEntered = IsSheid = false;
    }

    protected override void OnCreate()
    {
        FrameSettings.TargetFrameRate = 30;
        FrameSettings.VSyncCount = 0;
        FrameSettings.SleepTimeout = FrameSettings.NeverSleep;
        try
        {
            CacheCopyManager.InitCacheCopy();
        }
        catch (Exception e)
        {
            Log.Error("The first-run cache copy failed: " + e.GetType().Name + ": " + e.Message, this);
        }
    }

    protected override void OnFirstFrame()
    {
        var channel = ChannelSDKManager.Instance ?? throw new InvalidOperationException("The boot scene has no channel front");
        channel.Init();
        channel.CompleteFunc = CompleteFunc;
        StartRoutine(IStartChannelLogin());
        InitAnalytics();
    }

    public void CompleteFunc(bool result, string uid, string uname, string paramStr)
    {
        if (!result)
        {
            var button = ChannelSDKManager.Instance ? ChannelSDKManager.Instance!.LoginBtn : null;
            if (IsAlive(button)) button.SetActive(true);
            return;
        }

        ChannelSDKManager.uid = uid;
        ChannelSDKManager.uName = uname;
        ChannelSDKManager.uParam = paramStr;
        CloudService.Start(uid, ActionFunc);
    }

    public void ActionFunc(bool isSheid) => EnterGame();

    public void EnterGame()
    {
        if (s_gameEntered) return;
        s_gameEntered = true;
        StartRoutine(PreloadResources(() =>
        {
            var driver = SceneObject.AddComponent<DriverDll>();
            driver.loadingText = loadingText;
            driver.CompleteFunc = () => StartRoutine(LoadContentSceneAsync(MainSceneName));
        }));
    }

    public void StartChannelLogin() => StartRoutine(IStartChannelLogin());

    public IEnumerator IStartChannelLogin()
    {
        yield return WaitEndOfFrame.Instance;
        ChannelSDKManager.Instance?.Login();
    }

    public void InitAnalytics() => AnalyticsSdk.Start(LauncherSettings.Current.AnalyticsAppKey, ChannelSDKManager.uChannel);

    public void LinkAppInfoClick() => AppInfo.OpenUrl(LauncherSettings.Current.IcpFilingUrl);

    public IEnumerator ProbeReachability()
    {
        var url = LauncherSettings.Current.ReachabilityProbeUrl;
        if (!HttpRules.IsHttpUrl(url))
        {
            Log.Info("Error: the probe address is not an absolute http or https address");
            yield break;
        }

        using var request = new WebRequest(url) { DownloadHandler = new BufferedDownloadHandler(), TimeoutSeconds = 10 };
        yield return request.Send();
        if (request.Result == WebRequestResult.Success) Log.Info(request.DownloadHandler!.Text);
        else Log.Info("Error: " + request.Error);
    }

    public IEnumerator PreloadResources(Action completeFunc)
    {
        SetText("Checking for updates...");
        var initialize = ContentSystem.Initialize();
        if (!initialize.IsDone) yield return initialize;

        var checkCatalogs = ContentSystem.CheckForCatalogUpdates(false);
        if (!checkCatalogs.IsDone) yield return checkCatalogs;
        if (checkCatalogs.Status == ContentStatus.Succeeded && checkCatalogs.Result is { Count: > 0 } catalogs)
        {
            var updateCatalogs = ContentSystem.UpdateCatalogs(catalogs, false);
            if (!updateCatalogs.IsDone) yield return updateCatalogs;
            // An update without a result list counts as an empty one.
            foreach (var _ in updateCatalogs.Result ?? new List<ResourceLocator>()) Log.Info("UpdateCatalogs key");
            SetText("Updating catalogs...");
            ContentSystem.Release(updateCatalogs);
        }

        ContentSystem.Release(checkCatalogs);
        var labels = new List<string>();
        var goHandle = ContentSystem.LoadTextAsset(LabelListKey);
        if (!goHandle.IsDone) yield return goHandle;
        // Entries are trimmed and blank ones dropped: "code, scenes\n" names the labels code and scenes.
        if (goHandle.Status == ContentStatus.Succeeded && goHandle.Result is not null)
            labels.AddRange(goHandle.Result.Text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));

        if (labels.Count == 0)
        {
            Log.Error("No labels provided for downloading.");
            completeFunc?.Invoke();
            yield break;
        }

        Log.Info("Starting preload...");
        long downloadedSize = 0, totalloadedSize = 0, totalSize = 0;
        var labelCount = labels.Count;
        Log.Info("Starting pre-download for labels: " + string.Join(", ", labels));

        foreach (var label in labels)
        {
            var sizeHandle = ContentSystem.GetDownloadSize(label);
            if (!sizeHandle.IsDone) yield return sizeHandle;
            if (sizeHandle.Status == ContentStatus.Succeeded) totalSize += sizeHandle.Result;
            else Log.Error("Failed to get size for label: " + label);
            ContentSystem.Release(sizeHandle);
        }

        Log.Info(string.Format(CultureInfo.CurrentCulture, "Total size to download: {0:F2} MB", totalSize * BytesToMegabytes));

        List<string>? failedLabels = null;
        for (var i = 0; i < labelCount; i++)
        {
            var label = labels[i];
            Log.Info("Downloading assets for label: " + label);
            var handle = ContentSystem.DownloadDependencies(label, false);
            totalloadedSize += downloadedSize;
            downloadedSize = 0;
            while (!handle.IsDone)
            {
                downloadedSize = handle.GetDownloadStatus().DownloadedBytes;
                var progress = (handle.PercentComplete + i) / labelCount;
                if (IsAlive(loadingSlider)) loadingSlider.Value = progress;
                SetText(string.Format(CultureInfo.CurrentCulture, "{0:F0}% - {1:F2} MB / {2:F2} MB",
                    progress * 100f, (downloadedSize + totalloadedSize) * BytesToMegabytes, totalSize * BytesToMegabytes));
                yield return null;
            }

            if (handle.Status == ContentStatus.Succeeded)
            {
                Log.Info("Successfully downloaded assets for label: " + label);
            }
            else
            {
                Log.Error("Failed to download assets for label: " + label);
                (failedLabels ??= new List<string>()).Add(label);
            }

            ContentSystem.Release(handle);
        }

        if (IsAlive(loadingSlider)) loadingSlider.Value = 1f;
        SetText(string.Format(CultureInfo.CurrentCulture, "Load Complete! {0:F2} MB downloaded.", totalSize * BytesToMegabytes));
        if (failedLabels is null) Log.Info("All assets downloaded successfully.");
        else Log.Error("Assets failed to download for labels: " + string.Join(", ", failedLabels));
        yield return new WaitSeconds(0.5f);
        if (completeFunc is not null && !CdnManager.isPause) completeFunc();
    }

    public IEnumerator LoadContentSceneAsync(string sceneName)
    {
        var asyncLoad = ContentSystem.LoadScene(sceneName, activateOnLoad: true, priority: 100);
        while (!asyncLoad.IsDone)
        {
            ShowSceneProgress(asyncLoad.PercentComplete);
            yield return null;
        }

        if (asyncLoad.Status != ContentStatus.Succeeded) ShowSceneFailure(sceneName, asyncLoad.Error);
    }

    public IEnumerator LoadSceneAsync(string sceneName)
    {
        var asyncLoad = Scenes.LoadAsync(sceneName);
        if (asyncLoad is null)
        {
            ShowSceneFailure(sceneName, "no scene of that name is registered");
            yield break;
        }

        while (!asyncLoad.IsDone)
        {
            ShowSceneProgress(asyncLoad.Progress);
            yield return null;
        }

        if (asyncLoad.Error is not null) ShowSceneFailure(sceneName, asyncLoad.Error);
    }

    /// <summary>A scene that cannot be opened leaves the player on this screen: say so, never a frozen percentage.</summary>
    private void ShowSceneFailure(string sceneName, string? cause)
    {
        Log.Error($"{DriverDll.LoadFailedText} The scene '{sceneName}' could not be loaded: {cause ?? "no reason given"}", this);
        SetText(DriverDll.LoadFailedText);
    }

    private void ShowSceneProgress(float percent)
    {
        var value = Math.Clamp(percent / SceneReadyProgress, 0f, 1f);
        if (IsAlive(loadingSlider)) loadingSlider.Value = value;
        SetText((value * 100f).ToString("f2", CultureInfo.CurrentCulture) + "%");
    }

    private void SetText(string text)
    {
        if (IsAlive(loadingText)) loadingText.Content = text;
    }
}
