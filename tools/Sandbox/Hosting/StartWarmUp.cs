using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Sandbox.Hosting;

/// <summary>
/// The request the sandbox sends itself as it starts, so its routing, its request path and the
/// handler that answers are built then, and not while a client's first request waits on them.
/// It carries a token made for this start, so the request log, which holds what clients sent,
/// leaves it out. Written on a bare socket: an HTTP client's own first use would cost more than
/// the request.
/// </summary>
internal sealed class StartWarmUp
{
    internal const string TokenHeader = "X-Sandbox-Warm-Up";

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    private readonly string _token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    /// <summary>True for the sandbox's own request of this start only.</summary>
    public bool Sent(HttpRequest request) =>
        request.Headers.TryGetValue(TokenHeader, out var token) && token.Count == 1 && token[0] == _token;

    /// <summary>
    /// Asks for the fault switches' state (it changes nothing) and reads the answer to its end; true
    /// when it was a 200. A failure only leaves the first client request slower.
    /// </summary>
    public async Task<bool> SendAsync(Uri baseUrl)
    {
        using var timeout = new CancellationTokenSource(Timeout);
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(baseUrl.Host, baseUrl.Port, timeout.Token);
            var stream = client.GetStream();
            var request = $"GET {SandboxPaths.Admin}faults HTTP/1.1\r\nHost: {baseUrl.Authority}\r\n{TokenHeader}: {_token}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(request), timeout.Token);
            var answer = new MemoryStream();
            var buffer = new byte[4096];
            int read;
            while ((read = await stream.ReadAsync(buffer, timeout.Token)) > 0) answer.Write(buffer, 0, read);
            return answer.ToArray().AsSpan().StartsWith("HTTP/1.1 200 "u8);
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
        {
            return false;
        }
    }
}
