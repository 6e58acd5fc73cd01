using Brivanta.Protocol;

namespace Brivanta.AdSpace;

/// <summary>An ad space's configuration as placed in a scene.</summary>
[Serializable]
public class AdSpaceData
{
    /// <summary>Free label for the scene author.</summary>
    public string Description = "default";

    public AdSpaceType AdType = AdSpaceType.Image;

    public AdImageRatio Ratio = AdImageRatio.Ratio1X1;

    public AdRefreshType RefreshType = AdRefreshType.Static;

    /// <summary>replace Ad Space holder image when an advertisement image is not loaded</summary>
    public bool PlaceHolderVisibleDuringPlay = true;

    /// <summary>obtain from the ad placements in the developer backend</summary>
    public int PlacementId;

    /// <summary>Clicks on the space open the ad's page.</summary>
    public bool Interaction;

    /// <summary>The ad request this configuration asks for.</summary>
    public SpaceDataRequest ToRequest() => new()
    {
        placementId = PlacementId,
        assetType = (int)AdType,
        assetRatio = (int)Ratio,
    };
}
