using ContentBuild;
using Engine;
using Launcher.Tests.Support;
using Platform.Content;

namespace Launcher.Tests.Content;

public class RemoteContentTests
{
    private static (RemoteContentProvider Provider, LoopbackHttpServer Server, HeadlessHost Host) Start(ContentFolderWriter build, TimeSpan? timeout = null)
    {
        var host = HeadlessHost.Create();
        var folder = Path.Combine(host.DataPath, "served");
        build.WriteTo(folder);
        var server = LoopbackHttpServer.Serving(folder);
        var provider = new RemoteContentProvider(new RemoteContentOptions
        {
            RemoteAddress = () => server.Url(),
            CacheFolder = Path.Combine(host.DataPath, "cache"),
            IdleTimeout = timeout ?? TimeSpan.FromSeconds(30),
        });
        return (provider, server, host);
    }

    private static T Await<T>(HeadlessHost host, T operation) where T : ContentOperation
    {
        Assert.True(host.RunUntil(() => operation.IsDone, 2000));
        return operation;
    }

    [Fact]
    public void A_label_downloads_once_then_reads_from_the_cache_with_answers_done_at_creation()
    {
        var build = new ContentFolderWriter().Asset("greeting", "text", "hello").Asset("blob", "data", new byte[5000], "blob.bin").Label("all", "text", "data");
        var (provider, server, host) = Start(build);
        using var _ = host;
        using var __ = server;
        using var ___ = provider;

        Assert.Equal(ContentStatus.Succeeded, Await(host, provider.Initialize()).Status);
        var size = provider.GetDownloadSize("all");
        Assert.True(size.IsDone);
        Assert.Equal(5005L, size.Result);

        var download = Await(host, provider.DownloadDependencies("all"));
        Assert.Equal(ContentStatus.Succeeded, download.Status);
        Assert.Equal(new DownloadStatus(5005, 5005), download.GetDownloadStatus());

        var requests = server.Received.Count;
        Assert.Equal(0L, provider.GetDownloadSize("all").Result);
        var cachedDownload = provider.DownloadDependencies("all");
        var text = provider.LoadTextAsset("greeting");
        Assert.True(cachedDownload.IsDone && text.IsDone);
        Assert.Equal("hello", text.Result!.Text);
        Assert.Equal(requests, server.Received.Count);
        Assert.Equal(ContentStatus.Failed, provider.GetDownloadSize("nothing").Status);
    }

    [Theory]
    [InlineData("catalog.json")]
    [InlineData("data/blob.bin")]
    public void A_server_that_stalls_after_the_headers_fails_the_transfer_within_the_time_out(string stalled)
    {
        var build = new ContentFolderWriter().Asset("blob", "data", new byte[50_000], "blob.bin").Label("all", "data");
        var (provider, server, host) = Start(build, TimeSpan.FromSeconds(1));
        using var _ = host;
        using var __ = server;
        using var ___ = provider;
        server.Folder!.StallAfterHeaders(stalled);
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var init = provider.Initialize();
        Assert.True(host.RunUntil(() => init.IsDone, realTimeout: TimeSpan.FromSeconds(10)), "the catalogue fetch never ended");
        ContentOperation ended = init;
        if (init.Status == ContentStatus.Succeeded)
        {
            ended = provider.DownloadDependencies("all");
            Assert.True(host.RunUntil(() => ended.IsDone, realTimeout: TimeSpan.FromSeconds(10)), "the download never ended");
        }

        Assert.Equal(ContentStatus.Failed, ended.Status);
        Assert.Contains("stalled: nothing arrived for 1 s", ended.Error);
        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(0.9), TimeSpan.FromSeconds(6));
        if (provider.Catalog is { } catalog) Assert.False(provider.Cache.Has(catalog.Groups["data"].Files[0]));
    }

    [Fact]
    public void A_steady_trickle_that_takes_longer_than_the_time_out_for_the_whole_file_still_arrives()
    {
        var build = new ContentFolderWriter().Asset("blob", "data", new byte[20_000], "blob.bin").Label("all", "data");
        var (provider, server, host) = Start(build, TimeSpan.FromSeconds(1));
        using var _ = host;
        using var __ = server;
        using var ___ = provider;
        Assert.Equal(ContentStatus.Succeeded, Await(host, provider.Initialize()).Status);
        // 20,000 bytes at 8,000 a second: 2.5 s for the body, never more than 50 ms without a byte.
        server.Folder!.BytesPerSecond = 8_000;
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var download = provider.DownloadDependencies("all");
        Assert.True(host.RunUntil(() => download.IsDone, realTimeout: TimeSpan.FromSeconds(20)), "the download never ended");

        Assert.True(download.Status == ContentStatus.Succeeded, download.Error);
        Assert.True(clock.Elapsed > TimeSpan.FromSeconds(1), "the body was not trickled");
        Assert.True(provider.Cache.Has(provider.Catalog!.Groups["data"].Files[0]));
    }

    [Fact]
    public void A_file_that_does_not_match_its_hash_fails_the_download_and_is_never_cached()
    {
        var build = new ContentFolderWriter().Asset("greeting", "text", "hello").Label("all", "text");
        var (provider, server, host) = Start(build);
        using var _ = host;
        using var __ = server;
        using var ___ = provider;
        server.Folder!.Overrides["text/greeting"] = "HELLO"u8.ToArray();

        Await(host, provider.Initialize());
        var download = Await(host, provider.DownloadDependencies("all"));
        Assert.Equal(ContentStatus.Failed, download.Status);
        Assert.Contains("SHA-256", download.Error);
        Assert.Equal(5L, provider.GetDownloadSize("all").Result);
        Assert.Equal(ContentStatus.Failed, Await(host, provider.LoadTextAsset("greeting")).Status);

        // A damaged file that found its way into the cache reads as missing and is fetched again.
        server.Folder!.Overrides.Clear();
        Assert.Equal(ContentStatus.Succeeded, Await(host, provider.DownloadDependencies("all")).Status);
        var cached = provider.Cache.PathOf(provider.Catalog!.Groups["text"].Files[0]);
        File.WriteAllText(cached, "HELLO");
        Assert.Equal("hello", Await(host, provider.LoadTextAsset("greeting")).Result!.Text);
    }

    [Fact]
    public void A_newer_catalogue_is_found_by_the_check_and_applied_by_the_update()
    {
        var build = new ContentFolderWriter().Asset("labelconfig", "config", "a").Label("a", "config");
        var (provider, server, host) = Start(build);
        using var _ = host;
        using var __ = server;
        using var ___ = provider;
        Await(host, provider.Initialize());
        Assert.Empty(Await(host, provider.CheckForCatalogUpdates()).Result!);

        new ContentFolderWriter().Asset("labelconfig", "config", "a,b").Label("a", "config").Label("b", "config").WriteTo(Path.Combine(host.DataPath, "served"));
        var check = Await(host, provider.CheckForCatalogUpdates());
        Assert.Equal(new[] { RemoteContentProvider.CatalogId }, check.Result);
        var update = Await(host, provider.UpdateCatalogs(check.Result!));
        Assert.Single(update.Result!);
        Assert.Equal("a,b", Await(host, provider.LoadTextAsset("labelconfig")).Result!.Text);
    }

    [Fact]
    public void Files_the_disk_cannot_take_are_kept_in_memory_and_used_for_the_run()
    {
        var build = new ContentFolderWriter().Asset("greeting", "text", "hello").Label("all", "text");
        var (provider, server, host) = Start(build);
        using var _ = host;
        using var __ = server;
        using var ___ = provider;
        // A file where the cache's folder of files belongs: no cached file can be written, as on a full disk.
        Directory.CreateDirectory(provider.Cache.Root);
        File.WriteAllText(Path.Combine(provider.Cache.Root, "files"), "");
        Await(host, provider.Initialize());

        var download = Await(host, provider.DownloadDependencies("all"));

        Assert.True(download.Status == ContentStatus.Succeeded, download.Error);
        Assert.True(host.RunUntil(() => host.Capture.Contains(LogLevel.Warning, "Content: 'text/greeting' could not be cached and is kept in memory for this run: "), 100));
        var requests = server.Received.Count;
        Assert.Equal(0L, provider.GetDownloadSize("all").Result);
        var text = provider.LoadTextAsset("greeting");
        Assert.True(text.IsDone, "the kept bytes were not used");
        Assert.Equal("hello", text.Result!.Text);
        Assert.Equal(requests, server.Received.Count);
    }

    [Theory]
    [InlineData("not JSON")]
    [InlineData("cut off")]
    public void An_unreadable_cached_catalogue_is_fetched_again_and_replaced(string damage)
    {
        var build = new ContentFolderWriter().Asset("greeting", "text", "hello").Label("all", "text");
        var (provider, server, host) = Start(build);
        using var _ = host;
        using var __ = server;
        using var ___ = provider;
        var good = File.ReadAllBytes(Path.Combine(host.DataPath, "served", ContentCatalog.FileName));
        Directory.CreateDirectory(provider.Cache.Root);
        File.WriteAllBytes(provider.Cache.CatalogPath, damage == "not JSON" ? "\u0000\u0001 garbage"u8.ToArray() : good[..(good.Length / 2)]);

        var init = Await(host, provider.Initialize());

        Assert.True(init.Status == ContentStatus.Succeeded, init.Error);
        Assert.True(host.Capture.Contains(LogLevel.Warning, "Content: the cached catalogue is unreadable and is fetched again: "));
        Assert.Single(server.Received, r => r.Target == "/" + ContentCatalog.FileName);
        Assert.Equal("hello", Await(host, provider.LoadTextAsset("greeting")).Result!.Text);
        Assert.True(ContentCatalog.TryParse(File.ReadAllBytes(provider.Cache.CatalogPath), out var replaced, out var error), "the damaged catalogue was not replaced: " + error);
        Assert.True(replaced!.Assets.ContainsKey("greeting"));
    }

    [Fact]
    public void A_scene_load_completes_when_the_engine_has_built_the_scene_and_fails_with_its_error()
    {
        var build = new ContentFolderWriter()
            .Asset("scenes/good", "scenes", """{"objects": [{"id": 1, "name": "Built by the scene"}]}""", "good.json")
            .Asset("scenes/broken", "scenes", """{"objects": [{"id": 1, "name": "cut off""", "broken.json");
        var (provider, server, host) = Start(build);
        using var _ = host;
        using var __ = server;
        using var ___ = provider;
        Await(host, provider.Initialize());

        var good = (SceneContentOperation)provider.LoadScene("scenes/good", true, 0);
        Assert.True(host.RunUntil(() => good.IsDone, 2000));

        Assert.True(good.Status == ContentStatus.Succeeded, good.Error);
        Assert.True(good.SceneLoad is { IsDone: true }, "the content operation ended before the engine's load");
        Assert.NotNull(SceneObject.Find("Built by the scene"));

        var broken = Await(host, provider.LoadScene("scenes/broken", true, 0));
        Assert.Equal(ContentStatus.Failed, broken.Status);
        Assert.Contains("scenes/broken", broken.Error);
    }

    private sealed class FaultyHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            throw new InvalidOperationException("handler broke");
    }

    [Fact]
    public void An_unexpected_error_in_a_transfer_fails_the_operation_instead_of_leaving_it_open()
    {
        using var host = HeadlessHost.Create();
        using var provider = new RemoteContentProvider(new RemoteContentOptions
        {
            RemoteAddress = () => "http://127.0.0.1:9/content",
            CacheFolder = Path.Combine(host.DataPath, "cache"),
            Handler = new FaultyHandler(),
        });

        var operation = Await(host, provider.Initialize());
        Assert.Equal(ContentStatus.Failed, operation.Status);
        Assert.Contains("handler broke", operation.Error);
    }
}
