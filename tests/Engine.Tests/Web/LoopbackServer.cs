using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 for web-request tests. "/hang" never answers; any other path
/// is answered by the given function. Records the head and body of each request.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, (int Status, string Reason, byte[] Body)> _answer;
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer(Func<string, (int Status, string Reason, byte[] Body)> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public List<string> RequestHeads { get; } = new();

    public List<byte[]> RequestBodies { get; } = new();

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

            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) return;
            head.Append((char)one[0]);
        }

        var text = head.ToString();
        var length = 0;
        foreach (var line in text.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(line[15..].Trim());
        }

        var body = new byte[length];
        var read = 0;
        while (read < length) read += await stream.ReadAsync(body.AsMemory(read), _stop.Token);
        lock (RequestHeads)
        {
            RequestHeads.Add(text);
            RequestBodies.Add(body);
        }

        var path = text.Split(' ')[1];
        if (path == "/hang")
        {
            await Task.Delay(Timeout.Infinite, _stop.Token).ContinueWith(_ => { });
            return;
        }

        var (status, reason, answer) = _answer(path);
        var response = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {reason}\r\nContent-Length: {answer.Length}\r\nX-Test: yes\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(response);
        await stream.WriteAsync(answer);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
