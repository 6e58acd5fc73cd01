using System.Globalization;
using System.Text;

namespace Brivanta.Json;

/// <summary>
/// Reads one JSON value from UTF-16 text into the codec's tree. Lenient where the codec is lenient
/// (missing, repeated or trailing commas; text after the value), strict about nesting depth.
/// A failure never throws: it marks the reader failed and the caller drops the partial tree.
/// </summary>
internal ref struct JsonReader
{
    // Boxed small integers are shared: most numbers in ad answers and events are small counts and ids.
    private const int SharedIntegerCount = 256;
    private static readonly object[] s_sharedIntegers = MakeSharedIntegers();
    private static readonly object s_boxedTrue = true;
    private static readonly object s_boxedFalse = false;

    [ThreadStatic]
    private static StringBuilder? s_escapeBuilder;

    // Members and elements are gathered on these per-thread stacks and copied into a map or list of
    // the final size, so a container is allocated once instead of growing step by step.
    [ThreadStatic]
    private static List<KeyValuePair<string, object?>>? s_members;

    [ThreadStatic]
    private static List<object?>? s_elements;

    // A stack grown past this by one large document is let go afterwards instead of held by the thread.
    private const int RetainedScratchItems = 4096;

    private readonly ReadOnlySpan<char> _json;
    private int _index;

    public JsonReader(ReadOnlySpan<char> json)
    {
        _json = json;
        _index = 0;
        Failed = false;
    }

    public bool Failed { get; private set; }

    /// <summary>The entries the thread's member and element stacks hold room for between documents.</summary>
    internal static int RetainedScratchCapacity => (s_members?.Capacity ?? 0) + (s_elements?.Capacity ?? 0);

    /// <summary>Drops the thread's stacks when the document just read grew them unusually large.</summary>
    public static void TrimScratch()
    {
        if (s_members is { Capacity: > RetainedScratchItems }) s_members = null;
        if (s_elements is { Capacity: > RetainedScratchItems }) s_elements = null;
    }

    /// <summary>Reads the value at the current position; <paramref name="depth"/> counts the containers around it.</summary>
    public object? ReadValue(int depth)
    {
        SkipWhitespace();
        if (_index >= _json.Length) return Fail();
        var c = _json[_index];
        switch (c)
        {
            case '{':
                return ReadObject(depth);
            case '[':
                return ReadArray(depth);
            case '"':
                return ReadString();
            case '-':
            case >= '0' and <= '9':
                return ReadNumber();
            case 'f' when Remaining.StartsWith("false"):
                _index += 5;
                return s_boxedFalse;
            case 't' when Remaining.StartsWith("true"):
                _index += 4;
                return s_boxedTrue;
            case 'n' when Remaining.StartsWith("null"):
                _index += 4;
                return null;
            default:
                return Fail();
        }
    }

    private readonly ReadOnlySpan<char> Remaining => _json[_index..];

    private object? ReadObject(int depth)
    {
        if (depth >= JsonCodec.MaxDepth) return Fail();
        _index++;
        var members = s_members ??= new List<KeyValuePair<string, object?>>();
        var first = members.Count;
        try
        {
            while (true)
            {
                SkipWhitespace();
                if (_index >= _json.Length) return Fail();
                switch (_json[_index])
                {
                    case ',':
                        _index++;
                        continue;
                    case '}':
                        _index++;
                        return ToMap(members, first);
                    case '"':
                        break;
                    default:
                        return Fail();
                }

                var key = ReadString();
                if (key is null) return null;
                SkipWhitespace();
                if (_index >= _json.Length || _json[_index] != ':') return Fail();
                _index++;
                var value = ReadValue(depth + 1);
                if (Failed) return null;
                members.Add(new KeyValuePair<string, object?>(key, value));
            }
        }
        finally
        {
            members.RemoveRange(first, members.Count - first);
        }
    }

    private static JsonMap ToMap(List<KeyValuePair<string, object?>> members, int first)
    {
        var map = new JsonMap(members.Count - first);
        for (var i = first; i < members.Count; i++)
        {
            // A key seen before takes the later value and keeps its first place.
            map[members[i].Key] = members[i].Value;
        }

        return map;
    }

    private object? ReadArray(int depth)
    {
        if (depth >= JsonCodec.MaxDepth) return Fail();
        _index++;
        var elements = s_elements ??= new List<object?>();
        var first = elements.Count;
        try
        {
            while (true)
            {
                SkipWhitespace();
                if (_index >= _json.Length) return Fail();
                switch (_json[_index])
                {
                    case ',':
                        _index++;
                        continue;
                    case ']':
                        _index++;
                        var list = new JsonList(elements.Count - first);
                        for (var i = first; i < elements.Count; i++) list.Add(elements[i]);
                        return list;
                }

                var value = ReadValue(depth + 1);
                if (Failed) return null;
                elements.Add(value);
            }
        }
        finally
        {
            elements.RemoveRange(first, elements.Count - first);
        }
    }

    /// <summary>Reads a string; the position is on its opening quote.</summary>
    private string? ReadString()
    {
        _index++;
        var rest = _json[_index..];
        var end = rest.IndexOfAny('"', '\\');
        if (end < 0) return FailString();
        if (rest[end] == '"')
        {
            _index += end + 1;
            return end == 0 ? "" : WithoutLoneSurrogates(new string(rest[..end]));
        }

        var builder = s_escapeBuilder ??= new StringBuilder(JsonCodec.BuilderCapacity);
        builder.Clear();
        builder.Append(rest[..end]);
        _index += end;
        var text = ReadEscapedRest(builder);
        // Keep one builder per thread, but not one grown by an unusually long text.
        if (builder.Capacity > 16 * JsonCodec.BuilderCapacity) s_escapeBuilder = null;
        return text;
    }

    /// <summary>Reads the rest of a string that holds escapes; the position is on a backslash.</summary>
    private string? ReadEscapedRest(StringBuilder builder)
    {
        while (true)
        {
            if (_index >= _json.Length) return FailString();
            var c = _json[_index++];
            if (c == '"') return WithoutLoneSurrogates(builder.ToString());
            if (c != '\\')
            {
                // Copy the plain run up to the next quote or backslash in one go.
                var run = _json[(_index - 1)..];
                var length = run.IndexOfAny('"', '\\');
                if (length < 0) return FailString();
                builder.Append(run[..length]);
                _index += length - 1;
                continue;
            }

            if (_index >= _json.Length) return FailString();
            var escaped = _json[_index++];
            switch (escaped)
            {
                case '"':
                case '\\':
                case '/':
                    builder.Append(escaped);
                    break;
                case 'b':
                    builder.Append('\b');
                    break;
                case 'f':
                    builder.Append('\f');
                    break;
                case 'n':
                    builder.Append('\n');
                    break;
                case 'r':
                    builder.Append('\r');
                    break;
                case 't':
                    builder.Append('\t');
                    break;
                case 'u':
                    if (!ReadUnicodeEscape(builder)) return FailString();
                    break;
                default:
                    // An unknown escape is dropped together with its backslash.
                    break;
            }
        }
    }

    /// <summary>Reads the four hex digits after "\u"; a surrogate half is taken only as a complete pair.</summary>
    private bool ReadUnicodeEscape(StringBuilder builder)
    {
        if (!TryReadHex4(_index, out var code)) return false;
        _index += 4;
        if (!char.IsSurrogate((char)code))
        {
            builder.Append((char)code);
            return true;
        }

        if (!char.IsHighSurrogate((char)code)) return false;
        if (_index + 1 >= _json.Length || _json[_index] != '\\' || _json[_index + 1] != 'u') return false;
        if (!TryReadHex4(_index + 2, out var low) || !char.IsLowSurrogate((char)low)) return false;
        _index += 6;
        builder.Append((char)code).Append((char)low);
        return true;
    }

    /// <summary>
    /// A surrogate half without its partner in the text itself becomes U+FFFD, so a decoded string is
    /// always valid UTF-16 and can be written out as UTF-8 and read back.
    /// </summary>
    private static string WithoutLoneSurrogates(string text)
    {
        var first = text.AsSpan().IndexOfAnyInRange('\ud800', '\udfff');
        if (first < 0) return text;
        char[]? copy = null;
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsSurrogate(c)) continue;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }

            copy ??= text.ToCharArray();
            copy[i] = '\ufffd';
        }

        return copy is null ? text : new string(copy);
    }

    private readonly bool TryReadHex4(int start, out int code)
    {
        code = 0;
        if (start + 4 > _json.Length) return false;
        for (var i = start; i < start + 4; i++)
        {
            var digit = HexValue(_json[i]);
            if (digit < 0) return false;
            code = (code << 4) | digit;
        }

        return true;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    private object? ReadNumber()
    {
        var start = _index;
        var isFloat = false;
        while (_index < _json.Length)
        {
            var c = _json[_index];
            if (c is >= '0' and <= '9' or '-' or '+')
            {
            }
            else if (c is '.' or 'e' or 'E')
            {
                isFloat = true;
            }
            else
            {
                break;
            }

            _index++;
        }

        var text = _json[start.._index];
        if (isFloat)
        {
            // Numbers with a fraction or an exponent are single-precision floats; one beyond the float
            // range parses as an infinity, which is no JSON number and would be written back as null.
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var single) && float.IsFinite(single)
                ? single
                : Fail();
        }

        if (TryReadSmallInteger(text, out var small))
            return small is >= 0 and < SharedIntegerCount ? s_sharedIntegers[small] : small;
        if (text.Length <= 10 && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer))
            return integer;
        // Longer texts, and ten-character ones outside the 32-bit range, are 64-bit integers.
        if (text.Length >= 10 && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var wide))
            return wide;
        return Fail();
    }

    /// <summary>Digits with an optional leading minus, at most nine of them: always a 32-bit integer.</summary>
    private static bool TryReadSmallInteger(ReadOnlySpan<char> text, out int value)
    {
        value = 0;
        var negative = text.Length > 0 && text[0] == '-';
        var digits = negative ? text[1..] : text;
        if (digits.Length is 0 or > 9) return false;
        foreach (var c in digits)
        {
            var digit = c - '0';
            if ((uint)digit > 9) return false;
            value = value * 10 + digit;
        }

        if (negative) value = -value;
        return true;
    }

    private void SkipWhitespace()
    {
        while (_index < _json.Length)
        {
            var c = _json[_index];
            if (c != ' ' && c != '\t' && c != '\n' && c != '\r') return;
            _index++;
        }
    }

    private object? Fail()
    {
        Failed = true;
        return null;
    }

    private string? FailString()
    {
        Failed = true;
        return null;
    }

    private static object[] MakeSharedIntegers()
    {
        var shared = new object[SharedIntegerCount];
        for (var i = 0; i < shared.Length; i++) shared[i] = i;
        return shared;
    }
}
