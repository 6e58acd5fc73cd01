namespace Engine.Tests.Web;

public sealed class HttpRulesTests
{
    public static TheoryData<string, string?, bool> Cases => new()
    {
        { "address", "http://example.test/a", true },
        { "address", "HTTPS://example.test:8443/a?b=c", true },
        { "address", "ftp://example.test/a", false },
        { "address", "file:///etc/passwd", false },
        { "address", "javascript:alert(1)", false },
        { "address", "/relative/path", false },
        { "address", "example.test", false },
        { "address", "", false },
        { "address", null, false },
        { "token", "GET", true },
        { "token", "x-token", true },
        { "token", "!#$%&'*+-.^_`|~09azAZ", true },
        { "token", "", false },
        { "token", "X Bad", false },
        { "token", "X-Bad\r\n", false },
        { "token", "Name:", false },
        { "token", "Ünicode", false },
        { "value", "plain value, with ; all sorts = of \t text", true },
        { "value", "", true },
        { "value", "a\r\nInjected: 1", false },
        { "value", "a\nb", false },
        { "value", "a\rb", false },
        { "value", "a\0b", false },
        { "exact", "Ab0-_.~!/+=", true },
        { "exact", "a b\tc", true },
        { "exact", "", false },
        { "exact", null, false },
        { "exact", " a", false },
        { "exact", "a\t", false },
        { "exact", "a\r\nInjected: 1", false },
        { "exact", "a\u0001b", false },
        { "exact", "a\u007fb", false },
        { "exact", "caf\u00e9", false },
        { "credential", "authorization", true },
        { "credential", "Cookie", true },
        { "credential", "PROXY-AUTHORIZATION", true },
        { "credential", "X-Token", true },
        { "credential", "x-session-ticket", true },
        { "credential", "X-Entity-Token", true },
        { "credential", "Content-Type", false },
        { "credential", "X-Tokens", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_rule_accepts_exactly_what_may_go_on_the_wire(string rule, string? text, bool accepted)
    {
        var answer = rule switch
        {
            "address" => HttpRules.IsHttpUrl(text),
            "token" => HttpRules.IsToken(text),
            "value" => HttpRules.IsFieldValue(text),
            "exact" => HttpRules.IsExactFieldValue(text),
            _ => HttpRules.IsCredentialHeader(text!),
        };

        Assert.Equal(accepted, answer);
    }

    [Theory]
    [InlineData("http://example.test/a/b?imei=123&oaid=456#frag", "http://example.test")]
    [InlineData("https://user:secret@example.test:8443/p%20q?x=1", "https://example.test:8443")]
    [InlineData("http://127.0.0.1:1/p/DEVICEID-8/ADVID-18/x", "http://127.0.0.1:1")]
    [InlineData("http://example.test", "http://example.test")]
    [InlineData("/p/DEVICEID-8?id=1", "file://")]
    [InlineData("not an address?id=1", "(not an absolute address)")]
    public void An_address_for_a_log_line_shows_its_scheme_host_and_port_and_no_filled_value(string address, string logged)
    {
        Assert.Equal(logged, HttpRules.ForLog(address));
    }

    [Theory]
    [InlineData("http://a.test/x", "http://a.test/y?z", true)]
    [InlineData("http://a.test/x", "HTTP://A.TEST:80/", true)]
    [InlineData("http://a.test/x", "https://a.test/x", false)]
    [InlineData("http://a.test/x", "http://a.test:8080/x", false)]
    [InlineData("http://a.test/x", "http://b.test/x", false)]
    public void The_origin_is_scheme_host_and_port(string a, string b, bool same)
    {
        Assert.Equal(same, HttpRules.IsSameOrigin(new Uri(a), new Uri(b)));
    }
}
