using Brivanta.Tracking;
using static Brivanta.Tracking.AdTrackingErrorCodes;

namespace AdSdk.Tests.Tracking;

public class AdTrackingErrorCodesTests
{
    [Theory]
    [InlineData(-1, "未知 code码")]
    [InlineData(0, "成功 code 码")]
    [InlineData(2003, "网络请求超时（用于优化数据）")]
    [InlineData(6002, "无点击链接")]
    [InlineData(6003, "不允许交互")]
    [InlineData(1, "未知错误码")]
    [InlineData(-2, "未知错误码")]
    public void MessagesComeFromTheTableWithAFallbackForUnknownNumbers(int code, string message)
    {
        Assert.Equal(message, GetErrorMessage(code));
    }

    [Fact]
    public void ExactlyTheMemberNumbersAreKnown()
    {
        var members = Enum.GetValues<ErrorCodeEnum>().Select(member => (int)member).ToHashSet();
        Assert.Equal(28, members.Count);

        for (var code = -10; code <= 7000; code++)
        {
            Assert.Equal(members.Contains(code), IsKnownErrorCode(code));
            Assert.Equal(members.Contains(code), GetErrorMessage(code) != UnknownErrorMessage);
        }

        Assert.True(IsKnownErrorCode(4010));
        Assert.False(IsKnownErrorCode(4011));
        Assert.False(IsKnownErrorCode(int.MinValue));
    }

    [Theory]
    [InlineData(4002, "AD_REQUEST_SUCCESS_BUT_DATA_EMPTY")]
    [InlineData(0, "SUCCESS_CODE")]
    [InlineData(-1, "UNKNOWN_CODE")]
    [InlineData(6003, "FAILED_CLICK_UNINTERACTION")]
    [InlineData(7000, "7000")]
    [InlineData(-5, "-5")]
    public void EventsCarryTheMemberNameOrTheBareNumber(int code, string name)
    {
        Assert.Equal(name, GetName((ErrorCodeEnum)code));
    }
}
