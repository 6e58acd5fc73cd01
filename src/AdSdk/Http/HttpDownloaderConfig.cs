using Brivanta.Foundation;

namespace Brivanta.Http;

/// <summary>
/// The pooled record of one request and its result. <typeparamref name="T"/> is the content type of
/// the answer: text for POSTs and plain requests, bytes for downloads. A record belongs to its pool;
/// one transaction uses it at a time and gives it back after the success callback has returned.
/// </summary>
public sealed class HttpDownloaderConfig<T> where T : class
{
    /// <summary>Size of each of a download record's two buffers: the largest body a download can have.</summary>
    public const int BufferSize = 2 * 1024 * 1024;

    public const int DefaultTimeout = 10;
    public const int DefaultRetries = 3;

    /// <summary>The content, and for a download the number of valid bytes in it (0 for text).</summary>
    public delegate void DownloaderDelegate(T? responseType, int optionalInt);

    public ObjectPool<HttpDownloaderConfig<T>>? HttpDownloaderConfigPool;

    /// <summary>Called exactly once at the end of every transaction, success or not.</summary>
    public DownloaderDelegate? SuccessCallback;

    /// <summary>Asked after a failed engine attempt; true asks for one more attempt.</summary>
    public Func<HttpDownloaderConfig<T>, bool>? FailureCallback;

    public Uri? Uri;
    public string Method = "GET";
    public byte[]? RequestData;

    /// <summary>Made once with the record and emptied on reuse, never replaced.</summary>
    public readonly Dictionary<string, string> RequestHeaders = new();

    /// <summary>Start delay in seconds; applied only when 2 or more.</summary>
    public int WaitBeforeFiring;

    /// <summary>Seconds allowed for one attempt; doubled by each retry's bookkeeping.</summary>
    public int Timeout;

    /// <summary>Further attempts allowed; a negative value never runs out.</summary>
    public int Retries;

    public T? DownloadedContent;

    /// <summary>Valid bytes at the start of <see cref="DownloadedContent"/> for a download; 0 for text.</summary>
    public int DownloadSize;

    /// <summary>The parsed error body of the last failed attempt of this request.</summary>
    public ErrorResponse Error;

    /// <summary>Download records only: where the body is assembled. Never cleared, so bytes past <see cref="DownloadSize"/> are stale.</summary>
    public byte[]? OutputBuffer;

    /// <summary>Download records only: the chunk buffer the web-request facility fills.</summary>
    public byte[]? PreallocatedBuffer;

    public HttpDownloaderConfig()
    {
        Reset();
    }

    /// <summary>Clears everything one request set; the method, the pool and the buffers stay.</summary>
    public void Reset()
    {
        RequestData = null;
        DownloadedContent = null;
        FailureCallback = null;
        Uri = null;
        SuccessCallback = null;
        DownloadSize = 0;
        Retries = DefaultRetries;
        WaitBeforeFiring = 0;
        Timeout = DefaultTimeout;
        Error = default;
        RequestHeaders.Clear();
    }

    /// <summary>Gives the record back to its pool (which resets it); a record without a pool is dropped.</summary>
    public void Release() => HttpDownloaderConfigPool?.Release(this);
}
