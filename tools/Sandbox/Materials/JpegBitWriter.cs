namespace Sandbox.Materials;

/// <summary>Entropy-coded bits, most significant first, with 0xFF bytes stuffed.</summary>
internal sealed class JpegBitWriter(Stream output)
{
    private int _buffer;
    private int _count;

    public void Write(int value, int length)
    {
        for (var i = length - 1; i >= 0; i--)
        {
            _buffer = (_buffer << 1) | ((value >> i) & 1);
            if (++_count == 8)
                Emit();
        }
    }

    public void Flush()
    {
        while (_count != 0)
        {
            _buffer = (_buffer << 1) | 1; // pad with ones
            if (++_count == 8)
                Emit();
        }
    }

    private void Emit()
    {
        output.WriteByte((byte)_buffer);
        if (_buffer == 0xFF)
            output.WriteByte(0);
        _buffer = 0;
        _count = 0;
    }
}
