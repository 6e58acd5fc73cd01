using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;

namespace Platform.Http;

/// <summary>
/// One HTTP/1.1 request over its own TCP (or TLS) connection, independent of the engine's
/// web-request facility. Fill it in, call <see cref="Send"/>, then read <see cref="IsDone"/>
/// once per frame; once it is true, <see cref="Response"/> holds the answer, or is null and
/// <see cref="Error"/> says why.
/// </summary>
public sealed class SocketHttpRequest
{
    public const int DefaultAttemptLimit = 8;
    public const long DefaultMaxResponseBodySize = 64L * 1024 * 1024;
    public const int DefaultMaxResponseHeadersSize = 64 * 1024;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(60);

    private static readonly string s_builtInUserAgent =
        $"Engine/{typeof(SocketHttpRequest).Assembly.GetName().Version?.ToString(3) ?? "1.0.0"} ({SingleLine(RuntimeInformation.OSDescription)})";

    private static string s_defaultUserAgent = s_builtInUserAgent;

    private readonly List<KeyValuePair<string, string>> _headers = [];
    private TimeSpan _timeout = DefaultTimeout;
    private long _maxResponseBodySize = DefaultMaxResponseBodySize;
    private int _maxResponseHeadersSize = DefaultMaxResponseHeadersSize;
    private int _sendStarted;
    private volatile bool _isDone;
    private SocketHttpResponse? _response;
    private Exception? _exception;

    /// <summary>True: <see cref="Send"/> runs the whole transfer on the caller's thread; false (default): on a thread-pool worker.</summary>
    public bool synchronous;

    /// <summary>
    /// At most <c>attemptLimit - 1</c> connections are opened: the first, one per followed
    /// redirect (see <see cref="RedirectRule"/>) and one per retry after a failed connection; a
    /// redirect that would need one more fails the request. Below 2 none is
    /// opened and the request finishes at once without a response.
    /// </summary>
    public int attemptLimit = DefaultAttemptLimit;

    static SocketHttpRequest()
    {
        EngineLoop.WorldReset += () => Volatile.Write(ref s_defaultUserAgent, s_builtInUserAgent);
    }

    public SocketHttpRequest(string method, Uri uri)
        : this(method, uri, null)
    {
    }

    public SocketHttpRequest(string method, string uri)
        : this(method, ParseUri(uri), null)
    {
    }

    public SocketHttpRequest(string method, string uri, byte[]? body)
        : this(method, ParseUri(uri), body)
    {
    }

    /// <exception cref="ArgumentException">The method is not an HTTP token, or the URI is not absolute http or https.</exception>
    public SocketHttpRequest(string method, Uri uri, byte[]? body)
    {
        ArgumentNullException.ThrowIfNull(method);
        ArgumentNullException.ThrowIfNull(uri);
        if (!HttpRules.IsToken(method))
        {
            throw new ArgumentException($"The HTTP method \"{method}\" is not a token.", nameof(method));
        }
        CheckScheme(uri, nameof(uri));
        Method = method.ToUpperInvariant();
        Uri = uri;
        Body = body ?? [];
    }

    /// <summary>The User-Agent sent when a request sets none: the engine, its version and the operating system.</summary>
    public static string DefaultUserAgent
    {
        get => Volatile.Read(ref s_defaultUserAgent);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!HttpRules.IsFieldValue(value))
            {
                throw new ArgumentException("A User-Agent must not contain CR, LF or NUL.", nameof(value));
            }
            Volatile.Write(ref s_defaultUserAgent, value.Trim());
        }
    }

    /// <summary>The method in upper case.</summary>
    public string Method { get; }

    public Uri Uri { get; }

    /// <summary>The body bytes; empty when the request has none.</summary>
    public byte[] Body { get; }

    /// <summary>The headers added so far, in order; names lower-cased, names and values trimmed.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;

    /// <summary>Bounds the whole transfer, redirects and retries included. <see cref="System.Threading.Timeout.InfiniteTimeSpan"/> for none.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A time-out must be positive or infinite.");
            }
            _timeout = value;
        }
    }

    /// <summary>The largest body accepted, counted both as received and after decompression.</summary>
    public long MaxResponseBodySize
    {
        get => _maxResponseBodySize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxResponseBodySize = value;
        }
    }

    /// <summary>The largest status line plus headers (and chunked trailers) accepted, in bytes.</summary>
    public int MaxResponseHeadersSize
    {
        get => _maxResponseHeadersSize;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 64);
            _maxResponseHeadersSize = value;
        }
    }

    /// <summary>True once the request has finished, with or without a response. Safe to read from any thread.</summary>
    public bool IsDone => _isDone;

    /// <summary>The answer; null until <see cref="IsDone"/>, and null when no HTTP answer was read.</summary>
    public SocketHttpResponse? Response => _isDone ? _response : null;

    /// <summary>Why the request ended without a response; null while running or when it got one.</summary>
    public Exception? Exception => _isDone ? _exception : null;

    /// <summary>The text of <see cref="Exception"/>, or null.</summary>
    public string? Error => Exception?.Message;

    /// <summary>Adds a header; several values per name are allowed.</summary>
    /// <exception cref="ArgumentException">The name is not a token, or the value holds CR, LF or NUL.</exception>
    public void AddHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        var trimmedName = name.Trim();
        var trimmedValue = value.Trim();
        if (!HttpRules.IsToken(trimmedName))
        {
            throw new ArgumentException($"The header name \"{trimmedName}\" is not a token.", nameof(name));
        }
        if (!HttpRules.IsFieldValue(trimmedValue))
        {
            throw new ArgumentException($"The value of header \"{trimmedName}\" contains CR, LF or NUL.", nameof(value));
        }
        if (Volatile.Read(ref _sendStarted) != 0)
        {
            throw new InvalidOperationException("Headers cannot be added after the request was sent.");
        }
        _headers.Add(new(trimmedName.ToLowerInvariant(), trimmedValue));
    }

    /// <summary>
    /// Starts the request, once. Asynchronous by default: returns at once and the transfer runs
    /// on a worker. <paramref name="onCompleted"/>, if given, runs after <see cref="IsDone"/> is set,
    /// on the thread that ran the transfer.
    /// </summary>
    public void Send(Action<SocketHttpRequest>? onCompleted = null)
    {
        if (Interlocked.Exchange(ref _sendStarted, 1) != 0)
        {
            throw new InvalidOperationException("A request can be sent only once.");
        }
        var plan = new SocketHttpTransfer(this, [.. _headers]);
        if (synchronous)
        {
            RunAsync(plan).GetAwaiter().GetResult();
            onCompleted?.Invoke(this);
            return;
        }
        _ = Task.Run(async () =>
        {
            await RunAsync(plan).ConfigureAwait(false);
            try
            {
                onCompleted?.Invoke(this);
            }
            catch (Exception callbackError)
            {
                // Nobody awaits this worker: an escaping exception would end the process.
                Trace.TraceError($"Fallback HTTP client: completion callback failed: {callbackError}");
            }
        });
    }

    internal static void CheckScheme(Uri uri, string parameterName)
    {
        if (!HttpRules.IsHttpUri(uri))
        {
            throw new ArgumentException($"Only absolute http and https URIs can be requested, not \"{uri.OriginalString}\".", parameterName);
        }
    }

    private static Uri ParseUri(string uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var parsed))
        {
            throw new ArgumentException($"\"{uri}\" is not an absolute URI.", nameof(uri));
        }
        return parsed;
    }

    private static string SingleLine(string text) =>
        HttpRules.IsFieldValue(text) ? text.Trim() : "unknown";

    // Never throws: every way the transfer can end is written down before the flag is set.
    private async Task RunAsync(SocketHttpTransfer plan)
    {
        SocketHttpResponse? result = null;
        Exception? failure = null;
        CancellationTokenSource? deadline = null;
        try
        {
            // Made inside the try, and cut to the longest timer there is: no time-out may leave the request unfinished.
            deadline = Deadline.Start(_timeout);
            result = await plan.RunAsync(deadline.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (deadline?.IsCancellationRequested == true)
        {
            failure = new TimeoutException($"No complete answer from {Uri.Scheme}://{Uri.Authority} within {_timeout.TotalSeconds:0.###} s.");
        }
        catch (Exception error)
        {
            failure = error;
        }
        finally
        {
            deadline?.Dispose();
        }
        _response = result;
        _exception = failure;
        // The volatile write publishes the response and the failure before the flag.
        _isDone = true;
    }
}
