using System.Buffers;
using System.Net.Http.Headers;

namespace Engine;

/// <summary>
/// One HTTP(S) request, or a read of a local file (file:///absolute/path, answered with status 200).
/// The transfer runs off the main thread and hands everything back through the frame pump: the
/// status and headers, each chunk of the body for a script download handler, and the end. The done
/// flag, the result and the handler's data change only on the main thread.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const long DefaultMaxBufferedBytes = 64L * 1024 * 1024;

    static WebRequest()
    {
        EngineLoop.WorldReset += () => MaxBufferedBytes = DefaultMaxBufferedBytes;
    }

    /// <summary>The most a buffered download keeps in memory; a longer answer fails as a data-processing error.</summary>
    public static long MaxBufferedBytes { get; set; } = DefaultMaxBufferedBytes;

    /// <summary>The facility's name, for user-agent texts that name it.</summary>
    public const string ProductToken = "EngineWebRequest";

    private const int BufferedChunkSize = 64 * 1024;
    private const int InitialBufferedCapacity = 1024 * 1024;
    private const int MaxChunksInFlight = 32;

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private Uri _uri;
    private string _method;
    private WebRequestOperation? _operation;
    private CancellationTokenSource? _abort;
    private Dictionary<string, string>? _responseHeaders;
    private long _receivedBytes;
    private long _contentLength = -1;
    private volatile bool _finished;
    private bool _disposed;

    public WebRequest(string url, string method = "GET") : this(new Uri(url, UriKind.Absolute), method)
    {
    }

    public WebRequest(Uri uri, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.IsAbsoluteUri) throw new ArgumentException("The address must be absolute", nameof(uri));
        _uri = uri;
        _method = CheckMethod(method);
    }

    public Uri Uri
    {
        get => _uri;
        set
        {
            ThrowIfSent();
            ArgumentNullException.ThrowIfNull(value);
            if (!value.IsAbsoluteUri) throw new ArgumentException("The address must be absolute", nameof(value));
            _uri = value;
        }
    }

    /// <summary>The HTTP method; it must be an HTTP token ("GET", "POST", ...).</summary>
    public string Method
    {
        get => _method;
        set
        {
            ThrowIfSent();
            _method = CheckMethod(value);
        }
    }

    /// <summary>The raw body sent with the request; null sends none.</summary>
    public byte[]? UploadData { get; set; }

    public DownloadHandler? DownloadHandler { get; set; }

    /// <summary>Whether disposing the request disposes its download handler too.</summary>
    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>Seconds for the whole transfer, body included; 0 waits without limit. Beyond about 49.7 days the longest deadline a timer can hold applies.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>
    /// Seconds the transfer may go without receiving a byte (the answer's head or any piece of its
    /// body) before it fails; every arrival starts them again, so a slow but steady answer arrives
    /// however long it takes. 0 (the default) sets no such limit.
    /// </summary>
    public int IdleTimeoutSeconds { get; set; }

    /// <summary>Ask the server to confirm before the body is sent ("Expect: 100-continue"); off by default.</summary>
    public bool UseHttpContinue { get; set; }

    public bool IsDone => _operation?.IsDone ?? false;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status of the answer; 0 while nothing has answered.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request failed; null while it runs and after a success.</summary>
    public string? Error { get; private set; }

    /// <summary>Body bytes received so far.</summary>
    public ulong DownloadedBytes => (ulong)Math.Max(0, Interlocked.Read(ref _receivedBytes));

    /// <summary>0 to 1 while the body arrives (0 when its length is unknown), 1 when done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            var total = Interlocked.Read(ref _contentLength);
            return total > 0 ? Math.Clamp((float)Interlocked.Read(ref _receivedBytes) / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>Sets a request header (replacing an earlier value of the same name); headers go out in the order first set.</summary>
    /// <exception cref="ArgumentException">The name is not an HTTP token, or the name or value holds CR, LF or NUL.</exception>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (!HttpRules.IsToken(name)) throw new ArgumentException($"'{name}' is not a valid header name", nameof(name));
        if (!HttpRules.IsFieldValue(value)) throw new ArgumentException($"The value of the header '{name}' holds a line break or NUL", nameof(value));
        for (var i = 0; i < _headers.Count; i++)
        {
            if (string.Equals(_headers[i].Key, name, StringComparison.OrdinalIgnoreCase))
            {
                _headers[i] = new KeyValuePair<string, string>(_headers[i].Key, value);
                return;
            }
        }

        _headers.Add(new KeyValuePair<string, string>(name, value));
    }

    public string? GetRequestHeader(string name)
    {
        foreach (var h in _headers)
        {
            if (string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)) return h.Value;
        }

        return null;
    }

    /// <summary>A response header (several values joined with ", "); null when absent or before the answer came.</summary>
    public string? GetResponseHeader(string name) =>
        _responseHeaders is not null && _responseHeaders.TryGetValue(name, out var value) ? value : null;

    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => _responseHeaders;

    /// <summary>Starts the transfer; call once, on the main thread.</summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null) throw new InvalidOperationException("The request has already been sent");
        _ = MainThread.Context; // fails early when the engine has not started
        _operation = new WebRequestOperation(this);
        _abort = new CancellationTokenSource();
        var plan = new TransferPlan(_uri, _method, UploadData, _headers.ToArray(), UseHttpContinue, TimeoutSeconds, IdleTimeoutSeconds,
            DownloadHandler as ScriptDownloadHandler, DownloadHandler is BufferedDownloadHandler);
        var token = _abort.Token;
        // Off the main thread, so no continuation of the transfer queues on the frame pump.
        Task.Run(() => TransferAsync(plan, token));
        return _operation;
    }

    /// <summary>Stops a transfer in flight; it ends as a connection error at once.</summary>
    public void Abort()
    {
        if (_operation is null || _finished) return;
        if (!MainThread.IsMainThread)
        {
            MainThread.Post(Abort);
            return;
        }

        CancelTransfer();
        Finish(WebRequestResult.ConnectionError, "Request aborted", null);
    }

    /// <summary>Aborts a transfer in flight and releases the download handler (unless told not to).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        if (DisposeDownloadHandlerOnDispose) DownloadHandler?.Dispose();
    }

    // ---- the transfer, off the main thread ----

    private sealed record TransferPlan(
        Uri Uri,
        string Method,
        byte[]? Body,
        KeyValuePair<string, string>[] Headers,
        bool ExpectContinue,
        int TimeoutSeconds,
        int IdleTimeoutSeconds,
        ScriptDownloadHandler? ScriptHandler,
        bool Buffered);

    /// <summary>What the worker hands the main thread between chunks: at most a bounded number of chunks wait at once.</summary>
    private sealed class ChunkGate : IDisposable
    {
        internal readonly SemaphoreSlim Slots = new(MaxChunksInFlight, MaxChunksInFlight);

        public void Dispose() => Slots.Dispose();
    }

    private async Task TransferAsync(TransferPlan plan, CancellationToken abortToken)
    {
        CancellationTokenSource? timeout = null;
        IdleDeadline? idle = null;
        CancellationTokenSource? linked = null;
        try
        {
            // Made inside the try: whatever goes wrong here too must still finish the request.
            timeout = Deadline.Start(Deadline.FromSeconds(plan.TimeoutSeconds));
            idle = new IdleDeadline(Deadline.FromSeconds(plan.IdleTimeoutSeconds));
            linked = CancellationTokenSource.CreateLinkedTokenSource(abortToken, timeout.Token, idle.Token);
            var token = linked.Token;
            if (plan.Uri.IsFile) await ReadFileAsync(plan, idle, token).ConfigureAwait(false);
            else if (HttpRules.IsHttpUri(plan.Uri)) await SendHttpAsync(plan, idle, token).ConfigureAwait(false);
            else PostFinish(WebRequestResult.ConnectionError, $"Unsupported address scheme '{plan.Uri.Scheme}'", null);
        }
        catch (OperationCanceledException) when (abortToken.IsCancellationRequested)
        {
            // Aborted: the main thread has finished the request already.
        }
        catch (OperationCanceledException) when (timeout?.IsCancellationRequested == true)
        {
            PostFinish(WebRequestResult.ConnectionError, "Request timeout", null);
        }
        catch (OperationCanceledException) when (idle?.IsExpired == true)
        {
            PostFinish(WebRequestResult.ConnectionError, $"Request timeout: nothing arrived for {plan.IdleTimeoutSeconds} s", null);
        }
        catch (InvalidDataException e)
        {
            // The answer broke a bound of ours (its size) or its compressed stream is cut off or
            // corrupt: the data, not the connection, is at fault.
            PostFinish(WebRequestResult.DataProcessingError, e.Message, null);
        }
        catch (Exception e)
        {
            // Whatever went wrong, the request must finish, or whoever polls it waits for ever.
            PostFinish(WebRequestResult.ConnectionError, ConnectionErrorText(e), null);
        }
        finally
        {
            linked?.Dispose();
            idle?.Dispose();
            timeout?.Dispose();
        }
    }

    private async Task SendHttpAsync(TransferPlan plan, IdleDeadline idle, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(plan.Method), plan.Uri);
        message.Headers.ExpectContinue = plan.ExpectContinue;
        var hasBody = plan.Body is not null && (plan.Body.Length > 0 || !(plan.Method is "GET" or "HEAD"));
        if (hasBody) message.Content = new ByteArrayContent(plan.Body!);
        foreach (var (name, value) in plan.Headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // Content headers (Content-Type and the like) belong to the body; without one they have nothing to describe.
            message.Content?.Headers.TryAddWithoutValidation(name, value);
        }

        using var response = await SharedHttpClient.Instance.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        idle.Restart();
        var status = (long)response.StatusCode;
        var headers = CollectHeaders(response.Headers, response.Content.Headers);
        var length = response.Content.Headers.ContentLength ?? -1;
        PostHeaders(status, headers, length, plan.ScriptHandler);
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var data = await ReadBodyAsync(body, plan, length, idle, token).ConfigureAwait(false);
        if (status >= 400)
            PostFinish(WebRequestResult.ProtocolError, $"HTTP/{response.Version.Major}.{response.Version.Minor} {status} {response.ReasonPhrase}".TrimEnd(), data, plan.ScriptHandler);
        else
            PostFinish(WebRequestResult.Success, null, data, plan.ScriptHandler);
    }

    private async Task ReadFileAsync(TransferPlan plan, IdleDeadline idle, CancellationToken token)
    {
        FileStream file;
        try
        {
            file = new FileStream(plan.Uri.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PostFinish(WebRequestResult.ConnectionError, $"Cannot read the file '{plan.Uri.LocalPath}': {e.Message}", null);
            return;
        }

        await using (file.ConfigureAwait(false))
        {
            var length = file.Length;
            PostHeaders(200, new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Content-Length"] = length.ToString(System.Globalization.CultureInfo.InvariantCulture) },
                length, plan.ScriptHandler);
            var data = await ReadBodyAsync(file, plan, length, idle, token).ConfigureAwait(false);
            PostFinish(WebRequestResult.Success, null, data, plan.ScriptHandler);
        }
    }

    /// <summary>Reads the body: whole for a buffered handler, posted chunk by chunk for a script handler, dropped otherwise.</summary>
    private async Task<byte[]?> ReadBodyAsync(Stream body, TransferPlan plan, long length, IdleDeadline idle, CancellationToken token)
    {
        if (plan.ScriptHandler is { } handler)
        {
            using var gate = new ChunkGate();
            var size = handler.ChunkSize;
            while (true)
            {
                await gate.Slots.WaitAsync(token).ConfigureAwait(false);
                var chunk = ArrayPool<byte>.Shared.Rent(size);
                int read;
                try
                {
                    read = await body.ReadAsync(chunk.AsMemory(0, size), token).ConfigureAwait(false);
                }
                catch
                {
                    ArrayPool<byte>.Shared.Return(chunk);
                    throw;
                }

                idle.Restart();
                if (read == 0)
                {
                    // The end of the body took a slot but delivers nothing: hand the slot back,
                    // or the wait for every slot below never ends.
                    ArrayPool<byte>.Shared.Return(chunk);
                    gate.Slots.Release();
                    break;
                }

                Interlocked.Add(ref _receivedBytes, read);
                var slots = gate.Slots;
                MainThread.Post(() => DeliverChunk(handler, chunk, read, slots));
            }

            // Wait until the main thread has taken every chunk, so the gate outlives its last use.
            for (var i = 0; i < MaxChunksInFlight; i++) await gate.Slots.WaitAsync(token).ConfigureAwait(false);
            return null;
        }

        // The announced length is only a promise: the buffer starts at it up to 1 MiB and grows
        // with what really comes, so a head that announces a large body costs nothing until it arrives.
        var buffer = plan.Buffered ? new MemoryStream(length > 0 ? (int)Math.Min(length, InitialBufferedCapacity) : 0) : null;
        var scratch = ArrayPool<byte>.Shared.Rent(BufferedChunkSize);
        try
        {
            int read;
            while ((read = await body.ReadAsync(scratch.AsMemory(0, BufferedChunkSize), token).ConfigureAwait(false)) > 0)
            {
                idle.Restart();
                Interlocked.Add(ref _receivedBytes, read);
                if (buffer is not null && buffer.Length + read > MaxBufferedBytes)
                    throw new InvalidDataException($"The answer is larger than {MaxBufferedBytes} bytes");
                buffer?.Write(scratch, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }

        if (buffer is null) return null;
        // An answer that filled its buffer exactly is handed over as it is, without a copy.
        return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseHeaders headers, HttpContentHeaders contentHeaders)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in headers) all[h.Key] = string.Join(", ", h.Value);
        foreach (var h in contentHeaders) all[h.Key] = string.Join(", ", h.Value);
        return all;
    }

    private static string ConnectionErrorText(Exception e)
    {
        var inner = e.InnerException;
        return inner is null || inner.Message == e.Message ? e.Message : $"{e.Message} ({inner.Message})";
    }

    // ---- back on the main thread ----

    private void PostHeaders(long status, Dictionary<string, string> headers, long length, ScriptDownloadHandler? handler)
    {
        if (length >= 0) Interlocked.Exchange(ref _contentLength, length);
        MainThread.Post(() =>
        {
            if (_finished) return;
            ResponseCode = status;
            _responseHeaders = headers;
            if (handler is null || length < 0) return;
            try
            {
                handler.DeliverContentLength((ulong)length);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        });
    }

    private void DeliverChunk(ScriptDownloadHandler handler, byte[] chunk, int length, SemaphoreSlim slots)
    {
        try
        {
            if (_finished) return;
            bool accepted;
            try
            {
                accepted = handler.Deliver(chunk, length);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                accepted = false;
            }

            if (!accepted)
            {
                CancelTransfer();
                Finish(WebRequestResult.DataProcessingError, "The download handler refused the data", null);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
            try
            {
                slots.Release();
            }
            catch (ObjectDisposedException)
            {
                // The transfer ended (aborted) and dropped its gate.
            }
        }
    }

    private void PostFinish(WebRequestResult result, string? error, byte[]? data, ScriptDownloadHandler? handler = null) =>
        MainThread.Post(() =>
        {
            if (_finished) return;
            if (handler is not null)
            {
                try
                {
                    handler.DeliverComplete();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }

            Finish(result, error, data);
        });

    private void Finish(WebRequestResult result, string? error, byte[]? data)
    {
        if (_finished) return;
        _finished = true;
        Result = result;
        Error = error;
        if (data is not null && DownloadHandler is BufferedDownloadHandler buffered) buffered.SetData(data);
        if (DownloadHandler is not null) DownloadHandler.IsDone = true;
        _abort?.Dispose();
        _abort = null;
        _operation!.Finish();
    }

    private void CancelTransfer()
    {
        try
        {
            _abort?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void ThrowIfSent()
    {
        if (_operation is not null) throw new InvalidOperationException("The request has already been sent");
    }

    private static string CheckMethod(string method)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!HttpRules.IsToken(method)) throw new ArgumentException($"'{method}' is not a valid HTTP method", nameof(method));
        return method;
    }
}
