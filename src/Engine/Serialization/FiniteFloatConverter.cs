using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Reads a floating-point field from a JSON number or numeric text and refuses what is no finite
/// value of the field's type: 1e39 in a single-precision field would otherwise read as an infinity
/// and pass for a success. Writing is the serializer's own number form.
/// </summary>
internal sealed class FiniteFloatConverter<T> : JsonConverter<T> where T : struct, IFloatingPointIeee754<T>
{
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        T value;
        if (reader.TokenType == JsonTokenType.Number)
            value = typeof(T) == typeof(float) ? T.CreateTruncating(reader.GetSingle()) : T.CreateTruncating(reader.GetDouble());
        else if (reader.TokenType != JsonTokenType.String || !T.TryParse(reader.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value))
            throw new JsonException($"Expected a number but found {reader.TokenType}");

        if (!T.IsFinite(value))
            throw new JsonException($"The number {System.Text.Encoding.UTF8.GetString(reader.ValueSpan)} does not fit a {typeof(T).Name}");
        return value;
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        if (typeof(T) == typeof(float)) writer.WriteNumberValue(float.CreateTruncating(value));
        else writer.WriteNumberValue(double.CreateTruncating(value));
    }
}
