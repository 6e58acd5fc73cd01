using Brivanta.Foundation;
using Engine;

namespace Brivanta.Http;

/// <summary>
/// Assembles a download's body in the record's fixed output buffer, chunk by chunk, and refuses
/// (aborting the transfer) the chunk that would cross its end. Receiving allocates nothing.
/// </summary>
public sealed class DownloadHandlerBytes : ScriptDownloadHandler
{
    public byte[]? outputBuffer;
    private int dataLength;

    /// <param name="reallocateBuffer">The chunk buffer the facility copies every received chunk into.</param>
    public DownloadHandlerBytes(byte[] reallocateBuffer) : base(reallocateBuffer)
    {
        dataLength = 0;
    }

    /// <summary>Bytes received so far, all at the start of <see cref="outputBuffer"/>.</summary>
    public int DataLength
    {
        get => dataLength;
        private set => dataLength = value;
    }

    /// <summary>Nothing: the bytes are read from <see cref="outputBuffer"/>, so the handler's text is empty too.</summary>
    protected override byte[]? GetData() => null;

    protected override bool ReceiveData(byte[] data, int dataLength) => Receive(data, dataLength);

    protected override void CompleteContent()
    {
    }

    /// <summary>Copies the first <paramref name="length"/> bytes of the chunk behind those received so far; false aborts the transfer.</summary>
    internal bool Receive(byte[]? data, int length)
    {
        if (!CanAccept(data, length)) return false;
        Buffer.BlockCopy(data!, 0, outputBuffer!, DataLength, length);
        DataLength += length;
        return true;
    }

    internal bool CanAccept(byte[]? data, int dataLength)
    {
        if (data is null || data.Length == 0)
        {
            SdkLogger.LogWarning("DownloadHandlerBytes :: ReceiveData - received a null/empty buffer", isUserFacing: false);
            return false;
        }

        var capacity = outputBuffer?.Length ?? 0;
        // Long arithmetic: a huge chunk length must not wrap past the check.
        if (dataLength >= 0 && dataLength <= data.Length && (long)DataLength + dataLength <= capacity) return true;

        SdkLogger.LogError("Buffer overflow: Downloaded over 2mb - was this intended?");
        return false;
    }
}
