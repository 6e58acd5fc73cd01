using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>
/// JSON for plain serialisable records: public instance fields, in declaration order, field names as
/// keys. Writing puts a null text out as "". Reading ignores keys that name no field, leaves missing
/// keys at their defaults (missing nested records stay null), gives null for empty text and throws
/// <see cref="JsonException"/> on malformed text.
/// </summary>
public static class RecordJson
{
    private static readonly JsonSerializerOptions s_options = CreateOptions();

    /// <summary>The record as JSON text; a null record gives "".</summary>
    public static string ToJson(object? record)
    {
        if (record is null) return "";
        return JsonSerializer.Serialize(record, record.GetType(), s_options);
    }

    public static T? FromJson<T>(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return default;
        return JsonSerializer.Deserialize<T>(json, s_options);
    }

    public static object? FromJson(string? json, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (string.IsNullOrWhiteSpace(json)) return null;
        return JsonSerializer.Deserialize(json, type, s_options);
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(KeepFieldsOnly);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = resolver,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            NumberHandling = JsonNumberHandling.AllowReadingFromString,
            AllowTrailingCommas = false,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            MaxDepth = 64,
        };
        options.Converters.Add(new NullAsEmptyStringConverter());
        options.Converters.Add(new LenientIntegerConverter<int>());
        options.Converters.Add(new LenientIntegerConverter<long>());
        options.Converters.Add(new FiniteFloatConverter<float>());
        options.Converters.Add(new FiniteFloatConverter<double>());
        options.MakeReadOnly();
        return options;
    }

    /// <summary>Records are their fields: properties are dropped and fields keep their declaration order, base type first.</summary>
    private static void KeepFieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            var member = info.Properties[i].AttributeProvider as MemberInfo;
            if (member is not FieldInfo field || field.IsInitOnly || field.IsStatic) info.Properties.RemoveAt(i);
        }

        foreach (var property in info.Properties)
        {
            var field = (FieldInfo)property.AttributeProvider!;
            property.Order = InheritanceDepth(field.DeclaringType!) * 1_000_000 + (field.MetadataToken & 0x00FFFFFF);
        }
    }

    private static int InheritanceDepth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType) depth++;
        return depth;
    }
}
