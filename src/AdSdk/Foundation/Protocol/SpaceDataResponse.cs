namespace Brivanta.Protocol;

/// <summary>The answer to <see cref="SpaceDataRequest"/>; code 0 is success.</summary>
[Serializable]
public class SpaceDataResponse
{
    public int code;
    public string? msg;
    public SpaceData? data;
}
