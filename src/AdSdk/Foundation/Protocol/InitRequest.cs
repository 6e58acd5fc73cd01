namespace Brivanta.Protocol;

/// <summary>The initialisation (authentication) request the SDK core posts once.</summary>
[Serializable]
public class InitRequest
{
    public string? appid;
    public string? secret;
    public string? userOs;
    public string? userDevice;
    public string? userId;
    public string? userOsVersion;
    public string? userDeviceType;
    public string? userDeviceModel;
    public string? idfa;
    public string? imei;
    public string? oaid;
    public string? mobileId;
    public string? appVersion;
    public string? appBundle;
    public string? networkType;
    public string? systemLanguage;
    public int screenHeight;
    public int screenWidth;
}
