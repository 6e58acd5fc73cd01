using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Components of these types are added with the marked component when missing.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequiresComponentAttribute : Attribute
{
    private static readonly ConcurrentDictionary<Type, Type[]> s_cache = new();

    public RequiresComponentAttribute(params Type[] types)
    {
        Types = types;
    }

    public Type[] Types { get; }

    internal static Type[] For(Type componentType) =>
        s_cache.GetOrAdd(componentType, t => t.GetCustomAttributes<RequiresComponentAttribute>(true).SelectMany(a => a.Types).ToArray());
}
