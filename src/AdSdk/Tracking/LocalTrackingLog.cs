using System.Globalization;
using System.Text;
using Brivanta.Foundation;

namespace Brivanta.Tracking;

/// <summary>
/// The event tracker's local fallback store: each event that could not be handed to the server
/// becomes one line of a JSON-lines file in the storage folder. Files roll over above
/// <see cref="MaxLogFileSize"/>, and after every write the folder is trimmed, oldest files first,
/// to the settings' size cap. Holds no open file between calls. Main-thread code: continuations
/// after each wait run on the caller's synchronisation context.
/// </summary>
internal sealed class LocalTrackingLog
{
    public const int MaxWriteRetries = 5;
    public const long MaxLogFileSize = 1048576;

    public const string NullEventMessage = "传入的日志数据为null";
    public const string AllAttemptsFailedMessage = "多次尝试写入本地日志文件均失败，可能存在严重问题，请检查！";
    public const string StorageUnavailableMessage = "The local tracking log folder cannot be created: ";

    // The writer and the current-file lookup only ever deal in this extension.
    private const string LogFileExtension = ".log";

    // A new file starts with the byte-order mark; appending to a non-empty file writes none.
    private static readonly UTF8Encoding Utf8WithMark = new(encoderShouldEmitUTF8Identifier: true);

    private readonly LocalStorageSettings localStorageSettings;
    private readonly SemaphoreSlim storageLock = new(1, 1);
    private int fileCounter;

    public LocalTrackingLog(LocalStorageSettings localStorageSettings)
    {
        ArgumentNullException.ThrowIfNull(localStorageSettings);
        this.localStorageSettings = localStorageSettings;
        // A folder that cannot be made (a read-only working directory) must not stop the tracker:
        // writes then report failure instead.
        if (!TryEnsureStorageDirectory(out var error))
            SdkLogger.LogWarning(StorageUnavailableMessage + localStorageSettings.StorageDirectory + " (" + error + ")");
    }

    /// <summary>How many clean-ups have run; lets tests see the write's retry rhythm.</summary>
    internal int CleanUpRuns { get; private set; }

    /// <summary>
    /// Appends <paramref name="eventJson"/> and a line feed to the current log file. A failed
    /// attempt is followed by a clean-up and up to <see cref="MaxWriteRetries"/> retries on the
    /// same file; every write ends with one more clean-up. Runs synchronously up to its first wait.
    /// </summary>
    public async Task<LocalLogWriteResult> WriteToLocalLog(string? eventJson)
    {
        if (eventJson is null) return LocalLogWriteResult.Failed(NullEventMessage);
        if (!TryEnsureStorageDirectory(out _))
            return LocalLogWriteResult.Failed(StorageUnavailableMessage + localStorageSettings.StorageDirectory);

        var currentFile = GetCurrentLogFile();
        if (SizeOf(currentFile) > MaxLogFileSize) currentFile = CreateNewLogFilePath();

        var result = LocalLogWriteResult.Succeeded;
        try
        {
            if (!TryAppendLine(currentFile, eventJson))
            {
                await ClearAndManageLocalStorageSpace();
                var written = false;
                var failedRetries = 0;
                while (!written && failedRetries < MaxWriteRetries)
                {
                    written = TryAppendLine(currentFile, eventJson);
                    if (written) break;
                    await ClearAndManageLocalStorageSpace();
                    failedRetries++;
                }

                if (!written) result = LocalLogWriteResult.Failed(AllAttemptsFailedMessage);
            }
        }
        finally
        {
            await ClearAndManageLocalStorageSpace();
        }

        return result;
    }

    /// <summary>Every stored line of every file whose name begins with the prefix, in the file system's order.</summary>
    public List<string> ReadAllLocalLogLines()
    {
        var lines = new List<string>();
        foreach (var path in Directory.EnumerateFiles(localStorageSettings.StorageDirectory))
        {
            if (!Path.GetFileName(path).StartsWith(localStorageSettings.FilePrefix, StringComparison.Ordinal)) continue;
            lines.AddRange(File.ReadAllLines(path, Encoding.UTF8));
        }

        return lines;
    }

    /// <summary>The log file with the greatest (time stamp, process id, counter), or a new path when there is none.</summary>
    private string GetCurrentLogFile()
    {
        var prefix = localStorageSettings.FilePrefix;
        string? current = null;
        (DateTime Stamp, long ProcessId, long Counter) currentKey = default;
        foreach (var path in Directory.EnumerateFiles(localStorageSettings.StorageDirectory))
        {
            var name = Path.GetFileName(path);
            if (name.Length < prefix.Length + LogFileExtension.Length
                || !name.StartsWith(prefix, StringComparison.Ordinal)
                || !name.EndsWith(LogFileExtension, StringComparison.Ordinal))
                continue;

            // A name the store never makes is left out of the choice rather than guessed at.
            var key = name.AsSpan(prefix.Length, name.Length - prefix.Length - LogFileExtension.Length);
            if (!TryReadNameKey(key, out var parsed)) continue;
            if (current is null || parsed.CompareTo(currentKey) > 0)
            {
                current = path;
                currentKey = parsed;
            }
        }

        return current ?? CreateNewLogFilePath();
    }

    private static bool TryReadNameKey(ReadOnlySpan<char> key, out (DateTime Stamp, long ProcessId, long Counter) parsed)
    {
        parsed = default;
        Span<Range> parts = stackalloc Range[4];
        if (key.Split(parts, '_') != 3) return false;
        if (!DateTime.TryParseExact(key[parts[0]], LocalStorageUtils.TimestampFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var stamp)
            || !long.TryParse(key[parts[1]], NumberStyles.None, CultureInfo.InvariantCulture, out var processId)
            || !long.TryParse(key[parts[2]], NumberStyles.None, CultureInfo.InvariantCulture, out var counter))
            return false;

        parsed = (stamp, processId, counter);
        return true;
    }

    /// <summary>A fresh name from the local time, the process id and the next counter value; the file is not created.</summary>
    private string CreateNewLogFilePath()
    {
        var stamp = DateTime.Now.ToString(LocalStorageUtils.TimestampFormat, CultureInfo.InvariantCulture);
        var counter = fileCounter++;
        var name = string.Create(CultureInfo.InvariantCulture,
            $"{localStorageSettings.FilePrefix}{stamp}_{Environment.ProcessId}_{counter}{LogFileExtension}");
        return Path.Combine(localStorageSettings.StorageDirectory, name);
    }

    /// <summary>Deletes the oldest files (by creation time, any name) until the folder is within the size cap.</summary>
    private async Task ClearAndManageLocalStorageSpace()
    {
        await storageLock.WaitAsync();
        try
        {
            CleanUpRuns++;
            var files = new DirectoryInfo(localStorageSettings.StorageDirectory).GetFiles();
            var total = 0L;
            foreach (var file in files) total += file.Length;
            if (total <= localStorageSettings.MaxStorageSize) return;

            // Equal creation times (coarse clocks) fall back to the name, so the order is stable.
            Array.Sort(files, static (a, b) =>
            {
                var byTime = a.CreationTimeUtc.CompareTo(b.CreationTimeUtc);
                return byTime != 0 ? byTime : string.CompareOrdinal(a.Name, b.Name);
            });

            var marked = 0;
            while (marked < files.Length && total > localStorageSettings.MaxStorageSize)
            {
                total -= files[marked].Length;
                marked++;
            }

            for (var i = 0; i < marked; i++) files[i].Delete();
        }
        finally
        {
            storageLock.Release();
        }
    }

    private static bool TryAppendLine(string path, string eventJson)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            using var writer = new StreamWriter(stream, Utf8WithMark);
            writer.Write(eventJson);
            writer.Write('\n');
            return true;
        }
        catch (Exception)
        {
            // Any failure, a busy file included, takes the retry path.
            return false;
        }
    }

    private static long SizeOf(string path)
    {
        var file = new FileInfo(path);
        return file.Exists ? file.Length : 0;
    }

    private bool TryEnsureStorageDirectory(out string? error)
    {
        error = null;
        try
        {
            LocalStorageUtils.EnsureDirectoryExists(localStorageSettings.StorageDirectory);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }
}
