using System.Text;

namespace Platform.GameBackend;

/// <summary>
/// The character set of a backend answer, named as HTTP allows: without regard to case, quoted or not,
/// with the usual labels of UTF-8 ("utf8", "unicode-1-1-utf-8", ...). No charset is UTF-8, JSON's own.
/// </summary>
internal static class AnswerCharset
{
    private static readonly string[] s_utf8Labels = ["utf-8", "utf8", "unicode-1-1-utf-8", "unicode11utf8", "unicode20utf8", "x-unicode20utf8"];

    /// <summary>The encoding the charset names; null when it names none we know.</summary>
    public static Encoding? Resolve(string? charset)
    {
        var name = charset?.Trim();
        if (name is { Length: >= 2 } && name[0] == '"' && name[^1] == '"') name = name[1..^1].Trim();
        if (string.IsNullOrEmpty(name)) return Encoding.UTF8;
        foreach (var label in s_utf8Labels)
        {
            if (label.Equals(name, StringComparison.OrdinalIgnoreCase)) return Encoding.UTF8;
        }

        try
        {
            return Encoding.GetEncoding(name);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The text of the bytes, without the byte-order mark the encoding may start with.</summary>
    public static string Decode(Encoding encoding, byte[] bytes)
    {
        var preamble = encoding.Preamble;
        var skip = bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(bytes, skip, bytes.Length - skip);
    }
}
