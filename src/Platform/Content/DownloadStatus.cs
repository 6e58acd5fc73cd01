namespace Platform.Content;

/// <summary>Bytes of a download: what it has to fetch and what has arrived so far.</summary>
public readonly record struct DownloadStatus(long TotalBytes, long DownloadedBytes)
{
    public float Percent => TotalBytes <= 0 ? 0f : (float)((double)DownloadedBytes / TotalBytes);
}
