using System.Globalization;

namespace Brivanta.Tracking;

public static class LocalStorageUtils
{
    public const string TimestampFormat = "yyyyMMddHHmmss";

    public static void EnsureDirectoryExists(string path)
    {
        if (!Directory.Exists(path)) Directory.CreateDirectory(path);
    }

    /// <summary>The settings' folder joined with prefix, <paramref name="timestamp"/> as "yyyyMMddHHmmss" and the extension.</summary>
    public static string BuildLogFilePath(LocalStorageSettings settings, DateTime timestamp)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var name = settings.FilePrefix + timestamp.ToString(TimestampFormat, CultureInfo.InvariantCulture) + settings.FileExtension;
        return Path.Combine(settings.StorageDirectory, name);
    }
}
