using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Sandbox.Ads;
using Sandbox.Hosting;

namespace Sandbox.Tests;

/// <summary>The ad service's tokens across a restart on the same database.</summary>
public sealed class AdTokenRestartTests : IAsyncLifetime
{
    private static readonly JsonObject SpaceRequest = new() { ["placementId"] = 1001, ["assetType"] = 1, ["assetRatio"] = 1 };

    private readonly string _folder = Directory.CreateTempSubdirectory("sandbox-tokens-").FullName;
    private readonly List<SandboxFixture> _runs = [];

    private string DatabasePath => Path.Combine(_folder, "sandbox.db");

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var run in _runs) await run.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A sandbox on the test's database; the one before it, if any, is stopped first.</summary>
    private async Task<SandboxFixture> StartAsync(int tokenLifetimeSeconds = 7200)
    {
        if (_runs.Count > 0) await _runs[^1].Sandbox.StopAsync();
        var run = new SandboxFixture();
        run.Options.DatabasePath = DatabasePath;
        run.Options.TokenLifetimeSeconds = tokenLifetimeSeconds;
        await run.InitializeAsync();
        _runs.Add(run);
        return run;
    }

    [Fact]
    public async Task A_restarted_service_accepts_the_tokens_it_handed_out_until_they_expire_and_stores_no_secret()
    {
        var first = await StartAsync();
        var sdkToken = (string)(await first.AuthenticateAsync())["data"]!["token"]!;
        var (_, ad) = await first.PostAsync(first.Sandbox.BaseUrl + "api/v1/ad/space_data", SpaceRequest, sdkToken);
        var assetToken = (string)ad!["data"]!["assetToken"]!;

        // Started again with a shorter lifetime: a token keeps the expiry it was handed out with.
        var second = await StartAsync(tokenLifetimeSeconds: 0);
        var (answer, again) = await second.PostAsync(second.Sandbox.BaseUrl + "api/v1/ad/space_data", SpaceRequest, sdkToken);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(0, (int)again!["code"]!);

        // The first run's ad token still signs under the first authentication's key.
        const string areas = "1234,0";
        const string session = "12:00:00";
        const string device = "device-42";
        var sign = ReportSignature.Compute(first.InitJson, areas, session, device);
        var report = new JsonObject { ["eventList"] = new JsonArray(new JsonObject { ["userDeviceId"] = device, ["areas"] = areas, ["session"] = session, ["sign"] = sign }) };
        var (reported, reportBody) = await second.PostAsync(second.Sandbox.BaseUrl + "api/v1/ad/area_report", report, assetToken);
        Assert.Equal(HttpStatusCode.OK, reported.StatusCode);
        Assert.Equal(0, (int)reportBody!["code"]!);
        Assert.True(second.Sandbox.Requests.AreaReports().Last().SignatureValid);

        // What this run hands out has no time left.
        var shortLived = (string)(await second.AuthenticateAsync())["data"]!["token"]!;
        var (refused, refusal) = await second.PostAsync(second.Sandbox.BaseUrl + "api/v1/ad/space_data", SpaceRequest, shortLived);
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        Assert.Equal(AdErrorCodes.InvalidToken, (int)refusal!["code"]!);

        await second.Sandbox.StopAsync();
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT token || kind || device_key FROM ad_tokens";
        using var reader = command.ExecuteReader();
        var rows = new List<string>();
        while (reader.Read()) rows.Add(reader.GetString(0));
        Assert.Contains(rows, r => r.StartsWith(sdkToken, StringComparison.Ordinal));
        Assert.All(rows, r => Assert.DoesNotContain(first.Options.AppSecret, r));
    }
}
