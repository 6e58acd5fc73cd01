namespace Brivanta.AdSpace;

/// <summary>Kind of material an ad space asks for and can show.</summary>
public enum AdSpaceType
{
    Invalid = 0,
    Image = 1,
    Animation = 2,
    Model = 3,
}
