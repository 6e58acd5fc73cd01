/*
 * Converts JSON by the type that is wanted, not by the shape of the JSON: Read picks the
 * conversion and is called again for list items and members, so nested values and references
 * inside them follow the same rules. Misfits it detects are thrown as SceneValueException, which
 * SceneBuilder catches per field, so one bad item discards that field's whole value. Ids are
 * looked up in the table SceneBuilder fills, which must be complete before references are read.
 * Asset names go to Scenes.AssetResolver instead.
 */
using System.Collections;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Turns a JSON value of a scene document into the value of a field's type: numbers, flags, texts,
/// enumerations (by name or number), value types and plain classes (as objects by field name, value
/// types also as arrays in field order: [x, y, z]), arrays and lists, and references
/// { "ref": id } to objects and components of the same scene.
/// </summary>
internal sealed class SceneValueReader
{
    private readonly IReadOnlyDictionary<string, EngineObject> _ids;

    internal SceneValueReader(IReadOnlyDictionary<string, EngineObject> ids)
    {
        _ids = ids;
    }

    internal object? Read(Type type, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Null)
        {
            // An int rejects null, while int?, string, lists and references take it.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw new SceneValueException($"null does not fit {type.Name}");
            return null;
        }

        // From here int? is handled as int; reflection accepts a boxed int for an int? field.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null) type = underlying;

        if (type == typeof(string)) return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Mismatch(type, value);
        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(type, value),
            };
        }

        if (type.IsEnum) return ReadEnum(type, value);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(type, value);
        // Tested ahead of the abstract check below, so that a field of an abstract engine type can
        // still take a reference.
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(type, value);
        if (type.IsArray) return ReadArray(type.GetElementType()!, value);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(type, value);
        if (typeof(Delegate).IsAssignableFrom(type) || type.IsInterface || type.IsAbstract)
            throw new SceneValueException($"{type.Name} cannot be set from a scene");
        return ReadComposite(type, value);
    }

    private static object ReadEnum(Type type, JsonElement value)
    {
        // A number is not compared with the declared members, so 7 passes for an enumeration of
        // three names, while 1.5 is refused. As text, TryParse also takes digits and
        // comma-separated names.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number)) return Enum.ToObject(type, number);
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), ignoreCase: true, out var parsed)) return parsed!;
        throw new SceneValueException($"{value.GetRawText()} is not a value of {type.Name}");
    }

    private static object ReadNumber(Type type, JsonElement value)
    {
        if (type == typeof(char))
        {
            var s = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
            return s is { Length: 1 } ? s[0] : throw Mismatch(type, value);
        }

        if (value.ValueKind != JsonValueKind.Number) throw Mismatch(type, value);
        try
        {
            // Each arm yields its own boxed type, since reflection will not narrow a boxed double
            // into an int field. Where TryGetInt32 fails, WholeNumber takes over: 2.9 gives 2, and
            // 3000000000 overflows the checked cast. For a byte, 255.9 gives 255 and 256 is
            // refused. The 64-bit types try the direct read first because a double would turn
            // 9007199254740993 into 9007199254740992.
            return Type.GetTypeCode(type) switch
            {
                TypeCode.Single => value.GetSingle(),
                TypeCode.Double => value.GetDouble(),
                TypeCode.Decimal => value.GetDecimal(),
                TypeCode.Int32 => value.TryGetInt32(out var i) ? i : checked((int)WholeNumber(value)),
                TypeCode.Int64 => value.TryGetInt64(out var l) ? l : checked((long)WholeNumber(value)),
                TypeCode.Int16 => checked((short)WholeNumber(value)),
                TypeCode.Byte => checked((byte)WholeNumber(value)),
                TypeCode.SByte => checked((sbyte)WholeNumber(value)),
                TypeCode.UInt16 => checked((ushort)WholeNumber(value)),
                TypeCode.UInt32 => checked((uint)WholeNumber(value)),
                TypeCode.UInt64 => value.TryGetUInt64(out var u) ? u : checked((ulong)WholeNumber(value)),
                _ => throw Mismatch(type, value),
            };
        }
        catch (OverflowException)
        {
            throw new SceneValueException($"{value.GetRawText()} does not fit {type.Name}");
        }
    }

    private static double WholeNumber(JsonElement value)
    {
        var d = value.GetDouble();
        return Math.Truncate(d);
    }

    private EngineObject? ReadReference(Type type, JsonElement value)
    {
        // Scene objects and components cannot be named as assets; for them the test falls through
        // to the "ref" form. If an asset type is given both, "asset" wins.
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("asset", out var assetName) && assetName.ValueKind == JsonValueKind.String &&
            !typeof(SceneObject).IsAssignableFrom(type) && !typeof(Component).IsAssignableFrom(type))
        {
            var resolver = Scenes.AssetResolver ?? throw new SceneValueException($"no asset resolver is set for the asset '{assetName.GetString()}'");
            var asset = resolver(type, assetName.GetString()!);
            if (asset is not null && !type.IsInstanceOfType(asset)) throw new SceneValueException($"the asset '{assetName.GetString()}' is not a {type.Name}");
            return asset ?? throw new SceneValueException($"the asset '{assetName.GetString()}' was not found");
        }

        if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty("ref", out var idElement))
            throw new SceneValueException($"a reference to {type.Name} must be written as {{ \"ref\": id }}");
        var id = IdOf(idElement) ?? throw new SceneValueException("a reference id must be a number or a text");
        if (!_ids.TryGetValue(id, out var target)) throw new SceneValueException($"no object or component has the id '{id}'");

        if (type.IsInstanceOfType(target)) return target;
        // No direct hit, so the id leads to its owning object. With id 1 on an object, a field of
        // a component type gets that object's component; a SceneObject field whose id names a
        // component gets the object it sits on.
        var owner = target switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => null,
        };
        if (owner is not null && typeof(Component).IsAssignableFrom(type))
        {
            var component = owner.GetComponent(type);
            if (component is not null) return component;
        }

        if (owner is not null && typeof(SceneObject).IsAssignableFrom(type) && type.IsInstanceOfType(owner)) return owner;
        throw new SceneValueException($"the id '{id}' ({target.GetType().Name}) does not give a {type.Name}");
    }

    private Array ReadArray(Type elementType, JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array) throw new SceneValueException($"a list of {elementType.Name} must be a JSON array");
        // An empty JSON array gives an empty array, not null.
        var array = Array.CreateInstance(elementType, value.GetArrayLength());
        var i = 0;
        foreach (var item in value.EnumerateArray()) array.SetValue(Read(elementType, item), i++);
        return array;
    }

    private IList ReadList(Type listType, JsonElement value)
    {
        var elementType = listType.GetGenericArguments()[0];
        if (value.ValueKind != JsonValueKind.Array) throw new SceneValueException($"a list of {elementType.Name} must be a JSON array");
        var list = (IList)Activator.CreateInstance(listType, value.GetArrayLength())!;
        foreach (var item in value.EnumerateArray()) list.Add(Read(elementType, item));
        return list;
    }

    /// <summary>A value type or plain class: an object by field names, or (value types) an array in field order.</summary>
    private object ReadComposite(Type type, JsonElement value)
    {
        // Held as object because a value type then stays in one box that SetValue changes in
        // place; a typed local would be boxed anew on each call and lose the writes.
        object instance;
        try
        {
            // A fresh instance each time: members the document leaves out take what construction
            // gives, not what the component's field held before.
            instance = Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new SceneValueException($"{type.Name} has no parameterless constructor");
        }

        var fields = SavedFields.For(type);
        // Without saved fields of its own, for instance because they are private or read-only, the
        // type has no field order to fill, so a constructor must take the values.
        if (value.ValueKind == JsonValueKind.Array && type.IsValueType && fields.InOrder.Count == 0)
            return ConstructFromArray(type, value);
        if (value.ValueKind == JsonValueKind.Array && type.IsValueType)
        {
            var ordered = fields.InOrder;
            // Fewer items than fields are accepted and leave the rest as constructed: [5, 6] for a
            // Vector3 gives (5, 6, 0).
            if (value.GetArrayLength() > ordered.Count) throw new SceneValueException($"{type.Name} has only {ordered.Count} fields");
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                var field = ordered[i++];
                field.SetValue(instance, Read(field.FieldType, item));
            }

            return instance;
        }

        if (value.ValueKind != JsonValueKind.Object) throw Mismatch(type, value);
        foreach (var property in value.EnumerateObject())
        {
            // Stricter than for a component, where an unknown name is skipped with a warning: here
            // it throws and the whole value is dropped.
            var field = fields.Find(property.Name) ?? throw new SceneValueException($"{type.Name} has no saved field '{property.Name}'");
            field.SetValue(instance, Read(field.FieldType, property.Value));
        }

        return instance;
    }

    /// <summary>
    /// A value type that keeps its state behind a constructor (a colour, a rectangle) is made from a
    /// list through its public constructor of that many parameters; parameters left out take their defaults.
    /// </summary>
    private object ConstructFromArray(Type type, JsonElement value)
    {
        var count = value.GetArrayLength();
        // Takes the first constructor whose parameter count fits, without looking at parameter
        // types; if an item then does not fit its parameter, no other constructor is tried. For
        // (r, g, b, a = 1), three values leave a at 1, while two values pass it over because b has
        // no default.
        foreach (var constructor in type.GetConstructors())
        {
            var parameters = constructor.GetParameters();
            if (parameters.Length < count || parameters.Skip(count).Any(p => !p.HasDefaultValue)) continue;
            var arguments = new object?[parameters.Length];
            var i = 0;
            foreach (var item in value.EnumerateArray())
            {
                arguments[i] = Read(parameters[i].ParameterType, item);
                i++;
            }

            // The index goes on from count, so this fills just the parameters the list left out.
            for (; i < parameters.Length; i++) arguments[i] = parameters[i].DefaultValue;
            return constructor.Invoke(arguments);
        }

        throw new SceneValueException($"{type.Name} cannot be made from a list of {count} values");
    }

    /// <summary>
    /// Declared ids, "parent" values and references are converted here, so they compare alike. A
    /// number keeps its written form: 1 and "1" are the same id, 1 and 1.0 are not.
    /// </summary>
    internal static string? IdOf(JsonElement id) =>
        id.ValueKind switch
        {
            JsonValueKind.String => id.GetString(),
            JsonValueKind.Number => id.GetRawText(),
            _ => null,
        };

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside switch arms
    /// and conditional expressions.
    /// </summary>
    private static SceneValueException Mismatch(Type type, JsonElement value) =>
        new($"{Describe(value)} does not fit {type.Name}");

    private static string Describe(JsonElement value)
    {
        var raw = value.GetRawText();
        // Keeps log lines short when the value is a large object or list: 41 characters become the
        // first 40 and three dots.
        return raw.Length <= 40 ? raw : raw[..40] + "...";
    }
}
