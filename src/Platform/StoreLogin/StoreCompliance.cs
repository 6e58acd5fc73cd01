using Engine;

namespace Platform.StoreLogin;

/// <summary>
/// Stand-in for the store's play-time compliance module: started for an account after login, it
/// reports a code through the registered callback on a later frame. Tests (or the program) can
/// raise any code at any time, as the real module does when it ends a session.
/// </summary>
public static class StoreCompliance
{
    private static Action<int, string>? s_callback;

    public static ComplianceOptions? Options { get; private set; }

    /// <summary>The union id of the last start-up; null before one.</summary>
    public static string? StartedFor { get; private set; }

    public static void RegisterCallback(Action<int, string> callback) => s_callback = callback;

    /// <summary>Starts the check for the account; its answer arrives on a later frame.</summary>
    public static void Startup(string unionId)
    {
        StartedFor = unionId;
        var behaviour = StoreLoginSdk.Behaviour;
        if (behaviour.ComplianceCode is not { } code) return;
        var message = behaviour.ComplianceMessage;
        StoreLoginSdk.PostAfter(Math.Max(1, behaviour.AnswerDelayFrames), () => Raise(code, message));
    }

    /// <summary>Reports a code to the registered callback now (on the main thread).</summary>
    public static void Raise(int code, string message)
    {
        var callback = s_callback;
        if (callback is null) return;
        try
        {
            callback(code, message);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal static void Configure(ComplianceOptions options) => Options = options;

    internal static void Reset()
    {
        s_callback = null;
        Options = null;
        StartedFor = null;
    }
}
