using System.Text;
using Platform.Content;

namespace Platform.Tests.Content;

public class ContentCatalogTests
{
    private const string Sha = "0000000000000000000000000000000000000000000000000000000000000000";

    [Theory]
    [InlineData("{\"assets\":null}")]
    [InlineData("{\"groups\":null}")]
    [InlineData("{\"labels\":null}")]
    [InlineData("{\"groups\":{\"g\":{\"files\":[{\"name\":\"a\",\"size\":1,\"sha256\":\"" + Sha + "\"}]}},\"assets\":{\"k\":{\"group\":null,\"file\":\"a\"}}}")]
    [InlineData("{\"groups\":{\"g\":{\"files\":[{\"name\":\"a\",\"size\":1,\"sha256\":\"" + Sha + "\"}]}},\"assets\":{\"k\":{\"group\":\"g\",\"file\":null}}}")]
    [InlineData("{\"groups\":{\"g\":{\"files\":[]}},\"labels\":{\"l\":[null]}}")]
    public void Catalogues_with_missing_parts_are_refused_with_a_reason(string json)
    {
        Assert.False(ContentCatalog.TryParse(Encoding.UTF8.GetBytes(json), out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_complete_catalogue_parses()
    {
        var json = "{\"version\":\"v1\",\"groups\":{\"g\":{\"files\":[{\"name\":\"a\",\"size\":1,\"sha256\":\"" + Sha
            + "\"}]}},\"assets\":{\"k\":{\"group\":\"g\",\"file\":\"a\"}},\"labels\":{\"l\":[\"g\"]}}";
        Assert.True(ContentCatalog.TryParse(Encoding.UTF8.GetBytes(json), out var catalog, out var error), error);
        Assert.Equal(["g"], catalog.GroupsOf("l")!);
    }
}
