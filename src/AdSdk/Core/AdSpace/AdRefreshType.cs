namespace Brivanta.AdSpace;

/// <summary>Whether a space asks for its next ad once the current ad's duration has run.</summary>
public enum AdRefreshType
{
    Dynamic = 0,
    Static = 1,
}
