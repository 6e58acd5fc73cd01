namespace Engine;

/// <summary>Hands work from any thread back to the main thread's frame pump.</summary>
public static class MainThread
{
    private static MainThreadContext? s_context;

    internal static MainThreadContext Context =>
        s_context ?? throw new InvalidOperationException("The engine has not been started on a main thread");

    public static bool IsMainThread => s_context?.IsMainThread ?? false;

    /// <summary>Runs the action on the main thread during the next frame's pump.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Context.Post(static s => ((Action)s!)(), action);
    }

    internal static void Install(MainThreadContext context)
    {
        s_context = context;
        SynchronizationContext.SetSynchronizationContext(context);
    }
}
