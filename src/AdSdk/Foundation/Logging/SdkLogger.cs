using System.Text;
using Engine;

namespace Brivanta.Foundation;

/// <summary>
/// The one log entry point of the ad SDK: every line goes to the engine's console log behind the
/// prefix "Brivanta - ". Main thread only: the prefix builder is shared and unguarded.
/// </summary>
internal static class SdkLogger
{
    private const string Prefix = "Brivanta - ";
    private const int BuilderCapacity = 256;
    private const int BuilderMaxCapacity = 32768;

    private static StringBuilder? prefixBuilder;

    public static void LogInfo(object? message, EngineObject? context = null, bool isUserFacing = true) =>
        Write(LogLevel.Info, message, context, isUserFacing);

    public static void LogWarning(object? message, EngineObject? context = null, bool isUserFacing = true) =>
        Write(LogLevel.Warning, message, context, isUserFacing);

    public static void LogError(object? message, EngineObject? context = null, bool isUserFacing = true) =>
        Write(LogLevel.Error, message, context, isUserFacing);

    /// <summary>Builds the prefixed text when <paramref name="condition"/> is false; writes nothing.</summary>
    public static void LogAssert(bool condition, object? message, EngineObject? context = null, bool isUserFacing = false)
    {
        if (!condition) AddPrefix(message);
    }

    private static void Write(LogLevel level, object? message, EngineObject? context, bool isUserFacing)
    {
        var text = AddPrefix(message);
        if (!isUserFacing) return;
        Log.Write(level, text, EngineObject.IsAlive(context) ? context : null);
    }

    private static string AddPrefix(object? message)
    {
        var builder = prefixBuilder ??= new StringBuilder(BuilderCapacity, BuilderMaxCapacity).Append(Prefix);
        builder.Length = Prefix.Length;
        var text = message?.ToString();
        if (string.IsNullOrEmpty(text)) return builder.ToString();
        // The builder stops at its maximum; a longer message is still logged, just without reuse.
        if (text.Length > BuilderMaxCapacity - Prefix.Length) return string.Concat(Prefix, text);
        return builder.Append(text).ToString();
    }
}
