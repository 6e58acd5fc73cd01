using System.IO.Compression;

namespace Platform.Http;

// Undoes the Content-Encoding of a body, bounded so that a small compressed body cannot
// expand past the body limit.
internal static class HttpContentDecoder
{
    private const int MaxCodings = 4;

    public static byte[] Decode(byte[] body, string? contentEncoding, long maxSize)
    {
        if (string.IsNullOrWhiteSpace(contentEncoding) || body.Length == 0)
        {
            return body;
        }
        string[] codings = contentEncoding.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (codings.Length > MaxCodings)
        {
            throw new SocketHttpException($"The response names {codings.Length} content codings; at most {MaxCodings} are undone.");
        }
        // Codings are listed in the order they were applied, so they are undone from the last.
        for (int i = codings.Length - 1; i >= 0; i--)
        {
            body = DecodeOne(body, codings[i], maxSize);
        }
        return body;
    }

    private static byte[] DecodeOne(byte[] body, string coding, long maxSize)
    {
        var input = new MemoryStream(body, writable: false);
        Stream decoder;
        if (coding.Equals("gzip", StringComparison.OrdinalIgnoreCase) || coding.Equals("x-gzip", StringComparison.OrdinalIgnoreCase))
        {
            decoder = new GZipStream(input, CompressionMode.Decompress);
        }
        else if (coding.Equals("deflate", StringComparison.OrdinalIgnoreCase))
        {
            // Servers send "deflate" both with the zlib wrapper and without it.
            decoder = HasZlibHeader(body)
                ? new ZLibStream(input, CompressionMode.Decompress)
                : new DeflateStream(input, CompressionMode.Decompress);
        }
        else if (coding.Equals("identity", StringComparison.OrdinalIgnoreCase))
        {
            return body;
        }
        else
        {
            throw new SocketHttpException($"The response uses the content coding \"{coding}\", which the client cannot undo.");
        }

        using (decoder)
        {
            var output = new MemoryStream(Math.Min(body.Length * 4, 1 << 20));
            var block = new byte[16 * 1024];
            try
            {
                int read;
                while ((read = decoder.Read(block, 0, block.Length)) > 0)
                {
                    if (output.Length + read > maxSize)
                    {
                        throw new SocketHttpException($"The decompressed body exceeds the limit of {maxSize} bytes.");
                    }
                    output.Write(block, 0, read);
                }
            }
            catch (InvalidDataException broken)
            {
                throw new SocketHttpException($"The {coding} body is corrupt: {broken.Message}", broken);
            }
            return output.ToArray();
        }
    }

    private static bool HasZlibHeader(byte[] body) =>
        body.Length >= 2 && (body[0] & 0x0F) == 8 && ((body[0] << 8) | body[1]) % 31 == 0;
}
