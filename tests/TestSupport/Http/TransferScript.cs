using System.IO.Compression;
using System.Text;

namespace TestSupport.Http;

/// <summary>
/// The hostile and stalling answers the HTTP clients' transfer tables are run against, one per
/// path of a <see cref="LoopbackHttpServer"/> that answers with <see cref="Answer"/>: whole and
/// cut-off gzip and deflate bodies, redirects to other schemes and to another origin, and a server
/// that sends its head and a few body bytes, then nothing more.
/// </summary>
public static class TransferScript
{
    /// <summary>The body every compressed answer holds, and "/landing" is the end of every followed redirect.</summary>
    public static readonly byte[] Text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 2000).Select(i => $"line {i * 7919 % 1000}\n")));

    /// <summary>The length of the body of zero bytes that "/raw-zeros" sends as raw deflate.</summary>
    public const int ZerosLength = 65_540;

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
        "/landing" => TestSupport.Http.Answer.Text(200, "landed"),
        "/stall" => new Answer(200, new byte[1000], "OK", StallAfter: 10),
        _ => TestSupport.Http.Answer.Text(200, "plain"),
    };

    private static Answer Encoded(string coding, Func<int, int> keep)
    {
        var packed = Compress(coding, Text);
        return new Answer(200, packed[..keep(packed.Length)], "OK", ExtraHeader: "Content-Encoding: " + (coding == "gzip" ? "gzip" : "deflate"));
    }

    private static Answer Redirect(int status, string location) => new(status, [], "Moved", ExtraHeader: "Location: " + location);
}
