namespace Brivanta.Protocol;

/// <summary>The coverage (area) report; a report carries one event.</summary>
[Serializable]
public class AreaReportRequest
{
    public List<AreaReportEvent> eventList = new();
}
