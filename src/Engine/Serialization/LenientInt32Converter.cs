using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>Reads a whole number from any JSON number (a fraction is cut off) or numeric text, as a game's data often carries "5.0".</summary>
internal sealed class LenientInt32Converter : JsonConverter<int>
{
    public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (reader.TryGetInt32(out var value)) return value;
            var d = reader.GetDouble();
            if (d is >= int.MinValue and <= int.MaxValue) return (int)d;
            throw new JsonException($"The number {d} does not fit a 32-bit whole number");
        }

        if (reader.TokenType == JsonTokenType.String &&
            int.TryParse(reader.GetString(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var parsed))
            return parsed;
        throw new JsonException($"Expected a whole number but found {reader.TokenType}");
    }

    public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}
