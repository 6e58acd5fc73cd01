/*
 * Runs clients made by HttpClientFactory against loopback servers and checks redirects, compressed
 * answers, time-outs and the limit on buffered bytes. Each server answers through a callback and
 * keeps the requests it received, so a test can compare what the client returned with what was
 * really sent. The redirect tests depend on this record: it shows which headers reached which
 * server and how many requests were made before the client gave up.
 */
using System.Text;
using TestSupport.Http;

namespace Engine.Tests.Web;

/// <summary>The policy every client of the process shares.</summary>
public sealed class HttpClientFactoryTests
{
    /// <summary>
    /// Mixes standard credential headers with custom ones in different letter case; those are
    /// expected to be dropped as well when the origin changes.
    /// </summary>
    private static readonly string[] s_credentials = ["Authorization", "Cookie", "Proxy-Authorization", "x-token", "X-Session-Ticket", "X-Entity-Token"];

    public static TheoryData<string, bool> Redirects => new()
    {
        { "another port", true },
        { "another host", true },
        { "the same origin", false },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public async Task A_redirect_leaves_the_credentials_with_their_origin(string target, bool dropped)
    {
        using var other = new LoopbackHttpServer((_, _) => Answer.Text(200, "there"));
        // Declared before it is assigned because the callback uses origin itself to build the
        // "another host" address.
        LoopbackHttpServer? origin = null;
        // A 307 answer asks for the same method and body again, so the landing request must still
        // be a POST with "{}". "another host" leads to the same server under the name localhost,
        // so only the host differs; "another port" leads to the second server.
        origin = new LoopbackHttpServer((request, _) => request.Target == "/start"
            ? new Answer(307, [], "Moved", ExtraHeader: "Location: " + target switch
            {
                "another port" => other.Url("/landing"),
                "another host" => origin!.Url("/landing", host: "localhost"),
                _ => "/landing",
            })
            : Answer.Text(200, "there"));
        using var _ = origin;
        using var client = HttpClientFactory.Create(TimeSpan.FromSeconds(10));
        using var message = new HttpRequestMessage(HttpMethod.Post, origin.Url("/start")) { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
        foreach (var name in s_credentials) message.Headers.TryAddWithoutValidation(name, "secret-" + name);

        using var response = await client.SendAsync(message);

        Assert.Equal("there", await response.Content.ReadAsStringAsync());
        // Only the port case lands on the other server; otherwise the landing is the last request
        // that origin received.
        var landed = target == "another port" ? Assert.Single(other.Received) : origin.Received[^1];
        Assert.Equal(("POST", "{}"), (landed.Method, landed.BodyText));
        foreach (var name in s_credentials)
        {
            Assert.Equal(dropped ? null : "secret-" + name, landed.Header(name));
            // The first request must carry the values, or their absence after the redirect would
            // prove nothing.
            Assert.Equal("secret-" + name, origin.Received[0].Header(name));
        }
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    public async Task A_redirect_to_another_scheme_fails_the_request(string location)
    {
        using var server = new LoopbackHttpServer((_, _) => new Answer(302, [], "Found", ExtraHeader: "Location: " + location));
        using var client = HttpClientFactory.Create(TimeSpan.FromSeconds(10));

        var failure = await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(server.Url("/")));

        Assert.Contains("only http and https", failure.Message);
    }

    [Fact]
    public async Task Endless_redirects_fail_at_the_limit_and_say_so()
    {
        using var server = new LoopbackHttpServer((_, n) => new Answer(302, [], "Found", ExtraHeader: $"Location: /again{n}"));
        using var client = HttpClientFactory.Create(TimeSpan.FromSeconds(10));

        var failure = await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(server.Url("/")));

        Assert.Contains("redirect limit", failure.Message);
        // The first request plus one for each redirect that was followed; the answer to the last
        // one goes past the limit.
        Assert.Equal(HttpClientFactory.RedirectLimit + 1, server.Received.Count);
    }

    [Theory]
    [InlineData("gzip", false)]
    [InlineData("gzip", true)]
    [InlineData("zlib", true)]
    public async Task A_compressed_answer_reads_whole_or_fails(string coding, bool cut)
    {
        // The digits are the same on each run but varied enough to leave a compressed body worth
        // cutting in half.
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 3000).Select(i => (i * 31 % 97).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        var packed = TransferScript.Compress(coding, text);
        if (cut) packed = packed[..(packed.Length / 2)];
        using var server = new LoopbackHttpServer((_, _) => new Answer(200, packed, "OK",
            ExtraHeader: "Content-Encoding: " + (coding == "gzip" ? "gzip" : "deflate")));
        using var client = HttpClientFactory.Create(TimeSpan.FromSeconds(10));

        if (cut)
        {
            // Any exception type will do; what matters is that half a body is never returned as a
            // complete answer.
            await Assert.ThrowsAnyAsync<Exception>(() => client.GetByteArrayAsync(server.Url("/")));
            return;
        }

        Assert.Equal(text, await client.GetByteArrayAsync(server.Url("/")));
        Assert.Contains("gzip", server.Received[0].Header("Accept-Encoding"));
    }

    /// <summary>
    /// HttpClient's own Timeout rejects zero and anything above int.MaxValue milliseconds, about
    /// 24.8 days. Zero, 25 days and more must therefore be handled by the factory, and the client
    /// must still complete a request.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(25)]
    [InlineData(60)]
    [InlineData(100_000)]
    public async Task Any_time_out_makes_a_working_client(int days)
    {
        using var server = new LoopbackHttpServer((_, _) => Answer.Text(200, "ok"));
        using var client = HttpClientFactory.Create(TimeSpan.FromDays(days));

        Assert.Equal("ok", await client.GetStringAsync(server.Url("/")));
    }

    [Fact]
    public async Task A_buffered_answer_over_the_bound_is_refused()
    {
        // 5000 bytes against a bound of 4096: the request fails instead of returning a shortened
        // body.
        using var server = new LoopbackHttpServer((_, _) => new Answer(200, new byte[5000]));
        using var client = HttpClientFactory.Create(TimeSpan.FromSeconds(10), maxBufferedBytes: 4096);

        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetByteArrayAsync(server.Url("/")));
    }
}
