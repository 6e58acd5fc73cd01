using System.Globalization;
using Engine;

namespace Engine.Tests.App;

public sealed class AppAndDeviceInfoTests
{
    [Theory]
    [InlineData("https://example.com/a?b=c", true)]
    [InlineData("http://example.com/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    public void Only_absolute_http_and_https_addresses_are_opened(string url, bool opened)
    {
        using var host = HeadlessHost.Create();
        var handed = new List<string>();
        AppInfo.UrlOpener = handed.Add;

        Assert.Equal(opened, AppInfo.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, handed.Count);
    }

    [Fact]
    public void Data_folder_follows_the_host_and_the_device_id_lasts_across_restarts()
    {
        using var host = HeadlessHost.Create();
        Assert.Equal(host.DataPath, AppInfo.PersistentDataPath);

        var id = DeviceInfo.DeviceUniqueId;
        EngineLoop.Reset();
        AppInfo.PersistentDataPath = host.DataPath;

        Assert.Equal(32, id.Length);
        Assert.Equal(id, DeviceInfo.DeviceUniqueId);
        Assert.Equal(id, File.ReadAllText(Path.Combine(host.DataPath, "device-id")));
    }

    [Theory]
    [InlineData("fi-FI", SystemLanguage.Finnish)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hans", SystemLanguage.ChineseSimplified)]
    [InlineData("nb-NO", SystemLanguage.Norwegian)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("sw-KE", SystemLanguage.Unknown)]
    public void Cultures_map_to_the_language_numbering(string culture, SystemLanguage language) =>
        Assert.Equal(language, DeviceInfo.LanguageOf(CultureInfo.GetCultureInfo(culture)));

    private sealed class FixedAdvertisingId : IAdvertisingIdProvider
    {
        public void Request(AdvertisingIdCallback answer) => Task.Run(() => answer("abc-123", true, ""));
    }

    [Fact]
    public void Advertising_id_is_unsupported_on_the_desktop_and_a_supplied_one_answers_on_the_main_thread()
    {
        using var host = HeadlessHost.Create();
        Assert.False(DeviceInfo.RequestAdvertisingIdentifier((_, _, _) => { }));

        DeviceInfo.AdvertisingIdProvider = new FixedAdvertisingId();
        string? id = null;
        var onMain = false;
        Assert.True(DeviceInfo.RequestAdvertisingIdentifier((value, _, _) =>
        {
            id = value;
            onMain = MainThread.IsMainThread;
        }));
        Assert.Null(id);

        Assert.True(host.RunUntil(() => id is not null));
        Assert.Equal("abc-123", id);
        Assert.True(onMain);
    }
}
