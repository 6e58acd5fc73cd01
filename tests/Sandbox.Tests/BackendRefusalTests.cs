using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Sandbox.Backend;
using Sandbox.Hosting;

namespace Sandbox.Tests;

/// <summary>The game backend refuses in its own words, ends pending uploads on abort and keeps credentials out of its log.</summary>
public sealed class BackendRefusalTests : IAsyncLifetime
{
    // Small limits, so an over-limit body stays small too.
    private readonly SandboxOptions _options = new() { MaxPlayerFileBytes = 1024, MaxLoggedBodyBytes = 1024 };
    private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(10) };
    private RunningSandbox _sandbox = null!;

    public async Task InitializeAsync() => _sandbox = await SandboxHost.StartAsync(_options);

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _sandbox.StopAsync();
    }

    private string Backend => _sandbox.BackendBaseUrl.AbsoluteUri;

    public static TheoryData<string, string, string, int, string, string?> Refusals => new()
    {
        // method, call, body, status, error name, Allow header
        { "POST", "login/custom-id", "{\"customId\":\"a\",\"createAccount\":\"yes\"}", 400, "InvalidRequest", null },
        { "POST", "login/custom-id", "{\"customId\":\"a\",\"createAccount\":1}", 400, "InvalidRequest", null },
        { "POST", "login/custom-id", "{\"customId\":\"a\",\"createAccount\":false}", 404, "AccountNotFound", null },
        { "GET", "login/custom-id", "", 405, "UnknownCall", "POST" },
        { "POST", "no/such-call", "{}", 404, "UnknownCall", null },
        { "DELETE", "storage/ABC", "", 405, "UnknownCall", "GET, PUT" },
        { "POST", "login/custom-id", "{\"customId\":\"" + new string('a', (1 << 20) + 4096) + "\"}", 413, "FileTooLarge", null },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refusal_comes_as_the_backends_error_and_its_status_is_logged_before_the_answer(
        string method, string call, string body, int status, string name, string? allow)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), Backend + call);
        if (body.Length > 0)
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        using var answer = await _client.SendAsync(request);

        // Read straight after the answer arrived: the row and its status are already there.
        var logged = _sandbox.Requests.Requests(SandboxPaths.Backend + call).Single();
        Assert.Equal(status, logged.StatusCode);
        Assert.True(logged.Body.Length <= _options.MaxLoggedBodyBytes);

        Assert.Equal(status, (int)answer.StatusCode);
        var error = (await answer.Content.ReadFromJsonAsync<JsonObject>())!;
        Assert.Equal(name, (string)error["errorName"]!);
        Assert.StartsWith(SandboxPaths.Backend + call + ": " + name + " (", (string)error["errorReport"]!);
        Assert.Equal(allow, answer.Content.Headers.Allow.Count == 0 ? null : string.Join(", ", answer.Content.Headers.Allow));
    }

    [Fact]
    public async Task An_abort_ends_the_pending_upload_a_refusal_named_and_the_log_keeps_no_credentials()
    {
        var login = await PostAsync("login/custom-id", new JsonObject { ["customId"] = "player-1", ["createAccount"] = true });
        var ticket = (string)login["sessionTicket"]!;
        var entityToken = (string)login["entityToken"]!["token"]!;
        var entity = login["entityToken"]!["entity"]!;
        JsonObject Files(string name) => new() { ["entity"] = entity.DeepClone(), ["fileNames"] = new JsonArray(name) };

        // An upload whose PUT never came, then one under another name.
        await PostAsync("files/initiate-uploads", Files("a.bin"), entityToken);
        using (var refused = await SendAsync("files/initiate-uploads", Files("b.bin"), entityToken))
        {
            Assert.Equal(HttpStatusCode.Conflict, refused.StatusCode);
            var error = (await refused.Content.ReadFromJsonAsync<JsonObject>())!;
            Assert.Equal(BackendErrorCodes.FileOperationPending, (int)error["errorCode"]!);
            Assert.Contains("\"a.bin\"", (string)error["errorMessage"]!);
        }
        await PostAsync("files/abort-uploads", Files("b.bin"), entityToken);
        var initiated = await PostAsync("files/initiate-uploads", Files("b.bin"), entityToken);
        var uploadUrl = (string)initiated["uploadDetails"]![0]!["uploadUrl"]!;
        using (var put = await _client.PutAsync(uploadUrl, new ByteArrayContent([1, 2])))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        await PostAsync("files/finalize-uploads", Files("b.bin"), entityToken);
        await PostAsync("title-data/get", new JsonObject(), ticket: ticket);

        var signature = uploadUrl[(uploadUrl.IndexOf("sig=", StringComparison.Ordinal) + 4)..];
        var rows = _sandbox.Requests.Requests();
        foreach (var row in rows)
        {
            var text = row.PathAndQuery + string.Join("\n", row.Headers.Select(h => h.Key + ": " + h.Value)) + row.BodyText;
            Assert.DoesNotContain(ticket, text, StringComparison.Ordinal);
            Assert.DoesNotContain(entityToken, text, StringComparison.Ordinal);
            Assert.DoesNotContain(signature, text, StringComparison.Ordinal);
        }
        Assert.Equal("[redacted]", rows.Last().Header(BackendEndpoints.SessionHeader));
        Assert.Contains(rows, r => r.Header(BackendEndpoints.EntityHeader) == "[redacted]");
        Assert.Contains(rows, r => r.Method == "PUT" && r.Query.EndsWith("&sig=[redacted]", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_storage_address_serves_only_the_method_it_was_signed_for_and_a_finalize_needs_its_put()
    {
        var login = await PostAsync("login/custom-id", new JsonObject { ["customId"] = "player-2", ["createAccount"] = true });
        var entityToken = (string)login["entityToken"]!["token"]!;
        var files = new JsonObject { ["entity"] = login["entityToken"]!["entity"]!.DeepClone(), ["fileNames"] = new JsonArray("save.bin") };

        var initiated = await PostAsync("files/initiate-uploads", files.DeepClone().AsObject(), entityToken);
        var uploadUrl = (string)initiated["uploadDetails"]![0]!["uploadUrl"]!;
        using (var finalize = await SendAsync("files/finalize-uploads", files.DeepClone().AsObject(), entityToken))
            await AssertRefusedAsync(finalize, HttpStatusCode.Conflict, BackendErrorCodes.NoFileUploaded);
        using (var get = await _client.GetAsync(uploadUrl))
            await AssertRefusedAsync(get, HttpStatusCode.Forbidden, BackendErrorCodes.InvalidSignature);

        using (var put = await _client.PutAsync(uploadUrl, new ByteArrayContent(new byte[_options.MaxPlayerFileBytes])))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        var finalized = await PostAsync("files/finalize-uploads", files.DeepClone().AsObject(), entityToken);
        var stored = finalized["metadata"]!["save.bin"]!;
        Assert.Equal(_options.MaxPlayerFileBytes, (int)stored["size"]!);
        var downloadUrl = (string)stored["downloadUrl"]!;
        using (var put = await _client.PutAsync(downloadUrl, new ByteArrayContent([1])))
            await AssertRefusedAsync(put, HttpStatusCode.Forbidden, BackendErrorCodes.InvalidSignature);
        Assert.Equal(_options.MaxPlayerFileBytes, (await _client.GetByteArrayAsync(downloadUrl)).Length);
    }

    private static async Task AssertRefusedAsync(HttpResponseMessage answer, HttpStatusCode status, int code)
    {
        Assert.Equal(status, answer.StatusCode);
        Assert.Equal(code, (int)(await answer.Content.ReadFromJsonAsync<JsonObject>())!["errorCode"]!);
    }

    private async Task<JsonObject> PostAsync(string call, JsonObject body, string? entityToken = null, string? ticket = null)
    {
        using var answer = await SendAsync(call, body, entityToken, ticket);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        return (await answer.Content.ReadFromJsonAsync<JsonObject>())!;
    }

    private Task<HttpResponseMessage> SendAsync(string call, JsonObject body, string? entityToken = null, string? ticket = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Backend + call) { Content = JsonContent.Create(body) };
        if (entityToken is not null)
            request.Headers.Add(BackendEndpoints.EntityHeader, entityToken);
        if (ticket is not null)
            request.Headers.Add(BackendEndpoints.SessionHeader, ticket);
        return _client.SendAsync(request);
    }
}
