namespace Engine;

/// <summary>Keeps the whole body in memory; it is assembled off the main thread and handed over when the request finishes.</summary>
public sealed class BufferedDownloadHandler : DownloadHandler
{
    private byte[]? _data;
    private string? _text;

    protected override byte[]? GetData() => _data;

    protected override string GetText() => _text ??= base.GetText();

    internal void SetData(byte[] data)
    {
        _data = data;
        _text = null;
    }
}
