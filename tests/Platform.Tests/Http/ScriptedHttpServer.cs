using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Platform.Tests.Http;

/// <summary>What the server read of one request.</summary>
public sealed record ReceivedRequest(int Connection, string RequestLine, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    public string? Header(string name) =>
        Headers.FirstOrDefault(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Value;
}

/// <summary>
/// A loopback server that answers each connection from a script: the script gets the
/// connection's number (from 0), the request read from it (null when told not to read) and
/// the stream, and writes whatever raw bytes the case needs. The connection closes after it.
/// </summary>
public sealed class ScriptedHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<int, ReceivedRequest?, Stream, Task> script;
    private readonly X509Certificate2? certificate;
    private readonly bool readRequest;
    private readonly CancellationTokenSource stopping = new();
    private readonly List<ReceivedRequest> received = [];
    private int connections;

    public ScriptedHttpServer(Func<int, ReceivedRequest?, Stream, Task> script, X509Certificate2? certificate = null, bool readRequest = true)
    {
        this.script = script;
        this.certificate = certificate;
        this.readRequest = readRequest;
        listener.Start();
        _ = AcceptLoopAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public int Connections => Volatile.Read(ref connections);

    public IReadOnlyList<ReceivedRequest> Received
    {
        get
        {
            lock (received)
            {
                return [.. received];
            }
        }
    }

    public Uri Url(string pathAndQuery = "/", string host = "127.0.0.1") =>
        new($"{(certificate is null ? "http" : "https")}://{host}:{Port}{pathAndQuery}");

    /// <summary>A script answering every request with the same raw text.</summary>
    public static Func<int, ReceivedRequest?, Stream, Task> Always(string rawResponse) =>
        (_, _, stream) => stream.WriteAsync(Encoding.Latin1.GetBytes(rawResponse)).AsTask();

    public static string Ok(string body, string extraHeaders = "") =>
        $"HTTP/1.1 200 OK\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n{extraHeaders}\r\n{body}";

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
    }

    private async Task AcceptLoopAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping.Token);
            }
            catch (Exception)
            {
                return;
            }
            int number = Interlocked.Increment(ref connections) - 1;
            _ = ServeAsync(client, number);
        }
    }

    private async Task ServeAsync(TcpClient client, int number)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (certificate is not null)
                {
                    var tls = new SslStream(stream);
                    stream = tls;
                    await tls.AuthenticateAsServerAsync(certificate);
                }
                ReceivedRequest? request = readRequest ? await ReadRequestAsync(stream, number) : null;
                if (request is not null)
                {
                    lock (received)
                    {
                        received.Add(request);
                    }
                }
                await script(number, request, stream);
                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // The client may hang up first (a refused certificate, a time-out); nothing to serve then.
            }
        }
    }

    private static async Task<ReceivedRequest> ReadRequestAsync(Stream stream, int number)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || head[^4] != '\r' || head[^3] != '\n' || head[^2] != '\r' || head[^1] != '\n')
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("closed inside the request head");
            }
            head.Add(one[0]);
        }
        string[] lines = Encoding.UTF8.GetString([.. head]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var headers = lines.Skip(1)
            .Select(line => new KeyValuePair<string, string>(line[..line.IndexOf(':')], line[(line.IndexOf(':') + 1)..].Trim()))
            .ToList();
        string? length = headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value;
        var body = new byte[length is null ? 0 : int.Parse(length)];
        await stream.ReadExactlyAsync(body);
        return new ReceivedRequest(number, lines[0], headers, body);
    }
}
