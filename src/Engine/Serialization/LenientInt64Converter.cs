/*
 * Reads a JSON number or whole-number text into a long, trying an exact 64-bit parse first and a
 * double only when that fails, and writes a plain JSON number.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>The 64-bit counterpart of <see cref="LenientInt32Converter"/>.</summary>
internal sealed class LenientInt64Converter : JsonConverter<long>
{
    public override long Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            // 5.0 and 5e0 fail this parse though they are numbers; they go on as doubles, where
            // the cast drops any fraction towards zero, so -2.7 gives -2.
            if (reader.TryGetInt64(out var value)) return value;
            var d = reader.GetDouble();
            if (d is >= long.MinValue and <= long.MaxValue) return (long)d;
            throw new JsonException($"The number {d} does not fit a 64-bit whole number");
        }

        if (reader.TokenType == JsonTokenType.String &&
            long.TryParse(reader.GetString(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var parsed))
            return parsed;
        throw new JsonException($"Expected a whole number but found {reader.TokenType}");
    }

    public override void Write(Utf8JsonWriter writer, long value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}
