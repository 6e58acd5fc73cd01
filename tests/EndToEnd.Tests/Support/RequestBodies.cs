using System.Text.Json;

namespace EndToEnd.Tests.Support;

/// <summary>What the tests read out of the bodies of requests the sandbox logged.</summary>
public static class RequestBodies
{
    /// <summary>The placement an ad space request asks for.</summary>
    public static int PlacementOf(string body)
    {
        using var json = JsonDocument.Parse(body);
        return json.RootElement.GetProperty("placementId").GetInt32();
    }
}
