using TestSupport.Http;

namespace Engine.Tests.Web;

/// <summary>The idle time-out bounds silence, not the transfer: a slow but steady answer arrives, one that stops fails soon after.</summary>
public sealed class WebRequestIdleTimeoutTests
{
    private static readonly byte[] Body = new byte[12_000];

    public static TheoryData<string, int?, WebRequestResult> Cases => new()
    {
        // 12,000 bytes at 6,000 a second: 2 s for the body against an idle time-out of 1 s.
        { "trickled", null, WebRequestResult.Success },
        { "stops mid-body", 3_000, WebRequestResult.ConnectionError },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_steady_trickle_arrives_and_a_stall_fails_within_about_the_idle_time_out(string _, int? stallAfter, WebRequestResult expected)
    {
        using var host = HeadlessHost.Create();
        using var server = new LoopbackHttpServer((_, _) => new Answer(200, Body, "OK", StallAfter: stallAfter, BytesPerSecond: 6_000));
        using var request = new WebRequest(server.Url("/file")) { DownloadHandler = new BufferedDownloadHandler(), IdleTimeoutSeconds = 1 };
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var operation = request.Send();
        Assert.True(host.RunUntil(() => operation.IsDone, realTimeout: TimeSpan.FromSeconds(20)), "the request never finished");

        Assert.True(expected == request.Result, request.Error);
        if (expected == WebRequestResult.Success)
        {
            Assert.Equal(Body.Length, request.DownloadHandler!.Data!.Length);
            Assert.True(clock.Elapsed > TimeSpan.FromSeconds(1), "the body was not trickled");
            return;
        }

        Assert.Contains("nothing arrived for 1 s", request.Error);
        // Half a second of body, then a second of silence; never the whole 2 s the body would take.
        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(1.2), TimeSpan.FromSeconds(6));
    }
}
