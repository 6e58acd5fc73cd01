using System.Security.Cryptography;
using System.Text;
using Engine;
using Platform.GameBackend;
using TestSupport.Http;
using Cloud = CloudPlayerData.CloudPlayerData;

namespace CloudPlayerData.Tests;

/// <summary>
/// The file entry points against a scripted backend and a storage server that answers each path its own way:
/// only a whole 200 that is the listed file replaces the local file, only a 2xx to the PUT counts as uploaded.
/// </summary>
public sealed class PlayerFileAnswerTests : IDisposable
{
    private static readonly byte[] OldBytes = "the old save, kept byte for byte"u8.ToArray();
    private static readonly byte[] NewBytes = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 400).Select(i => $"row {i};")));
    private static readonly string NewChecksum = Convert.ToHexStringLower(MD5.HashData(NewBytes));

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly HeadlessHost _host = HeadlessHost.Create();
    private readonly FakeBackend _backend = new();
    private readonly LoopbackHttpServer _storage = new(Serve);

    public PlayerFileAnswerTests()
    {
        GameBackendClient.Transport = _backend;
    }

    public void Dispose()
    {
        _storage.Dispose();
        _host.Dispose();
    }

    /// <summary>The storage server: each path answers as its name says.</summary>
    private static Task Serve(int connection, ReceivedRequest request, Stream stream)
    {
        var get = request.Method == "GET";
        var (head, body) = request.Target switch
        {
            "/ok" or "/wrong-size" or "/wrong-checksum" => (Head("200 OK", get ? NewBytes.Length : 0), get ? NewBytes : []),
            "/created" => (Head("201 Created", 0), []),
            "/no-content" => (Head("204 No Content", null), []),
            "/partial" => (Head("206 Partial Content", NewBytes.Length / 2), NewBytes[..(NewBytes.Length / 2)]),
            "/loop" => (Head("302 Found", 0, "Location: /loop"), []),
            "/moved-nowhere" => (Head("302 Found", 0), []),
            // Announces twice what it sends, then hangs up.
            "/cut" => (Head("200 OK", NewBytes.Length * 2), NewBytes),
            _ => (Head("500 Internal Server Error", 0), Array.Empty<byte>()),
        };
        return stream.WriteAsync(Encoding.ASCII.GetBytes(head).Concat(body).ToArray()).AsTask();
    }

    private static string Head(string status, int? length, string extra = "") =>
        $"HTTP/1.1 {status}\r\n{(length is { } n ? $"Content-Length: {n}\r\n" : "")}{(extra.Length > 0 ? extra + "\r\n" : "")}Connection: close\r\n\r\n";

    private string Local(string name) => Path.Combine(_host.DataPath, name);

    private void ListFile(string name, string target, long? size, string? checksum)
    {
        var entry = $"\"fileName\":\"{name}\",\"downloadUrl\":\"{_storage.Url(target)}\""
            + (size is { } s ? $",\"size\":{s}" : "") + (checksum is null ? "" : $",\"checksum\":\"{checksum}\"");
        _backend.Answers["files/list"] = new BackendResponse(200, $"{{\"metadata\":{{\"{name}\":{{{entry}}}}}}}");
    }

    private bool Complete(Action<Action<bool>> start) => FileEntryPoint.Complete(_host, start, Patience);

    private bool Download(string target, long? size, string? checksum, string into = "save.bin", string name = "save.bin")
    {
        ListFile("save.bin", target, size, checksum);
        return Complete(done => Cloud.DownloadFile_Data(null!, name, Local(into), done));
    }

    public static TheoryData<string, long?, string?> RefusedDownloads => new()
    {
        // storage path, listed size, listed checksum
        { "/no-content", null, null },
        { "/loop", null, null },
        { "/moved-nowhere", null, null },
        { "/partial", null, null },
        { "/cut", null, null },
        { "/error", null, null },
        { "/wrong-size", NewBytes.Length + 1, null },
        { "/wrong-checksum", NewBytes.Length, Convert.ToHexStringLower(MD5.HashData(OldBytes)) },
    };

    [Theory]
    [MemberData(nameof(RefusedDownloads))]
    public void A_download_that_is_not_the_whole_listed_file_completes_false_and_keeps_the_old_file(string target, long? size, string? checksum)
    {
        File.WriteAllBytes(Local("save.bin"), OldBytes);
        Cloud.downLoadData = OldBytes;

        Assert.False(Download(target, size, checksum));

        Assert.Equal(OldBytes, File.ReadAllBytes(Local("save.bin")));
        Assert.Same(OldBytes, Cloud.downLoadData);
        Assert.Equal(new[] { Local("save.bin") }, Directory.GetFiles(_host.DataPath));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData(true, null)]
    [InlineData(true, true)]
    public void A_whole_200_that_matches_what_the_listing_gives_replaces_the_local_file(bool? listsSize, bool? listsChecksum)
    {
        File.WriteAllBytes(Local("save.bin"), OldBytes);
        Assert.True(Download("/ok", listsSize is null ? null : NewBytes.Length, listsChecksum is null ? null : NewChecksum.ToUpperInvariant()));
        Assert.Equal(NewBytes, File.ReadAllBytes(Local("save.bin")));
    }

    [Fact]
    public void The_local_file_is_replaced_by_a_rename_never_rewritten_in_place()
    {
        // The local name points at the old file: a rename replaces the name, a write in place would change the old file.
        File.WriteAllBytes(Local("old-save.bin"), OldBytes);
        File.CreateSymbolicLink(Local("save.bin"), Local("old-save.bin"));

        Assert.True(Download("/ok", NewBytes.Length, NewChecksum));

        Assert.Equal(NewBytes, File.ReadAllBytes(Local("save.bin")));
        Assert.Equal(OldBytes, File.ReadAllBytes(Local("old-save.bin")));
    }

    [Fact]
    public void Downloading_a_name_that_is_not_stored_after_a_download_writes_nothing()
    {
        Assert.True(Download("/ok", NewBytes.Length, NewChecksum, into: "first.bin"));
        Assert.False(Download("/ok", NewBytes.Length, NewChecksum, into: "second.bin", name: "never-stored.bin"));
        Assert.False(File.Exists(Local("second.bin")));
    }

    [Fact]
    public void A_failed_upload_after_a_download_completes_false()
    {
        Assert.True(Download("/ok", NewBytes.Length, NewChecksum));
        _backend.Answers["files/initiate-uploads"] = FakeBackend.Error(400, 1000, "InvalidRequest", "bad");
        Assert.False(Complete(done => Cloud.UploadFile_Data("save.bin", Local("save.bin"), done)));
    }

    public static TheoryData<string, bool> PutAnswers => new()
    {
        // storage path of the PUT, counts as uploaded
        { "/ok", true },
        { "/created", true },
        { "/no-content", true },
        { "/moved-nowhere", false },
        { "/loop", false },
        { "/error", false },
    };

    [Theory]
    [MemberData(nameof(PutAnswers))]
    public void Only_a_2xx_to_the_put_counts_as_uploaded_and_is_finalized(string target, bool uploaded)
    {
        File.WriteAllBytes(Local("out.bin"), NewBytes);
        _backend.Answers["files/initiate-uploads"] = new BackendResponse(200,
            $"{{\"uploadDetails\":[{{\"fileName\":\"save.bin\",\"uploadUrl\":\"{_storage.Url(target)}\"}}]}}");

        Assert.Equal(uploaded, Complete(done => Cloud.UploadFile_Data("save.bin", Local("out.bin"), done)));

        Assert.Equal(uploaded, _backend.Paths.Contains("files/finalize-uploads"));
        Assert.Contains(_storage.Received, r => r.Method == "PUT" && r.Body.SequenceEqual(NewBytes));
    }

    [Theory]
    [InlineData(1349)]
    [InlineData(1351)]
    [InlineData(1000)]
    public void Only_the_pending_code_leads_to_an_abort_and_a_new_initiation(int code)
    {
        File.WriteAllBytes(Local("out.bin"), NewBytes);
        _backend.Answers["files/initiate-uploads"] = FakeBackend.Error(409, code, "Conflict", "refused");

        Assert.False(Complete(done => Cloud.UploadFile_Data("save.bin", Local("out.bin"), done)));

        Assert.Equal(new[] { "files/initiate-uploads" }, _backend.Paths);
    }
}
