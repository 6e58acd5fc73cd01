using System.IO.Compression;
using System.Text;
using Platform.Http;

namespace Platform.Tests.Http;

public sealed class SocketHttpResponseBodyTests
{
    private const string Text = "héllo wörld, a body long enough to span a chunk or two";

    private static byte[] Compress(Func<Stream, Stream> wrap)
    {
        var output = new MemoryStream();
        using (var compressor = wrap(output))
        {
            compressor.Write(Encoding.UTF8.GetBytes(Text));
        }
        return output.ToArray();
    }

    private static byte[] Head(string head) => Encoding.Latin1.GetBytes(head);

    public static TheoryData<string, byte[]> Framings()
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(Text);
        byte[] gzip = Compress(s => new GZipStream(s, CompressionLevel.Fastest));
        byte[] zlib = Compress(s => new ZLibStream(s, CompressionLevel.Fastest));
        byte[] raw = Compress(s => new DeflateStream(s, CompressionLevel.Fastest));
        var chunked = new MemoryStream();
        chunked.Write(Head("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n"));
        chunked.Write(Head($"{10:x};name=value\r\n"));
        chunked.Write(utf8, 0, 10);
        chunked.Write(Head($"\r\n{utf8.Length - 10:X}\r\n"));
        chunked.Write(utf8, 10, utf8.Length - 10);
        chunked.Write(Head("\r\n0\r\nX-Trailer: 1\r\n\r\n"));
        var chunkedGzip = new MemoryStream();
        chunkedGzip.Write(Head($"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nTransfer-Encoding: chunked\r\n\r\n{gzip.Length:x}\r\n"));
        chunkedGzip.Write(gzip);
        chunkedGzip.Write(Head("\r\n0\r\n\r\n"));
        return new()
        {
            { "content length", [.. Head($"HTTP/1.1 200 OK\r\nContent-Length: {utf8.Length}\r\n\r\n"), .. utf8] },
            { "bare LF line ends", [.. Head($"HTTP/1.1 200 OK\nContent-Length: {utf8.Length}\n\n"), .. utf8] },
            { "read to close", [.. Head("HTTP/1.0 200 OK\r\n\r\n"), .. utf8] },
            { "chunked with extension and trailer", chunked.ToArray() },
            { "gzip", [.. Head($"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: {gzip.Length}\r\n\r\n"), .. gzip] },
            { "deflate with zlib wrapper", [.. Head($"HTTP/1.1 200 OK\r\nContent-Encoding: deflate\r\nContent-Length: {zlib.Length}\r\n\r\n"), .. zlib] },
            { "raw deflate", [.. Head($"HTTP/1.1 200 OK\r\nContent-Encoding: deflate\r\nContent-Length: {raw.Length}\r\n\r\n"), .. raw] },
            { "chunked gzip", chunkedGzip.ToArray() },
            { "interim 100 first", [.. Head($"HTTP/1.1 100 Continue\r\n\r\nHTTP/1.1 200 OK\r\nContent-Length: {utf8.Length}\r\n\r\n"), .. utf8] },
        };
    }

    [Theory]
    [MemberData(nameof(Framings))]
    public void Body_is_unframed_and_decoded(string framing, byte[] rawResponse)
    {
        using var server = new LoopbackHttpServer((_, _, stream) => stream.WriteAsync(rawResponse).AsTask());

        var request = new SocketHttpRequest("GET", server.Url()).SendNow();

        Assert.True(request.Response is not null, $"{framing}: {request.Error}");
        Assert.Equal(200, request.Response.StatusCode);
        Assert.Equal("OK", request.Response.ReasonPhrase);
        Assert.Equal(Text, request.Response.DataAsText);
        Assert.Equal(Encoding.UTF8.GetBytes(Text), request.Response.Data);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(65_536)]
    [InlineData(65_537)]
    [InlineData(131_073)]
    [InlineData(300_001)]
    public void A_body_of_any_length_arrives_whole(int length)
    {
        byte[] body = Enumerable.Range(0, length).Select(i => (byte)(i * 131 >> 3)).ToArray();
        byte[] answer = [.. Head($"HTTP/1.1 200 OK\r\nContent-Length: {length}\r\n\r\n"), .. body];
        using var server = new LoopbackHttpServer(async (_, _, stream) =>
        {
            // In pieces, so the body crosses the reader's buffers at odd places.
            for (int at = 0; at < answer.Length; at += 7_919)
            {
                await stream.WriteAsync(answer.AsMemory(at, Math.Min(7_919, answer.Length - at)));
            }
        });

        var response = new SocketHttpRequest("GET", server.Url()).SendNow().Response;

        Assert.Equal(body, response?.Data);
    }

    [Theory]
    [InlineData("GET", "HTTP/1.1 204 No Content\r\nX-A: 1\r\n\r\n", 204)]
    [InlineData("HEAD", "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n", 200)]
    [InlineData("GET", "HTTP/1.1 200 OK\r\nContent-Length: 0\r\n\r\n", 200)]
    public void Answer_without_body_gives_empty_data(string method, string rawResponse, int status)
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Always(rawResponse));

        var response = new SocketHttpRequest(method, server.Url()).SendNow().Response;

        Assert.NotNull(response);
        Assert.Equal(status, response.StatusCode);
        Assert.Empty(response.Data);
        Assert.Equal("", response.DataAsText);
    }

    public static TheoryData<string, string> HostileAnswers() => new()
    {
        { "not http", "SSH-2.0-OpenSSH\r\n\r\n" },
        { "status not digits", "HTTP/1.1 2x0 OK\r\n\r\n" },
        { "empty answer line", "\r\n\r\n" },
        { "header without colon", "HTTP/1.1 200 OK\r\nbroken header\r\n\r\n" },
        { "oversize headers", "HTTP/1.1 200 OK\r\n" + string.Concat(Enumerable.Repeat("X-Fill: " + new string('a', 1000) + "\r\n", 100)) + "\r\n" },
        { "endless header line", "HTTP/1.1 200 OK\r\nX-Fill: " + new string('a', 200_000) },
        { "bad content length", "HTTP/1.1 200 OK\r\nContent-Length: -5\r\n\r\n" },
        { "differing content lengths", "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nContent-Length: 3\r\n\r\nabc" },
        { "truncated body", "HTTP/1.1 200 OK\r\nContent-Length: 10\r\n\r\nabc" },
        { "chunk size not hex", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\nab\r\n0\r\n\r\n" },
        { "chunk size overflow", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\nffffffffffffffffffff\r\n" },
        { "chunk longer than said", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n2\r\nabc\r\n0\r\n\r\n" },
        { "closed inside chunks", "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n5\r\nab" },
        { "corrupt gzip", "HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: 4\r\n\r\nabcd" },
        { "unknown coding", "HTTP/1.1 200 OK\r\nContent-Encoding: br\r\nContent-Length: 4\r\n\r\nabcd" },
    };

    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public void Hostile_answer_ends_with_an_error_and_no_response(string answer, string rawResponse)
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Always(rawResponse));
        var request = new SocketHttpRequest("GET", server.Url()) { attemptLimit = 2, MaxResponseBodySize = 1000, MaxResponseHeadersSize = 16 * 1024 };

        request.SendNow();

        Assert.True(request.Response is null, answer);
        Assert.IsType<SocketHttpException>(request.Exception);
    }

    /// <summary>Answers whose bodies really go past a limit of 1,000 bytes, so only the limit can stop them.</summary>
    public static TheoryData<string, string> AnswersPastTheLimit()
    {
        var over = new string('a', 1001);
        var half = new string('b', 600);
        return new()
        {
            { "content length", $"HTTP/1.1 200 OK\r\nContent-Length: {over.Length}\r\n\r\n{over}" },
            { "one chunk", $"HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n{over.Length:x}\r\n{over}\r\n0\r\n\r\n" },
            { "two chunks that only together pass it", $"HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n{half.Length:x}\r\n{half}\r\n{half.Length:x}\r\n{half}\r\n0\r\n\r\n" },
            { "read to close", "HTTP/1.1 200 OK\r\n\r\n" + over },
        };
    }

    [Theory]
    [MemberData(nameof(AnswersPastTheLimit))]
    public void A_body_past_the_limit_ends_with_the_limit_error(string framing, string rawResponse)
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Always(rawResponse));

        var request = new SocketHttpRequest("GET", server.Url()) { MaxResponseBodySize = 1000 }.SendNow();

        Assert.True(request.Response is null, framing);
        Assert.Contains("exceeds the limit of 1000 bytes", request.Error);
    }

    [Fact]
    public void A_body_at_the_limit_arrives_whole()
    {
        var body = new string('a', 1000);
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Always(
            $"HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n1f4\r\n{body[..500]}\r\n1f4\r\n{body[500..]}\r\n0\r\n\r\n"));

        var request = new SocketHttpRequest("GET", server.Url()) { MaxResponseBodySize = 1000 }.SendNow();

        Assert.Equal(body, request.Response?.DataAsText);
    }

    /// <summary>
    /// Answers written in pieces, each its own read at the client: the status line, a header line
    /// and a chunk-size line cut inside and between their CR and LF. 429 has a tens digit that 409 lacks.
    /// </summary>
    public static TheoryData<string, string[]> SplitAnswers()
    {
        const string Status = "HTTP/1.1 429 Too Many Requests\r\n";
        const string Chunked = Status + "Transfer-Encoding: chunked\r\nX-Kind: split\r\n\r\n";
        return new()
        {
            { "status line inside", ["HTTP/1.1 42", "9 Too Many Requests\r\nX-Kind: split\r\nContent-Length: 16\r\n\r\nsixteen bytes ok"] },
            { "status line between CR and LF", ["HTTP/1.1 429 Too Many Requests\r", "\nX-Kind: split\r\nContent-Length: 16\r\n\r\nsixteen bytes ok"] },
            { "header line inside", [Status + "X-Ki", "nd: split\r\nContent-Length: 16\r\n\r\nsixteen bytes ok"] },
            { "header line between CR and LF", [Status + "X-Kind: split\r", "\nContent-Length: 16\r\n\r\nsixteen bytes ok"] },
            { "chunk size line inside", [Chunked + "1", "0\r\nsixteen bytes ok\r\n0\r\n\r\n"] },
            { "chunk size line between CR and LF", [Chunked + "10\r", "\nsixteen bytes ok\r\n0\r\n\r\n"] },
        };
    }

    [Theory]
    [MemberData(nameof(SplitAnswers))]
    public void Lines_split_over_two_reads_are_read_whole(string split, string[] pieces)
    {
        using var server = new LoopbackHttpServer(async (_, _, stream) =>
        {
            foreach (var piece in pieces)
            {
                await stream.WriteAsync(Encoding.Latin1.GetBytes(piece));
                await stream.FlushAsync();
                // The client has taken this piece by itself before the next one comes.
                await Task.Delay(50);
            }
        });

        var response = new SocketHttpRequest("GET", server.Url()).SendNow().Response;

        Assert.True(response is not null, split);
        Assert.Equal((429, "Too Many Requests"), (response.StatusCode, response.ReasonPhrase));
        Assert.Equal("split", response.GetHeader("X-Kind"));
        Assert.Equal("sixteen bytes ok", response.DataAsText);
    }

    [Fact]
    public void Gzip_bomb_stops_at_the_body_limit()
    {
        var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.SmallestSize))
        {
            gzip.Write(new byte[10_000_000]);
        }
        byte[] bomb = packed.ToArray();
        byte[] answer = [.. Head($"HTTP/1.1 200 OK\r\nContent-Encoding: gzip\r\nContent-Length: {bomb.Length}\r\n\r\n"), .. bomb];
        using var server = new LoopbackHttpServer((_, _, stream) => stream.WriteAsync(answer).AsTask());

        var request = new SocketHttpRequest("GET", server.Url()) { MaxResponseBodySize = 1_000_000 }.SendNow();

        Assert.Null(request.Response);
        Assert.Contains("exceeds the limit", request.Error);
    }
}
