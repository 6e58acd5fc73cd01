using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A call saved in a scene: a component and the name of one of its parameterless methods (a
/// button's click handlers). Scene documents write it as { "target": { "ref": id }, "methodName": "Name" }.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    public Component? Target;
    public string MethodName = "";

    public PersistentCall()
    {
    }

    public PersistentCall(Component target, string methodName)
    {
        Target = target;
        MethodName = methodName;
    }

    /// <summary>
    /// Calls the method; false when the target is gone or has no such method (logged). An exception
    /// thrown by the method is logged with the target's name.
    /// </summary>
    public bool Invoke()
    {
        var target = Target;
        if (!EngineObject.IsAlive(target) || string.IsNullOrEmpty(MethodName)) return false;
        var method = s_methods.GetOrAdd((target.GetType(), MethodName), static key => FindMethod(key.Item1, key.Item2));
        if (method is null)
        {
            Log.Error($"{target.GetType().Name} has no parameterless method '{MethodName}' to call", target);
            return false;
        }

        try
        {
            method.Invoke(target, null);
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e, target);
        }

        return true;
    }

    /// <summary>Calls each saved call in order.</summary>
    public static void InvokeAll(IReadOnlyList<PersistentCall>? calls)
    {
        if (calls is null) return;
        for (var i = 0; i < calls.Count; i++) calls[i]?.Invoke();
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null) return m;
        }

        return null;
    }

    public override string ToString() => $"{Target?.NameForLog ?? "(none)"}.{MethodName}";
}
