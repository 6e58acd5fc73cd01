using TestSupport.Http;

namespace Engine.Tests.Web;

/// <summary>Hostile and stalling answers: every request ends, and only a whole answer from an http or https address counts as a success.</summary>
public sealed class WebRequestTransferTests
{
    public static TheoryData<string, int, WebRequestResult, string?> Cases => new()
    {
        { "/gzip", 0, WebRequestResult.Success, null },
        { "/gzip-cut", 0, WebRequestResult.DataProcessingError, "cut off" },
        { "/gzip-without-length", 0, WebRequestResult.DataProcessingError, null },
        { "/gzip-without-trailer", 0, WebRequestResult.DataProcessingError, null },
        { "/zlib", 0, WebRequestResult.Success, null },
        { "/zlib-cut", 0, WebRequestResult.DataProcessingError, null },
        { "/zlib-without-checksum", 0, WebRequestResult.DataProcessingError, null },
        { "/raw", 0, WebRequestResult.Success, null },
        { "/raw-cut", 0, WebRequestResult.DataProcessingError, null },
        { "/raw-without-last-byte", 0, WebRequestResult.DataProcessingError, null },
        { "/raw-zeros", 0, WebRequestResult.Success, null },
        { "/to-ftp", 0, WebRequestResult.ConnectionError, "only http and https" },
        { "/to-gopher", 0, WebRequestResult.ConnectionError, "only http and https" },
        { "/to-file", 0, WebRequestResult.ConnectionError, "only http and https" },
        { "/to-other-origin", 0, WebRequestResult.Success, null },
        { "/to-same-origin", 0, WebRequestResult.Success, null },
        { "/post-to-301", 0, WebRequestResult.Success, null },
        { "/post-to-302", 0, WebRequestResult.Success, null },
        { "/post-to-303", 0, WebRequestResult.Success, null },
        { "/post-to-307", 0, WebRequestResult.Success, null },
        { "/post-to-308", 0, WebRequestResult.Success, null },
        { "/redirect-loop", 0, WebRequestResult.ConnectionError, "the redirect limit was reached" },
        // On a connection the server keeps open: only the length can end the body, so a wrong one must fail at once.
        { "/length-repeated", 0, WebRequestResult.Success, null },
        { "/length-repeated-lines", 0, WebRequestResult.Success, null },
        { "/length-differing", 0, WebRequestResult.DataProcessingError, "differing Content-Length" },
        { "/length-signed", 0, WebRequestResult.DataProcessingError, "Malformed Content-Length" },
        { "/length-not-digits", 0, WebRequestResult.DataProcessingError, "Malformed Content-Length" },
        { "/chunked", 0, WebRequestResult.Success, null },
        { "/gzip-then-chunked", 0, WebRequestResult.Success, null },
        { "/unknown-then-chunked", 0, WebRequestResult.DataProcessingError, "cannot be undone" },
        { "/gzip-without-chunked", 0, WebRequestResult.DataProcessingError, "do not end in chunked" },
        // Far beyond the longest timer (about 49.7 days): the request must still be made and end.
        { "/plain", int.MaxValue, WebRequestResult.Success, null },
        { "/stall", 1, WebRequestResult.ConnectionError, "timeout" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_request_ends_and_succeeds_only_with_a_whole_answer(string path, int timeoutSeconds, WebRequestResult expected, string? error)
    {
        using var host = HeadlessHost.Create();
        LoopbackHttpServer? server = null;
        server = new LoopbackHttpServer((request, _) => TransferScript.Answer(request, server!.Port));
        using var _ = server;
        var post = path.StartsWith("/post-", StringComparison.Ordinal);
        using var request = new WebRequest(server.Url(path), post ? "POST" : "GET")
        {
            DownloadHandler = new BufferedDownloadHandler(),
            TimeoutSeconds = timeoutSeconds,
            UploadData = post ? System.Text.Encoding.UTF8.GetBytes(TransferScript.PostBody) : null,
        };
        foreach (var name in TransferScript.CredentialHeaders) request.SetRequestHeader(name, "secret-" + name);

        var operation = request.Send();
        Assert.True(host.RunUntil(() => operation.IsDone, realTimeout: TimeSpan.FromSeconds(10)), "the request never finished");
        Assert.Equal(expected, request.Result);
        if (error is not null) Assert.Contains(error, request.Error, StringComparison.OrdinalIgnoreCase);
        if (expected != WebRequestResult.Success)
        {
            Assert.Null(request.DownloadHandler!.Data);
            return;
        }

        if (TransferScript.BodyOf(path) is { } body) Assert.Equal(body, request.DownloadHandler!.Data);
        if (TransferScript.IsFollowedRedirect(path)) TransferScript.AssertLanded(path, server.Received, request.DownloadHandler!.Text);
    }
}
