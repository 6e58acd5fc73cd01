using System.Diagnostics;
using Platform.Http;
using TestSupport.Http;

namespace Platform.Tests.Http;

/// <summary>Hostile and stalling answers: every request ends, and only a whole answer from an http or https address is a response.</summary>
public sealed class SocketHttpTransferTests
{
    private const double FiftyDays = 50 * 24 * 3600;

    public static TheoryData<string, double, string?> Cases => new()
    {
        { "/gzip", 5, null },
        { "/gzip-cut", 5, "cut off" },
        { "/gzip-without-length", 5, "cut off" },
        { "/gzip-without-trailer", 5, "cut off" },
        { "/zlib", 5, null },
        { "/zlib-cut", 5, "cut off" },
        { "/zlib-without-checksum", 5, "cut off" },
        { "/raw", 5, null },
        { "/raw-cut", 5, "cut off" },
        { "/raw-without-last-byte", 5, "cut off" },
        { "/raw-zeros", 5, null },
        { "/to-ftp", 5, "only http and https" },
        { "/to-gopher", 5, "only http and https" },
        { "/to-file", 5, "only http and https" },
        { "/to-other-origin", 5, null },
        { "/to-same-origin", 5, null },
        { "/post-to-301", 5, null },
        { "/post-to-302", 5, null },
        { "/post-to-303", 5, null },
        { "/post-to-307", 5, null },
        { "/post-to-308", 5, null },
        { "/redirect-loop", 5, "the redirect limit was reached" },
        // On a connection the server keeps open: only the length can end the body, so a wrong one must fail at once.
        { "/length-repeated", 5, null },
        { "/length-repeated-lines", 5, null },
        { "/length-differing", 5, "differing Content-Length" },
        { "/length-signed", 5, "Malformed Content-Length" },
        { "/length-not-digits", 5, "Malformed Content-Length" },
        { "/chunked", 5, null },
        { "/gzip-then-chunked", 5, null },
        { "/unknown-then-chunked", 5, "cannot be undone" },
        { "/gzip-without-chunked", 5, "do not end in chunked" },
        // Beyond the longest timer (about 49.7 days), and far beyond it: the request must still end.
        { "/plain", FiftyDays, null },
        { "/plain", FiftyDays * 100_000, null },
        { "/stall", 1, "within 1 s" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_request_ends_and_answers_only_with_a_whole_answer(string path, double timeoutSeconds, string? error)
    {
        LoopbackHttpServer? server = null;
        server = new LoopbackHttpServer((request, _) => TransferScript.Answer(request, server!.Port));
        using var _ = server;
        var post = path.StartsWith("/post-", StringComparison.Ordinal);
        var request = new SocketHttpRequest(post ? "POST" : "GET", server.Url(path), post ? System.Text.Encoding.UTF8.GetBytes(TransferScript.PostBody) : null)
        {
            Timeout = TimeSpan.FromSeconds(timeoutSeconds),
        };
        foreach (var name in TransferScript.CredentialHeaders) request.AddHeader(name, "secret-" + name);
        var clock = Stopwatch.StartNew();

        // On the client's worker, as the transport sends it: a failure there must still end the request.
        request.Send();
        while (!request.IsDone && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);

        Assert.True(request.IsDone, "the request never finished");
        if (error is not null)
        {
            Assert.Null(request.Response);
            Assert.Contains(error, request.Error);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(timeoutSeconds + 4), $"ended after {clock.Elapsed}");
            return;
        }

        Assert.True(request.Response is not null, request.Error);
        Assert.Equal(200, request.Response.StatusCode);
        if (TransferScript.BodyOf(path) is { } body) Assert.Equal(body, request.Response.Data);
        if (TransferScript.IsFollowedRedirect(path)) TransferScript.AssertLanded(path, server.Received, request.Response.DataAsText);
    }
}
