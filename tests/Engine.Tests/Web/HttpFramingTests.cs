namespace Engine.Tests.Web;

/// <summary>The framing rules both clients read answers by.</summary>
public sealed class HttpFramingTests
{
    [Theory]
    [InlineData(new[] { "5" }, 5L)]
    [InlineData(new[] { " 5 , 5 " }, 5L)]
    [InlineData(new[] { "5", "5, 5" }, 5L)]
    [InlineData(new[] { "0" }, 0L)]
    [InlineData(new string[0], null)]
    public void Repeats_of_one_length_are_that_length(string[] values, long? length)
    {
        Assert.Equal(length, HttpFraming.ContentLength(values));
    }

    [Theory]
    [InlineData("5", "6")]
    [InlineData("5, 6")]
    [InlineData("+5")]
    [InlineData("-5")]
    [InlineData("5,")]
    [InlineData("")]
    [InlineData("0x5")]
    [InlineData("5 5")]
    [InlineData("99999999999999999999")]
    public void Any_other_length_is_malformed(params string[] values)
    {
        Assert.Throws<InvalidDataException>(() => HttpFraming.ContentLength(values));
    }

    [Theory]
    [InlineData("chunked", "")]
    [InlineData("gzip, chunked", "gzip")]
    [InlineData("deflate,gzip ,Chunked", "deflate gzip")]
    [InlineData("identity, chunked", "")]
    [InlineData("gzip;q=1, chunked", "gzip")]
    [InlineData("gzip", null)]
    [InlineData("chunked, gzip", null)]
    [InlineData("br, chunked", null)]
    [InlineData("chunked, chunked", null)]
    [InlineData("", null)]
    [InlineData("gzip, deflate, gzip, deflate, chunked", "gzip deflate gzip deflate")]
    [InlineData("gzip, gzip, gzip, gzip, gzip, chunked", null)]
    public void Transfer_codings_before_a_final_chunked_are_undone_and_any_other_list_refused(string transferEncoding, string? undone)
    {
        if (undone is null)
        {
            Assert.Throws<InvalidDataException>(() => HttpFraming.TransferCodingsBeforeChunked(transferEncoding));
            return;
        }

        Assert.Equal(undone, string.Join(' ', HttpFraming.TransferCodingsBeforeChunked(transferEncoding)));
    }
}
