using Brivanta.Json;
using Brivanta.Tracking;

namespace AdSdk.Tests.Tracking;

public class AdTrackingFieldsTests
{
    private static readonly string[] IntegerKeys = ["screenHeight", "screenWidth", "adCount", "adTriggerStatus", "showTimes", "showUrl"];
    private static readonly string[] DoubleKeys = ["networkSpeed", "timeConsuming"];

    [Fact]
    public void NewRecordHasAllKeysInFieldOrderWithDefaultValues()
    {
        var map = new AdTrackingFields().ToDictionary();

        Assert.Equal(39, map.Count);
        var keys = map.Keys.ToList();
        Assert.Equal(["appid", "secret", "userOs"], keys[..3]);
        Assert.Equal(["parentUiComponent", "screenPosition", "clickUrls"], keys[^3..]);
        foreach (var (key, value) in map)
        {
            if (IntegerKeys.Contains(key)) Assert.Equal((object)0, value);
            else if (DoubleKeys.Contains(key)) Assert.Equal((object)0.0, value);
            else Assert.Null(value);
        }

        var json = new AdTrackingFields().ToJson();
        Assert.StartsWith("{\"appid\":null, \"secret\":null, \"userOs\":null, ", json);
        Assert.EndsWith("\"screenPosition\":null, \"clickUrls\":null}", json);
        Assert.Equal(31, json.Split(":null").Length - 1);
        Assert.Contains("\"screenHeight\":0, ", json);
        Assert.Contains("\"networkSpeed\":0, ", json);
    }

    [Fact]
    public void TextsAreWrittenAsStringsAndNumbersAsNumbers()
    {
        var json = new AdTrackingFields { errorCode = "SUCCESS_CODE", showTimes = 3, eventTs = "1700000000000" }.ToJson();

        Assert.Contains("\"errorCode\":\"SUCCESS_CODE\"", json);
        Assert.Contains("\"showTimes\":3, ", json);
        Assert.Contains("\"eventTs\":\"1700000000000\"", json);
    }

    public static TheoryData<string, object?, object?> TypedValues() => new()
    {
        { "screenHeight", 1920, 1920 },
        { "screenHeight", 1920L, 0 },
        { "screenHeight", "1920", 0 },
        { "screenHeight", 1920.0, 0 },
        { "screenHeight", null, 0 },
        { "appid", "app-1", "app-1" },
        { "appid", "", "" },
        { "appid", 5, null },
        { "appid", null, null },
        { "networkSpeed", 1.5, 1.5 },
        { "networkSpeed", 1.5f, 0.0 },
        { "networkSpeed", 2, 0.0 },
        { "showUrl", true, 0 },
    };

    [Theory]
    [MemberData(nameof(TypedValues))]
    public void FromDictionaryTakesOnlyValuesOfTheFieldsOwnType(string key, object? given, object? expected)
    {
        var source = new AdTrackingFields { appid = "untouched" };

        var rebuilt = source.FromDictionary(new JsonMap { [key] = given });

        Assert.Equal(expected, rebuilt.ToDictionary()[key]);
        Assert.Equal("untouched", source.appid);
    }

    [Fact]
    public void FromDictionaryOfAnEmptyMapEqualsANewRecord()
    {
        var filled = new AdTrackingFields { appid = "a", adCount = 4, timeConsuming = 2.5 };

        Assert.Equal(new AdTrackingFields().ToJson(), filled.FromDictionary(new JsonMap()).ToJson());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("42")]
    [InlineData("null")]
    [InlineData("{\"appid\":")]
    public void FromJsonOfAnythingButAnObjectGivesNothing(string? json)
    {
        Assert.Null(AdTrackingFields.FromJson(json));
    }

    [Fact]
    public void JsonRoundTripKeepsTextsAndShortIntegersButNotDoubles()
    {
        var original = new AdTrackingFields
        {
            appid = "app \"1\" é",
            secret = "",
            clickUrls = "https://example.test/c?a=1&b=2",
            codeSeatId = "seat",
            screenHeight = 1920,
            screenWidth = -123456789,
            adCount = 2147483647,
            adTriggerStatus = -1000000000,
            showTimes = 3,
            networkSpeed = 12.5,
            timeConsuming = 0.25,
        };

        var back = AdTrackingFields.FromJson(original.ToJson());

        Assert.NotNull(back);
        Assert.Equal(original.appid, back.appid);
        Assert.Equal("", back.secret);
        Assert.Equal(original.clickUrls, back.clickUrls);
        Assert.Equal("seat", back.codeSeatId);
        Assert.Null(back.userOs);
        Assert.Equal(1920, back.screenHeight);
        Assert.Equal(-123456789, back.screenWidth);
        Assert.Equal(2147483647, back.adCount);
        Assert.Equal(3, back.showTimes);
        // Eleven characters read back as a 64-bit integer, and numbers with a point as floats.
        Assert.Equal(0, back.adTriggerStatus);
        Assert.Equal(0.0, back.networkSpeed);
        Assert.Equal(0.0, back.timeConsuming);
    }
}
