using Brivanta.Json;

namespace AdSdk.Tests.Foundation;

public class JsonCodecEncodeTests
{
    public static TheoryData<object?, string> Values() => new()
    {
        { new JsonMap { ["k"] = 1 }, "{\"k\":1}" },
        { new JsonMap { ["a"] = 1, ["b"] = "x" }, "{\"a\":1, \"b\":\"x\"}" },
        { new JsonMap(), "{}" },
        { new JsonList { 1, "a", null, true, false }, "[1, \"a\", null, true, false]" },
        { new object?[] { 1, new JsonList(), new JsonMap() }, "[1, [], {}]" },
        { new[] { 1, 2 }, "[1, 2]" },
        { "\u00e9", "\"\\u00e9\"" },
        { "\b\t\n\f\r\u0001\u007f", "\"\\b\\t\\n\\f\\r\\u0001\\u007f\"" },
        { "q\"b\\s/ ~", "\"q\\\"b\\\\s/ ~\"" },
        { "😀", "\"\\ud83d\\ude00\"" },
        { "a\ud800b", "\"a\\ufffdb\"" },
        { "\ude00\ud83d", "\"\\ufffd\\ufffd\"" },
        { "x\ud83d", "\"x\\ufffd\"" },
        { "\ud83d\ud83d\ude00", "\"\\ufffd\\ud83d\\ude00\"" },
        { 3, "3" },
        { -3L, "-3" },
        { 9007199254740993L, "9007199254740993" },
        { 0.5f, "0.5" },
        { 0.25d, "0.25" },
        { 1500f, "1500" },
        { 12.5m, "12.5" },
        { (byte)7, "7" },
        { double.NaN, "null" },
        { float.PositiveInfinity, "null" },
        { double.NegativeInfinity, "null" },
        { null, "null" },
        { true, "true" },
    };

    [Theory]
    [MemberData(nameof(Values), DisableDiscoveryEnumeration = true)]
    public void Writes(object? value, string expected)
    {
        Assert.Equal(expected, JsonCodec.Encode(value));
    }

    public static TheoryData<object> Unwritable() => new()
    {
        new JsonMap { ["ok"] = 1, ["bad"] = new object() },
        new JsonList { 1, new Dictionary<string, object>() },
        new List<object> { 1 },
        new object?[] { DateTime.UnixEpoch },
        'c',
        // Numbers the reader could not read back: beyond the single precision it reads fractions and exponents as, or beyond 64 signed bits.
        1e39,
        -1e39,
        ulong.MaxValue,
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_value_of_another_kind_makes_the_whole_text_absent(object value)
    {
        Assert.Null(JsonCodec.Encode(value));
        Assert.Equal("{\"still\":\"works\"}", JsonCodec.Encode(new JsonMap { ["still"] = "works" }));
    }

    [Fact]
    public void A_tree_that_holds_itself_fails_instead_of_overflowing_the_stack()
    {
        var map = new JsonMap();
        map["self"] = map;
        Assert.Null(JsonCodec.Encode(map));
    }

    [Fact]
    public void An_event_map_is_written_in_its_order_with_typed_values()
    {
        var body = new JsonMap
        {
            ["eventType"] = "adClick",
            ["params"] = new JsonMap { ["appid"] = "app-1", ["secret"] = null, ["screenHeight"] = 1920, ["timeConsuming"] = 12.5 },
        };

        Assert.Equal(
            "{\"eventType\":\"adClick\", \"params\":{\"appid\":\"app-1\", \"secret\":null, \"screenHeight\":1920, \"timeConsuming\":12.5}}",
            JsonCodec.Encode(body));
    }

    // Built in code: attribute arguments are stored as UTF-8 and cannot carry a lone surrogate.
    public static TheoryData<string, string> LoneSurrogates() => new()
    {
        { "a\ud800b", "a\ufffdb" },
        { "\ude00\ud83d", "\ufffd\ufffd" },
        { "ok \ud83d\ude00 \udbff", "ok 😀 \ufffd" },
    };

    [Theory]
    [MemberData(nameof(LoneSurrogates), DisableDiscoveryEnumeration = true)]
    public void What_the_writer_writes_the_reader_reads(string text, string readBack)
    {
        var success = false;
        var json = JsonCodec.Encode(new JsonList { text });

        var list = Assert.IsType<JsonList>(JsonCodec.Decode(json, ref success));
        Assert.True(success);
        Assert.Equal(readBack, Assert.Single(list));
    }

    public static TheoryData<object> Numbers() => new()
    {
        long.MaxValue, long.MinValue, (ulong)long.MaxValue, float.MaxValue, -float.MaxValue, 3.4e38, 1e20, 1e-45f, 1e-300, 0.1, -0.0, decimal.MaxValue, 12.5m,
    };

    [Theory]
    [MemberData(nameof(Numbers), DisableDiscoveryEnumeration = true)]
    public void Every_number_the_writer_writes_the_reader_reads_back(object number)
    {
        var success = false;
        var json = JsonCodec.Encode(new JsonList { number });

        Assert.NotNull(json);
        Assert.Single(Assert.IsType<JsonList>(JsonCodec.Decode(json, ref success)));
        Assert.True(success, json);
    }

    [Fact]
    public void Decoding_what_was_encoded_gives_the_same_text_again()
    {
        const string json = "{\"a\":[1, 2.5, \"x\\ny\", {\"b\":null, \"c\":true}], \"\u00e9\":9999999999}";
        var once = JsonCodec.Encode(JsonCodec.Decode(json));
        Assert.Equal(once, JsonCodec.Encode(JsonCodec.Decode(once)));
        Assert.Equal("{\"a\":[1, 2.5, \"x\\ny\", {\"b\":null, \"c\":true}], \"\\u00e9\":9999999999}", once);
    }
}
