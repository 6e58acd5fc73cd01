using System.Globalization;
using System.Text;
using Brivanta.Foundation;
using Brivanta.Http;
using Brivanta.Protocol;
using Brivanta.SDK;
using Brivanta.Utility;
using Engine;

namespace Brivanta.AdSpace;

/// <summary>Sends one signed area report of an ad's exposure samples, with the ad's own token; shared by the ad spaces.</summary>
internal static class AreaReportSender
{
    /// <summary>
    /// Adds one coverage sample (ten-thousandths of the screen) to a space's samples text; a space
    /// that never rotates never reports its text, so it stops growing at its cap.
    /// </summary>
    public static void AppendSample(StringBuilder samples, int sampleCount, AdRefreshType refreshType, int sample)
    {
        if (refreshType == AdRefreshType.Static && samples.Length >= AdSpaceLimits.MaxStaticSamplesLength) return;
        if (sampleCount != 1) samples.Append(',');
        samples.Append(sample);
    }

    /// <summary>Queues the report; returns at once. Nothing is sent for an absent ad or before the SDK is authorised.</summary>
    public static void Send(SpaceData? data, StringBuilder samples, int instanceId, EngineObject? context)
    {
        var core = BrivantaCore.Instance;
        if (data is null || !core.IsInitialized) return;

        var areaEvent = new AreaReportEvent
        {
            userDeviceId = DeviceInfoUtil.GetDeviceId(),
            areas = samples.ToString(),
            session = DateTime.Now.ToString(CultureInfo.CurrentCulture.DateTimeFormat.LongTimePattern, CultureInfo.CurrentCulture),
        };
        areaEvent.sign = core.GetReportSign(areaEvent.areas + areaEvent.session + areaEvent.userDeviceId, instanceId);
        var request = new AreaReportRequest();
        request.eventList.Add(areaEvent);
        var headers = new Dictionary<string, string>
        {
            ["Content-Type"] = "application/json",
            ["x-token"] = data.assetToken ?? "",
        };
        try
        {
            HttpRequestManager.Instance.DoPostRequest<ReportResponse>(core.GetReportUrl(), request, headers, OnReportResponse, OnReportFailure);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            SdkLogger.LogInfo("brivanta report failure: " + e.Message, context);
        }
    }

    private static void OnReportResponse(ReportResponse? obj)
    {
        if (obj is null) SdkLogger.LogInfo("brivanta report failure");
        else if (obj.code != 0) SdkLogger.LogInfo(string.Format(CultureInfo.InvariantCulture, "brivanta report failure，code:{0}", obj.code));
    }

    // A failed report is dropped: the next rotation reports afresh.
    private static void OnReportFailure(string? message)
    {
    }
}
