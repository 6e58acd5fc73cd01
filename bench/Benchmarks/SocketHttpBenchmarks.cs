using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using Platform.Http;

namespace Benchmarks;

// Loopback round trip of the fallback client against HttpClient, both talking to the same tiny
// server. The fallback client closes its connection after each request, so HttpClient is
// measured both with its pooled keep-alive connection and with one connection per request.
[MemoryDiagnoser]
public class SocketHttpBenchmarks
{
    private LoopbackHttpServer server = null!;
    private HttpClient pooledClient = null!;
    private HttpClient closingClient = null!;
    private Uri uri = null!;

    [Params(1024, 256 * 1024)]
    public int BodySize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        server = new LoopbackHttpServer(BodySize);
        uri = new Uri($"http://127.0.0.1:{server.Port}/data");
        pooledClient = new HttpClient(new SocketsHttpHandler { UseCookies = false });
        closingClient = new HttpClient(new SocketsHttpHandler { UseCookies = false });
        closingClient.DefaultRequestHeaders.ConnectionClose = true;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        pooledClient.Dispose();
        closingClient.Dispose();
        server.Dispose();
    }

    [Benchmark(Baseline = true)]
    public async Task<int> HttpClientKeepAlive() => (await pooledClient.GetByteArrayAsync(uri)).Length;

    [Benchmark]
    public async Task<int> HttpClientConnectionClose() => (await closingClient.GetByteArrayAsync(uri)).Length;

    [Benchmark]
    public int SocketHttpRequestSynchronous()
    {
        var request = new SocketHttpRequest("GET", uri) { synchronous = true };
        request.Send();
        return request.Response!.Data.Length;
    }

    [Benchmark]
    public int SocketHttpRequestOnWorker()
    {
        using var done = new ManualResetEventSlim();
        var request = new SocketHttpRequest("GET", uri);
        request.Send(_ => done.Set());
        done.Wait();
        return request.Response!.Data.Length;
    }

    // Answers every request head with the same body; keeps the connection unless asked to close.
    private sealed class LoopbackHttpServer : IDisposable
    {
        private static readonly byte[] HeadEnd = "\r\n\r\n"u8.ToArray();
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        private readonly byte[] response;

        public LoopbackHttpServer(int bodySize)
        {
            byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nContent-Length: {bodySize}\r\n\r\n");
            response = [.. head, .. new byte[bodySize]];
            listener.Start(512);
            _ = AcceptAsync();
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        public void Dispose() => listener.Stop();

        private async Task AcceptAsync()
        {
            while (true)
            {
                Socket socket;
                try
                {
                    socket = await listener.AcceptSocketAsync();
                }
                catch (Exception)
                {
                    return;
                }
                _ = ServeAsync(socket);
            }
        }

        private async Task ServeAsync(Socket socket)
        {
            socket.NoDelay = true;
            var buffer = new byte[8192];
            int filled = 0;
            try
            {
                while (true)
                {
                    int read = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None);
                    if (read == 0)
                    {
                        break;
                    }
                    filled += read;
                    int end;
                    bool close = false;
                    while ((end = buffer.AsSpan(0, filled).IndexOf(HeadEnd)) >= 0)
                    {
                        close |= Encoding.ASCII.GetString(buffer, 0, end).Contains("connection: close", StringComparison.OrdinalIgnoreCase);
                        await socket.SendAsync(response, SocketFlags.None);
                        int consumed = end + HeadEnd.Length;
                        Buffer.BlockCopy(buffer, consumed, buffer, 0, filled - consumed);
                        filled -= consumed;
                    }
                    if (close || filled == buffer.Length)
                    {
                        break;
                    }
                }
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception)
            {
                // A client gone early is no concern of the benchmark.
            }
            finally
            {
                socket.Dispose();
            }
        }
    }
}
