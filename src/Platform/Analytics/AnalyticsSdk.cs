using Engine;

namespace Platform.Analytics;

/// <summary>Stand-in for the analytics SDK: started once with the app key and the channel id.</summary>
public static class AnalyticsSdk
{
    static AnalyticsSdk()
    {
        EngineLoop.WorldReset += () =>
        {
            IsStarted = false;
            Channel = null;
        };
    }

    public static bool IsStarted { get; private set; }

    /// <summary>The channel id the SDK was started with.</summary>
    public static string? Channel { get; private set; }

    public static void Start(string appKey, string channelId)
    {
        ArgumentNullException.ThrowIfNull(appKey);
        IsStarted = true;
        Channel = channelId;
        // The app key identifies the app to the analytics service; it stays out of the log.
        Log.Info($"Analytics started (channel: {channelId}, app key set: {(appKey.Length > 0 ? "yes" : "no")})");
    }
}
