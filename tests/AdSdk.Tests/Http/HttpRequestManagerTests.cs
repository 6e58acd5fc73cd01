using Brivanta.Http;
using Engine;

namespace AdSdk.Tests.Http;

public sealed class HttpRequestManagerTests : IDisposable
{
    private readonly SdkHttpFixture _sdk = new();

    public void Dispose() => _sdk.Dispose();

    [Serializable]
    public sealed class Greeting
    {
        public string? text;
        public int count;
    }

    private sealed class Outcome<T>
    {
        public int Successes;
        public T? Value;
        public List<string?> Failures { get; } = new();
    }

    private Outcome<T> Post<T>(string url, object? postData, Dictionary<string, string>? headers = null)
    {
        var outcome = new Outcome<T>();
        _sdk.Manager.DoPostRequest<T>(url, postData, headers, v => { outcome.Successes++; outcome.Value = v; }, m => outcome.Failures.Add(m));
        return outcome;
    }

    [Fact]
    public void A_post_sends_the_text_unchanged_and_parses_the_answer()
    {
        using var server = new LoopbackHttpServer((_, _) => Answer.Text(200, """{"text":"hello","count":3}"""));
        const string json = """{"a": "é",  "b":[1 ,2]}""";

        var outcome = Post<Greeting>(server.Url("/init?x=1"), json, new Dictionary<string, string> { ["X-App"] = "demo" });
        Assert.Equal(5, _sdk.Manager.IdleTextRecords);
        _sdk.RunUntil(() => outcome.Successes == 1);

        var request = Assert.Single(server.Received);
        Assert.Equal(("POST", "/init?x=1", "demo"), (request.Method, request.Target, request.Header("X-App")));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(json), request.Body);
        Assert.Equal(("hello", 3), (outcome.Value!.text, outcome.Value.count));
        Assert.Empty(outcome.Failures);
        Assert.Equal(6, _sdk.Manager.IdleTextRecords);
    }

    [Fact]
    public void A_record_is_posted_as_its_json()
    {
        using var server = new LoopbackHttpServer((_, _) => Answer.Text(200, "{}"));
        var outcome = Post<Greeting>(server.Url("/r"), new Greeting { text = "hi", count = 2 });
        _sdk.RunUntil(() => outcome.Successes == 1);

        Assert.Equal("""{"text":"hi","count":2}""", server.Received[0].BodyText);
    }

    [Theory]
    [InlineData(200, "")]
    [InlineData(500, "server down")]
    [InlineData(404, "")]
    public void An_empty_or_failed_engine_attempt_is_sent_again_through_the_fallback(int firstStatus, string firstBody)
    {
        using var server = new LoopbackHttpServer((_, n) => n == 0 ? Answer.Text(firstStatus, firstBody) : Answer.Text(200, """{"text":"second"}"""));

        var outcome = Post<Greeting>(server.Url("/space"), "{}", new Dictionary<string, string> { ["X-Key"] = "k" });
        _sdk.RunUntil(() => outcome.Successes == 1);

        Assert.Equal(new[] { false, true }, server.Received.Select(r => r.FromFallback));
        Assert.All(server.Received, r => Assert.Equal(("POST", "/space", "{}", "k"), (r.Method, r.Target, r.BodyText, r.Header("X-Key"))));
        Assert.Equal("second", outcome.Value!.text);
        Assert.Equal(6, _sdk.Manager.IdleTextRecords);
    }

    [Fact]
    public void A_plain_request_with_an_empty_answer_goes_out_twice_and_calls_nobody()
    {
        using var server = new LoopbackHttpServer((_, _) => Answer.Text(200, ""));

        _sdk.Manager.SendRequest(server.Url("/monitor?ts=1"), "");
        _sdk.Manager.SendRequest(server.Url("/monitor?ts=2"), "put");
        _sdk.RunUntil(() => server.Received.Count == 4 && _sdk.Manager.IdleTextRecords == 6);

        Assert.Equal(new[] { ("GET", "/monitor?ts=1"), ("GET", "/monitor?ts=1"), ("PUT", "/monitor?ts=2"), ("PUT", "/monitor?ts=2") },
            server.Received.Select(r => (r.Method.ToUpperInvariant(), r.Target)).OrderBy(t => t.Item2));
    }

    [Fact]
    public void A_403_error_body_reaches_the_failure_callback_and_success_gets_null()
    {
        using var server = new LoopbackHttpServer((_, n) => n == 0 ? Answer.Text(403, """{"message":"denied"}""") : Answer.Text(403, ""));

        var outcome = Post<Greeting>(server.Url("/auth"), "{}");
        _sdk.RunUntil(() => outcome.Successes == 1);

        Assert.Equal(new[] { "denied" }, outcome.Failures);
        Assert.Null(outcome.Value);
        Assert.Contains(_sdk.Host.Capture.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("isHttpError True\nResponse code 403"));

        // The same record again, now failing without an error body: the earlier message is gone.
        using var bare = new LoopbackHttpServer((_, _) => Answer.Text(400, ""));
        var second = Post<Greeting>(bare.Url("/auth"), "{}");
        _sdk.RunUntil(() => second.Successes == 1);
        Assert.Equal(new string?[] { null }, second.Failures);
    }

    [Fact]
    public void A_server_error_is_logged_without_asking_the_failure_callback()
    {
        using var server = new LoopbackHttpServer((_, _) => Answer.Text(503, """{"message":"busy"}"""));

        var outcome = Post<Greeting>(server.Url("/auth"), "{}");
        _sdk.RunUntil(() => outcome.Successes == 1);

        Assert.Empty(outcome.Failures);
        Assert.Contains("Brivanta - Internal server error, please check internet connection.", _sdk.Errors);
    }

    [Fact]
    public void An_answer_that_does_not_parse_is_logged_and_delivered_as_null()
    {
        using var server = new LoopbackHttpServer((_, _) => Answer.Text(200, "<html>maintenance</html>"));

        var url = server.Url("/space");
        var outcome = Post<Greeting>(url, "{}");
        _sdk.RunUntil(() => outcome.Successes == 1);

        Assert.Null(outcome.Value);
        Assert.Contains(_sdk.Errors, m => m.StartsWith("Brivanta - Could not parse the answer of " + server.Url("") + ": ", StringComparison.Ordinal));
        Assert.DoesNotContain(_sdk.Errors, m => m.Contains("/space", StringComparison.Ordinal));
        Assert.Equal(6, _sdk.Manager.IdleTextRecords);
    }

    [Fact]
    public void A_success_callback_that_throws_still_returns_the_record()
    {
        using var server = new LoopbackHttpServer((_, _) => Answer.Text(200, "{}"));
        var called = false;

        _sdk.Manager.DoPostRequest<Greeting>(server.Url("/x"), "{}", null, _ =>
        {
            called = true;
            throw new InvalidOperationException("caller bug");
        }, null);
        _sdk.RunUntil(() => called);
        _sdk.Host.Step();

        Assert.Equal(6, _sdk.Manager.IdleTextRecords);
        Assert.Contains(_sdk.Host.Capture.Entries, e => e.Message.Contains("caller bug"));
    }

    [Fact]
    public void An_empty_body_is_refused_with_a_log_and_nothing_is_sent()
    {
        using var server = new LoopbackHttpServer((_, _) => Answer.Text(200, "{}"));

        var fromNull = Post<Greeting>(server.Url("/a"), null);
        var fromEmpty = Post<Greeting>(server.Url("/b"), "");
        _sdk.Host.Step(5);

        Assert.Empty(server.Received);
        Assert.Equal(0, fromNull.Successes + fromEmpty.Successes);
        Assert.Contains("Brivanta - json error, url: " + server.Url(""), _sdk.Errors);
        Assert.Equal(6, _sdk.Manager.IdleTextRecords);
    }

    public static TheoryData<string, Type> RefusedUrls => new()
    {
        { "not a url", typeof(UriFormatException) },
        // On Linux a rooted path parses as a file URI, refused like any other non-http scheme.
        { "/relative/path", typeof(ArgumentException) },
        { "127.0.0.1/x", typeof(UriFormatException) },
        { "ftp://127.0.0.1/file", typeof(ArgumentException) },
        { "file:///etc/passwd", typeof(ArgumentException) },
        { "javascript:alert(1)", typeof(ArgumentException) },
    };

    [Theory]
    [MemberData(nameof(RefusedUrls))]
    public void A_url_that_is_not_absolute_http_throws_at_call_time_and_takes_no_record(string url, Type error)
    {
        Assert.Throws(error, () => _sdk.Manager.DoPostRequest<Greeting>(url, "{}", null, null, null));
        Assert.Throws(error, () => _sdk.Manager.Download<byte[]>(url, null, null));
        Assert.Throws(error, () => _sdk.Manager.SendRequest(url, "GET"));

        Assert.Equal((6, 1), (_sdk.Manager.IdleTextRecords, _sdk.Manager.IdleBytesRecords));
        _sdk.Host.Step(3);
        Assert.Equal((6, 1), (_sdk.Manager.IdleTextRecords, _sdk.Manager.IdleBytesRecords));
    }

    [Fact]
    public void Malformed_methods_and_headers_throw_at_call_time()
    {
        const string url = "http://127.0.0.1:9/x";
        Assert.Throws<ArgumentException>(() => _sdk.Manager.SendRequest(url, "GE T"));
        Assert.Throws<ArgumentException>(() => _sdk.Manager.SendRequest(url, "GET\r\nX: y"));
        Assert.Throws<ArgumentException>(() => _sdk.Manager.DoPostRequest<Greeting>(url, "{}", new Dictionary<string, string> { ["X-A"] = "v\r\nInjected: 1" }, null, null));
        Assert.Throws<ArgumentException>(() => _sdk.Manager.DoPostRequest<Greeting>(url, "{}", new Dictionary<string, string> { ["Bad Name"] = "v" }, null, null));

        Assert.Equal(6, _sdk.Manager.IdleTextRecords);
    }
}
