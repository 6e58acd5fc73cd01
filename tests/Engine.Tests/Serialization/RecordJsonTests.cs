/*
 * Checks how RecordJson turns plain objects with public fields into JSON and back. Writing is
 * compared with the exact text, which fixes field order and the treatment of null. Reading is
 * lenient about form, such as quoted numbers, whole numbers with an exponent, and unknown or
 * missing keys, but strict about value: a number that its field cannot hold throws a JsonException
 * instead of being rounded or clamped. The number tests build a small document around each case
 * and read it into Outer, whose fields cover int, long, float and double.
 */
using System.Text.Json;
using Engine;

namespace Engine.Tests.Serialization;

public sealed class RecordJsonTests
{
    public class Inner
    {
        public string message = "";
    }

    public class BaseRecord
    {
        public int code;
    }

    public sealed class Outer : BaseRecord
    {
        public string? msg;
        public Inner? data;
        public List<Inner> items = new();
        public long total;
        public float ratio;
        public double precise;
        /// <summary>
        /// A property, not a field; the exact text expected by the writing test shows that it is
        /// left out.
        /// </summary>
        public string Ignored { get; set; } = "property";
    }

    [Fact]
    public void Writes_fields_in_declaration_order_with_null_text_as_empty()
    {
        // The inherited code comes first, then Outer's own fields in order. Null depends on the
        // field's type: the text msg becomes "", while the object data stays null.
        var json = RecordJson.ToJson(new Outer { code = 3, items = { new Inner { message = null! } } });

        Assert.Equal("""{"code":3,"msg":"","data":null,"items":[{"message":""}],"total":0,"ratio":0,"precise":0}""", json);
        Assert.Equal("", RecordJson.ToJson(null));
    }

    [Fact]
    public void Reading_ignores_unknown_keys_and_keeps_defaults_for_missing_ones()
    {
        // Mixes number forms on purpose: 5.0 goes into a long, 2 into a float and the quoted "7"
        // into an int. The nested "extra" object must be skipped as a whole for the later keys to
        // be read.
        var record = RecordJson.FromJson<Outer>("""{"msg":"hi","extra":{"deep":[1,2]},"items":[{"message":"a"}],"total":5.0,"ratio":2,"code":"7"}""")!;

        Assert.Equal(("hi", 7, 5L, 2f), (record.msg, record.code, record.total, record.ratio));
        Assert.Null(record.data);
        Assert.Equal("a", Assert.Single(record.items).message);
        Assert.Equal(0, RecordJson.FromJson<Outer>("{}")!.code);
    }

    /// <summary>
    /// What counts is the value, not the spelling: -2.0E1 is -20 and has no fraction, so it fits an
    /// int, and 2147483647.0 is still exactly the largest int.
    /// </summary>
    [Theory]
    [InlineData("5", 5)]
    [InlineData("5.0", 5)]
    [InlineData("5e0", 5)]
    [InlineData("-2.0E1", -20)]
    [InlineData("0.0", 0)]
    [InlineData("\"7\"", 7)]
    [InlineData("2147483647.0", int.MaxValue)]
    public void Whole_numbers_in_any_form_are_read(string code, int expected) =>
        Assert.Equal(expected, RecordJson.FromJson<Outer>($$"""{"code":{{code}}}""")!.code);

    /// <summary>A fraction cut off to 0 would pass for a success code, so the answer cannot be read at all.</summary>
    [Theory]
    [InlineData("0.9")]
    [InlineData("-0.5")]
    [InlineData("1.5")]
    [InlineData("2.5e0")]
    [InlineData("1e-1")]
    [InlineData("\"0.9\"")]
    [InlineData("2147483648")]
    [InlineData("-2147483649.0")]
    [InlineData("1e400")]
    public void A_fraction_or_a_number_out_of_range_is_refused(string code) =>
        Assert.ThrowsAny<JsonException>(() => RecordJson.FromJson<Outer>($$"""{"code":{{code}}}"""));

    /// <summary>
    /// Passing means only that nothing is thrown; the value is not compared. The limits of long are
    /// given in full digits, while -9.2e18 lies just inside its lower limit of about -9.22e18.
    /// </summary>
    [Theory]
    [InlineData("total", "9223372036854775807")]
    [InlineData("total", "-9223372036854775808")]
    [InlineData("total", "-9.2e18")]
    [InlineData("ratio", "3.4e38")]
    [InlineData("ratio", "\"-2.5\"")]
    [InlineData("precise", "1e308")]
    public void Numbers_within_their_field_are_read(string field, string number) =>
        RecordJson.FromJson<Outer>($$"""{"{{field}}":{{number}}}""");

    /// <summary>Saturated to the type's end or read as an infinity, a number would pass for a value it is not.</summary>
    [Theory]
    [InlineData("total", "9223372036854775808")]
    [InlineData("total", "-9223372036854775809")]
    [InlineData("total", "9.3e18")]
    [InlineData("ratio", "1e39")]
    [InlineData("ratio", "-1e39")]
    [InlineData("ratio", "\"1e39\"")]
    [InlineData("ratio", "\"NaN\"")]
    [InlineData("ratio", "\"Infinity\"")]
    [InlineData("precise", "1e309")]
    [InlineData("precise", "\"-Infinity\"")]
    public void A_number_outside_its_field_s_range_or_no_finite_value_is_refused(string field, string number) =>
        Assert.ThrowsAny<JsonException>(() => RecordJson.FromJson<Outer>($$"""{"{{field}}":{{number}}}"""));

    /// <summary>
    /// Text with no content is no record rather than malformed JSON, and the generic and the
    /// Type-based overload must agree on that.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void Empty_text_reads_as_null(string? text)
    {
        Assert.Null(RecordJson.FromJson<Outer>(text));
        Assert.Null(RecordJson.FromJson(text, typeof(Outer)));
    }

    /// <summary>
    /// Three ways to fail: text that is not JSON, an object that is never closed, and valid JSON
    /// with an object where an int is expected.
    /// </summary>
    [Theory]
    [InlineData("<html>502</html>")]
    [InlineData("""{"code":1""")]
    [InlineData("""{"code":{}}""")]
    public void Malformed_text_throws(string text) =>
        Assert.ThrowsAny<JsonException>(() => RecordJson.FromJson<Outer>(text));
}
