using System.Text;
using Platform.Http;
using TestSupport.Http;

namespace Platform.Tests.Http;

public sealed class SocketHttpRedirectTests
{
    // Connection 0 answers with the redirect; later ones answer with what they received.
    private static LoopbackHttpServer RedirectOnce(int status, string location) =>
        new((number, request, stream) => stream.WriteAsync(Encoding.UTF8.GetBytes(number == 0
            ? $"HTTP/1.1 {status} Moved\r\nLocation: {location}\r\nContent-Length: 0\r\n\r\n"
            : LoopbackHttpServer.Ok($"{request!.RequestLine}|{Encoding.UTF8.GetString(request.Body)}|{request.Header("content-type")}"))).AsTask());

    [Theory]
    [InlineData(301, "GET /next HTTP/1.1||")]
    [InlineData(302, "GET /next HTTP/1.1||")]
    [InlineData(303, "GET /next HTTP/1.1||")]
    [InlineData(307, "POST /next HTTP/1.1|payload|text/plain")]
    [InlineData(308, "POST /next HTTP/1.1|payload|text/plain")]
    public void Post_redirect_changes_method_except_for_307_and_308(int status, string expected)
    {
        using var server = RedirectOnce(status, "/next");
        var request = new SocketHttpRequest("POST", server.Url("/start"), Encoding.UTF8.GetBytes("payload"));
        request.AddHeader("Content-Type", "text/plain");

        request.SendNow();

        Assert.Equal(200, request.Response?.StatusCode);
        Assert.Equal(expected, request.Response?.DataAsText);
    }

    [Fact]
    public void A_redirect_beyond_the_attempt_limit_fails_and_says_so()
    {
        using var server = RedirectOnce(302, "/next");

        var request = new SocketHttpRequest("GET", server.Url()) { attemptLimit = 2 }.SendNow();

        Assert.Null(request.Response);
        Assert.Contains("redirect limit", request.Error);
        Assert.Equal(1, server.Connections);
    }

    [Fact]
    public void Endless_redirects_stop_after_the_attempt_limit_with_a_failure()
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Always("HTTP/1.1 301 Moved\r\nLocation: /again\r\nContent-Length: 0\r\n\r\n"));

        var request = new SocketHttpRequest("GET", server.Url()).SendNow();

        Assert.Null(request.Response);
        Assert.Contains("after following 6: the redirect limit was reached", request.Error);
        Assert.Equal(SocketHttpRequest.DefaultAttemptLimit - 1, server.Connections);
    }

    [Fact]
    public void Credentials_stay_behind_on_a_redirect_to_another_port()
    {
        using var other = new LoopbackHttpServer(LoopbackHttpServer.Always(LoopbackHttpServer.Ok("there")));
        using var origin = RedirectOnce(307, other.Url("/landing"));
        var request = new SocketHttpRequest("GET", origin.Url());
        foreach (string header in TransferScript.CredentialHeaders)
        {
            request.AddHeader(header, "secret-" + header);
        }
        request.AddHeader("X-Kept", "yes");

        request.SendNow();

        Assert.Equal("there", request.Response?.DataAsText);
        var landed = Assert.Single(other.Received);
        Assert.Equal("yes", landed.Header("X-Kept"));
        foreach (string header in TransferScript.CredentialHeaders)
        {
            // The client writes its own cookie header, from its store, where the caller's stayed behind.
            Assert.DoesNotContain("secret", landed.Header(header) ?? "");
            Assert.Equal("secret-" + header, origin.Received[0].Header(header));
        }
    }
}
