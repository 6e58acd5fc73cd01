using System.Security.Cryptography;
using System.Text;
using Engine;
using Platform.GameBackend;
using Cloud = CloudPlayerData.CloudPlayerData;

namespace CloudPlayerData.Tests;

public sealed class PlayerFileTests : IClassFixture<SandboxBackendFixture>, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly HeadlessHost _host = HeadlessHost.Create();
    private readonly SandboxBackendFixture _sandbox;

    public PlayerFileTests(SandboxBackendFixture sandbox)
    {
        _sandbox = sandbox;
        GameBackendClient.Configure(sandbox.Sandbox.BackendBaseUrl.AbsoluteUri);
    }

    public void Dispose() => _host.Dispose();

    private void LogIn(string customId)
    {
        var answered = false;
        Cloud.Start(customId, _ => answered = true);
        Assert.True(_host.RunUntil(() => answered && Cloud.entityId != "", 100_000, Patience));
    }

    private void Upload(string name, string text)
    {
        Cloud.upLoadData = Encoding.UTF8.GetBytes(text);
        Cloud.UploadFile(name);
        Assert.True(_host.RunUntil(() => Cloud.GlobalFileLock == 0, 100_000, Patience));
        Assert.True(_host.Capture.Contains("File upload success: " + name), name);
    }

    [Fact]
    public void Uploaded_files_are_listed_and_the_active_one_is_fetched_while_a_second_operation_is_refused()
    {
        LogIn("files-round-trip");
        Upload("a.txt", "first");
        Upload("c.txt", "third");

        Cloud.upLoadData = "second"u8.ToArray();
        Cloud.UploadFile("b.txt");
        Assert.True(_host.RunUntil(() => _host.Capture.Contains("FinalizeFileUploads b.txt"), 100_000, Patience));
        Assert.Equal(1, Cloud.GlobalFileLock);
        var listings = _sandbox.Sandbox.Requests.Requests("/backend/files/list").Count;
        var error = Assert.Throws<InvalidOperationException>(() => Cloud.LoadFiles("a.txt"));
        Assert.Equal(Cloud.FileOperationRefusal, error.Message);
        Assert.Equal("b.txt", Cloud.ActiveFileName);
        Assert.True(_host.RunUntil(() => Cloud.GlobalFileLock == 0, 100_000, Patience));
        Assert.True(_host.Capture.Contains("File upload success: b.txt"));
        Assert.Equal(listings, _sandbox.Sandbox.Requests.Requests("/backend/files/list").Count);

        Cloud.LoadFiles("b.txt");
        Assert.True(_host.RunUntil(() => Cloud.GlobalFileLock == 0, 100_000, Patience));
        Assert.True(_host.Capture.Contains("Loading 3 files"));
        Assert.Equal("second", Encoding.UTF8.GetString(Cloud.downLoadData!));
        // The pre-signed addresses' signatures stay out of the log.
        Assert.DoesNotContain(_host.Capture.Entries, e => e.Message.Contains("sig=", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pending_upload_is_aborted_once_and_the_upload_starts_again()
    {
        LogIn("files-pending");
        // An upload left pending by an earlier run: initiated, never finished.
        var pending = false;
        GameBackendClient.InitiateFileUploads(
            new FileUploadsRequest { Entity = new EntityKey { Id = Cloud.entityId, Type = Cloud.entityType }, FileNames = { "save.bin" } },
            _ => pending = true, e => Assert.Fail(e.GenerateErrorReport()));
        Assert.True(_host.RunUntil(() => pending, 100_000, Patience));
        _sandbox.Sandbox.Requests.Clear();

        Upload("save.bin", "progress");
        Assert.True(_host.Capture.Contains("OnInitFailed Error: EntityFileOperationPending error.GenerateErrorReport: "));
        Assert.True(_host.Capture.Contains("AbortFileUploads success"));
        var calls = _sandbox.Sandbox.Requests.Requests("/backend/files/")
            .Select(r => r.Path[(r.Path.LastIndexOf('/') + 1)..]).ToList();
        Assert.Equal(new[] { "initiate-uploads", "abort-uploads", "initiate-uploads", "finalize-uploads" }, calls);

        Cloud.LoadFiles("save.bin");
        Assert.True(_host.RunUntil(() => Cloud.GlobalFileLock == 0, 100_000, Patience));
        Assert.Equal("progress", Encoding.UTF8.GetString(Cloud.downLoadData!));
    }

    private bool Complete(Action<Action<bool>> start) => FileEntryPoint.Complete(_host, start, Patience);

    private string Local(string name) => Path.Combine(_host.DataPath, name);

    private int FileCalls => _sandbox.Sandbox.Requests.Requests("/backend/files/").Count;

    [Fact]
    public void A_local_file_uploaded_under_a_name_downloads_whole_to_another_path()
    {
        LogIn("entry-round-trip");
        var bytes = RandomNumberGenerator.GetBytes(SandboxBackendFixture.MaxFileBytes / 2);
        File.WriteAllBytes(Local("out.bin"), bytes);
        Assert.True(Complete(done => Cloud.UploadFile_Data("state.bin", Local("out.bin"), done)));

        var target = Path.Combine(_host.DataPath, "saves", "state.bin");
        Assert.True(Complete(done => Cloud.DownloadFile_Data(null!, "state.bin", target, done)));
        Assert.Equal(bytes, File.ReadAllBytes(target));
        Assert.Equal(new[] { target }, Directory.GetFiles(Path.GetDirectoryName(target)!));

        // A later upload under the name replaces the stored bytes.
        File.WriteAllBytes(Local("out.bin"), "second"u8.ToArray());
        Assert.True(Complete(done => Cloud.UploadFile_Data("state.bin", Local("out.bin"), done)));
        Assert.True(Complete(done => Cloud.DownloadFile_Data(null!, "state.bin", target, done)));
        Assert.Equal("second", File.ReadAllText(target));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        // case, expected error text
        { "missing local file", "UploadFile_Data: cannot upload" },
        { "local path is a folder", "UploadFile_Data: cannot upload" },
        { "local file over the limit", "larger than" },
        { "no stored file of the name", "Loading " },
        { "download into a path under a file", "DownloadFile_Data: cannot write" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_file_that_cannot_reach_its_destination_completes_once_with_false(string refusal, string expectedLog)
    {
        LogIn("entry-refusals");
        if (refusal == "download into a path under a file") Upload("stored.bin", "stored");
        var calls = FileCalls;
        var answer = refusal switch
        {
            "missing local file" => Complete(done => Cloud.UploadFile_Data("state.bin", Local("missing.bin"), done)),
            "local path is a folder" => Complete(done => Cloud.UploadFile_Data("state.bin", _host.DataPath, done)),
            "local file over the limit" => CompleteOversize(),
            "no stored file of the name" => Complete(done => Cloud.DownloadFile_Data(null!, "never-stored.bin", Local("in.bin"), done)),
            _ => CompleteUnderFile(),
        };

        Assert.False(answer);
        Assert.True(_host.Capture.Contains(expectedLog), expectedLog);
        Assert.False(File.Exists(Local("in.bin")));
        // A local file that cannot be read sends nothing.
        if (refusal.StartsWith("local", StringComparison.Ordinal) || refusal.StartsWith("missing", StringComparison.Ordinal))
            Assert.Equal(calls, FileCalls);
    }

    private bool CompleteOversize()
    {
        using (var file = File.Create(Local("big.bin"))) file.SetLength(GameBackendClient.MaxPlayerFileBytes + 1L);
        return Complete(done => Cloud.UploadFile_Data("state.bin", Local("big.bin"), done));
    }

    private bool CompleteUnderFile()
    {
        File.WriteAllText(Local("plain"), "");
        return Complete(done => Cloud.DownloadFile_Data(null!, "stored.bin", Path.Combine(Local("plain"), "in.bin"), done));
    }

    [Fact]
    public void Entry_points_called_while_an_upload_runs_complete_with_false_and_leave_its_bytes_alone()
    {
        LogIn("entry-busy");
        File.WriteAllText(Local("other.bin"), "other");
        var answers = new List<(string Call, bool Value)>();
        Cloud.upLoadData = "running"u8.ToArray();
        Cloud.UploadFile("running.bin");
        Cloud.UploadFile_Data("running.bin", Local("other.bin"), value => answers.Add(("upload", value)));
        Cloud.DownloadFile_Data(null!, "running.bin", Local("in.bin"), value => answers.Add(("download", value)));
        Assert.Empty(answers);

        Assert.True(_host.RunUntil(() => Cloud.GlobalFileLock == 0 && answers.Count == 2, 100_000, Patience));
        Assert.Equal(new[] { ("upload", false), ("download", false) }, answers);
        Assert.True(_host.Capture.Contains(LogLevel.Error, Cloud.FileOperationRefusal));
        Assert.True(_host.Capture.Contains("File upload success: running.bin"));
        Assert.True(Complete(done => Cloud.DownloadFile_Data(null!, "running.bin", Local("in.bin"), done)));
        Assert.Equal("running", File.ReadAllText(Local("in.bin")));
    }

    [Fact]
    public void After_a_refused_put_an_upload_under_another_name_completes()
    {
        LogIn("entry-after-failed-put");
        File.WriteAllBytes(Local("big.bin"), new byte[SandboxBackendFixture.MaxFileBytes + 1]);
        Assert.False(Complete(done => Cloud.UploadFile_Data("big.bin", Local("big.bin"), done)));
        Assert.True(_host.Capture.Contains("PUT failed:"));

        // The refused PUT left its upload pending at the backend: one abort clears it.
        _sandbox.Sandbox.Requests.Clear();
        File.WriteAllText(Local("small.bin"), "small");
        Assert.True(Complete(done => Cloud.UploadFile_Data("small.bin", Local("small.bin"), done)));
        var calls = _sandbox.Sandbox.Requests.Requests("/backend/files/").Select(r => r.Path[(r.Path.LastIndexOf('/') + 1)..]);
        Assert.Equal(new[] { "initiate-uploads", "abort-uploads", "initiate-uploads", "finalize-uploads" }, calls);
    }
}
