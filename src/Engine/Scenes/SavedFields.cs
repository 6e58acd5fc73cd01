using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The fields of a type that scene documents set: public instance fields not marked
/// <see cref="NonSerializedAttribute"/>, and non-public ones marked <see cref="SavedFieldAttribute"/>;
/// never read-only fields. A name matches exactly first, then ignoring case.
/// </summary>
internal sealed class SavedFields
{
    private static readonly ConcurrentDictionary<Type, SavedFields> s_cache = new();

    private readonly Dictionary<string, FieldInfo> _exact = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FieldInfo> _ignoringCase = new(StringComparer.OrdinalIgnoreCase);

    private SavedFields(Type type)
    {
        var ordered = new List<FieldInfo>();
        // Derived fields first, so a field hides a base field of the same name.
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken);
            foreach (var f in fields)
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                var saved = f.IsPublic ? !f.IsDefined(typeof(NonSerializedAttribute)) : f.IsDefined(typeof(SavedFieldAttribute));
                if (!saved) continue;
                _exact.TryAdd(f.Name, f);
                _ignoringCase.TryAdd(f.Name, f);
                if (t == type) ordered.Add(f);
            }
        }

        InOrder = ordered;
    }

    /// <summary>The type's own saved fields in declaration order (a JSON array fills a value type in this order).</summary>
    internal IReadOnlyList<FieldInfo> InOrder { get; }

    internal static SavedFields For(Type type) => s_cache.GetOrAdd(type, static t => new SavedFields(t));

    internal FieldInfo? Find(string name) =>
        _exact.TryGetValue(name, out var f) ? f : _ignoringCase.TryGetValue(name, out f) ? f : null;

    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(ScriptComponent);
}
