using System.Globalization;

namespace Engine;

/// <summary>
/// How every HTTP client of the process reads the framing of an answer, so that the clients
/// agree on what the body is. Content-Length: repeats of one value are that value; anything
/// else (differing values, signs, blanks, non-digits) is malformed and fails the answer at
/// once. Transfer-Encoding: chunked must come last; the codings before it that can be decoded
/// (gzip, deflate, identity) are undone, at most <see cref="MaxCodings"/> of them, and any other
/// list is refused rather than handed on still encoded.
/// </summary>
public static class HttpFraming
{
    /// <summary>The most codings either client undoes on one answer: each one more is a decoder the server makes us stack.</summary>
    public const int MaxCodings = 4;

    /// <summary>The answer's body length from every Content-Length value it sent; null when it sent none.</summary>
    /// <exception cref="InvalidDataException">The values are malformed or disagree.</exception>
    public static long? ContentLength(IEnumerable<string> values)
    {
        long? length = null;
        foreach (var value in values)
        {
            foreach (var part in value.Split(','))
            {
                if (!long.TryParse(part.Trim(' ', '\t'), NumberStyles.None, CultureInfo.InvariantCulture, out var parsed))
                    throw new InvalidDataException($"Malformed Content-Length \"{Shorten(value)}\"");
                if (length is { } earlier && earlier != parsed) throw new InvalidDataException("The answer gives differing Content-Length values");
                length = parsed;
            }
        }

        return length;
    }

    /// <summary>
    /// The transfer codings to undo once the chunked framing is read, in the order they were
    /// applied (so undone from the last); empty for none or "chunked" alone.
    /// </summary>
    /// <exception cref="InvalidDataException">Chunked is missing or not last, a coding cannot be decoded, or there are more than <see cref="MaxCodings"/>.</exception>
    public static IReadOnlyList<string> TransferCodingsBeforeChunked(string transferEncoding)
    {
        var codings = new List<string>();
        foreach (var entry in transferEncoding.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parameters = entry.IndexOf(';');
            codings.Add((parameters < 0 ? entry : entry[..parameters]).Trim(' ', '\t'));
        }

        if (codings.Count == 0 || !codings[^1].Equals("chunked", StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"The transfer codings \"{Shorten(transferEncoding)}\" do not end in chunked: the body's end cannot be told");
        codings.RemoveAt(codings.Count - 1);
        foreach (var coding in codings)
        {
            if (!ContentDecodingStream.CanDecode(coding) && !coding.Equals("identity", StringComparison.OrdinalIgnoreCase))
                throw new InvalidDataException($"The transfer coding \"{Shorten(coding)}\" cannot be undone");
        }

        codings.RemoveAll(coding => coding.Equals("identity", StringComparison.OrdinalIgnoreCase));
        if (codings.Count > MaxCodings)
            throw new InvalidDataException($"The answer names {codings.Count} transfer codings; at most {MaxCodings} are undone");
        return codings;
    }

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "...";
}
