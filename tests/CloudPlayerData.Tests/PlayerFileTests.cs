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
        var error = Assert.Throws<InvalidOperationException>(() => Cloud.LoadFiles("a.txt"));
        Assert.Equal(Cloud.FileOperationRefusal, error.Message);
        Assert.Equal("b.txt", Cloud.ActiveFileName);
        Assert.True(_host.RunUntil(() => Cloud.GlobalFileLock == 0, 100_000, Patience));
        Assert.True(_host.Capture.Contains("File upload success: b.txt"));
        Assert.DoesNotContain(_sandbox.Sandbox.Requests.Requests("/backend/files/list"), _ => true);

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
}
