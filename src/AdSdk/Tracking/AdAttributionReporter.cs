using System.Globalization;
using System.Text;
using Brivanta.Foundation;
using Brivanta.Http;
using Brivanta.Protocol;
using Brivanta.Utility;
using Engine;

namespace Brivanta.Tracking;

/// <summary>
/// Fills the advertisers' monitoring link templates of an ad with its values and the device's
/// facts and requests each link once, without reading the answers. Main thread only.
/// </summary>
public sealed class AdAttributionReporter : Singleton<AdAttributionReporter>
{
    private const string ZeroOaid = "00000000-0000-0000-0000-000000000000";
    private const string ZeroMac = "00:00:00:00:00:00";

    // Hashes of fixed texts, worked out once.
    private static readonly Lazy<string> s_zeroOaidMd5 = new(() => HashUtil.Md5Hex(ZeroOaid));
    private static readonly Lazy<string> s_zeroMacMd5 = new(() => HashUtil.Md5Hex(ZeroMac));

    /// <summary>The advertising identifier the platform reported; absent until it answers.</summary>
    internal string? advertisingId;

    public override void Awake() => DeviceInfo.RequestAdvertisingIdentifier(OnAdvertisingId);

    public override void Destory()
    {
    }

    /// <summary>Fills and sends every monitoring link of one ad; returns at once.</summary>
    public void ReportAttribution(AdAttributionConfig? adAttributionConfig)
    {
        if (adAttributionConfig is null || string.IsNullOrEmpty(adAttributionConfig.monitorUrls)) return;
        var templates = adAttributionConfig.monitorUrls.Split(',', StringSplitOptions.RemoveEmptyEntries);
        foreach (var template in templates)
        {
            var url = FillMacros(template, adAttributionConfig);
            try
            {
                HttpRequestManager.Instance.SendRequest(url, adAttributionConfig.requestMethod!);
            }
            catch (Exception e) when (e is UriFormatException or ArgumentException)
            {
                // One bad link must not keep the advertiser's other links from going out.
                SdkLogger.LogWarning("attribution link not sent: " + e.Message);
            }
        }
    }

    internal string FillMacros(string template, AdAttributionConfig config)
    {
        var deviceId = DeviceInfoUtil.GetImei();
        var id = advertisingId;
        var text = new StringBuilder(template);
        // One macro after the other over the whole text, so a value put in by an earlier row is
        // searched by the later ones too.
        text.Replace("__ADVERTISER_ID__", config.advertiserId ?? "")
            .Replace("__CAMPAIGN_NAME__", config.campaignName ?? "")
            .Replace("__CAMPAIGN_ID__", config.campaignId ?? "")
            .Replace("__CSITE__", config.csite ?? "")
            .Replace("__REQUEST_ID__", config.requestId ?? "")
            .Replace("__IPV4__", config.ipv4 ?? "")
            .Replace("__IPV6__", config.ipv6 ?? "")
            .Replace("__IMEI__", deviceId)
            .Replace("__ANDROIDID__", DeviceInfoUtil.GetAndroidId())
            .Replace("__OAID__", ZeroOaid)
            .Replace("__OAID_MD5__", s_zeroOaidMd5.Value)
            .Replace("__OS__", DeviceInfoUtil.GetPlatform())
            .Replace("__MAC__", ZeroMac)
            .Replace("__MAC_MD5__", s_zeroMacMd5.Value)
            .Replace("__UA__", DeviceInfoUtil.GetUserAgent())
            .Replace("__TS__", DeviceInfoUtil.GetTimestampMs().ToString(CultureInfo.InvariantCulture))
            .Replace("__MODEL__", DeviceInfoUtil.GetDeviceModel())
            .Replace("__IDFA__", id ?? "")
            .Replace("__IDFA_MD5__", id is null ? "" : HashUtil.Md5Hex(id));
        return text.ToString();
    }

    private void OnAdvertisingId(string advertisingId, bool trackingEnabled, string errorMessage) => this.advertisingId = advertisingId;
}
