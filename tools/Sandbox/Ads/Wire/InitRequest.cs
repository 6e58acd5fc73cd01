using System.Text.Json.Serialization;

namespace Sandbox.Ads.Wire;

/// <summary>The SDK's authentication request.</summary>
public sealed class InitRequest
{
    [JsonPropertyName("appid")] public string? AppId { get; set; }
    [JsonPropertyName("secret")] public string? Secret { get; set; }
    [JsonPropertyName("userOs")] public string? UserOs { get; set; }
    [JsonPropertyName("userDevice")] public string? UserDevice { get; set; }
    [JsonPropertyName("userId")] public string? UserId { get; set; }
    [JsonPropertyName("userOsVersion")] public string? UserOsVersion { get; set; }
    [JsonPropertyName("userDeviceType")] public string? UserDeviceType { get; set; }
    [JsonPropertyName("userDeviceModel")] public string? UserDeviceModel { get; set; }
    [JsonPropertyName("idfa")] public string? Idfa { get; set; }
    [JsonPropertyName("imei")] public string? Imei { get; set; }
    [JsonPropertyName("oaid")] public string? Oaid { get; set; }
    [JsonPropertyName("mobileId")] public string? MobileId { get; set; }
    [JsonPropertyName("appVersion")] public string? AppVersion { get; set; }
    [JsonPropertyName("appBundle")] public string? AppBundle { get; set; }
    [JsonPropertyName("networkType")] public string? NetworkType { get; set; }
    [JsonPropertyName("systemLanguage")] public string? SystemLanguage { get; set; }
    [JsonPropertyName("screenHeight")] public int ScreenHeight { get; set; }
    [JsonPropertyName("screenWidth")] public int ScreenWidth { get; set; }

    /// <summary>The key the SDK's native library signs area reports with: six fields back to back.</summary>
    public string InitJson() => string.Concat(AppId, Secret, DeviceKey());

    /// <summary>The part of <see cref="InitJson"/> after the credentials: what the device and player add.</summary>
    public string DeviceKey() => string.Concat(UserOs, UserDevice, UserId, MobileId);
}
