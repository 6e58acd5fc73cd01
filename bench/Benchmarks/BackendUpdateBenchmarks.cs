using System.Net.Http.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Sandbox.Hosting;

namespace Benchmarks;

/// <summary>
/// 1,000 user-data updates sent at once to the local game backend with its request log in a database
/// file, from the first send to the last answer: how long a burst of calls waits on the log.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class BackendUpdateBenchmarks
{
    private const int Updates = 1000;

    private string _folder = null!;
    private RunningSandbox _sandbox = null!;
    private HttpClient _client = null!;
    private string _ticket = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("bench-backend-").FullName;
        _sandbox = SandboxHost.StartAsync(new SandboxOptions { DatabasePath = Path.Combine(_folder, "requests.db") }).GetAwaiter().GetResult();
        _client = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
        using var login = _client.PostAsJsonAsync(_sandbox.BackendBaseUrl + "login/custom-id",
            new JsonObject { ["customId"] = "bench", ["createAccount"] = true }).GetAwaiter().GetResult();
        _ticket = (string)login.Content.ReadFromJsonAsync<JsonObject>().GetAwaiter().GetResult()!["sessionTicket"]!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _sandbox.StopAsync().GetAwaiter().GetResult();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public async Task ThousandConcurrentUpdates()
    {
        var calls = new Task[Updates];
        for (var i = 0; i < Updates; i++) calls[i] = UpdateAsync(i);
        await Task.WhenAll(calls);
    }

    private async Task UpdateAsync(int i)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, _sandbox.BackendBaseUrl + "user-data/update")
        {
            Content = JsonContent.Create(new JsonObject { ["data"] = new JsonObject { ["k" + i] = "v" } }),
        };
        request.Headers.Add("X-Session-Ticket", _ticket);
        using var answer = await _client.SendAsync(request);
        answer.EnsureSuccessStatusCode();
    }
}
