using System.Reflection;

namespace Brivanta.Foundation;

/// <summary>
/// The SDK's in-process event bus. A registered object's methods marked with
/// <see cref="NotifyEventAttribute"/> are called, in registration order, when their event is raised.
/// Main thread only; no lock.
/// </summary>
internal sealed class Notifier
{
    private const BindingFlags HandlerMethods = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly Notifier sharedInstance = new();

    // Inner maps compare registered objects by identity and keep registration order.
    private readonly Dictionary<string, OrderedDictionary<object, Action>> actionHandlers = new();
    private readonly Dictionary<string, OrderedDictionary<object, Action<object[]>>> paramHandlers = new();

    // Snapshot lists, one per dispatch depth: a handler that raises an event of the same kind
    // gets a list of its own instead of overwriting the one still being walked.
    private readonly DispatchBuffers<Action> actionBuffer = new();
    private readonly DispatchBuffers<Action<object[]>> paramBuffer = new();

    // Reflection over a type's marked methods is done once per type.
    private readonly Dictionary<Type, MarkedMethod[]> _markedMethods = new();

    public static void Register(object target) => sharedInstance.Bind(target);

    public static void Unregister(object target) => sharedInstance.Unbind(target);

    public static void Notify(string code) => sharedInstance.Dispatch(code);

    public static void Notify(string code, object[] value) => sharedInstance.Dispatch(code, value);

    private void Bind(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var marked in MarkedMethodsOf(target.GetType()))
        {
            switch (marked.Kind)
            {
                case HandlerKind.Plain:
                    HandlersOf(actionHandlers, marked.EventName)[target] = marked.Method.CreateDelegate<Action>(target);
                    break;
                case HandlerKind.WithArguments:
                    HandlersOf(paramHandlers, marked.EventName)[target] = marked.Method.CreateDelegate<Action<object[]>>(target);
                    break;
                default:
                    throw new ArgumentException(
                        $"{marked.Method.DeclaringType?.FullName}.{marked.Method.Name} is marked as a handler of \"{marked.EventName}\" " +
                        "but neither takes nothing nor one object[] and returns nothing.",
                        nameof(target));
            }
        }
    }

    private void Unbind(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var marked in MarkedMethodsOf(target.GetType()))
        {
            switch (marked.Kind)
            {
                case HandlerKind.Plain when actionHandlers.TryGetValue(marked.EventName, out var plain):
                    plain.Remove(target);
                    break;
                case HandlerKind.WithArguments when paramHandlers.TryGetValue(marked.EventName, out var withArguments):
                    withArguments.Remove(target);
                    break;
            }
        }
    }

    private void Dispatch(string code)
    {
        if (!actionHandlers.TryGetValue(code, out var handlers)) return;
        var snapshot = actionBuffer.Rent(handlers.Values);
        try
        {
            for (var i = 0; i < snapshot.Count; i++)
            {
                try
                {
                    snapshot[i]();
                }
                catch (Exception e)
                {
                    SdkLogger.LogInfo("[Notify Exception] : " + e);
                }
            }
        }
        finally
        {
            actionBuffer.Return(snapshot);
        }
    }

    private void Dispatch(string code, object[] value)
    {
        if (!paramHandlers.TryGetValue(code, out var handlers)) return;
        var snapshot = paramBuffer.Rent(handlers.Values);
        try
        {
            for (var i = 0; i < snapshot.Count; i++)
            {
                try
                {
                    snapshot[i](value);
                }
                catch (Exception e)
                {
                    SdkLogger.LogInfo("[Notify Exception] : " + e);
                }
            }
        }
        finally
        {
            paramBuffer.Return(snapshot);
        }
    }

    private static OrderedDictionary<object, THandler> HandlersOf<THandler>(
        Dictionary<string, OrderedDictionary<object, THandler>> map, string eventName)
    {
        if (!map.TryGetValue(eventName, out var handlers))
        {
            handlers = new OrderedDictionary<object, THandler>(ReferenceEqualityComparer.Instance);
            map.Add(eventName, handlers);
        }

        return handlers;
    }

    private MarkedMethod[] MarkedMethodsOf(Type type)
    {
        if (_markedMethods.TryGetValue(type, out var known)) return known;
        var found = new List<MarkedMethod>();
        foreach (var method in type.GetMethods(HandlerMethods))
        {
            foreach (var mark in method.GetCustomAttributes<NotifyEventAttribute>(inherit: true))
                found.Add(new MarkedMethod(mark.eventName, method, KindOf(method)));
        }

        known = found.ToArray();
        _markedMethods.Add(type, known);
        return known;
    }

    private static HandlerKind KindOf(MethodInfo method)
    {
        if (method.ReturnType != typeof(void) || method.IsGenericMethodDefinition) return HandlerKind.Invalid;
        var parameters = method.GetParameters();
        if (parameters.Length == 0) return HandlerKind.Plain;
        if (parameters.Length == 1 && parameters[0].ParameterType == typeof(object[])) return HandlerKind.WithArguments;
        return HandlerKind.Invalid;
    }

    private enum HandlerKind
    {
        Invalid,
        Plain,
        WithArguments,
    }

    private readonly record struct MarkedMethod(string EventName, MethodInfo Method, HandlerKind Kind);
}
