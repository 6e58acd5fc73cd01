using Brivanta.Protocol;

namespace Brivanta.AdSpace;

/// <summary>The exposure sampling pace that world and UI spaces share, and what it bounds.</summary>
internal static class AdSampling
{
    /// <summary>Seconds between two coverage samples of a space.</summary>
    public const float Interval = 1.0f;

    /// <summary>An ad's time on screen before the next is asked for: never below one sample interval, so no ad rotates unseen.</summary>
    public static float RotationSeconds(SpaceData data) => Math.Max(data.assetDuration, Interval);
}
