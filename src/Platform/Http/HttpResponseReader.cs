using System.Buffers;
using System.Globalization;
using System.Text;
using Engine;

namespace Platform.Http;

// Reads one HTTP/1.1 answer from a connection. Every size the server controls (lines, headers,
// chunk sizes, body) is bounded, and every malformed piece ends in a SocketHttpException.
internal sealed class HttpResponseReader : IDisposable
{
    private const int BufferSize = 16 * 1024;
    private const int MaxChunkLineLength = 4 * 1024;
    private const int SegmentSize = 64 * 1024;

    private readonly Stream _stream;
    private readonly long _maxBodySize;
    // Rented: every request needs one, and the fallback may run many in a row.
    private readonly byte[] _buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
    private int _position;
    private int _length;
    private int _headerBytesLeft;
    private byte[]? _lineBuffer;

    public HttpResponseReader(Stream source, int maxHeadersSize, long maxBodySize)
    {
        _stream = source;
        _maxBodySize = maxBodySize;
        _headerBytesLeft = maxHeadersSize;
    }

    public void Dispose() => ArrayPool<byte>.Shared.Return(_buffer);

    /// <summary>True once any byte of the answer has arrived.</summary>
    public bool AnythingReceived { get; private set; }

    public async Task<SocketHttpResponse> ReadAsync(bool isHeadRequest, CancellationToken cancellation)
    {
        while (true)
        {
            var (status, reason) = ParseStatusLine(await ReadHeaderLineAsync(cancellation).ConfigureAwait(false));
            var headers = await ReadHeaderBlockAsync(cancellation).ConfigureAwait(false);
            // Interim answers (100 Continue and the like) precede the real one.
            if (status is >= 100 and < 200 && status != 101)
            {
                continue;
            }
            var body = isHeadRequest || status is (>= 100 and < 200) or 204 or 304
                ? []
                : await ReadBodyAsync(headers, cancellation).ConfigureAwait(false);
            body = HttpContentDecoder.Decode(body, Find(headers, "Content-Encoding"), _maxBodySize);
            return new SocketHttpResponse(status, reason, headers, body);
        }
    }

    private static (int Status, string Reason) ParseStatusLine(string line)
    {
        // "HTTP/1.1 200 OK": version, three digits, an optional reason phrase.
        if (line.Length < 12 || !line.StartsWith("HTTP/1.", StringComparison.Ordinal) || line[8] != ' '
            || !char.IsAsciiDigit(line[9]) || !char.IsAsciiDigit(line[10]) || !char.IsAsciiDigit(line[11])
            || (line.Length > 12 && line[12] != ' '))
        {
            throw new SocketHttpException($"Malformed status line \"{Shorten(line)}\".");
        }
        var status = (line[9] - '0') * 100 + (line[10] - '0') * 10 + (line[11] - '0');
        if (status < 100)
        {
            throw new SocketHttpException($"Malformed status line \"{Shorten(line)}\".");
        }
        return (status, line.Length > 13 ? line[13..] : "");
    }

    private async Task<List<KeyValuePair<string, string>>> ReadHeaderBlockAsync(CancellationToken cancellation)
    {
        var headers = new List<KeyValuePair<string, string>>();
        while (true)
        {
            var line = await ReadHeaderLineAsync(cancellation).ConfigureAwait(false);
            if (line.Length == 0)
            {
                return headers;
            }
            var colon = line.IndexOf(':');
            if (colon <= 0 || !HttpRules.IsToken(line[..colon]))
            {
                throw new SocketHttpException($"Malformed header line \"{Shorten(line)}\".");
            }
            headers.Add(new(line[..colon], line[(colon + 1)..].Trim(' ', '\t')));
        }
    }

    private async Task<byte[]> ReadBodyAsync(List<KeyValuePair<string, string>> headers, CancellationToken cancellation)
    {
        var transferEncoding = JoinedValues(headers, "Transfer-Encoding");
        if (transferEncoding is not null)
        {
            // A final "chunked" frames the body (any Content-Length is then ignored); the codings
            // before it are undone here, so the body never reaches the caller still encoded.
            var codings = Framing(() => HttpFraming.TransferCodingsBeforeChunked(transferEncoding));
            var chunked = await ReadChunkedAsync(cancellation).ConfigureAwait(false);
            return codings.Count == 0 ? chunked : HttpContentDecoder.Decode(chunked, string.Join(", ", codings), _maxBodySize);
        }
        var contentLength = ContentLength(headers);
        return contentLength is { } count
            ? await ReadExactAsync(count, cancellation).ConfigureAwait(false)
            : await ReadToCloseAsync(cancellation).ConfigureAwait(false);
    }

    private long? ContentLength(List<KeyValuePair<string, string>> headers)
    {
        var values = new List<string>();
        foreach (var (name, value) in headers)
        {
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                values.Add(value);
            }
        }
        var found = Framing(() => HttpFraming.ContentLength(values));
        if (found > _maxBodySize || found > Array.MaxLength)
        {
            throw new SocketHttpException($"The body of {found} bytes exceeds the limit of {_maxBodySize} bytes.");
        }
        return found;
    }

    // The announced length is only a promise. A small body is read straight into an array of its
    // size. A larger one goes to pooled segments until half of it has arrived; only then is the
    // body's own array made (the bytes so far copied in, the rest read straight into it). A head
    // that announces a large body thus costs at most twice the bytes that really came, and a whole
    // answer allocates nothing but its own bytes.
    private async Task<byte[]> ReadExactAsync(long count, CancellationToken cancellation)
    {
        if (count <= SegmentSize)
        {
            var small = GC.AllocateUninitializedArray<byte>((int)count);
            await FillExactAsync(small, 0, (int)count, count, cancellation).ConfigureAwait(false);
            return small;
        }

        var segments = new List<byte[]>();
        try
        {
            long filled = 0;
            while (filled < count / 2)
            {
                var segment = ArrayPool<byte>.Shared.Rent(SegmentSize);
                segments.Add(segment);
                var take = (int)Math.Min(SegmentSize, count - filled);
                await FillExactAsync(segment, 0, take, count, cancellation, filled).ConfigureAwait(false);
                filled += take;
            }

            var body = GC.AllocateUninitializedArray<byte>((int)count);
            var offset = 0;
            foreach (var segment in segments)
            {
                var take = (int)Math.Min(SegmentSize, filled - offset);
                Buffer.BlockCopy(segment, 0, body, offset, take);
                offset += take;
            }
            await FillExactAsync(body, offset, body.Length - offset, count, cancellation).ConfigureAwait(false);
            return body;
        }
        finally
        {
            foreach (var segment in segments)
            {
                ArrayPool<byte>.Shared.Return(segment);
            }
        }
    }

    // Fills `take` bytes of `target` from `offset`: buffered bytes first, then straight from the
    // connection. `before` counts the body bytes held elsewhere, for the error text.
    private async Task FillExactAsync(byte[] target, int offset, int take, long count, CancellationToken cancellation, long before = 0)
    {
        var end = offset + take;
        var filled = offset + TakeBuffered(target, offset, take);
        while (filled < end)
        {
            var read = await _stream.ReadAsync(target.AsMemory(filled, end - filled), cancellation).ConfigureAwait(false);
            if (read == 0)
            {
                throw new SocketHttpException($"The connection closed after {before + filled} of {count} body bytes.");
            }
            filled += read;
        }
    }

    private async Task<byte[]> ReadChunkedAsync(CancellationToken cancellation)
    {
        var body = new MemoryStream();
        while (true)
        {
            var sizeLine = await ReadLineAsync(MaxChunkLineLength, "chunk size line", cancellation).ConfigureAwait(false);
            var size = ParseChunkSize(sizeLine);
            if (size == 0)
            {
                // Trailers are read (within the header budget) and dropped.
                await ReadHeaderBlockAsync(cancellation).ConfigureAwait(false);
                return body.ToArray();
            }
            if (body.Length + size > _maxBodySize)
            {
                throw new SocketHttpException($"The chunked body exceeds the limit of {_maxBodySize} bytes.");
            }
            await CopyExactAsync(body, size, cancellation).ConfigureAwait(false);
            if ((await ReadLineAsync(MaxChunkLineLength, "chunk end", cancellation).ConfigureAwait(false)).Length != 0)
            {
                throw new SocketHttpException("A chunk is longer than its size line says.");
            }
        }
    }

    private static long ParseChunkSize(string line)
    {
        var end = line.IndexOf(';');
        var digits = (end >= 0 ? line[..end] : line).Trim(' ', '\t');
        // Sixteen hex digits fit a long; more could only be a hostile size.
        if (digits.Length is 0 or > 15
            || !long.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var size))
        {
            throw new SocketHttpException($"Malformed chunk size \"{Shorten(line)}\".");
        }
        return size;
    }

    private async Task CopyExactAsync(MemoryStream target, long count, CancellationToken cancellation)
    {
        while (count > 0)
        {
            if (_position == _length && !await FillAsync(cancellation).ConfigureAwait(false))
            {
                throw new SocketHttpException("The connection closed inside a chunk.");
            }
            var take = (int)Math.Min(count, _length - _position);
            target.Write(_buffer, _position, take);
            _position += take;
            count -= take;
        }
    }

    private async Task<byte[]> ReadToCloseAsync(CancellationToken cancellation)
    {
        var body = new MemoryStream();
        do
        {
            if (body.Length + (_length - _position) > _maxBodySize)
            {
                throw new SocketHttpException($"The body exceeds the limit of {_maxBodySize} bytes.");
            }
            body.Write(_buffer, _position, _length - _position);
            _position = _length;
        }
        while (await FillAsync(cancellation).ConfigureAwait(false));
        return body.ToArray();
    }

    private Task<string> ReadHeaderLineAsync(CancellationToken cancellation) =>
        ReadLineAsync(-1, "response headers", cancellation);

    // Reads up to LF and drops a CR before it. maxLength -1 charges the line to the header budget.
    private async Task<string> ReadLineAsync(int maxLength, string what, CancellationToken cancellation)
    {
        var used = 0;
        while (true)
        {
            var newline = Array.IndexOf(_buffer, (byte)'\n', _position, _length - _position);
            var available = (newline >= 0 ? newline : _length) - _position;
            var limit = maxLength >= 0 ? maxLength : _headerBytesLeft;
            if (used + available > limit)
            {
                throw new SocketHttpException(maxLength >= 0
                    ? $"The {what} is longer than {maxLength} bytes."
                    : "The response headers are too large.");
            }
            if (newline >= 0 && used == 0)
            {
                var line = Decode(_buffer, _position, available);
                Consume(available + 1, maxLength);
                return line;
            }
            AppendToLine(used, available);
            used += available;
            Consume(available, maxLength);
            if (newline >= 0)
            {
                _position++;
                return Decode(_lineBuffer!, 0, used);
            }
            if (!await FillAsync(cancellation).ConfigureAwait(false))
            {
                throw new SocketHttpException(AnythingReceived
                    ? $"The connection closed inside the {what}."
                    : "The connection closed before any answer arrived.")
                {
                    CanRetry = !AnythingReceived,
                };
            }
        }
    }

    private void Consume(int count, int maxLength)
    {
        _position += count;
        if (maxLength < 0)
        {
            _headerBytesLeft -= count;
        }
    }

    private void AppendToLine(int used, int count)
    {
        if (_lineBuffer is null || _lineBuffer.Length < used + count)
        {
            Array.Resize(ref _lineBuffer, Math.Max(used + count, (_lineBuffer?.Length ?? 256) * 2));
        }
        Buffer.BlockCopy(_buffer, _position, _lineBuffer, used, count);
    }

    private static string Decode(byte[] bytes, int offset, int count)
    {
        if (count > 0 && bytes[offset + count - 1] == '\r')
        {
            count--;
        }
        // Header bytes map one to one onto Latin-1 characters.
        return Encoding.Latin1.GetString(bytes, offset, count);
    }

    private int TakeBuffered(byte[] target, int offset, int count)
    {
        var take = Math.Min(count, _length - _position);
        Buffer.BlockCopy(_buffer, _position, target, offset, take);
        _position += take;
        return take;
    }

    private async Task<bool> FillAsync(CancellationToken cancellation)
    {
        var read = await _stream.ReadAsync(_buffer, cancellation).ConfigureAwait(false);
        _position = 0;
        _length = read;
        if (read > 0)
        {
            AnythingReceived = true;
        }
        return read > 0;
    }

    // The framing rules every client of the process shares, failing the answer as this client does.
    private static T Framing<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (InvalidDataException malformed)
        {
            throw new SocketHttpException(malformed.Message + ".");
        }
    }

    // Every value of a header that may come on several lines, joined as one list.
    private static string? JoinedValues(List<KeyValuePair<string, string>> headers, string name)
    {
        string? joined = null;
        foreach (var (key, value) in headers)
        {
            if (key.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                joined = joined is null ? value : joined + ", " + value;
            }
        }
        return joined;
    }

    private static string? Find(List<KeyValuePair<string, string>> headers, string name)
    {
        foreach (var header in headers)
        {
            if (header.Key.Equals(name, StringComparison.OrdinalIgnoreCase))
            {
                return header.Value;
            }
        }
        return null;
    }

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "...";
}
