using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Reads a whole number from any JSON number (a fraction is cut off) or numeric text, as a game's
/// data often carries "5.0"; a value outside the type's range is an error.
/// </summary>
internal sealed class LenientIntegerConverter<T> : JsonConverter<T> where T : struct, IBinaryInteger<T>, IMinMaxValue<T>
{
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number)
        {
            if (reader.TryGetInt64(out var whole) && whole >= long.CreateTruncating(T.MinValue) && whole <= long.CreateTruncating(T.MaxValue))
                return T.CreateTruncating(whole);
            var d = Math.Truncate(reader.GetDouble());
            if (d >= double.CreateTruncating(T.MinValue) && d <= double.CreateTruncating(T.MaxValue)) return T.CreateSaturating(d);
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
