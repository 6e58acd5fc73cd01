using System.Collections;
using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Configuration;

namespace SharedSettings;

/// <summary>
/// Binds settings onto an object whose properties hold the defaults, as the configuration binder
/// does, with two differences: a list given in the settings replaces the default list (the binder
/// would add it to the end), and a setting of the wrong shape (a value where a section or a list
/// belongs, a section or a list where a value belongs, or a null) is refused with its key instead
/// of being ignored.
/// </summary>
public static class SettingsBinding
{
    /// <exception cref="FormatException">A setting has the wrong shape; the message names it.</exception>
    /// <exception cref="InvalidOperationException">A value cannot be converted to its setting's type (the binder's error).</exception>
    public static void Bind(IConfiguration configuration, object target)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(target);
        // Keys present with no value and nothing below them: a null in a settings file.
        var present = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in configuration.AsEnumerable()) present.Add(key);
        Check(configuration, target.GetType(), "", present);
        configuration.Bind(target);
        ReplaceLists(configuration, target, "");
    }

    private static IEnumerable<PropertyInfo> Settable(Type type) =>
        type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0);

    private static void Check(IConfiguration configuration, Type type, string prefix, HashSet<string> present)
    {
        foreach (var property in Settable(type))
        {
            var key = prefix + property.Name;
            var section = configuration.GetSection(key);
            var hasChildren = section.GetChildren().Any();
            if (!present.Contains(key) && !hasChildren) continue;
            if (section.Value is null && !hasChildren)
                throw new FormatException($"the setting {key} is null; leave it out or give it a value");
            switch (KindOf(property.PropertyType))
            {
                case Kind.Value when hasChildren:
                    throw new FormatException($"the setting {key} takes a single value, not a section or a list");
                case Kind.List when section.Value is { Length: > 0 } text:
                    throw new FormatException($"the setting {key} takes a list, not the value '{text}'");
                case Kind.List when section.GetChildren().Any(c => !int.TryParse(c.Key, NumberStyles.None, CultureInfo.InvariantCulture, out _)):
                    throw new FormatException($"the setting {key} takes a list, not a section");
                case Kind.Section when section.Value is not null:
                    throw new FormatException($"the setting {key} is a section of settings, not the value '{section.Value}'");
                case Kind.Section:
                    Check(configuration, property.PropertyType, key + ":", present);
                    break;
            }
        }
    }

    /// <summary>Binds each list that the settings give afresh, so the given items stand alone instead of following the defaults.</summary>
    private static void ReplaceLists(IConfiguration configuration, object target, string prefix)
    {
        foreach (var property in Settable(target.GetType()))
        {
            var key = prefix + property.Name;
            var section = configuration.GetSection(key);
            switch (KindOf(property.PropertyType))
            {
                // An empty list in a settings file reads as an empty value.
                case Kind.List when section.Value is "":
                    property.SetValue(target, Array.CreateInstance(property.PropertyType.GetElementType()!, 0));
                    break;
                case Kind.List when section.GetChildren().Any():
                    property.SetValue(target, section.Get(property.PropertyType));
                    break;
                case Kind.Section when property.GetValue(target) is { } child:
                    ReplaceLists(configuration, child, key + ":");
                    break;
            }
        }
    }

    private enum Kind
    {
        Value,
        List,
        Section,
    }

    private static Kind KindOf(Type type)
    {
        if (type == typeof(string) || type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return Kind.Value;
        if (Nullable.GetUnderlyingType(type) is not null) return Kind.Value;
        if (type.IsArray) return Kind.List;
        if (typeof(IEnumerable).IsAssignableFrom(type))
            throw new NotSupportedException($"settings of type {type.Name} are not bound: use an array");
        return Kind.Section;
    }
}
