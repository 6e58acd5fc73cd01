namespace Engine;

/// <summary>
/// A download handler written by game code. The body arrives on the main thread in order, each
/// chunk copied into one reused chunk buffer (the preallocated buffer, when one is given). Answering
/// false from <see cref="ReceiveData"/> aborts the transfer as a data-processing error.
/// </summary>
public abstract class ScriptDownloadHandler : DownloadHandler
{
    private const int DefaultChunkSize = 16 * 1024;

    /// <summary>The largest chunk the transfer hands over; a preallocated buffer bigger than this still gets chunks of at most this size.</summary>
    internal const int MaxChunkSize = 64 * 1024;

    private readonly byte[] _chunkBuffer;

    protected ScriptDownloadHandler() : this(new byte[DefaultChunkSize])
    {
    }

    /// <summary>Hands every chunk over in <paramref name="preallocatedBuffer"/>, so receiving allocates nothing.</summary>
    protected ScriptDownloadHandler(byte[] preallocatedBuffer)
    {
        ArgumentNullException.ThrowIfNull(preallocatedBuffer);
        if (preallocatedBuffer.Length == 0) throw new ArgumentException("The chunk buffer must not be empty", nameof(preallocatedBuffer));
        _chunkBuffer = preallocatedBuffer;
    }

    internal int ChunkSize => Math.Min(_chunkBuffer.Length, MaxChunkSize);

    /// <summary>A chunk of the body: the first <paramref name="dataLength"/> bytes of <paramref name="data"/>. False aborts the transfer.</summary>
    protected virtual bool ReceiveData(byte[] data, int dataLength) => true;

    /// <summary>The body's announced length, before the first chunk (only when the server announced one).</summary>
    protected virtual void ReceiveContentLength(ulong contentLength)
    {
    }

    /// <summary>The whole body has arrived.</summary>
    protected virtual void CompleteContent()
    {
    }

    internal bool Deliver(byte[] chunk, int length)
    {
        Buffer.BlockCopy(chunk, 0, _chunkBuffer, 0, length);
        return ReceiveData(_chunkBuffer, length);
    }

    internal void DeliverContentLength(ulong length) => ReceiveContentLength(length);

    internal void DeliverComplete() => CompleteContent();
}
