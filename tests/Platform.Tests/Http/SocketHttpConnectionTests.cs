using System.Diagnostics;
using System.Text;
using Platform.Http;

namespace Platform.Tests.Http;

public sealed class SocketHttpConnectionTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    [InlineData(-3)]
    public void Attempt_limit_below_two_opens_no_connection(int attemptLimit)
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Always(LoopbackHttpServer.Ok("x")));

        var request = new SocketHttpRequest("GET", server.Url()) { attemptLimit = attemptLimit }.SendNow();

        Assert.Null(request.Response);
        Assert.NotNull(request.Error);
        Assert.Equal(0, server.Connections);
    }

    [Theory]
    [InlineData(4, true, 3)]
    [InlineData(3, false, 2)]
    [InlineData(2, false, 1)]
    public void Connections_dropped_before_an_answer_are_retried_within_the_limit(int attemptLimit, bool answered, int connections)
    {
        // The first two connections close before answering.
        using var server = new LoopbackHttpServer(
            (number, _, stream) => number < 2 ? Task.CompletedTask : stream.WriteAsync(Encoding.ASCII.GetBytes(LoopbackHttpServer.Ok("third"))).AsTask());

        var request = new SocketHttpRequest("GET", server.Url()) { attemptLimit = attemptLimit }.SendNow();

        Assert.Equal(answered, request.Response is not null);
        Assert.Equal(answered ? "third" : null, request.Response?.DataAsText);
        Assert.Equal(connections, server.Connections);
    }

    [Theory]
    [InlineData("closed inside the head", "HTTP/1.1 200 OK\r\nContent-Len", false)]
    [InlineData("closed inside the body", "HTTP/1.1 200 OK\r\nContent-Length: 10\r\n\r\nabc", false)]
    [InlineData("reset inside the head", "HTTP/1.1 200 OK\r\nContent-Len", true)]
    public void A_get_whose_answer_broke_off_after_its_first_bytes_is_not_sent_again(string broken, string part, bool reset)
    {
        // The first connection sends part of an answer and goes; a second would get a whole one.
        using var server = new LoopbackHttpServer(async (number, _, stream) =>
        {
            if (number > 0)
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes(LoopbackHttpServer.Ok("second")));
                return;
            }

            await stream.WriteAsync(Encoding.ASCII.GetBytes(part));
            await stream.FlushAsync();
            if (!reset) return;
            // Time for the client to take the part before the reset, which would drop unread bytes.
            await Task.Delay(300);
            var socket = ((System.Net.Sockets.NetworkStream)stream).Socket;
            socket.LingerState = new System.Net.Sockets.LingerOption(true, 0);
            socket.Close();
        });

        var request = new SocketHttpRequest("GET", server.Url()) { attemptLimit = 4 }.SendNow();

        Assert.True(request.Response is null, broken);
        Assert.NotNull(request.Error);
        Assert.Equal(1, server.Connections);
    }

    [Fact]
    public void Post_is_not_sent_twice_after_the_server_took_it()
    {
        using var server = new LoopbackHttpServer((_, _, _) => Task.CompletedTask);

        var request = new SocketHttpRequest("POST", server.Url(), [1]).SendNow();

        Assert.Null(request.Response);
        Assert.Equal(1, server.Connections);
    }

    [Fact]
    public void Refused_connection_ends_with_an_error()
    {
        var request = new SocketHttpRequest("GET", new Uri($"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/")) { attemptLimit = 4 }.SendNow();

        Assert.Null(request.Response);
        Assert.Contains("Could not connect", request.Error);
    }

    [Theory]
    [InlineData("silent")]
    [InlineData("stalls inside a gzip body")]
    public void Stalled_server_ends_by_the_time_out(string server)
    {
        string head = server switch
        {
            "silent" => "",
            _ => "HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nTransfer-Encoding: chunked\r\n\r\n4\r\n\u001f\u008b\u0008\u0000\r\n",
        };
        using var stalling = new LoopbackHttpServer(async (_, _, stream) =>
        {
            await stream.WriteAsync(Encoding.Latin1.GetBytes(head));
            await stream.FlushAsync();
            await Task.Delay(TimeSpan.FromSeconds(20));
        });
        var clock = Stopwatch.StartNew();

        var request = new SocketHttpRequest("GET", stalling.Url()) { Timeout = TimeSpan.FromMilliseconds(300) }.SendNow();

        Assert.Null(request.Response);
        Assert.IsType<TimeoutException>(request.Exception);
        Assert.InRange(clock.Elapsed, TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void Trickling_server_is_bounded_by_the_same_time_out()
    {
        using var server = new LoopbackHttpServer(async (_, _, stream) =>
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\n"));
            for (int i = 0; i < 200; i++)
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"X-{i}: 1\r\n"));
                await Task.Delay(50);
            }
        });

        var request = new SocketHttpRequest("GET", server.Url()) { Timeout = TimeSpan.FromMilliseconds(400) }.SendNow();

        Assert.IsType<TimeoutException>(request.Exception);
    }

    [Fact]
    public async Task Asynchronous_send_returns_at_once_and_sets_the_flag_when_done()
    {
        using var release = new SemaphoreSlim(0);
        using var server = new LoopbackHttpServer(async (_, _, stream) =>
        {
            await release.WaitAsync(TimeSpan.FromSeconds(5));
            await stream.WriteAsync(Encoding.ASCII.GetBytes(LoopbackHttpServer.Ok("late")));
        });
        var request = new SocketHttpRequest("GET", server.Url()) { Timeout = TimeSpan.FromSeconds(5) };
        int callbackThread = -1;

        request.Send(_ => callbackThread = Environment.CurrentManagedThreadId);

        Assert.False(request.IsDone);
        Assert.Null(request.Response);
        release.Release();
        await PollAsync(request);
        Assert.Equal("late", request.Response?.DataAsText);
        Assert.NotEqual(Environment.CurrentManagedThreadId, callbackThread);
    }

    [Fact]
    public async Task Asynchronous_failure_still_sets_the_flag()
    {
        var request = new SocketHttpRequest("GET", new Uri($"http://127.0.0.1:{LoopbackHttpServer.ClosedPort()}/"));

        request.Send(_ => throw new InvalidOperationException("a faulty callback must not end the process"));

        await PollAsync(request);
        Assert.Null(request.Response);
        Assert.NotNull(request.Error);
    }

    private static async Task PollAsync(SocketHttpRequest request)
    {
        var clock = Stopwatch.StartNew();
        while (!request.IsDone && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            await Task.Delay(5);
        }
        Assert.True(request.IsDone);
    }
}
