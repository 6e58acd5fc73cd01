using System.Globalization;
using System.Text;
using Brivanta.Foundation;
using Microsoft.Win32.SafeHandles;

namespace Brivanta.Tracking;

/// <summary>
/// The event tracker's local fallback store: each event that could not be handed to the server
/// becomes one line of a JSON-lines file in the storage folder. Files roll over above
/// <see cref="MaxLogFileSize"/>, and after every write the folder is trimmed, oldest files first,
/// to the settings' size cap. Holds no open file between calls; every append holds its file
/// exclusively, so other writers of the folder never interleave with it. A failed write leaves the
/// file as it was, and no storage error ever leaves a write as an exception: it is a failed result.
/// Continuations after each wait run on the caller's synchronisation context.
/// </summary>
internal sealed class LocalTrackingLog
{
    public const int MaxWriteRetries = 5;
    public const long MaxLogFileSize = 1048576;

    public const string NullEventMessage = "传入的日志数据为null";
    public const string AllAttemptsFailedMessage = "多次尝试写入本地日志文件均失败，可能存在严重问题，请检查！";
    public const string StorageUnavailableMessage = "The local tracking log folder cannot be created: ";
    public const string StorageErrorMessage = "The local tracking log cannot be used: ";
    public const string CleanUpFailedMessage = "The local tracking log folder could not be trimmed: ";

    // The writer and the current-file lookup only ever deal in this extension.
    private const string LogFileExtension = ".log";

    // Fresh names skip those already in the folder; past this many the next one is used as it is.
    private const int MaxNameProbes = 64;

    private static readonly byte[] s_byteOrderMark = [0xEF, 0xBB, 0xBF];
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly LocalStorageSettings localStorageSettings;
    private readonly SemaphoreSlim storageLock = new(1, 1);
    private int fileCounter;
    private int _cleanUpRuns;

    // The file this logger last wrote a line to: later lines go on in it while it has room, so a
    // name stamped ahead of the clock (the clock put back) cannot make every write start a file.
    private volatile string? currentFile;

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
    internal int CleanUpRuns => Volatile.Read(ref _cleanUpRuns);

    /// <summary>
    /// Appends <paramref name="eventJson"/> and a line feed to the current log file. A failed
    /// attempt is followed by a clean-up and up to <see cref="MaxWriteRetries"/> retries; every
    /// write ends with one more clean-up. Never throws for the folder or its files. Runs
    /// synchronously up to its first wait.
    /// </summary>
    public async Task<LocalLogWriteResult> WriteToLocalLog(string? eventJson)
    {
        if (eventJson is null) return LocalLogWriteResult.Failed(NullEventMessage);
        try
        {
            return await WriteLine(eventJson);
        }
        catch (Exception e) when (IsStorageError(e))
        {
            SdkLogger.LogWarning(StorageErrorMessage + e.Message);
            return LocalLogWriteResult.Failed(StorageErrorMessage + e.Message);
        }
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

    private async Task<LocalLogWriteResult> WriteLine(string eventJson)
    {
        if (!TryEnsureStorageDirectory(out _))
            return LocalLogWriteResult.Failed(StorageUnavailableMessage + localStorageSettings.StorageDirectory);

        var line = s_utf8.GetBytes(eventJson + "\n");
        var file = currentFile ?? GetCurrentLogFile();
        if (SizeOf(file) > MaxLogFileSize) file = CreateNewLogFilePath();

        var outcome = TryAppendLine(file, line);
        try
        {
            if (outcome != AppendOutcome.Written)
            {
                await ClearAndManageLocalStorageSpace();
                var failedRetries = 0;
                while (failedRetries < MaxWriteRetries)
                {
                    // A file that could not be opened (another writer holds it) is left alone: the
                    // line goes to a file of its own.
                    if (outcome == AppendOutcome.NotOpened) file = CreateFreshLogFilePath();
                    outcome = TryAppendLine(file, line);
                    if (outcome == AppendOutcome.Written) break;
                    await ClearAndManageLocalStorageSpace();
                    failedRetries++;
                }
            }

            if (outcome == AppendOutcome.Written) currentFile = file;
        }
        finally
        {
            await ClearAndManageLocalStorageSpace();
        }

        return outcome == AppendOutcome.Written ? LocalLogWriteResult.Succeeded : LocalLogWriteResult.Failed(AllAttemptsFailedMessage);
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
        var counter = Interlocked.Increment(ref fileCounter) - 1;
        var name = string.Create(CultureInfo.InvariantCulture,
            $"{localStorageSettings.FilePrefix}{stamp}_{Environment.ProcessId}_{counter}{LogFileExtension}");
        return Path.Combine(localStorageSettings.StorageDirectory, name);
    }

    /// <summary>A new name that no file of the folder has yet (another logger of this process may have taken the same counter).</summary>
    private string CreateFreshLogFilePath()
    {
        var path = CreateNewLogFilePath();
        for (var probe = 1; probe < MaxNameProbes && File.Exists(path); probe++) path = CreateNewLogFilePath();
        return path;
    }

    /// <summary>
    /// Deletes the oldest files (by creation time, any name) until the folder is within the size cap.
    /// A file or folder it cannot touch is logged and left; the clean-up itself never fails.
    /// </summary>
    private async Task ClearAndManageLocalStorageSpace()
    {
        await storageLock.WaitAsync();
        try
        {
            Interlocked.Increment(ref _cleanUpRuns);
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

            for (var i = 0; i < marked; i++)
            {
                try
                {
                    files[i].Delete();
                }
                catch (Exception e) when (IsStorageError(e))
                {
                    SdkLogger.LogWarning(CleanUpFailedMessage + e.Message);
                }
            }
        }
        catch (Exception e) when (IsStorageError(e))
        {
            SdkLogger.LogWarning(CleanUpFailedMessage + e.Message);
        }
        finally
        {
            storageLock.Release();
        }
    }

    /// <summary>
    /// One attempt: opens the file for writing held exclusively (creating it when missing), puts the
    /// byte-order mark first when the file is empty, writes the line at its end and closes it. When
    /// the write fails part way the file is cut back to its length before the attempt.
    /// </summary>
    private static AppendOutcome TryAppendLine(string path, byte[] line)
    {
        SafeFileHandle handle;
        try
        {
            handle = File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);
        }
        catch (Exception e) when (IsStorageError(e))
        {
            return AppendOutcome.NotOpened;
        }

        using (handle)
        {
            long length;
            try
            {
                length = RandomAccess.GetLength(handle);
            }
            catch (Exception e) when (IsStorageError(e))
            {
                return AppendOutcome.NotWritten;
            }

            try
            {
                RandomAccess.Write(handle, length == 0 ? [.. s_byteOrderMark, .. line] : line, length);
                return AppendOutcome.Written;
            }
            catch (Exception e) when (IsStorageError(e))
            {
                CutBack(handle, length);
                return AppendOutcome.NotWritten;
            }
        }
    }

    private static void CutBack(SafeFileHandle handle, long length)
    {
        try
        {
            RandomAccess.SetLength(handle, length);
        }
        catch (Exception e) when (IsStorageError(e))
        {
            SdkLogger.LogWarning(StorageErrorMessage + "a failed line could not be cut back: " + e.Message);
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
        catch (Exception e) when (IsStorageError(e))
        {
            error = e.Message;
            return false;
        }
    }

    private static bool IsStorageError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;

    private enum AppendOutcome
    {
        Written,
        NotOpened,
        NotWritten,
    }
}
