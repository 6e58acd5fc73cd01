using System.Text;
using TestSupport.Http;

namespace Engine.Tests.Web;

/// <summary>
/// The transfer table once more, through a factory client's synchronous and asynchronous sends:
/// both take the same redirect, framing and decoding road as the engine's web requests.
/// </summary>
public sealed class HttpClientFactoryTransferTests
{
    public static IEnumerable<object?[]> Cases =>
        from row in WebRequestTransferTests.Cases
        from synchronous in new[] { true, false }
        select new[] { row[0], row[1], row[2], row[3], synchronous };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Both_sends_end_and_succeed_only_with_a_whole_answer(string path, int timeoutSeconds, WebRequestResult expected, string? error, bool synchronous)
    {
        LoopbackHttpServer? server = null;
        server = new LoopbackHttpServer((request, _) => TransferScript.Answer(request, server!.Port));
        using var _ = server;
        using var client = HttpClientFactory.Create(TimeSpan.FromSeconds(timeoutSeconds == 0 ? 10 : timeoutSeconds));
        var post = path.StartsWith("/post-", StringComparison.Ordinal);
        using var message = new HttpRequestMessage(post ? HttpMethod.Post : HttpMethod.Get, server.Url(path))
        {
            Content = post ? new StringContent(TransferScript.PostBody) : null,
        };
        foreach (var name in TransferScript.CredentialHeaders) message.Headers.TryAddWithoutValidation(name, "secret-" + name);

        byte[] body;
        try
        {
            using var response = synchronous ? client.Send(message) : await client.SendAsync(message);
            Assert.Equal(200, (int)response.StatusCode);
            body = synchronous ? ReadAll(response.Content.ReadAsStream()) : await response.Content.ReadAsByteArrayAsync();
        }
        catch (Exception e) when (expected != WebRequestResult.Success && e is not Xunit.Sdk.XunitException)
        {
            if (error is not null) Assert.Contains(error, e.Message, StringComparison.OrdinalIgnoreCase);
            return;
        }

        Assert.True(expected == WebRequestResult.Success, $"{path} was read as a whole answer");
        if (TransferScript.BodyOf(path) is { } whole) Assert.Equal(whole, body);
        if (TransferScript.IsFollowedRedirect(path)) TransferScript.AssertLanded(path, server.Received, Encoding.UTF8.GetString(body));
    }

    private static byte[] ReadAll(Stream stream)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
