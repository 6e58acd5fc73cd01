using System.Numerics;

namespace Brivanta.AdSpace;

/// <summary>Width and height parts of each ratio, as (width, height, 0); unreduced, so 21:9 stays (21, 9).</summary>
public static class AdImageRatioSizes
{
    private static readonly Dictionary<AdImageRatio, Vector3> s_sizes = new(AdImageRatioComparer.Instance)
    {
        [AdImageRatio.Ratio1X1] = new Vector3(1, 1, 0),
        [AdImageRatio.Ratio2X3] = new Vector3(2, 3, 0),
        [AdImageRatio.Ratio3X4] = new Vector3(3, 4, 0),
        [AdImageRatio.Ratio9X16] = new Vector3(9, 16, 0),
        [AdImageRatio.Ratio21X9] = new Vector3(21, 9, 0),
        [AdImageRatio.Ratio40X9] = new Vector3(40, 9, 0),
        [AdImageRatio.Ratio60X9] = new Vector3(60, 9, 0),
    };

    public static IReadOnlyDictionary<AdImageRatio, Vector3> Sizes => s_sizes;

    /// <summary>False for a value outside the seven ratios.</summary>
    public static bool TryGet(AdImageRatio ratio, out Vector3 size) => s_sizes.TryGetValue(ratio, out size);
}
