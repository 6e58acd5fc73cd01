using System.Text;
using Platform.GameBackend;

namespace Platform.Tests.GameBackend;

public sealed class HttpGameBackendTransportTests
{
    [Theory]
    [InlineData("/", "/Client/GetTitleData")]
    [InlineData("/title/backend", "/title/backend/Client/GetTitleData")]
    [InlineData("/title/backend/", "/title/backend/Client/GetTitleData")]
    public async Task Calls_go_under_the_base_address_path_with_or_without_its_trailing_slash(string basePath, string target)
    {
        using var backend = new LoopbackHttpServer(LoopbackHttpServer.Always(LoopbackHttpServer.Ok("{\"code\":200}")));
        using var transport = new HttpGameBackendTransport(new Uri(backend.Url(basePath)));

        await transport.PostAsync("Client/GetTitleData", "{}", new Dictionary<string, string>(), CancellationToken.None);

        Assert.Equal(target, Assert.Single(backend.Received).Target);
    }

    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    public async Task A_call_redirected_to_another_origin_does_not_carry_the_session_ticket_or_entity_token(int status)
    {
        using var other = new LoopbackHttpServer(LoopbackHttpServer.Always(LoopbackHttpServer.Ok("{\"code\":200}")));
        using var backend = new LoopbackHttpServer((_, _, stream) => stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 {status} Moved\r\nLocation: {other.Url("/Client/GetTitleData")}\r\nContent-Length: 0\r\n\r\n")).AsTask());
        using var transport = new HttpGameBackendTransport(new Uri(backend.Url("/")));
        var headers = new Dictionary<string, string> { ["X-Session-Ticket"] = "ticket-1", ["X-Entity-Token"] = "entity-1", ["X-Kept"] = "yes" };

        var answer = await transport.PostAsync("Client/GetTitleData", "{}", headers, CancellationToken.None);

        Assert.Equal((200, "{\"code\":200}"), (answer.StatusCode, answer.Body));
        var sent = Assert.Single(backend.Received);
        Assert.Equal(("ticket-1", "entity-1"), (sent.Header("X-Session-Ticket"), sent.Header("X-Entity-Token")));
        var landed = Assert.Single(other.Received);
        Assert.Equal(("yes", "{}"), (landed.Header("X-Kept"), Encoding.UTF8.GetString(landed.Body)));
        Assert.Null(landed.Header("X-Session-Ticket"));
        Assert.Null(landed.Header("X-Entity-Token"));
    }
}
