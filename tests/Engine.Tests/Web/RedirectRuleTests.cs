namespace Engine.Tests.Web;

/// <summary>The one redirect rule of both clients, where a loopback server cannot show it: https targets need a trusted certificate.</summary>
public sealed class RedirectRuleTests
{
    public static TheoryData<string, string, string?, string?> Targets => new()
    {
        { "https://a.example/start", "http://a.example/landing", null, "from https to plain http" },
        { "https://a.example/start", "http://b.example:8080/landing", null, "from https to plain http" },
        { "https://a.example/start", "https://b.example/landing", "https://b.example/landing", null },
        { "https://a.example/start", "/landing", "https://a.example/landing", null },
        { "https://a.example/start", "//b.example/landing", "https://b.example/landing", null },
        { "http://a.example/start", "https://a.example/landing", "https://a.example/landing", null },
        { "http://a.example/dir/start", "next", "http://a.example/dir/next", null },
        { "http://a.example/start", "ftp://a.example/file", null, "only http and https" },
        { "http://a.example/start", "javascript:alert(1)", null, "only http and https" },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_redirect_goes_only_to_http_or_https_and_never_down_from_https(string from, string location, string? target, string? refusal)
    {
        var followed = RedirectRule.Target(new Uri(from), location, out var why);

        Assert.Equal(target, followed?.AbsoluteUri);
        if (refusal is not null) Assert.Contains(refusal, why);
    }

    [Theory]
    [InlineData(301, "POST", true)]
    [InlineData(302, "POST", true)]
    [InlineData(303, "POST", true)]
    [InlineData(303, "PUT", true)]
    [InlineData(303, "HEAD", false)]
    [InlineData(307, "POST", false)]
    [InlineData(308, "POST", false)]
    [InlineData(301, "PUT", false)]
    public void Only_303_and_a_post_moved_by_301_or_302_go_on_as_a_get(int status, string method, bool asGet)
    {
        Assert.Equal(asGet, RedirectRule.TurnsIntoGet(status, method));
    }
}
