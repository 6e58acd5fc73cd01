using System.Reflection;

namespace Engine;

/// <summary>
/// Finds component types by name in every loaded assembly, including modules loaded from bytes
/// while the program runs: each newly loaded assembly is queued and indexed at the next look-up.
/// Only assemblies that reference the engine (and the engine itself) can hold components.
/// </summary>
internal static class ComponentTypes
{
    private static readonly object s_lock = new();
    private static readonly Queue<Assembly> s_pending = new();
    private static readonly HashSet<Assembly> s_indexed = new();
    private static readonly Dictionary<string, Type> s_byFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> s_byShortName = new(StringComparer.Ordinal);
    private static readonly string s_engineName = typeof(Component).Assembly.GetName().Name!;

    static ComponentTypes()
    {
        // Subscribe first, so an assembly loaded while the list is taken is not missed (duplicates are skipped).
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            lock (s_lock) s_pending.Enqueue(e.LoadedAssembly);
        };
        lock (s_lock)
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies()) s_pending.Enqueue(assembly);
        }
    }

    /// <summary>
    /// A component type by its full name ("Namespace.Type"), or by its short name when only one
    /// loaded type has it. Null when none (or several, for a short name) match.
    /// </summary>
    internal static Type? Find(string name)
    {
        lock (s_lock)
        {
            IndexPending();
            if (s_byFullName.TryGetValue(name, out var type)) return type;
            if (s_byShortName.TryGetValue(name, out var candidates) && candidates.Count == 1) return candidates[0];
            return null;
        }
    }

    private static void IndexPending()
    {
        while (s_pending.Count > 0)
        {
            var assembly = s_pending.Dequeue();
            if (!s_indexed.Add(assembly) || assembly.IsDynamic || !MayHoldComponents(assembly)) continue;
            foreach (var type in TypesOf(assembly))
            {
                if (type is null || type.IsAbstract || !typeof(Component).IsAssignableFrom(type) || type.FullName is null) continue;
                // A module loaded later replaces a type of the same name (a newer build of the same code).
                s_byFullName[type.FullName] = type;
                if (!s_byShortName.TryGetValue(type.Name, out var list)) s_byShortName[type.Name] = list = new List<Type>(1);
                list.RemoveAll(t => t.FullName == type.FullName);
                list.Add(type);
            }
        }
    }

    private static bool MayHoldComponents(Assembly assembly)
    {
        if (assembly == typeof(Component).Assembly) return true;
        try
        {
            return assembly.GetReferencedAssemblies().Any(r => r.Name == s_engineName);
        }
        catch (Exception e) when (e is NotSupportedException or FileNotFoundException)
        {
            return false;
        }
    }

    private static Type?[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types;
        }
    }
}
