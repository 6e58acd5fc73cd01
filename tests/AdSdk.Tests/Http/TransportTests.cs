using System.Collections;
using Brivanta.Foundation;
using Brivanta.Http;
using Engine;

namespace AdSdk.Tests.Http;

public sealed class TransportTests : IDisposable
{
    private readonly SdkHttpFixture _sdk = new();

    public void Dispose() => _sdk.Dispose();

    private static HttpDownloaderConfig<string> TextRecord(string url, string method = "POST") =>
        new() { Uri = new Uri(url), Method = method, RequestData = "{}"u8.ToArray() };

    private bool RunToEnd(IEnumerator routine)
    {
        var done = false;
        IEnumerator Wrapper()
        {
            yield return routine;
            done = true;
        }

        RoutineScheduler.Run(Wrapper());
        _sdk.RunUntil(() => done);
        return done;
    }

    [Theory]
    [InlineData(3, 10, true, 2, 20)]
    [InlineData(1, 20, true, 0, 40)]
    [InlineData(0, 10, false, 0, 10)]
    [InlineData(-1, 10, true, -1, 20)]
    [InlineData(2, 2_147_483, true, 1, 4_294_966)]
    [InlineData(2, 2_147_484, true, 1, 4_294_967)]
    [InlineData(2, int.MaxValue, true, 1, 4_294_967)]
    public void Retry_bookkeeping_spends_a_retry_and_doubles_the_time_out(int retries, int timeout, bool allowed, int retriesAfter, int timeoutAfter)
    {
        var record = new HttpDownloaderConfig<string> { Retries = retries, Timeout = timeout };

        Assert.Equal(allowed, EngineWebTransport.CalculateRetries(ref record));
        Assert.Equal((retriesAfter, timeoutAfter), (record.Retries, record.Timeout));
    }

    [Fact]
    public void A_failure_callback_that_always_asks_again_retries_until_success_without_nesting()
    {
        using var server = new LoopbackHttpServer((_, n) => n < 5 ? Answer.Text(400, "{\"message\":\"m" + n + "\"}") : Answer.Text(200, "ok"));
        var record = TextRecord(server.Url("/r"));
        record.Retries = -1;
        var messages = new List<string?>();
        record.FailureCallback = r =>
        {
            messages.Add(r.Error.message);
            return true;
        };

        RunToEnd(EngineWebTransport.Request(record));

        Assert.Equal("ok", record.DownloadedContent);
        Assert.Equal(new[] { "m0", "m1", "m2", "m3", "m4" }, messages);
        Assert.Equal(320, record.Timeout);
        Assert.Equal(6, server.Received.Count);
    }

    [Fact]
    public void A_fresh_record_after_one_connection_error_has_two_retries_and_twenty_seconds()
    {
        var record = TextRecord("http://127.0.0.1:1/closed");
        var asked = 0;
        record.FailureCallback = _ => ++asked > 99;

        RunToEnd(EngineWebTransport.Request(record));

        Assert.Null(record.DownloadedContent);
        Assert.Equal((2, 20), (record.Retries, record.Timeout));
        Assert.Contains(_sdk.Errors, m => m.StartsWith("Brivanta - WebRequest error\nisNetworkError True\nisHttpError False\nResponse code 0\nUrl http://127.0.0.1:1\n"));
    }

    [Fact]
    public void A_204_is_a_failure_that_asks_nobody()
    {
        using var server = new LoopbackHttpServer((_, _) => new Answer(204, [], "No Content"));
        var record = TextRecord(server.Url("/n"));
        var asked = false;
        record.FailureCallback = _ => asked = true;

        RunToEnd(EngineWebTransport.Request(record));

        Assert.False(asked);
        Assert.Null(record.DownloadedContent);
        Assert.Contains(_sdk.Errors, m => m.StartsWith("Brivanta - WebRequestTexture error\nResponse code 204"));
        Assert.Contains("Brivanta - Web Request from server was null.", _sdk.Errors);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-1)]
    public void The_fallback_sends_with_its_own_redirects_whatever_retries_the_engine_attempt_left(int retries)
    {
        using var server = new LoopbackHttpServer((r, _) => r.Target == "/moved"
            ? new Answer(302, [], "Found", ExtraHeader: "Location: /target")
            : Answer.Text(200, "target"));
        var record = TextRecord(server.Url("/moved"));
        record.Retries = retries;

        RunToEnd(SocketHttpTransport.Request(record));

        Assert.Equal("target", record.DownloadedContent);
        Assert.Equal(["/moved", "/target"], server.Received.Select(r => r.Target));
        Assert.Empty(_sdk.Errors);
    }

    [Theory]
    [InlineData("engine", 4_294_967)]
    [InlineData("engine", int.MaxValue)]
    [InlineData("fallback", 4_294_967)]
    [InlineData("fallback", int.MaxValue)]
    public void A_record_with_the_longest_time_out_still_gets_its_answer(string transport, int timeout)
    {
        using var server = new LoopbackHttpServer((_, _) => Answer.Text(200, "answered"));
        var record = TextRecord(server.Url("/long"));
        record.Timeout = timeout;

        RunToEnd(transport == "engine" ? EngineWebTransport.Request(record) : SocketHttpTransport.Request(record));

        Assert.Equal("answered", record.DownloadedContent);
    }

    [Fact]
    public void A_failed_request_logs_its_address_without_a_filled_value_in_its_query_or_path()
    {
        using var server = new LoopbackHttpServer((_, _) => Answer.Text(404, "gone"));
        var record = TextRecord(server.Url("/monitor/device-id-123/ad-id-456?imei=device-id-123&oaid=ad-id-456"), "GET");

        RunToEnd(EngineWebTransport.Request(record));
        RunToEnd(SocketHttpTransport.Request(record));

        Assert.Equal(2, _sdk.Errors.Count(m => m.Contains("\nUrl " + server.Url("") + "\n", StringComparison.Ordinal)));
        Assert.DoesNotContain(_sdk.Host.Capture.Entries, e => e.Message.Contains("device-id-123", StringComparison.Ordinal) || e.Message.Contains("ad-id-456", StringComparison.Ordinal));
    }

    [Fact]
    public void The_fallback_gives_up_on_a_silent_server_after_the_record_time_out()
    {
        using var server = new LoopbackHttpServer((_, _) => new Answer(200, [], Silent: true));
        var record = TextRecord(server.Url("/silent"));
        record.Timeout = 1;

        RunToEnd(SocketHttpTransport.Request(record));

        Assert.Equal("", record.DownloadedContent);
        Assert.Contains(_sdk.Errors, m => m.Contains("response is null"));
    }

    [Fact]
    public void The_download_buffer_refuses_absent_chunks_quietly_and_copies_empty_ones_as_nothing()
    {
        using var handler = new DownloadHandlerBytes(new byte[16]) { outputBuffer = new byte[4] };

        Assert.False(handler.Receive(null, 3));
        Assert.False(handler.Receive([], 0));
        Assert.Empty(_sdk.Host.Capture.Entries);

        Assert.True(handler.Receive([1, 2, 9], 2));
        Assert.True(handler.Receive([5], 0));
        Assert.True(handler.Receive([3, 4], 2));
        Assert.False(handler.Receive([5], 1));

        Assert.Equal(4, handler.DataLength);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, handler.outputBuffer);
        Assert.Equal(new[] { "Brivanta - Buffer overflow: Downloaded over 2mb - was this intended?" }, _sdk.Errors);
        Assert.Null(handler.Data);
        Assert.Equal("", handler.Text);
    }
}
