namespace Brivanta.Protocol;

/// <summary>The answer to an area report; code 0 is success.</summary>
[Serializable]
public class ReportResponse
{
    public int code;
}
