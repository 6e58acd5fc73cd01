using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Reads a whole number from a JSON number written in any form ("5", "5.0", "5e0") or from numeric
/// text, as a game's data often carries "5.0". A fraction is an error, never cut off: 0.9 read as 0
/// would pass for a success code. A value outside the type's range is an error too.
/// </summary>
internal sealed class LenientIntegerConverter<T> : JsonConverter<T> where T : struct, IBinaryInteger<T>, IMinMaxValue<T>
{
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (reader.TryGetInt64(out var whole) && whole >= long.CreateTruncating(T.MinValue) && whole <= long.CreateTruncating(T.MaxValue))
                return T.CreateTruncating(whole);
            var d = reader.GetDouble();
            if (d != Math.Truncate(d))
                throw new JsonException($"The number {System.Text.Encoding.UTF8.GetString(reader.ValueSpan)} is not a whole number");
            // Checked exactly: as a double, 9223372036854775808 rounds to long.MaxValue's neighbour and would pass.
            if (decimal.TryParse(reader.ValueSpan, NumberStyles.Float, CultureInfo.InvariantCulture, out var exact)
                && exact >= decimal.CreateTruncating(T.MinValue) && exact <= decimal.CreateTruncating(T.MaxValue))
                return T.CreateTruncating(exact);
            throw new JsonException($"The number {d} does not fit a {typeof(T).Name} whole number");
        }

        if (reader.TokenType == JsonTokenType.String &&
            T.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
            return parsed;
        throw new JsonException($"Expected a whole number but found {reader.TokenType}");
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteNumberValue(long.CreateTruncating(value));
}
