using System.Buffers;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace TestSupport.Http;

/// <summary>
/// The tests' and benchmarks' HTTP/1.1 server on 127.0.0.1. Each connection is served from a script:
/// either an <see cref="Answer"/> chosen from the request and its number (from 0), or, where a case needs
/// bytes no well-behaved server sends (cut-off, malformed, trickled), a raw script that gets the
/// connection's number, the request read from it and the stream, and writes whatever it likes.
/// Records every request it read and counts the connections it took.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private static readonly byte[] s_headEnd = "\r\n\r\n"u8.ToArray();

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<ReceivedRequest, int, Answer>? _answer;
    private readonly Func<int, ReceivedRequest, Stream, Task>? _script;
    private readonly X509Certificate2? _certificate;
    private readonly bool _keepAlive;
    private readonly bool _record;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<ReceivedRequest> _received = new();
    private int _connections;
    private int _requests;
    private WrittenAnswer? _lastWritten;

    /// <summary>
    /// Answers each request from <paramref name="answer"/>; with <paramref name="keepAlive"/> a connection
    /// stays open for the next request until the client closes it or asks to. Without
    /// <paramref name="record"/> nothing is kept of the requests (a benchmark sends millions).
    /// </summary>
    public LoopbackHttpServer(Func<ReceivedRequest, int, Answer> answer, bool keepAlive = false, bool record = true)
        : this(answer, null, null, keepAlive, record)
    {
    }

    /// <summary>
    /// Reads one request from each connection, then hands the connection to <paramref name="script"/>;
    /// the connection closes when the script ends. With <paramref name="certificate"/> it speaks TLS.
    /// </summary>
    public LoopbackHttpServer(Func<int, ReceivedRequest, Stream, Task> script, X509Certificate2? certificate = null)
        : this(null, script, certificate, keepAlive: false, record: true)
    {
    }

    private LoopbackHttpServer(Func<ReceivedRequest, int, Answer>? answer, Func<int, ReceivedRequest, Stream, Task>? script,
        X509Certificate2? certificate, bool keepAlive, bool record)
    {
        _answer = answer;
        _script = script;
        _certificate = certificate;
        _keepAlive = keepAlive;
        _record = record;
        _listener.Start(512);
        _ = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public int Connections => Volatile.Read(ref _connections);

    public IReadOnlyList<ReceivedRequest> Received
    {
        get
        {
            lock (_received) return _received.ToList();
        }
    }

    /// <summary>The served folder when the server was made by <see cref="Serving"/>.</summary>
    public ServedFolder? Folder { get; private init; }

    /// <summary>A server of a folder's files as plain static files (see <see cref="ServedFolder"/>).</summary>
    public static LoopbackHttpServer Serving(string root)
    {
        var folder = new ServedFolder(root);
        return new LoopbackHttpServer(folder.Answer) { Folder = folder };
    }

    public string Url(string pathAndQuery = "/", string host = "127.0.0.1") =>
        $"{(_certificate is null ? "http" : "https")}://{host}:{Port}{pathAndQuery}";

    /// <summary>A raw script answering every request with the same text, written byte for byte (Latin-1).</summary>
    public static Func<int, ReceivedRequest, Stream, Task> Always(string rawResponse)
    {
        var bytes = Encoding.Latin1.GetBytes(rawResponse);
        return (_, _, stream) => stream.WriteAsync(bytes).AsTask();
    }

    /// <summary>The raw text of a 200 answer with <paramref name="extraHeaders"/> (each line ending in CR LF).</summary>
    public static string Ok(string body, string extraHeaders = "") =>
        $"HTTP/1.1 200 OK\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n{extraHeaders}\r\n{body}";

    /// <summary>A port on 127.0.0.1 that nothing listens on (it was free a moment ago).</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            var number = Interlocked.Increment(ref _connections) - 1;
            _ = Task.Run(() => ServeAsync(client, number));
        }
    }

    private async Task ServeAsync(TcpClient client, int connection)
    {
        using var _ = client;
        try
        {
            client.NoDelay = true;
            Stream stream = client.GetStream();
            if (_certificate is not null)
            {
                var tls = new SslStream(stream);
                stream = tls;
                await tls.AuthenticateAsServerAsync(_certificate);
            }

            using var reader = new RequestReader(stream, connection);
            do
            {
                var request = await reader.ReadAsync(_stop.Token);
                if (request is null) return;
                int number;
                lock (_received)
                {
                    number = _requests++;
                    if (_record) _received.Add(request);
                }

                await (_script is null ? WriteAsync(_answer!(request, number), stream) : _script(connection, request, stream));
                await stream.FlushAsync(_stop.Token);
                if (!_keepAlive || ReceivedRequest.ValueIn(request.Head, "Connection").Equals("close", StringComparison.OrdinalIgnoreCase)) return;
            }
            while (!_stop.IsCancellationRequested);
        }
        catch (Exception)
        {
            // The client may hang up first (an aborted transfer, a refused certificate, a time-out); nothing to serve then.
        }
    }

    private async Task WriteAsync(Answer answer, Stream stream)
    {
        if (answer.Silent)
        {
            await Task.Delay(Timeout.Infinite, _stop.Token);
            return;
        }

        var wire = WireOf(answer);
        if (answer.BytesPerSecond is { } rate)
        {
            await TrickleAsync(stream, wire, rate, answer.StallAfter ?? answer.Body.Length);
            if (answer.StallAfter is null) return;
        }

        if (answer.StallAfter is { } sent)
        {
            if (answer.BytesPerSecond is null) await stream.WriteAsync(wire.Bytes.AsMemory(0, wire.HeadLength + sent), _stop.Token);
            await stream.FlushAsync(_stop.Token);
            await Task.Delay(Timeout.Infinite, _stop.Token);
            return;
        }

        // Head and body in one write, so a small answer leaves in one segment as a real server's does.
        await stream.WriteAsync(wire.Bytes, _stop.Token);
        if (!answer.HoldOpen) return;
        await stream.FlushAsync(_stop.Token);
        await Task.Delay(Timeout.Infinite, _stop.Token);
    }

    /// <summary>The head at once, then <paramref name="bodyBytes"/> of the body at a steady rate, a slice every 50 ms.</summary>
    private async Task TrickleAsync(Stream stream, WrittenAnswer wire, int bytesPerSecond, int bodyBytes)
    {
        const int SliceMilliseconds = 50;
        var slice = Math.Max(1, bytesPerSecond * SliceMilliseconds / 1000);
        await stream.WriteAsync(wire.Bytes.AsMemory(0, wire.HeadLength), _stop.Token);
        await stream.FlushAsync(_stop.Token);
        for (var sent = 0; sent < bodyBytes; sent += slice)
        {
            await Task.Delay(SliceMilliseconds, _stop.Token);
            await stream.WriteAsync(wire.Bytes.AsMemory(wire.HeadLength + sent, Math.Min(slice, bodyBytes - sent)), _stop.Token);
            await stream.FlushAsync(_stop.Token);
        }
    }

    /// <summary>The answer's bytes, written once for an answer given again and again (a benchmark's).</summary>
    private WrittenAnswer WireOf(Answer answer)
    {
        if (_lastWritten is { } last && ReferenceEquals(last.Answer, answer)) return last;
        var extra = answer.ExtraHeader is null ? "" : answer.ExtraHeader + "\r\n";
        var connection = _keepAlive || answer.HoldOpen ? "" : "Connection: close\r\n";
        var framing = answer.Framing ?? $"Content-Length: {answer.Body.Length}";
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {answer.Status} {answer.Reason}\r\n{framing}\r\n{extra}{connection}\r\n");
        var written = new WrittenAnswer(answer, [.. head, .. answer.Body], head.Length);
        _lastWritten = written;
        return written;
    }

    private sealed record WrittenAnswer(Answer Answer, byte[] Bytes, int HeadLength);

    /// <summary>
    /// Reads requests (a head, then as many body bytes as Content-Length says) off one connection through
    /// one pooled buffer; the head is parsed no further than its length and connection headers.
    /// </summary>
    private sealed class RequestReader(Stream stream, int connection) : IDisposable
    {
        private byte[] _buffer = ArrayPool<byte>.Shared.Rent(8192);
        private int _filled;

        /// <summary>The next request, or null when the connection ends before a whole one came.</summary>
        public async Task<ReceivedRequest?> ReadAsync(CancellationToken stop)
        {
            int end;
            var searched = 0;
            while ((end = _buffer.AsSpan(searched, _filled - searched).IndexOf(s_headEnd)) < 0)
            {
                searched = Math.Max(0, _filled - 3);
                if (!await FillAsync(stop)) return null;
            }

            var headLength = searched + end + s_headEnd.Length;
            var head = Encoding.Latin1.GetString(_buffer, 0, headLength);
            var length = ReceivedRequest.ValueIn(head, "Content-Length") is { IsEmpty: false } text ? int.Parse(text) : 0;
            while (_filled < headLength + length)
            {
                if (!await FillAsync(stop)) return null;
            }

            byte[] body = length == 0 ? [] : _buffer.AsSpan(headLength, length).ToArray();
            var used = headLength + length;
            Buffer.BlockCopy(_buffer, used, _buffer, 0, _filled - used);
            _filled -= used;
            return new ReceivedRequest(connection, head, body);
        }

        public void Dispose() => ArrayPool<byte>.Shared.Return(_buffer);

        private async Task<bool> FillAsync(CancellationToken stop)
        {
            if (_filled == _buffer.Length)
            {
                var larger = ArrayPool<byte>.Shared.Rent(_buffer.Length * 2);
                _buffer.AsSpan(0, _filled).CopyTo(larger);
                ArrayPool<byte>.Shared.Return(_buffer);
                _buffer = larger;
            }

            var read = await stream.ReadAsync(_buffer.AsMemory(_filled), stop);
            _filled += read;
            return read > 0;
        }
    }
}
