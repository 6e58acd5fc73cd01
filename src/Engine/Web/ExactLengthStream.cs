namespace Engine;

/// <summary>
/// A body of a known length over a connection that would otherwise be read to its close: ends
/// after exactly that many bytes, and fails when the connection ends before them.
/// </summary>
internal sealed class ExactLengthStream : ReadOnlyStream
{
    private readonly Stream _inner;
    private readonly long _length;
    private long _left;

    public ExactLengthStream(Stream inner, long length)
    {
        _inner = inner;
        _length = length;
        _left = length;
    }

    public override int Read(Span<byte> buffer)
    {
        if (_left == 0 || buffer.Length == 0) return 0;
        return Counted(_inner.Read(buffer[..(int)Math.Min(buffer.Length, _left)]));
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (_left == 0 || buffer.Length == 0) return 0;
        return Counted(await _inner.ReadAsync(buffer[..(int)Math.Min(buffer.Length, _left)], cancellationToken).ConfigureAwait(false));
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }

    private int Counted(int read)
    {
        if (read == 0) throw new IOException($"The connection closed after {_length - _left} of {_length} body bytes");
        _left -= read;
        return read;
    }
}
