using System.Buffers;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Reads a gzip or deflate body and gives its decoded bytes. A body that ends before its end
/// marker (for gzip: before its trailer, whose CRC-32 and length must match) fails with an
/// <see cref="InvalidDataException"/>, as does corrupt data: a cut-off answer never reads as a
/// whole one. An empty body decodes to nothing; concatenated gzip members decode one after the other.
/// </summary>
public sealed class ContentDecodingStream : ReadOnlyStream
{
    private const int InputSize = 16 * 1024;

    private readonly Stream _source;
    private readonly bool _leaveOpen;
    private readonly bool _gzip;
    private readonly string _coding;
    private byte[]? _input = ArrayPool<byte>.Shared.Rent(InputSize);
    // zlib's state, at a fixed address (zlib checks that the stream stays where it was made).
    private nint _zlib;
    private int _start;
    private int _end;
    private bool _sourceEnded;
    private bool _anyInput;
    private bool _atMemberEnd;
    // The last inflate filled the caller's buffer: it may hold decoded bytes back even with all input used.
    private bool _outputWasFull;
    private bool _finished;

    /// <param name="coding">"gzip", "x-gzip" or "deflate" (with or without the zlib wrapper).</param>
    /// <exception cref="ArgumentException">The coding is none of these.</exception>
    public ContentDecodingStream(Stream source, string coding, bool leaveOpen = false)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(coding);
        if (!CanDecode(coding)) throw new ArgumentException($"The content coding \"{coding}\" cannot be decoded", nameof(coding));
        _source = source;
        _leaveOpen = leaveOpen;
        _coding = coding;
        _gzip = !coding.Equals("deflate", StringComparison.OrdinalIgnoreCase);
    }

    ~ContentDecodingStream() => Release();

    /// <summary>Whether a body of this content coding can be decoded here.</summary>
    public static bool CanDecode(string coding) =>
        coding.Equals("gzip", StringComparison.OrdinalIgnoreCase)
        || coding.Equals("x-gzip", StringComparison.OrdinalIgnoreCase)
        || coding.Equals("deflate", StringComparison.OrdinalIgnoreCase);

    /// <summary>Decodes a whole body of this content coding.</summary>
    /// <exception cref="InvalidDataException">Cut off, corrupt, or more than <paramref name="maxOutputBytes"/> decoded.</exception>
    public static byte[] DecodeAll(byte[] data, string coding, long maxOutputBytes)
    {
        using var decoder = new ContentDecodingStream(new MemoryStream(data, writable: false), coding);
        var output = new MemoryStream((int)Math.Min(Math.Min((long)data.Length * 4, 1 << 20), maxOutputBytes));
        var block = ArrayPool<byte>.Shared.Rent(InputSize);
        try
        {
            int read;
            while ((read = decoder.Read(block, 0, block.Length)) > 0)
            {
                if (output.Length + read > maxOutputBytes)
                    throw new InvalidDataException($"The decoded {coding} body exceeds the limit of {maxOutputBytes} bytes");
                output.Write(block, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(block);
        }

        return output.Length == output.Capacity ? output.GetBuffer() : output.ToArray();
    }

    public override int Read(Span<byte> buffer)
    {
        ObjectDisposedException.ThrowIf(_input is null, this);
        if (buffer.Length == 0) return 0;
        while (true)
        {
            if (NeedsInput()) Take(_source.Read(_input, _end, _input.Length - _end));
            var produced = Step(buffer);
            if (produced > 0 || _finished) return produced;
        }
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        ObjectDisposedException.ThrowIf(_input is null, this);
        return buffer.Length == 0 ? ValueTask.FromResult(0) : ReadCoreAsync(buffer, cancellationToken);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            if (_input is { } input) ArrayPool<byte>.Shared.Return(input);
            _input = null;
            if (!_leaveOpen) _source.Dispose();
            GC.SuppressFinalize(this);
        }

        Release();
        base.Dispose(disposing);
    }

    private async ValueTask<int> ReadCoreAsync(Memory<byte> buffer, CancellationToken cancellationToken)
    {
        while (true)
        {
            if (NeedsInput()) Take(await _source.ReadAsync(_input.AsMemory(_end), cancellationToken).ConfigureAwait(false));
            var produced = Step(buffer.Span);
            if (produced > 0 || _finished) return produced;
        }
    }

    // More source bytes are wanted when all held ones are used, or when the first two (which tell
    // the deflate wrappers apart) have not all come yet.
    private bool NeedsInput()
    {
        if (_sourceEnded || _finished || _outputWasFull) return false;
        if (_start < _end && (_zlib != 0 || _gzip || _end - _start >= 2)) return false;
        if (_start == _end) _start = _end = 0;
        else if (_end == _input!.Length)
        {
            Buffer.BlockCopy(_input, _start, _input, 0, _end - _start);
            _end -= _start;
            _start = 0;
        }

        return true;
    }

    private void Take(int read)
    {
        if (read == 0) _sourceEnded = true;
        else
        {
            _end += read;
            _anyInput = true;
        }
    }

    /// <summary>Decodes what the held input gives into <paramref name="output"/>; 0 when it needs more input or has finished.</summary>
    private unsafe int Step(Span<byte> output)
    {
        if (_finished) return 0;
        if (_atMemberEnd)
        {
            if (_start < _end)
            {
                // Only gzip may go on after its end, with a further member.
                if (!_gzip) throw Corrupt("data follows the end of the stream");
                Check(ZlibNative.InflateReset((ZlibNative.ZStream*)_zlib));
                _atMemberEnd = false;
            }
            else
            {
                if (_sourceEnded) _finished = true;
                return 0;
            }
        }

        if (_start == _end && !_outputWasFull)
        {
            if (!_sourceEnded) return 0;
            if (!_anyInput)
            {
                _finished = true;
                return 0;
            }

            throw new InvalidDataException($"The {_coding} body ends before its end marker: the answer was cut off");
        }

        if (_zlib == 0)
        {
            if (!_gzip && _end - _start < 2 && !_sourceEnded) return 0;
            Open();
        }

        int consumed, produced, result;
        var zlib = (ZlibNative.ZStream*)_zlib;
        fixed (byte* input = _input)
        fixed (byte* target = output)
        {
            zlib->NextIn = input + _start;
            zlib->AvailIn = (uint)(_end - _start);
            zlib->NextOut = target;
            zlib->AvailOut = (uint)output.Length;
            result = ZlibNative.Inflate(zlib, ZlibNative.NoFlush);
            consumed = _end - _start - (int)zlib->AvailIn;
            produced = output.Length - (int)zlib->AvailOut;
            zlib->NextIn = null;
            zlib->NextOut = null;
        }

        _start += consumed;
        _outputWasFull = produced == output.Length && result != ZlibNative.StreamEnd;
        if (result == ZlibNative.StreamEnd) _atMemberEnd = true;
        else if (consumed == 0 && produced == 0 && _start < _end) throw Corrupt("the decoder makes no progress");
        else if (result != ZlibNative.Ok && result != ZlibNative.BufferError) Check(result);
        return produced;
    }

    private unsafe void Open()
    {
        var windowBits = _gzip ? ZlibNative.GzipWindowBits : HasZlibHeader() ? ZlibNative.ZlibWindowBits : ZlibNative.RawWindowBits;
        var stream = (ZlibNative.ZStream*)NativeMemory.AllocZeroed((nuint)sizeof(ZlibNative.ZStream));
        var result = ZlibNative.InflateInit(stream, windowBits);
        if (result != ZlibNative.Ok)
        {
            NativeMemory.Free(stream);
            throw new InvalidDataException($"The {_coding} decoder could not start (zlib error {result})");
        }

        _zlib = (nint)stream;
    }

    // Servers send "deflate" both with the zlib wrapper and without it.
    private bool HasZlibHeader() =>
        _end - _start >= 2 && (_input![_start] & 0x0F) == 8 && ((_input[_start] << 8) | _input[_start + 1]) % 31 == 0;

    private unsafe void Check(int result)
    {
        if (result == ZlibNative.Ok) return;
        var zlib = (ZlibNative.ZStream*)_zlib;
        var detail = zlib is not null && zlib->Message is not null ? new string(zlib->Message) : "zlib error " + result;
        throw result == ZlibNative.NeedDictionary ? Corrupt("it needs a preset dictionary") : Corrupt(detail);
    }

    private InvalidDataException Corrupt(string detail) => new($"The {_coding} body is corrupt: {detail}");

    private unsafe void Release()
    {
        if (_zlib == 0) return;
        var zlib = (ZlibNative.ZStream*)_zlib;
        _zlib = 0;
        ZlibNative.InflateEnd(zlib);
        NativeMemory.Free(zlib);
    }
}
