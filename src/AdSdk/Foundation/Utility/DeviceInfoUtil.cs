using Engine;

namespace Brivanta.Utility;

/// <summary>The platform's application, device, screen and network facts in the forms the ad service takes.</summary>
public static class DeviceInfoUtil
{
    private const string ZeroOaid = "00000000-0000-0000-0000-000000000000";
    private const string ZeroMac = "00:00:00:00:00:00";
    private const float TabletDiagonalInches = 7.0f;

    // Indexed by the platform's system-language number; the last entry is the platform's unknown language.
    private static readonly string[] s_languageCodes =
    [
        "af", "ar", "eu", "be", "bg", "ca", "zh", "cs", "da", "nl",
        "en", "et", "fo", "fi", "fr", "de", "el", "he", "hu", "is",
        "id", "it", "ja", "ko", "lv", "lt", "nn", "pl", "pt", "ro",
        "ru", "sr", "sk", "sl", "es", "sv", "th", "tr", "uk", "vi",
        "zh", "zh", "unknown",
    ];

    public static string GetImei() => DeviceInfo.DeviceUniqueId;

    public static string GetAndroidId() => DeviceInfo.DeviceUniqueId;

    /// <summary>The value sent as <c>userDevice</c> and <c>userDeviceId</c>.</summary>
    public static string GetDeviceId() => DeviceInfo.DeviceUniqueId;

    public static string GetOaid() => ZeroOaid;

    public static string GetPlatform() => AppInfo.Platform switch
    {
        AppPlatform.IPhone => "iOS",
        AppPlatform.Android => "Android",
        var other => other.ToString(),
    };

    public static string GetOsVersion() => DeviceInfo.OperatingSystemDescription;

    public static string GetDeviceType() => DeviceTypeOf(DeviceInfo.DeviceType, DeviceInfo.ScreenWidth, DeviceInfo.ScreenHeight, DeviceInfo.ScreenDpi);

    public static string GetDeviceModel() => DeviceInfo.DeviceModel;

    public static string GetAppVersion() => AppInfo.Version;

    public static string GetAppBundle() => AppInfo.Identifier;

    public static string GetMacAddress() => ZeroMac;

    public static string GetUserAgent() => Uri.EscapeDataString("null");

    public static long GetTimestampMs() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static string GetNetworkType() => DeviceInfo.InternetReachability switch
    {
        NetworkReachability.ViaCarrier => "Mobile",
        NetworkReachability.ViaLocalArea => "LAN",
        _ => "NULL",
    };

    public static string GetSystemLanguage() => LanguageCode((int)DeviceInfo.SystemLanguage);

    public static int GetScreenHeight() => DeviceInfo.ScreenHeight;

    public static int GetScreenWidth() => DeviceInfo.ScreenWidth;

    /// <summary>The language code of a system-language number; "" for a number outside the table.</summary>
    internal static string LanguageCode(int language) =>
        language >= 0 && language < s_languageCodes.Length ? s_languageCodes[language] : "";

    internal static string DeviceTypeOf(DeviceType deviceClass, int widthPixels, int heightPixels, float dpi)
    {
        switch (deviceClass)
        {
            case DeviceType.Handheld:
                // An unknown density says nothing about the size; such a handheld counts as a phone.
                if (!(dpi > 0f)) return "Phone";
                var widthInches = widthPixels / dpi;
                var heightInches = heightPixels / dpi;
                var diagonal = MathF.Sqrt(widthInches * widthInches + heightInches * heightInches);
                return diagonal >= TabletDiagonalInches ? "Tablet" : "Phone";
            case DeviceType.Desktop:
                return "Desktop";
            case DeviceType.Console:
                return "Console";
            default:
                return "Unknow";
        }
    }
}
