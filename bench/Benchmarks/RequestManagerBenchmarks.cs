using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Brivanta.Foundation;
using Brivanta.Http;
using Engine;

namespace Benchmarks;

/// <summary>
/// One pooled POST through the ad SDK's request manager, against a loopback server, in the headless
/// frame loop; and the record's own part of it: lending, filling and returning a pooled record.
/// </summary>
[MemoryDiagnoser]
public class RequestManagerBenchmarks
{
    private const string Body = """{"appId":"bench","count":1}""";
    private static readonly byte[] s_answer = Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 13\r\nConnection: close\r\n\r\n{\"value\":42}\n");

    private readonly Dictionary<string, string> _headers = new() { ["Content-Type"] = "application/json" };
    private TcpListener? _listener;
    private CancellationTokenSource? _stop;
    private string _url = "";
    private Action<Reply?>? _onReply;
    private bool _done;
    private ObjectPool<HttpDownloaderConfig<string>>? _pool;

    [Serializable]
    public sealed class Reply
    {
        public int value;
    }

    [GlobalSetup(Target = nameof(PostRoundTrip))]
    public void SetupRoundTrip()
    {
        Log.SetSinks();
        EngineLoop.Reset();
        EngineLoop.Start();
        var host = new SceneObject("sdk").AddComponent<Host>();
        RoutineScheduler.Instance.Awake(host);
        HttpRequestManager.Instance.Awake();
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _stop = new CancellationTokenSource();
        _ = Task.Run(() => ServeAsync(_listener, _stop.Token));
        _url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/report";
        _onReply = _ => _done = true;
        for (var i = 0; i < 20; i++) PostRoundTrip();
    }

    [GlobalSetup(Target = nameof(RecordLendFillReturn))]
    public void SetupRecord()
    {
        var pool = new ObjectPool<HttpDownloaderConfig<string>>();
        pool.Init(() => new HttpDownloaderConfig<string> { HttpDownloaderConfigPool = pool }, static r => r.Reset(), 6);
        _pool = pool;
    }

    /// <summary>DoPostRequest, then frames until the parsed answer reaches the callback.</summary>
    [Benchmark]
    public void PostRoundTrip()
    {
        _done = false;
        HttpRequestManager.Instance.DoPostRequest(_url, Body, _headers, _onReply, null);
        while (!_done) EngineLoop.RunFrame(1f / 30f);
    }

    /// <summary>What the record itself costs per request: nothing once the pool is filled.</summary>
    [Benchmark]
    public void RecordLendFillReturn()
    {
        var record = _pool!.Get();
        record.Uri = null;
        record.Method = "POST";
        record.RequestHeaders["Content-Type"] = "application/json";
        record.Timeout *= 2;
        record.Error.message = "x";
        record.Release();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop?.Cancel();
        _listener?.Stop();
        EngineLoop.Reset();
    }

    private static async Task ServeAsync(TcpListener listener, CancellationToken stop)
    {
        var buffer = new byte[4096];
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var client = await listener.AcceptTcpClientAsync(stop);
                var stream = client.GetStream();
                var seen = 0;
                var headEnd = -1;
                var length = 0;
                // Read the head, then as much body as Content-Length says.
                while (headEnd < 0 || seen < headEnd + length)
                {
                    var n = await stream.ReadAsync(buffer.AsMemory(seen), stop);
                    if (n == 0) break;
                    seen += n;
                    if (headEnd >= 0) continue;
                    var text = Encoding.ASCII.GetString(buffer, 0, seen);
                    var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                    if (end < 0) continue;
                    headEnd = end + 4;
                    var at = text.IndexOf("content-length:", StringComparison.OrdinalIgnoreCase);
                    if (at >= 0) length = int.Parse(text.AsSpan(at + 15, text.IndexOf('\r', at) - at - 15).Trim());
                }

                await stream.WriteAsync(s_answer, stop);
            }
            catch (Exception)
            {
                if (stop.IsCancellationRequested) return;
            }
        }
    }

    private sealed class Host : ScriptComponent;
}
