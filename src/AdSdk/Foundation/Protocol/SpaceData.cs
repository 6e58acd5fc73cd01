namespace Brivanta.Protocol;

/// <summary>One ad: its material, click target, exposure time, attribution data and tracking ids.</summary>
[Serializable]
public class SpaceData
{
    public string? assetPath;
    public string? assetToken;
    public string? click;
    public int assetDuration;
    public AdAttributionConfig? attribution;
    public string? adRequestId;
    public string? adTriggerId;
    public string? placementId;
}
