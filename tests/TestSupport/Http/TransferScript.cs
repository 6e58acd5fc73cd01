using System.IO.Compression;
using System.Text;

namespace TestSupport.Http;

/// <summary>
/// The hostile and stalling answers the HTTP clients' transfer tables are run against, one per
/// path of a <see cref="LoopbackHttpServer"/> that answers with <see cref="Answer"/>: whole and
/// cut-off gzip and deflate bodies, redirects to other schemes, to another origin, of every kind
/// after a POST and without end, answers framed by repeated, differing or malformed lengths on a
/// connection the server keeps open, transfer codings before and without chunked, and a server
/// that sends its head and a few body bytes, then nothing more.
/// </summary>
public static class TransferScript
{
    /// <summary>The body every compressed answer holds, and "/landing" is the end of every followed redirect.</summary>
    public static readonly byte[] Text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 2000).Select(i => $"line {i * 7919 % 1000}\n")));

    /// <summary>The length of the body of zero bytes that "/raw-zeros" sends as raw deflate.</summary>
    public const int ZerosLength = 65_540;

    /// <summary>The body a request to a path starting "/post-" is sent with, as a POST.</summary>
    public const string PostBody = "twelve bytes";

    /// <summary>The headers that carry credentials, each sent with the value "secret-" and its name.</summary>
    public static readonly string[] CredentialHeaders = ["Authorization", "Cookie", "Proxy-Authorization", "x-token", "X-Session-Ticket", "X-Entity-Token"];

    /// <summary>"gzip", "zlib" (deflate with its wrapper) or "raw" (deflate without it).</summary>
    public static byte[] Compress(string coding, byte[] data, CompressionLevel level = CompressionLevel.Optimal)
    {
        var output = new MemoryStream();
        using (Stream compressor = coding switch
               {
                   "gzip" => new GZipStream(output, level, leaveOpen: true),
                   "zlib" => new ZLibStream(output, level, leaveOpen: true),
                   _ => new DeflateStream(output, level, leaveOpen: true),
               })
        {
            compressor.Write(data);
        }

        return output.ToArray();
    }

    /// <summary>The answer to the request's path; <paramref name="port"/> is the server's own, for the redirect to another host.</summary>
    public static Answer Answer(ReceivedRequest request, int port) => request.Target switch
    {
        "/gzip" => Encoded("gzip", length => length),
        "/gzip-cut" => Encoded("gzip", length => length / 2),
        "/gzip-without-length" => Encoded("gzip", length => length - 4),
        "/gzip-without-trailer" => Encoded("gzip", length => length - 8),
        "/zlib" => Encoded("zlib", length => length),
        "/zlib-cut" => Encoded("zlib", length => length / 2),
        "/zlib-without-checksum" => Encoded("zlib", length => length - 4),
        "/raw" => Encoded("raw", length => length),
        "/raw-cut" => Encoded("raw", length => length / 2),
        "/raw-without-last-byte" => Encoded("raw", length => length - 1),
        // Whole, yet its last input byte comes when the decoder's output block is full.
        "/raw-zeros" => new Answer(200, Compress("raw", new byte[ZerosLength]), "OK", ExtraHeader: "Content-Encoding: deflate"),
        "/to-ftp" => Redirect(302, "ftp://127.0.0.1/file"),
        "/to-gopher" => Redirect(302, "gopher://127.0.0.1/1"),
        "/to-file" => Redirect(302, "file:///etc/passwd"),
        "/to-other-origin" => Redirect(307, $"http://localhost:{port}/landing"),
        "/to-same-origin" => Redirect(302, "/landing"),
        "/post-to-301" => Redirect(301, "/landing"),
        "/post-to-302" => Redirect(302, "/landing"),
        "/post-to-303" => Redirect(303, "/landing"),
        "/post-to-307" => Redirect(307, "/landing"),
        "/post-to-308" => Redirect(308, "/landing"),
        "/redirect-loop" => Redirect(302, "/redirect-loop"),
        "/length-repeated" => Framed("Content-Length: 5, 5"),
        "/length-repeated-lines" => Framed("Content-Length: 5\r\nContent-Length: 5"),
        "/length-differing" => Framed("Content-Length: 5\r\nContent-Length: 6"),
        "/length-signed" => Framed("Content-Length: +5"),
        "/length-not-digits" => Framed("Content-Length: 5x"),
        "/chunked" => new Answer(200, Chunked(Text), "OK", Framing: "Transfer-Encoding: chunked"),
        "/gzip-then-chunked" => new Answer(200, Chunked(Compress("gzip", Text)), "OK", Framing: "Transfer-Encoding: gzip, chunked"),
        "/unknown-then-chunked" => new Answer(200, Chunked(Text), "OK", Framing: "Transfer-Encoding: br, chunked"),
        // Without a final chunked only the close ends the body; the coding is refused, never handed on.
        "/gzip-without-chunked" => new Answer(200, Compress("gzip", Text), "OK", Framing: "Transfer-Encoding: gzip"),
        "/landing" => TestSupport.Http.Answer.Text(200, "landed"),
        "/stall" => new Answer(200, new byte[1000], "OK", StallAfter: 10),
        _ => TestSupport.Http.Answer.Text(200, "plain"),
    };

    /// <summary>What a whole answer's body decodes to, for the paths that send more than a word; null for the others.</summary>
    public static byte[]? BodyOf(string path) => path switch
    {
        "/gzip" or "/zlib" or "/raw" or "/chunked" or "/gzip-then-chunked" => Text,
        "/raw-zeros" => new byte[ZerosLength],
        "/length-repeated" or "/length-repeated-lines" => "hello"u8.ToArray(),
        _ => null,
    };

    /// <summary>The method and body a followed redirect of a "/post-" path lands with: 301, 302 and 303 turn into a GET without the body, 307 and 308 keep both.</summary>
    public static (string Method, string Body) LandingOf(string path) =>
        path is "/post-to-307" or "/post-to-308" ? ("POST", PostBody) : ("GET", "");

    /// <summary>Whether the path's answer is a redirect that a client follows to "/landing".</summary>
    public static bool IsFollowedRedirect(string path) =>
        path.StartsWith("/to-", StringComparison.Ordinal) || path.StartsWith("/post-", StringComparison.Ordinal);

    /// <summary>
    /// A followed redirect landed as the rules say: with "landed" as its answer, the method and
    /// body of <see cref="LandingOf"/>, and the credentials sent again only to the same origin.
    /// </summary>
    public static void AssertLanded(string path, IReadOnlyList<ReceivedRequest> received, string? answer)
    {
        Assert.Equal("landed", answer);
        var (first, landed) = (received[0], received[^1]);
        if (path.StartsWith("/post-", StringComparison.Ordinal)) Assert.Equal(LandingOf(path), (landed.Method, landed.BodyText));
        var crossed = path == "/to-other-origin";
        foreach (var name in CredentialHeaders)
        {
            Assert.Equal("secret-" + name, first.Header(name));
            var sent = landed.Header(name) ?? "";
            // Where the caller's cookie stayed behind, the fallback client writes its own cookie header, from its store.
            if (crossed) Assert.DoesNotContain("secret", sent);
            else Assert.Equal("secret-" + name, sent);
        }
    }

    /// <summary>"hello" framed by the given header lines, the connection then kept open.</summary>
    private static Answer Framed(string framing) => new(200, "hello"u8.ToArray(), "OK", Framing: framing, HoldOpen: true);

    private static byte[] Chunked(byte[] data) =>
        [.. Encoding.ASCII.GetBytes($"{data.Length:x}\r\n"), .. data, .. "\r\n0\r\n\r\n"u8];

    private static Answer Encoded(string coding, Func<int, int> keep)
    {
        var packed = Compress(coding, Text);
        return new Answer(200, packed[..keep(packed.Length)], "OK", ExtraHeader: "Content-Encoding: " + (coding == "gzip" ? "gzip" : "deflate"));
    }

    private static Answer Redirect(int status, string location) => new(status, [], "Moved", ExtraHeader: "Location: " + location);
}
