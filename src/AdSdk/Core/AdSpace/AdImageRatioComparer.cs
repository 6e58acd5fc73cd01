namespace Brivanta.AdSpace;

/// <summary>Compares ratios by their numbers without boxing, for maps keyed by ratio.</summary>
public sealed class AdImageRatioComparer : IEqualityComparer<AdImageRatio>
{
    public static readonly AdImageRatioComparer Instance = new();

    public bool Equals(AdImageRatio x, AdImageRatio y) => (int)x == (int)y;

    public int GetHashCode(AdImageRatio obj) => ((int)obj).GetHashCode();
}
