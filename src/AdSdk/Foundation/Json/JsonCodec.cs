using System.Buffers;
using System.Globalization;
using System.Text;

namespace Brivanta.Json;

/// <summary>
/// The SDK's codec for free-form JSON. <see cref="Decode(string?)"/> gives a tree of
/// <see cref="JsonMap"/>, <see cref="JsonList"/>, string, int, long, float, bool and null;
/// <see cref="Encode"/> writes such a tree back. Neither throws on bad input: a failed read gives
/// null (and clears the success flag), an unwritable value makes <see cref="Encode"/> return null.
/// Stateless apart from per-thread builders; any thread may call it.
/// </summary>
public static class JsonCodec
{
    public const int TokenNone = 0;
    public const int TokenCurlyOpen = 1;
    public const int TokenCurlyClose = 2;
    public const int TokenSquaredOpen = 3;
    public const int TokenSquaredClose = 4;
    public const int TokenColon = 5;
    public const int TokenComma = 6;
    public const int TokenString = 7;
    public const int TokenNumber = 8;
    public const int TokenTrue = 9;
    public const int TokenFalse = 10;
    public const int TokenNull = 11;

    /// <summary>The starting size of the codec's text builders (not a limit).</summary>
    public const int BuilderCapacity = 2000;

    /// <summary>The deepest nesting of objects and arrays that is read or written; deeper text fails.</summary>
    public const int MaxDepth = 64;

    // Characters a JSON string may carry as they are: printable ASCII other than the quote and backslash.
    private static readonly SearchValues<char> s_plainStringChars = SearchValues.Create(
        " !#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_`abcdefghijklmnopqrstuvwxyz{|}~");

    [ThreadStatic]
    private static StringBuilder? s_builder;

    /// <summary>Reads the first JSON value of <paramref name="json"/>; text after it is ignored. Null text reads as null with success.</summary>
    public static object? Decode(string? json, ref bool success)
    {
        success = true;
        if (json is null) return null;
        return Decode(json.AsSpan(), ref success);
    }

    public static object? Decode(string? json)
    {
        var success = true;
        return Decode(json, ref success);
    }

    /// <summary>Reads UTF-8 bytes (a leading byte-order mark is dropped).</summary>
    public static object? Decode(byte[]? bytes, ref bool success)
    {
        success = true;
        if (bytes is null) return null;
        ReadOnlySpan<byte> utf8 = bytes;
        if (utf8.StartsWith(Encoding.UTF8.Preamble)) utf8 = utf8[Encoding.UTF8.Preamble.Length..];
        return Decode(Encoding.UTF8.GetString(utf8).AsSpan(), ref success);
    }

    public static object? Decode(byte[]? bytes)
    {
        var success = true;
        return Decode(bytes, ref success);
    }

    /// <summary>The JSON text of <paramref name="value"/>, or null when some value in the tree cannot be written.</summary>
    public static string? Encode(object? value)
    {
        var builder = s_builder ?? new StringBuilder(BuilderCapacity);
        s_builder = null;
        builder.Clear();
        var text = SerializeValue(value, builder, 0) ? builder.ToString() : null;
        // Keep one builder per thread for the next call, but not one grown by an unusually large tree.
        if (builder.Capacity <= 32 * BuilderCapacity) s_builder = builder;
        return text;
    }

    private static object? Decode(ReadOnlySpan<char> json, ref bool success)
    {
        var reader = new JsonReader(json);
        var value = reader.ReadValue(0);
        JsonReader.TrimScratch();
        if (!reader.Failed) return value;
        success = false;
        return null;
    }

    private static bool SerializeValue(object? value, StringBuilder builder, int depth)
    {
        switch (value)
        {
            case string text:
                SerializeString(text, builder);
                return true;
            case JsonMap map:
                return SerializeObject(map, builder, depth);
            case JsonList list:
                return SerializeArray(list, builder, depth);
            case bool flag:
                builder.Append(flag ? "true" : "false");
                return true;
            case null:
                builder.Append("null");
                return true;
            case Array array:
                return SerializeArray(array, builder, depth);
            default:
                return SerializeNumber(value, builder);
        }
    }

    private static bool SerializeObject(JsonMap map, StringBuilder builder, int depth)
    {
        // The depth bound also stops a tree that holds itself.
        if (depth >= MaxDepth) return false;
        builder.Append('{');
        for (var i = 0; i < map.Count; i++)
        {
            var (key, value) = map.GetAt(i);
            if (i > 0) builder.Append(", ");
            SerializeString(key, builder);
            builder.Append(':');
            if (!SerializeValue(value, builder, depth + 1)) return false;
        }

        builder.Append('}');
        return true;
    }

    private static bool SerializeArray(JsonList list, StringBuilder builder, int depth)
    {
        if (depth >= MaxDepth) return false;
        builder.Append('[');
        for (var i = 0; i < list.Count; i++)
        {
            if (i > 0) builder.Append(", ");
            if (!SerializeValue(list[i], builder, depth + 1)) return false;
        }

        builder.Append(']');
        return true;
    }

    private static bool SerializeArray(Array array, StringBuilder builder, int depth)
    {
        if (depth >= MaxDepth || array.Rank != 1) return false;
        builder.Append('[');
        var first = true;
        foreach (var element in array)
        {
            if (!first) builder.Append(", ");
            first = false;
            if (!SerializeValue(element, builder, depth + 1)) return false;
        }

        builder.Append(']');
        return true;
    }

    private static void SerializeString(string text, StringBuilder builder)
    {
        builder.Append('"');
        var rest = text.AsSpan();
        while (true)
        {
            var special = rest.IndexOfAnyExcept(s_plainStringChars);
            if (special < 0)
            {
                builder.Append(rest);
                break;
            }

            builder.Append(rest[..special]);
            var c = rest[special];
            switch (c)
            {
                case '"':
                    builder.Append("\\\"");
                    break;
                case '\\':
                    builder.Append("\\\\");
                    break;
                case '\b':
                    builder.Append("\\b");
                    break;
                case '\t':
                    builder.Append("\\t");
                    break;
                case '\n':
                    builder.Append("\\n");
                    break;
                case '\f':
                    builder.Append("\\f");
                    break;
                case '\r':
                    builder.Append("\\r");
                    break;
                case >= '\ud800' and <= '\udbff' when special + 1 < rest.Length && char.IsLowSurrogate(rest[special + 1]):
                    AppendUnicodeEscape(c, builder);
                    AppendUnicodeEscape(rest[special + 1], builder);
                    special++;
                    break;
                case >= '\ud800' and <= '\udfff':
                    // A surrogate half without its partner is no character; the reader would refuse its escape.
                    AppendUnicodeEscape('\ufffd', builder);
                    break;
                default:
                    AppendUnicodeEscape(c, builder);
                    break;
            }

            rest = rest[(special + 1)..];
        }

        builder.Append('"');
    }

    private static void AppendUnicodeEscape(char c, StringBuilder builder) =>
        builder.Append("\\u")
            .Append(HexDigit(c >> 12)).Append(HexDigit(c >> 8))
            .Append(HexDigit(c >> 4)).Append(HexDigit(c));

    private static char HexDigit(int value) => "0123456789abcdef"[value & 0xF];

    /// <summary>
    /// Writes a number in the invariant form, only as one the reader reads back. Integers are
    /// written exactly (a 64-bit value beyond 2^53 would lose digits as a double); other numbers
    /// go through double, and NaN or an infinity, which JSON cannot hold, is written as null.
    /// </summary>
    private static bool SerializeNumber(object value, StringBuilder builder)
    {
        switch (value)
        {
            case int n:
                return AppendInvariant(n, builder);
            case long n:
                return AppendInvariant(n, builder);
            case short n:
                return AppendInvariant(n, builder);
            case sbyte n:
                return AppendInvariant(n, builder);
            case byte n:
                return AppendInvariant(n, builder);
            case ushort n:
                return AppendInvariant(n, builder);
            case uint n:
                return AppendInvariant(n, builder);
            case ulong n:
                // Beyond the signed 64-bit range the reader has no integer to read it back as.
                return n <= long.MaxValue && AppendInvariant(n, builder);
            case float n:
                return AppendDouble(n, builder);
            case double n:
                return AppendDouble(n, builder);
            case decimal n:
                return AppendDouble((double)n, builder);
            default:
                return false;
        }
    }

    private static bool AppendDouble(double value, StringBuilder builder)
    {
        if (!double.IsFinite(value))
        {
            builder.Append("null");
            return true;
        }

        // The reader takes a fraction or an exponent as single precision: a number beyond that
        // range would not read back, so it is not written (the whole text is then absent).
        return float.IsFinite((float)value) && AppendInvariant(value, builder);
    }

    private static bool AppendInvariant<T>(T value, StringBuilder builder)
        where T : ISpanFormattable
    {
        Span<char> digits = stackalloc char[32];
        if (!value.TryFormat(digits, out var written, default, CultureInfo.InvariantCulture)) return false;
        builder.Append(digits[..written]);
        return true;
    }
}
