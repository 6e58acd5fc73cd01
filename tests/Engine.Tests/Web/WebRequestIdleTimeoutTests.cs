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

    [Fact]
    public async Task A_slow_but_steady_upload_longer_than_the_idle_time_out_is_sent_whole()
    {
        using var host = HeadlessHost.Create();
        // 32 MiB read at 8 MiB a second: 4 s for the body against an idle time-out of 2 s. The socket
        // buffers (a few MiB at most) drain within half a second, well inside the time-out.
        var body = new byte[32 << 20];
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0) { Server = { ReceiveBufferSize = 16 * 1024 } };
        listener.Start();
        var received = SlowlyReadOneUploadAsync(listener, body.Length, 8 << 20);
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        using var request = new WebRequest($"http://127.0.0.1:{port}/upload", "PUT") { UploadData = body, DownloadHandler = new BufferedDownloadHandler(), IdleTimeoutSeconds = 2 };
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var operation = request.Send();
        Assert.True(host.RunUntil(() => operation.IsDone, realTimeout: TimeSpan.FromSeconds(20)), "the request never finished");

        Assert.True(request.Result == WebRequestResult.Success, request.Error);
        Assert.Equal(body.Length, await received);
        Assert.True(clock.Elapsed > TimeSpan.FromSeconds(2.5), "the body was not read slowly");
    }

    /// <summary>Reads the head and then the body at the given rate, a slice every 50 ms, and answers 200; gives the body bytes read.</summary>
    private static async Task<long> SlowlyReadOneUploadAsync(System.Net.Sockets.TcpListener listener, long length, int bytesPerSecond)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var buffer = new byte[bytesPerSecond / 20];
        var head = new List<byte>();
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await stream.ReadAsync(buffer.AsMemory(0, 1)) == 0) return -1;
            head.Add(buffer[0]);
        }

        long read = 0;
        while (read < length)
        {
            await Task.Delay(50);
            var want = (int)Math.Min(buffer.Length, length - read);
            for (var got = 0; got < want;)
            {
                var n = await stream.ReadAsync(buffer.AsMemory(got, want - got));
                if (n == 0) return read;
                got += n;
            }

            read += want;
        }

        await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray());
        return read;
    }
}
