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
        using var request = new WebRequest(server.Url(path)) { DownloadHandler = new BufferedDownloadHandler(), TimeoutSeconds = timeoutSeconds };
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

        if (path is "/gzip" or "/zlib" or "/raw") Assert.Equal(TransferScript.Text, request.DownloadHandler!.Data);
        if (path == "/raw-zeros") Assert.Equal(new byte[TransferScript.ZerosLength], request.DownloadHandler!.Data);
        if (!path.StartsWith("/to-", StringComparison.Ordinal)) return;

        Assert.Equal("landed", request.DownloadHandler!.Text);
        var (first, landed) = (server.Received[0], server.Received[^1]);
        var crossed = path == "/to-other-origin";
        foreach (var name in TransferScript.CredentialHeaders)
        {
            Assert.Equal("secret-" + name, first.Header(name));
            Assert.Equal(crossed ? null : "secret-" + name, landed.Header(name));
        }
    }
}
