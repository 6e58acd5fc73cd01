using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Sandbox.Hosting;

namespace Sandbox.Tests;

/// <summary>One sandbox for the test class, with a content folder and an authenticated SDK token at hand.</summary>
public sealed class SandboxFixture : IAsyncLifetime
{
    public RunningSandbox Sandbox { get; private set; } = null!;
    public HttpClient Client { get; } = new() { Timeout = TimeSpan.FromSeconds(10) };
    public SandboxOptions Options { get; } = new();
    public string ContentRoot { get; } = Directory.CreateTempSubdirectory("sandbox-content-").FullName;

    public async Task InitializeAsync()
    {
        File.WriteAllBytes(Path.Combine(ContentRoot, "catalog.json"), "{\"version\":3}"u8.ToArray());
        Options.ContentRoot = ContentRoot;
        Sandbox = await SandboxHost.StartAsync(Options);
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Sandbox.StopAsync();
        Directory.Delete(ContentRoot, recursive: true);
    }

    public static JsonObject InitRequest(string appId, string secret) => new()
    {
        ["appid"] = appId, ["secret"] = secret, ["userOs"] = "Linux", ["userDevice"] = "device-42", ["userId"] = "user",
        ["userOsVersion"] = "6.1", ["userDeviceType"] = "Desktop", ["userDeviceModel"] = "PC", ["idfa"] = "", ["imei"] = "",
        ["oaid"] = "", ["mobileId"] = "555", ["appVersion"] = "1.0", ["appBundle"] = "game", ["networkType"] = "wifi",
        ["systemLanguage"] = "", ["screenHeight"] = 720, ["screenWidth"] = 1280,
    };

    /// <summary>The signing key the sandbox keeps for <see cref="InitRequest"/> with the development credentials.</summary>
    public string InitJson => Options.AppId + Options.AppSecret + "Linux" + "device-42" + "user" + "555";

    public async Task<JsonObject> AuthenticateAsync()
    {
        using var answer = await Client.PostAsJsonAsync(Sandbox.AdAuthUrl, InitRequest(Options.AppId, Options.AppSecret));
        return (await answer.Content.ReadFromJsonAsync<JsonObject>())!;
    }

    public async Task<(HttpResponseMessage Answer, JsonObject? Body)> PostAsync(string url, JsonNode body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = JsonContent.Create(body) };
        if (token is not null)
            request.Headers.Add("x-token", token);
        var answer = await Client.SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        return (answer, text.Length == 0 ? null : JsonNode.Parse(text) as JsonObject);
    }
}
