using System.Globalization;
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
    private static DateTime? logStartTime;
    private static string logFolder = "";
    private static uint logFileCounter;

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

    /// <summary>The SDK's log folder for this run: documents/BrivantaLogs/&lt;start MM-dd_HH&gt;/[subFolder/], created when missing.</summary>
    public static string GetLogFolder(string subFolder = "")
    {
        var first = logStartTime is null;
        logStartTime ??= DateTime.Now;
        var documents = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        var sep = Path.DirectorySeparatorChar;
        var path = documents + sep + "BrivantaLogs" + sep + logStartTime.Value.ToString("MM-dd_HH", CultureInfo.InvariantCulture) + sep;
        if (!string.IsNullOrEmpty(subFolder)) path += subFolder + sep;
        if (first || !Directory.Exists(path))
        {
            LogInfo("Created log folder: " + path);
            Directory.CreateDirectory(path);
        }

        return path;
    }

    /// <summary>Names the next log file: the active scene, the local time and a running counter.</summary>
    public static void GetLogFileName(out string folder, out string name)
    {
        if (string.IsNullOrEmpty(logFolder)) logFolder = GetLogFolder("");
        folder = logFolder;
        name = Scenes.ActiveScene.Name + DateTime.Now.ToString("HH-mm-ss", CultureInfo.InvariantCulture) + "_" +
               logFileCounter.ToString(CultureInfo.InvariantCulture);
        logFileCounter++;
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
