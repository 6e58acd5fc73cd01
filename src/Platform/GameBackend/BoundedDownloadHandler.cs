using Engine;

namespace Platform.GameBackend;

/// <summary>Keeps a downloaded file in memory up to a size; a larger body aborts the transfer rather than filling memory.</summary>
internal sealed class BoundedDownloadHandler : ScriptDownloadHandler
{
    private readonly int _maxBytes;
    private readonly MemoryStream _body = new();

    public BoundedDownloadHandler(int maxBytes)
    {
        _maxBytes = maxBytes;
    }

    public bool Exceeded { get; private set; }

    public byte[] ToArray() => _body.ToArray();

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (_body.Length + dataLength > _maxBytes)
        {
            Exceeded = true;
            return false;
        }

        _body.Write(data, 0, dataLength);
        return true;
    }

    protected override byte[]? GetData() => _body.ToArray();

    public override void Dispose() => _body.Dispose();
}
