using Engine;

namespace Platform.Http;

// Undoes the Content-Encoding of a body, bounded so that a small compressed body cannot
// expand past the body limit. A gzip or deflate stream cut off before its end fails.
internal static class HttpContentDecoder
{
    public static byte[] Decode(byte[] body, string? contentEncoding, long maxSize)
    {
        if (string.IsNullOrWhiteSpace(contentEncoding) || body.Length == 0)
        {
            return body;
        }
        var codings = contentEncoding.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (codings.Length > HttpFraming.MaxCodings)
        {
            throw new SocketHttpException($"The response names {codings.Length} content codings; at most {HttpFraming.MaxCodings} are undone.");
        }
        // Codings are listed in the order they were applied, so they are undone from the last.
        for (var i = codings.Length - 1; i >= 0; i--)
        {
            body = DecodeOne(body, codings[i], maxSize);
        }
        return body;
    }

    private static byte[] DecodeOne(byte[] body, string coding, long maxSize)
    {
        if (coding.Equals("identity", StringComparison.OrdinalIgnoreCase))
        {
            return body;
        }
        if (!ContentDecodingStream.CanDecode(coding))
        {
            throw new SocketHttpException($"The response uses the content coding \"{coding}\", which the client cannot undo.");
        }

        try
        {
            return ContentDecodingStream.DecodeAll(body, coding, maxSize);
        }
        catch (InvalidDataException broken)
        {
            throw new SocketHttpException(broken.Message, broken);
        }
    }
}
