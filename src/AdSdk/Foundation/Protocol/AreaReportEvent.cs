namespace Brivanta.Protocol;

/// <summary>One exposure report of the coverage report.</summary>
[Serializable]
public class AreaReportEvent
{
    public string? userDeviceId;
    public string? areas;
    public string? session;
    public string? sign;
}
