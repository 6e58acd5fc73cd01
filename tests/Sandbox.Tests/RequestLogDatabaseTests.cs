using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Sandbox.Backend;
using Sandbox.Hosting;

namespace Sandbox.Tests;

/// <summary>The request log in a database file that others read and lock: the backend answers whatever the database does.</summary>
public sealed class RequestLogDatabaseTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly string _folder = Directory.CreateTempSubdirectory("sandbox-log-").FullName;
    // Calls queue on a few connections rather than a thousand connects racing the listen backlog.
    private readonly HttpClient _client = new(new SocketsHttpHandler { MaxConnectionsPerServer = 32 }) { Timeout = Patience };
    private RunningSandbox _sandbox = null!;

    private string DatabasePath => Path.Combine(_folder, "requests.db");

    private string Backend => _sandbox.BackendBaseUrl.AbsoluteUri;

    public async Task InitializeAsync() => _sandbox = await SandboxHost.StartAsync(new SandboxOptions { DatabasePath = DatabasePath });

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _sandbox.StopAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>A connection of another program to the log's database.</summary>
    private SqliteConnection Outside()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DatabasePath, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private async Task<(HttpStatusCode Status, JsonObject Body)> PostAsync(string call, JsonObject body, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Backend + call) { Content = JsonContent.Create(body) };
        if (ticket is not null)
            request.Headers.Add(BackendEndpoints.SessionHeader, ticket);
        using var answer = await _client.SendAsync(request);
        return (answer.StatusCode, (await answer.Content.ReadFromJsonAsync<JsonObject>())!);
    }

    private async Task<string> LogInAsync(string customId)
    {
        var (status, body) = await PostAsync("login/custom-id", new JsonObject { ["customId"] = customId, ["createAccount"] = true });
        Assert.Equal(HttpStatusCode.OK, status);
        return (string)body["sessionTicket"]!;
    }

    [Fact]
    public async Task A_login_answers_while_an_outside_reader_holds_the_database_open()
    {
        await LogInAsync("first");
        // The row is written off the request path: once the log's own read has it, it is in the file.
        Assert.Single(_sandbox.Requests.Requests());
        using var reader = Outside();
        using var transaction = reader.BeginTransaction(deferred: true);
        using (var read = reader.CreateCommand())
        {
            read.CommandText = "SELECT COUNT(*) FROM requests";
            Assert.True((long)read.ExecuteScalar()! >= 1);
        }

        // Fails when the call waits for the reader: the client gives up after 10 s.
        Assert.NotEmpty(await LogInAsync("while-read"));
        transaction.Commit();
        Assert.Equal(200, _sandbox.Requests.Requests(SandboxPaths.Backend + "login/custom-id").Last().StatusCode);
    }

    [Fact]
    public async Task A_database_that_cannot_be_written_drops_the_rows_and_the_calls_still_answer_in_the_backends_words()
    {
        using (var locker = Outside())
        {
            Run(locker, "BEGIN EXCLUSIVE");
            Assert.NotEmpty(await LogInAsync("while-locked"));
            var (status, error) = await PostAsync("no/such-call", new JsonObject());
            Assert.Equal((HttpStatusCode.NotFound, "UnknownCall"), (status, (string)error["errorName"]!));

            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (_sandbox.Requests.DroppedWrites == 0 && DateTime.UtcNow < deadline) await Task.Delay(50);
            Assert.True(_sandbox.Requests.DroppedWrites > 0, "the writer never gave up on the locked database");
            Run(locker, "ROLLBACK");
        }

        // Writable again: the next call is logged.
        await LogInAsync("after-lock");
        Assert.Equal(200, _sandbox.Requests.Requests(SandboxPaths.Backend + "login/custom-id").Last().StatusCode);
    }

    [Fact]
    public async Task A_thousand_concurrent_updates_are_all_stored_and_logged()
    {
        const int updates = 1000;
        var ticket = await LogInAsync("burst");
        var answers = await Task.WhenAll(Enumerable.Range(0, updates).Select(i =>
            PostAsync("user-data/update", new JsonObject { ["data"] = new JsonObject { ["k" + i] = i.ToString() } }, ticket)));
        Assert.All(answers, answer => Assert.Equal(HttpStatusCode.OK, answer.Status));

        var (_, stored) = await PostAsync("user-data/get", new JsonObject(), ticket);
        var data = stored["data"]!.AsObject();
        Assert.Equal(updates, data.Count);
        Assert.Equal("999", (string)data["k999"]!["value"]!);
        var logged = _sandbox.Requests.Requests(SandboxPaths.Backend + "user-data/update");
        Assert.Equal(updates, logged.Count);
        Assert.All(logged, row => Assert.Equal(200, row.StatusCode));
        Assert.Equal(0, _sandbox.Requests.DroppedWrites);
        Assert.Equal("wal", JournalMode());
    }

    private string JournalMode()
    {
        using var connection = Outside();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        return (string)command.ExecuteScalar()!;
    }
}
