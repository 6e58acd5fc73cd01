using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Facts about the device: its system, model and name, a unique id, its class, the screen, the
/// network and the user's language, and the advertising identifier where the platform has one.
/// Each fact can be replaced by a test (set it; setting null where allowed restores detection), and
/// everything returns to detection when the world is reset.
/// </summary>
public static class DeviceInfo
{
    private const string DeviceIdFileName = "device-id";

    private static string? s_osDescription;
    private static string? s_deviceModel;
    private static string? s_deviceName;
    private static string? s_deviceUniqueId;
    private static DeviceType? s_deviceType;
    private static NetworkReachability? s_reachability;
    private static SystemLanguage? s_systemLanguage;
    private static int s_screenWidth = 1920;
    private static int s_screenHeight = 1080;
    private static float s_screenDpi = 96f;

    static DeviceInfo()
    {
        EngineLoop.WorldReset += Reset;
    }

    public static string OperatingSystemDescription
    {
        get => s_osDescription ??= RuntimeInformation.OSDescription;
        set => s_osDescription = value;
    }

    public static string DeviceModel
    {
        get => s_deviceModel ??= DetectModel();
        set => s_deviceModel = value;
    }

    public static string DeviceName
    {
        get => s_deviceName ??= Environment.MachineName;
        set => s_deviceName = value;
    }

    /// <summary>A random id made on first use and kept in the private data folder, so it lasts across launches.</summary>
    public static string DeviceUniqueId
    {
        get => s_deviceUniqueId ??= LoadOrCreateDeviceId();
        set => s_deviceUniqueId = value;
    }

    public static DeviceType DeviceType
    {
        get => s_deviceType ?? DeviceType.Desktop;
        set => s_deviceType = value;
    }

    /// <summary>Width of the screen's current resolution in pixels (the window backend sets it).</summary>
    public static int ScreenWidth
    {
        get => s_screenWidth;
        set => s_screenWidth = Math.Max(0, value);
    }

    public static int ScreenHeight
    {
        get => s_screenHeight;
        set => s_screenHeight = Math.Max(0, value);
    }

    /// <summary>Dots per inch of the screen; 0 when unknown.</summary>
    public static float ScreenDpi
    {
        get => s_screenDpi;
        set => s_screenDpi = value < 0f ? 0f : value;
    }

    /// <summary>On the desktop: local area when any interface other than loopback is up. Set a value to fake it; null detects again.</summary>
    public static NetworkReachability InternetReachability
    {
        get => s_reachability ?? DetectReachability();
        set => s_reachability = value;
    }

    public static void ResetInternetReachability() => s_reachability = null;

    /// <summary>The user's interface language, from the current UI culture.</summary>
    public static SystemLanguage SystemLanguage
    {
        get => s_systemLanguage ?? LanguageOf(CultureInfo.CurrentUICulture);
        set => s_systemLanguage = value;
    }

    /// <summary>Supplies the advertising identifier (none on the desktop); a test sets one.</summary>
    public static IAdvertisingIdProvider? AdvertisingIdProvider { get; set; }

    /// <summary>
    /// Asks for the advertising identifier. False when the platform has none (the callback never runs);
    /// otherwise the answer reaches the callback on the main thread on a later frame.
    /// </summary>
    public static bool RequestAdvertisingIdentifier(AdvertisingIdCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var provider = AdvertisingIdProvider;
        if (provider is null) return false;
        provider.Request((id, tracking, error) => MainThread.Post(() => callback(id, tracking, error)));
        return true;
    }

    /// <summary>Maps a culture to the language enumeration by its two-letter code and, for Chinese, its script.</summary>
    public static SystemLanguage LanguageOf(CultureInfo culture)
    {
        var name = culture.Name;
        switch (culture.TwoLetterISOLanguageName)
        {
            case "af": return SystemLanguage.Afrikaans;
            case "ar": return SystemLanguage.Arabic;
            case "eu": return SystemLanguage.Basque;
            case "be": return SystemLanguage.Belarusian;
            case "bg": return SystemLanguage.Bulgarian;
            case "ca": return SystemLanguage.Catalan;
            case "zh":
                if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase) ||
                    name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase))
                    return SystemLanguage.ChineseTraditional;
                if (name.Contains("Hans", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-CN", StringComparison.OrdinalIgnoreCase) ||
                    name.EndsWith("-SG", StringComparison.OrdinalIgnoreCase))
                    return SystemLanguage.ChineseSimplified;
                return SystemLanguage.Chinese;
            case "cs": return SystemLanguage.Czech;
            case "da": return SystemLanguage.Danish;
            case "nl": return SystemLanguage.Dutch;
            case "en": return SystemLanguage.English;
            case "et": return SystemLanguage.Estonian;
            case "fo": return SystemLanguage.Faroese;
            case "fi": return SystemLanguage.Finnish;
            case "fr": return SystemLanguage.French;
            case "de": return SystemLanguage.German;
            case "el": return SystemLanguage.Greek;
            case "he": return SystemLanguage.Hebrew;
            case "hu": return SystemLanguage.Hungarian;
            case "is": return SystemLanguage.Icelandic;
            case "id": return SystemLanguage.Indonesian;
            case "it": return SystemLanguage.Italian;
            case "ja": return SystemLanguage.Japanese;
            case "ko": return SystemLanguage.Korean;
            case "lv": return SystemLanguage.Latvian;
            case "lt": return SystemLanguage.Lithuanian;
            case "nb" or "nn" or "no": return SystemLanguage.Norwegian;
            case "pl": return SystemLanguage.Polish;
            case "pt": return SystemLanguage.Portuguese;
            case "ro": return SystemLanguage.Romanian;
            case "ru": return SystemLanguage.Russian;
            case "sr" or "hr" or "bs" or "sh": return SystemLanguage.SerboCroatian;
            case "sk": return SystemLanguage.Slovak;
            case "sl": return SystemLanguage.Slovenian;
            case "es": return SystemLanguage.Spanish;
            case "sv": return SystemLanguage.Swedish;
            case "th": return SystemLanguage.Thai;
            case "tr": return SystemLanguage.Turkish;
            case "uk": return SystemLanguage.Ukrainian;
            case "vi": return SystemLanguage.Vietnamese;
            default: return SystemLanguage.Unknown;
        }
    }

    private static string DetectModel()
    {
        // Linux exposes the machine's product name through DMI; many virtual machines and containers do not.
        foreach (var file in new[] { "/sys/devices/virtual/dmi/id/product_name", "/sys/firmware/devicetree/base/model" })
        {
            try
            {
                if (!File.Exists(file)) continue;
                var text = File.ReadAllText(file).Trim('\0', ' ', '\n', '\r', '\t');
                if (text.Length > 0) return text;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }

        return "PC";
    }

    private static NetworkReachability DetectReachability()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ViaLocalArea;
            }
        }
        catch (NetworkInformationException)
        {
        }

        return NetworkReachability.NotReachable;
    }

    private static string LoadOrCreateDeviceId()
    {
        var path = Path.Combine(AppInfo.PersistentDataPath, DeviceIdFileName);
        var existing = ReadId(path);
        if (existing is not null) return existing;

        var id = Guid.NewGuid().ToString("N");
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllText(temp, id);
            // Without overwrite: when another process made the id first, its id wins. A damaged file is replaced.
            File.Move(temp, path, overwrite: File.Exists(path));
            return id;
        }
        catch (IOException)
        {
            TryDelete(temp);
            return ReadId(path) ?? id;
        }
        catch (UnauthorizedAccessException e)
        {
            TryDelete(temp);
            Log.Warning($"Could not keep the device id: {e.Message}");
            return id;
        }
    }

    private static string? ReadId(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var text = File.ReadAllText(path).Trim();
            return text.Length == 32 && text.All(char.IsAsciiHexDigit) ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static void Reset()
    {
        s_osDescription = null;
        s_deviceModel = null;
        s_deviceName = null;
        s_deviceUniqueId = null;
        s_deviceType = null;
        s_reachability = null;
        s_systemLanguage = null;
        s_screenWidth = 1920;
        s_screenHeight = 1080;
        s_screenDpi = 96f;
        AdvertisingIdProvider = null;
    }
}
