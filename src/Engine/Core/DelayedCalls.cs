using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Calls a component's parameterless method by name after a delay of game time.</summary>
internal static class DelayedCalls
{
    private struct Pending
    {
        public ScriptComponent Host;
        public MethodInfo Method;
        public float DueTime;
    }

    private static readonly List<Pending> s_pending = new(16);
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    internal static void Schedule(ScriptComponent host, string methodName, float delaySeconds)
    {
        var method = s_methods.GetOrAdd((host.GetType(), methodName), static key => FindMethod(key.Item1, key.Item2));
        if (method is null)
        {
            Log.Error($"Trying to call the method '{methodName}' later, but {host.GetType().Name} has no parameterless method of that name", host);
            return;
        }

        s_pending.Add(new Pending { Host = host, Method = method, DueTime = GameTime.Time + Math.Max(0f, delaySeconds) });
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

    internal static void Cancel(ScriptComponent host, string? methodName) =>
        s_pending.RemoveAll(p => ReferenceEquals(p.Host, host) && (methodName is null || p.Method.Name == methodName));

    internal static bool IsPending(ScriptComponent host, string? methodName)
    {
        foreach (var p in s_pending)
        {
            if (ReferenceEquals(p.Host, host) && (methodName is null || p.Method.Name == methodName)) return true;
        }

        return false;
    }

    /// <summary>Runs the calls that are due, in the order they were scheduled.</summary>
    internal static void RunDue()
    {
        if (s_pending.Count == 0) return;
        var now = GameTime.Time;
        var count = s_pending.Count;
        var i = 0;
        while (i < count && i < s_pending.Count)
        {
            var p = s_pending[i];
            if (!EngineObject.IsAlive(p.Host))
            {
                s_pending.RemoveAt(i);
                count--;
                continue;
            }

            if (p.DueTime > now || !p.Host.SceneObject.ActiveInHierarchy)
            {
                i++;
                continue;
            }

            s_pending.RemoveAt(i);
            count--;
            try
            {
                p.Method.Invoke(p.Host, null);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, p.Host);
            }
        }
    }

    internal static void Reset() => s_pending.Clear();
}
