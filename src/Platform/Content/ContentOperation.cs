using Engine;

namespace Platform.Content;

/// <summary>
/// One request to the content system. Transfers run on other threads and only add to the byte
/// counters; the done flag and the status change on the main thread, so a routine that waits for
/// the operation sees a stable value within a frame. An operation may be done when it is created.
/// </summary>
public class ContentOperation : AsyncOperation
{
    private long _totalBytes;
    private long _downloadedBytes;
    private float _percent;

    public ContentStatus Status { get; private set; }

    /// <summary>Why the operation failed; null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>Set by <see cref="ContentSystem.Release"/>; a released operation keeps its values.</summary>
    public bool IsReleased { get; internal set; }

    /// <summary>0 to 1: the downloaded share of the bytes to fetch, or the progress the operation reported.</summary>
    public virtual float PercentComplete
    {
        get
        {
            if (IsDone) return 1f;
            var total = Interlocked.Read(ref _totalBytes);
            return total > 0 ? (float)((double)Interlocked.Read(ref _downloadedBytes) / total) : Volatile.Read(ref _percent);
        }
    }

    public override float Progress => PercentComplete;

    public DownloadStatus GetDownloadStatus() =>
        new(Interlocked.Read(ref _totalBytes), Interlocked.Read(ref _downloadedBytes));

    /// <summary>Sets the bytes the operation has to fetch; safe from any thread.</summary>
    public void SetTotalBytes(long totalBytes) => Interlocked.Exchange(ref _totalBytes, totalBytes);

    /// <summary>Adds arrived bytes; safe from any thread.</summary>
    public void AddDownloadedBytes(long bytes) => Interlocked.Add(ref _downloadedBytes, bytes);

    /// <summary>Sets the downloaded bytes outright (a retry starts its file again); safe from any thread.</summary>
    public void SetDownloadedBytes(long bytes) => Interlocked.Exchange(ref _downloadedBytes, bytes);

    /// <summary>Progress of an operation without byte counts (a scene load); safe from any thread.</summary>
    public void SetPercent(float percent) => Volatile.Write(ref _percent, Math.Clamp(percent, 0f, 1f));

    /// <summary>Ends the operation as succeeded; main thread only.</summary>
    public void Succeed()
    {
        if (IsDone) return;
        Status = ContentStatus.Succeeded;
        Complete();
    }

    /// <summary>Ends the operation as failed with its reason; main thread only.</summary>
    public void Fail(string error)
    {
        if (IsDone) return;
        Status = ContentStatus.Failed;
        Error = error;
        Complete();
    }
}
