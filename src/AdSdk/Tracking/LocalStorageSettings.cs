namespace Brivanta.Tracking;

/// <summary>Where and how the local tracking log keeps its files.</summary>
public sealed class LocalStorageSettings
{
    public const string DefaultDirectoryName = "AdTrackingLocalStorage";

    /// <summary>The folder of the log files; by default "AdTrackingLocalStorage" under the process's current working directory.</summary>
    public string StorageDirectory { get; set; } = Path.Combine(Directory.GetCurrentDirectory(), DefaultDirectoryName);

    public string FilePrefix { get; set; } = "AdTracking_";

    public string FileExtension { get; set; } = ".log";

    /// <summary>The most bytes the folder may hold after a clean-up (10 MiB).</summary>
    public long MaxStorageSize { get; set; } = 10 * 1024 * 1024;
}
