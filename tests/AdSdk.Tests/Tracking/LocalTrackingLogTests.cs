using System.Text.RegularExpressions;
using Brivanta.Tracking;
using Engine;

namespace AdSdk.Tests.Tracking;

public sealed class LocalTrackingLogTests : IDisposable
{
    private const int MiB = 1048576;
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    private readonly HeadlessHost host = HeadlessHost.Create();
    private readonly LocalStorageSettings settings;

    public LocalTrackingLogTests()
    {
        settings = new LocalStorageSettings { StorageDirectory = Path.Combine(host.DataPath, LocalStorageSettings.DefaultDirectoryName) };
        // Makes the engine's main-thread context current, as it is for SDK code.
        host.Step();
    }

    public void Dispose() => host.Dispose();

    private string Folder => settings.StorageDirectory;

    private LocalLogWriteResult Write(LocalTrackingLog log, string? eventJson)
    {
        var task = log.WriteToLocalLog(eventJson);
        Assert.True(host.RunUntil(() => task.IsCompleted));
        return task.Result;
    }

    private string MakeFile(string name, int size, DateTime? created = null)
    {
        Directory.CreateDirectory(Folder);
        var path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, new byte[size]);
        if (created is { } time) File.SetCreationTimeUtc(path, time);
        return path;
    }

    [Fact]
    public void FirstWriteStartsANamedFileWithTheMarkAndLaterWritesAppendLines()
    {
        var log = new LocalTrackingLog(settings);
        Assert.True(Directory.Exists(Folder));

        Assert.Equal(LocalLogWriteResult.Succeeded, Write(log, "{\"event\":\"adClick\"}"));
        Assert.Equal(LocalLogWriteResult.Succeeded, Write(log, ""));
        Assert.Equal(LocalLogWriteResult.Succeeded, Write(log, "{\"n\":\"é\"}"));

        var file = Assert.Single(Directory.GetFiles(Folder));
        Assert.Matches(new Regex($@"^AdTracking_\d{{14}}_{Environment.ProcessId}_0\.log$"), Path.GetFileName(file));
        Assert.Equal([.. Bom, .. "{\"event\":\"adClick\"}\n\n{\"n\":\"é\"}\n"u8], File.ReadAllBytes(file));
        Assert.Equal(["{\"event\":\"adClick\"}", "", "{\"n\":\"é\"}"], log.ReadAllLocalLogLines());
    }

    [Fact]
    public void AbsentTextWritesNothingAndRunsNoCleanUp()
    {
        var log = new LocalTrackingLog(settings);

        var result = Write(log, null);

        Assert.Equal(LocalLogWriteResult.Failed("传入的日志数据为null"), result);
        Assert.Empty(Directory.GetFiles(Folder));
        Assert.Equal(0, log.CleanUpRuns);
    }

    [Theory]
    [InlineData(MiB, false)]
    [InlineData(MiB + 1, true)]
    public void FilesRollOverOnlyAboveOneMebibyte(int existingSize, bool rollsOver)
    {
        var existing = MakeFile("AdTracking_20200101000000_1_0.log", existingSize);
        var log = new LocalTrackingLog(settings);

        Assert.True(Write(log, "line").Success);

        Assert.Equal(rollsOver ? 2 : 1, Directory.GetFiles(Folder).Length);
        Assert.Equal(rollsOver ? existingSize : existingSize + 5, new FileInfo(existing).Length);
    }

    [Theory]
    [InlineData("AdTracking_20240101000000_9_0.log", "AdTracking_20240101000000_10_0.log")]
    [InlineData("AdTracking_20240101000000_7_9.log", "AdTracking_20240101000000_7_10.log")]
    [InlineData("AdTracking_20231231235959_99_99.log", "AdTracking_20240101000000_1_0.log")]
    public void TheGreatestTimeStampThenProcessIdThenCounterIsCurrent(string older, string newer)
    {
        MakeFile(older, 0);
        MakeFile(newer, 0);
        // Names the store never makes are not candidates.
        MakeFile("AdTracking_zzzz.log", 0);
        MakeFile("AdTracking_20991231235959_1_0.txt", 0);
        MakeFile("AdTracking_20991231235959_1_0_extra.log", 0);
        var log = new LocalTrackingLog(settings);

        Write(log, "x");

        var grown = Assert.Single(Directory.GetFiles(Folder), path => new FileInfo(path).Length > 0);
        Assert.Equal(newer, Path.GetFileName(grown));
    }

    [Fact]
    public void FailedAttemptsRetryFiveTimesWithACleanUpAfterEachAndTheFolderIsTrimmedToTheCap()
    {
        var start = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Twelve mebibytes, the oldest file of another name; the newest log file is held busy.
        MakeFile("notes.bin", MiB, start);
        for (var i = 1; i < 12; i++) MakeFile($"AdTracking_202401010000{i:00}_1_0.log", MiB, start.AddMinutes(i));
        var busy = Path.Combine(Folder, "AdTracking_20240101000011_1_0.log");
        var log = new LocalTrackingLog(settings);

        LocalLogWriteResult result;
        using (new FileStream(busy, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            result = Write(log, "{\"lost\":true}");

        Assert.Equal(LocalLogWriteResult.Failed("多次尝试写入本地日志文件均失败，可能存在严重问题，请检查！"), result);
        Assert.Equal(7, log.CleanUpRuns);
        // Exactly 10 MiB is not above the cap, so only the two oldest went.
        Assert.False(File.Exists(Path.Combine(Folder, "notes.bin")));
        Assert.False(File.Exists(Path.Combine(Folder, "AdTracking_20240101000001_1_0.log")));
        Assert.Equal(10, Directory.GetFiles(Folder).Length);
        Assert.Equal(MiB, new FileInfo(busy).Length);
    }

    [Fact]
    public void AFolderThatCannotBeMadeReportsFailureInsteadOfThrowing()
    {
        var blocker = Path.Combine(host.DataPath, "plain-file");
        File.WriteAllText(blocker, "");
        settings.StorageDirectory = Path.Combine(blocker, "AdTrackingLocalStorage");

        var log = new LocalTrackingLog(settings);
        var result = Write(log, "x");

        Assert.False(result.Success);
        Assert.StartsWith(LocalTrackingLog.StorageUnavailableMessage, result.Message);
        Assert.Contains(host.Capture.Entries, entry => entry.Level == LogLevel.Warning && entry.Message.Contains(LocalTrackingLog.StorageUnavailableMessage));
    }

    [Fact]
    public void AVanishedFolderIsMadeAgain()
    {
        var log = new LocalTrackingLog(settings);
        Directory.Delete(Folder);

        Assert.True(Write(log, "x").Success);
        Assert.Equal(["x"], log.ReadAllLocalLogLines());
    }

    [Fact]
    public void DefaultsAndFilePathBuilder()
    {
        var defaults = new LocalStorageSettings();

        Assert.Equal(Path.Combine(Directory.GetCurrentDirectory(), "AdTrackingLocalStorage"), defaults.StorageDirectory);
        Assert.Equal(("AdTracking_", ".log", 10485760L), (defaults.FilePrefix, defaults.FileExtension, defaults.MaxStorageSize));
        Assert.Equal(
            Path.Combine(Folder, "AdTracking_20260115093012.log"),
            LocalStorageUtils.BuildLogFilePath(settings, new DateTime(2026, 1, 15, 9, 30, 12)));
    }
}
