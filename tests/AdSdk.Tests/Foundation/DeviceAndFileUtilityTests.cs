using Brivanta.Utility;
using Engine;

namespace AdSdk.Tests.Foundation;

public sealed class DeviceAndFileUtilityTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(DeviceType.Handheld, 1080, 1920, 480f, "Phone")]
    [InlineData(DeviceType.Handheld, 1080, 1920, 300f, "Tablet")]
    [InlineData(DeviceType.Handheld, 1080, 1920, 0f, "Phone")]
    [InlineData(DeviceType.Handheld, 0, 0, 0f, "Phone")]
    [InlineData(DeviceType.Desktop, 1920, 1080, 96f, "Desktop")]
    [InlineData(DeviceType.Console, 1920, 1080, 96f, "Console")]
    [InlineData(DeviceType.Unknown, 1920, 1080, 96f, "Unknow")]
    public void Device_type_follows_class_and_screen_diagonal(DeviceType deviceClass, int width, int height, float dpi, string expected)
    {
        DeviceInfo.DeviceType = deviceClass;
        DeviceInfo.ScreenWidth = width;
        DeviceInfo.ScreenHeight = height;
        DeviceInfo.ScreenDpi = dpi;

        Assert.Equal(expected, DeviceInfoUtil.GetDeviceType());
    }

    [Theory]
    [InlineData(SystemLanguage.Finnish, "fi")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh")]
    [InlineData(SystemLanguage.Norwegian, "nn")]
    [InlineData(SystemLanguage.Unknown, "unknown")]
    [InlineData((SystemLanguage)43, "")]
    [InlineData((SystemLanguage)(-1), "")]
    public void System_language_code_comes_from_the_table(SystemLanguage language, string expected)
    {
        DeviceInfo.SystemLanguage = language;
        Assert.Equal(expected, DeviceInfoUtil.GetSystemLanguage());
    }

    [Fact]
    public void Fixed_and_platform_facts()
    {
        AppInfo.Platform = AppPlatform.IPhone;
        Assert.Equal("iOS", DeviceInfoUtil.GetPlatform());
        AppInfo.Platform = AppPlatform.Linux;
        Assert.Equal("Linux", DeviceInfoUtil.GetPlatform());

        DeviceInfo.InternetReachability = NetworkReachability.ViaCarrier;
        Assert.Equal("Mobile", DeviceInfoUtil.GetNetworkType());
        DeviceInfo.InternetReachability = NetworkReachability.ViaLocalArea;
        Assert.Equal("LAN", DeviceInfoUtil.GetNetworkType());
        DeviceInfo.InternetReachability = NetworkReachability.NotReachable;
        Assert.Equal("NULL", DeviceInfoUtil.GetNetworkType());

        Assert.Equal("null", DeviceInfoUtil.GetUserAgent());
        Assert.Equal("00000000-0000-0000-0000-000000000000", DeviceInfoUtil.GetOaid());
        Assert.Equal("00:00:00:00:00:00", DeviceInfoUtil.GetMacAddress());
        Assert.Equal(DeviceInfo.DeviceUniqueId, DeviceInfoUtil.GetDeviceId());
        Assert.InRange(DeviceInfoUtil.GetTimestampMs() - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), -5000, 5000);
    }

    [Fact]
    public void Md5_is_lower_case_hex_of_the_utf8_bytes()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", HashUtil.Md5Hex(""));
        Assert.Equal("9e107d9d372bb6826bd81d3542a419d6", HashUtil.Md5Hex("The quick brown fox jumps over the lazy dog"));
        Assert.Throws<ArgumentNullException>(() => HashUtil.Md5Hex(null!));
    }

    [Fact]
    public void Write_file_makes_the_folder_and_leaves_exactly_the_new_bytes()
    {
        var path = Path.Combine(_host.DataPath, "a", "b", "file.bin");
        FileUtil.WriteFile(path, [1, 2, 3, 4, 5, 6], 6);
        FileUtil.WriteFile(path, [9, 8, 7, 0xFF], 2);

        Assert.Equal(new byte[] { 9, 8 }, File.ReadAllBytes(path));
        Assert.Equal(2, FileUtil.GetFileSize(path));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        Assert.DoesNotContain(_host.Capture.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void File_errors_are_logged_and_never_thrown()
    {
        Assert.Equal(0, FileUtil.GetFileSize(Path.Combine(_host.DataPath, "missing.bin")));
        Assert.Empty(_host.Capture.Entries);

        var blocker = Path.Combine(_host.DataPath, "blocker");
        File.WriteAllText(blocker, "x");
        FileUtil.WriteFile(Path.Combine(blocker, "inside.bin"), [1], 1);
        FileUtil.WriteFile(Path.Combine(_host.DataPath, "short.bin"), [1], 5);

        var errors = _host.Capture.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, m => Assert.StartsWith("Brivanta - An error occurred while writing to the file: ", m));
        Assert.False(File.Exists(Path.Combine(_host.DataPath, "short.bin")));
    }

    [Fact]
    public void Asset_type_is_an_exact_type_match()
    {
        Assert.Equal(AssetTypeUtil.AssetType.Texture2D, AssetTypeUtil.GetAssetType<Texture2D>());
        Assert.Equal(AssetTypeUtil.AssetType.SceneObject, AssetTypeUtil.GetAssetType<SceneObject>());
        Assert.Equal(AssetTypeUtil.AssetType.Orgin, AssetTypeUtil.GetAssetType<byte[]>());
        Assert.Equal(AssetTypeUtil.AssetType.UnKnown, AssetTypeUtil.GetAssetType<string>());
        Assert.Equal(AssetTypeUtil.AssetType.UnKnown, AssetTypeUtil.GetAssetType<EngineObject>());
    }
}
