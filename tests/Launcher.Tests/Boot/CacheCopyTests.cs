using Engine;
using Launcher.Tests.Support;

namespace Launcher.Tests.Boot;

public class CacheCopyTests
{
    [Fact]
    public void The_first_run_copies_nested_files_overwrites_existing_ones_and_skips_once_the_marker_exists()
    {
        using var world = new BootWorld();
        var source = Path.Combine(world.Packaged, "CacheCopy", "Android");
        Directory.CreateDirectory(Path.Combine(source, "ContentCache", "files"));
        File.WriteAllText(Path.Combine(source, "ContentCache", "files", "abc"), "packaged");
        Directory.CreateDirectory(Path.Combine(source, "one", "two"));
        File.WriteAllText(Path.Combine(source, "one", "two", "deep.txt"), "deep");
        File.WriteAllText(Path.Combine(source, "top.txt"), "new");
        var root = AppInfo.PersistentDataPath;
        File.WriteAllText(Path.Combine(root, "top.txt"), "old");

        CacheCopyManager.InitCacheCopy();
        Assert.Equal("deep", File.ReadAllText(Path.Combine(root, "one", "two", "deep.txt")));
        Assert.Equal("new", File.ReadAllText(Path.Combine(root, "top.txt")));
        Assert.Equal("packaged", File.ReadAllText(Path.Combine(root, "ContentCache", "files", "abc")));
        Assert.True(world.Logged("CopyStreamingAssetsToPersistent"));
        Assert.True(world.Logged("CacheCopy 目录已复制到 " + root));

        // The marker folder now exists: a later start copies nothing, even after a copied file was deleted.
        File.Delete(Path.Combine(root, "top.txt"));
        world.Host.Capture.Clear();
        CacheCopyManager.InitCacheCopy();
        Assert.False(File.Exists(Path.Combine(root, "top.txt")));
        Assert.Empty(world.Host.Capture.Entries);
    }

    [Fact]
    public void A_listed_path_that_would_leave_the_private_folder_is_refused()
    {
        using var host = HeadlessHost.Create();
        var root = Path.Combine(host.DataPath, "private");
        Directory.CreateDirectory(root);
        var listed = new[] { "CacheCopy/Android/../../escaped.txt", "CacheCopy/Android/ok.txt", "CacheCopy/Android//etc/x" };
        CacheCopyManager.CopyFiles("CacheCopy/Android", listed, _ => "x"u8.ToArray(), root);
        Assert.True(File.Exists(Path.Combine(root, "ok.txt")));
        Assert.False(File.Exists(Path.Combine(host.DataPath, "escaped.txt")));
        Assert.Equal(2, host.Capture.Messages(LogLevel.Error).Count(m => m.Contains("outside the private data folder", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_missing_packaged_folder_is_logged_and_the_boot_goes_on()
    {
        using var world = new BootWorld();
        Directory.Delete(Path.Combine(world.Packaged, "CacheCopy"), recursive: true);
        world.Open();
        Assert.True(world.Host.Capture.Contains(LogLevel.Error, "The first-run cache copy failed: DirectoryNotFoundException"));
        world.Host.Step();
        Assert.True(Platform.Analytics.AnalyticsSdk.IsStarted);
    }
}
