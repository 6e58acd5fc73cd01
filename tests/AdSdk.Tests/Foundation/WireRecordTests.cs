using System.Reflection;
using Brivanta.Protocol;

namespace AdSdk.Tests.Foundation;

public class WireRecordTests
{
    public static TheoryData<Type, string> Records() => new()
    {
        { typeof(InitRequest), "appid secret userOs userDevice userId userOsVersion userDeviceType userDeviceModel idfa imei oaid mobileId appVersion appBundle networkType systemLanguage screenHeight screenWidth" },
        { typeof(AuthResponse), "code data msg" },
        { typeof(AuthData), "assetPrefix token expired_at reportInterval spaceDataUrl reportUrl" },
        { typeof(SpaceDataRequest), "placementId assetType assetRatio" },
        { typeof(SpaceDataResponse), "code msg data" },
        { typeof(SpaceData), "assetPath assetToken click assetDuration attribution adRequestId adTriggerId placementId" },
        { typeof(AdAttributionConfig), "advertiserId campaignName campaignId csite requestMethod monitorUrls requestId ipv4 ipv6" },
        { typeof(AreaReportRequest), "eventList" },
        { typeof(AreaReportEvent), "userDeviceId areas session sign" },
        { typeof(ReportResponse), "code" },
    };

    /// <summary>The record serializer writes public fields in declaration order, so the order is the wire order.</summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void Fields_are_public_serializable_and_in_wire_order(Type record, string fields)
    {
        Assert.NotNull(record.GetCustomAttribute<SerializableAttribute>());
        Assert.NotNull(record.GetConstructor(Type.EmptyTypes));
        Assert.Empty(record.GetProperties());
        var declared = record.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .OrderBy(f => f.MetadataToken)
            .Select(f => f.IsPublic ? f.Name : "private:" + f.Name);
        Assert.Equal(fields, string.Join(" ", declared));
    }

    [Fact]
    public void New_records_hold_the_defaults()
    {
        var report = new AreaReportRequest();
        Assert.NotNull(report.eventList);
        Assert.Empty(report.eventList);
        Assert.Equal(0, new AuthResponse().code);
        Assert.Null(new AuthResponse().data);
        Assert.Null(new InitRequest().systemLanguage);
    }
}
