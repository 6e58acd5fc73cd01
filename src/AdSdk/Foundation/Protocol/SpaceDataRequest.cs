namespace Brivanta.Protocol;

/// <summary>An ad space's request for its ad.</summary>
[Serializable]
public class SpaceDataRequest
{
    public int placementId;
    public int assetType;
    public int assetRatio;
}
