using System.Text;
using System.Text.Json;
using AdSdk.Tests.Tracking;
using Brivanta.AdSpace;
using Brivanta.Protocol;

namespace AdSdk.Tests.Core;

public sealed class AreaReportSenderTests
{
    [Fact]
    public void Nothing_is_signed_or_sent_before_the_authorisation_and_then_the_report_goes_as_json_with_the_ads_token()
    {
        using var world = new AdServiceWorld();
        var ad = new SpaceData { assetPath = "/asset/a.png", assetToken = "ad-token" };
        var samples = new StringBuilder("2500,2400");

        AreaReportSender.Send(ad, samples, 7, null);
        world.WaitForEvents(0);

        Assert.Equal(0, world.Count(AdServiceWorld.ReportPath));
        Assert.DoesNotContain(world.Logs, l => l.Contains("reportMD5", StringComparison.Ordinal) || l.Contains("report failure", StringComparison.Ordinal));

        world.Authorise();
        AreaReportSender.Send(ad, samples, 7, null);
        world.RunUntil(() => world.Count(AdServiceWorld.ReportPath) == 1, "the area report");

        var report = world.Server.Received.Single(r => r.Target == AdServiceWorld.ReportPath);
        Assert.Equal("POST", report.Method);
        Assert.Equal("application/json", report.Header("Content-Type"));
        // The ad's own token, not the SDK's.
        Assert.Equal("ad-token", report.Header("x-token"));
        Assert.Equal("2500,2400", JsonDocument.Parse(report.BodyText).RootElement.GetProperty("eventList")[0].GetProperty("areas").GetString());
    }
}
