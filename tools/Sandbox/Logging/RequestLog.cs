using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Sandbox.Hosting;

namespace Sandbox.Logging;

/// <summary>
/// The SQLite store of everything the sandbox received. Calls never wait on it: a row is queued and
/// written by one writer thread over one connection, in batches, so a reader outside the process
/// (the database runs in WAL mode) or a database that cannot be written never holds up an answer; what
/// cannot be written is dropped with a warning. A read here is queued behind every write before it, so
/// a client that has its answer finds its request, and the status, logged.
/// </summary>
public sealed class RequestLog : IDisposable
{
    /// <summary>How long the writer waits for a lock held outside before it drops what it was writing.</summary>
    private const int BusyTimeoutSeconds = 5;
    private const int MaxBatch = 512;

    private readonly SqliteConnection _connection;
    private readonly BlockingCollection<LogWork> _queue = new();
    private readonly Thread _writer;
    private readonly Action<string> _warn;
    private long _lastId;
    private long _droppedWrites;
    private int _disposed;

    internal RequestLog(string? databasePath, Action<string>? warn = null)
    {
        _warn = warn ?? (text => Console.Error.WriteLine("sandbox: " + text));
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath is null ? ":memory:" : Path.GetFullPath(databasePath),
            Mode = databasePath is null ? SqliteOpenMode.Memory : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        try
        {
            Run(_connection, """
                PRAGMA journal_mode = WAL;
                PRAGMA synchronous = NORMAL;
                CREATE TABLE IF NOT EXISTS requests (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    received_at TEXT NOT NULL,
                    service TEXT NOT NULL,
                    method TEXT NOT NULL,
                    path TEXT NOT NULL,
                    query TEXT NOT NULL,
                    headers TEXT NOT NULL,
                    body BLOB NOT NULL,
                    remote_ip TEXT NOT NULL,
                    status INTEGER NOT NULL DEFAULT 0);
                CREATE TABLE IF NOT EXISTS area_reports (
                    request_id INTEGER NOT NULL,
                    asset_token TEXT NOT NULL,
                    user_device_id TEXT NOT NULL,
                    areas TEXT NOT NULL,
                    session TEXT NOT NULL,
                    sign TEXT NOT NULL,
                    signature_valid INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS event_reports (
                    request_id INTEGER NOT NULL,
                    event TEXT NOT NULL,
                    params TEXT NOT NULL);
                """);
            // Ids are handed out here, not by the database, so a request has its id before its row is written.
            using var last = _connection.CreateCommand();
            last.CommandText = "SELECT COALESCE(MAX(id), 0) FROM requests";
            _lastId = (long)last.ExecuteScalar()!;
        }
        catch
        {
            _connection.Dispose();
            throw;
        }

        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "sandbox request log" };
        _writer.Start();
    }

    /// <summary>Log writes dropped so far because the database could not be written.</summary>
    public long DroppedWrites => Interlocked.Read(ref _droppedWrites);

    /// <summary>Requests in the order received, optionally only those whose path starts with a prefix.</summary>
    public IReadOnlyList<LoggedRequest> Requests(string? pathPrefix = null) => Query(
        "SELECT id, received_at, service, method, path, query, headers, body, remote_ip, status FROM requests"
            + (pathPrefix is null ? "" : " WHERE substr(path, 1, length($prefix)) = $prefix") + " ORDER BY id",
        reader => new LoggedRequest(
            reader.GetInt64(0),
            DateTimeOffset.Parse(reader.GetString(1), CultureInfo.InvariantCulture),
            Enum.Parse<SandboxService>(reader.GetString(2)),
            reader.GetString(3),
            reader.GetString(4),
            reader.GetString(5),
            JsonSerializer.Deserialize<Dictionary<string, string>>(reader.GetString(6)) ?? [],
            (byte[])reader.GetValue(7),
            reader.GetString(8),
            reader.GetInt32(9)),
        pathPrefix is null ? [] : [("$prefix", pathPrefix)]);

    /// <summary>Every hit of the monitoring sink, in order.</summary>
    public IReadOnlyList<LoggedRequest> MonitorHits() => Requests(SandboxPaths.Monitor);

    /// <summary>Every area-report event received, in order.</summary>
    public IReadOnlyList<AreaReportEntry> AreaReports() => Query(
        "SELECT request_id, asset_token, user_device_id, areas, session, sign, signature_valid FROM area_reports ORDER BY rowid",
        reader => new AreaReportEntry(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3),
            reader.GetString(4), reader.GetString(5), reader.GetInt64(6) != 0));

    /// <summary>Every ad event received, in order.</summary>
    public IReadOnlyList<EventReportEntry> EventReports() => Query(
        "SELECT request_id, event, params FROM event_reports ORDER BY rowid",
        reader => new EventReportEntry(reader.GetInt64(0), reader.GetString(1), reader.GetString(2)));

    /// <summary>Forgets everything received so far.</summary>
    public void Clear() => Execute("DELETE FROM requests; DELETE FROM area_reports; DELETE FROM event_reports;");

    internal long AddRequest(SandboxService service, string method, string path, string query,
        IReadOnlyDictionary<string, string> headers, byte[] body, string remoteIp)
    {
        var id = Interlocked.Increment(ref _lastId);
        Execute("""
            INSERT INTO requests (id, received_at, service, method, path, query, headers, body, remote_ip)
            VALUES ($id, $at, $service, $method, $path, $query, $headers, $body, $ip)
            """,
            ("$id", id), ("$at", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture)), ("$service", service.ToString()),
            ("$method", method), ("$path", path), ("$query", query), ("$headers", JsonSerializer.Serialize(headers)), ("$body", body),
            ("$ip", remoteIp));
        return id;
    }

    internal void SetStatus(long requestId, int status) =>
        Execute("UPDATE requests SET status = $status WHERE id = $id", ("$status", status), ("$id", requestId));

    internal void SetBody(long requestId, byte[] body) =>
        Execute("UPDATE requests SET body = $body WHERE id = $id", ("$body", body), ("$id", requestId));

    internal void AddAreaReport(AreaReportEntry entry) => Execute(
        "INSERT INTO area_reports VALUES ($request, $token, $device, $areas, $session, $sign, $valid)",
        ("$request", entry.RequestId), ("$token", entry.AssetToken), ("$device", entry.UserDeviceId),
        ("$areas", entry.Areas), ("$session", entry.Session), ("$sign", entry.Sign), ("$valid", entry.SignatureValid ? 1 : 0));

    internal void AddEventReport(EventReportEntry entry) => Execute(
        "INSERT INTO event_reports VALUES ($request, $event, $params)",
        ("$request", entry.RequestId), ("$event", entry.Event), ("$params", entry.ParamsJson));

    /// <summary>Writes what is queued, then closes the database.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        // The queue itself stays: a request still arriving finds it closed, not gone.
        _queue.CompleteAdding();
        _writer.Join();
        _connection.Dispose();
    }

    /// <summary>Queues a write; it never waits for the database.</summary>
    private void Execute(string sql, params (string Name, object Value)[] parameters)
    {
        try
        {
            _queue.Add(new LogWork(connection => Run(connection, sql, parameters), null));
        }
        catch (InvalidOperationException)
        {
            // Stopped: a request that arrives while the sandbox shuts down is not logged.
        }
    }

    /// <summary>A read, answered once every write queued before it has been written.</summary>
    private List<T> Query<T>(string sql, Func<SqliteDataReader, T> read, params (string Name, object Value)[] parameters)
    {
        var answer = new TaskCompletionSource<object>(TaskCreationOptions.RunContinuationsAsynchronously);
        _queue.Add(new LogWork(connection =>
        {
            using var command = Command(connection, sql, parameters);
            using var reader = command.ExecuteReader();
            var list = new List<T>();
            while (reader.Read())
            {
                list.Add(read(reader));
            }
            answer.SetResult(list);
        }, answer));
        return (List<T>)answer.Task.GetAwaiter().GetResult();
    }

    private void WriteLoop()
    {
        var batch = new List<LogWork>(MaxBatch);
        foreach (var first in _queue.GetConsumingEnumerable())
        {
            LogWork? read = first.Answer is null ? null : first;
            if (read is null)
            {
                batch.Add(first);
                while (batch.Count < MaxBatch && _queue.TryTake(out var next))
                {
                    if (next.Answer is not null)
                    {
                        read = next;
                        break;
                    }
                    batch.Add(next);
                }
                WriteBatch(batch);
                batch.Clear();
            }

            if (read is not null)
            {
                try
                {
                    read.Run(_connection);
                }
                catch (Exception e)
                {
                    read.Answer!.TrySetException(e);
                }
            }
        }
    }

    /// <summary>One transaction for the batch; when the database refuses it, the batch is dropped and the writer goes on.</summary>
    private void WriteBatch(List<LogWork> batch)
    {
        try
        {
            using var transaction = _connection.BeginTransaction();
            foreach (var work in batch)
            {
                work.Run(_connection);
            }
            transaction.Commit();
        }
        catch (Exception e)
        {
            // Whatever the cause (locked, read-only, full), the writer must go on, or every later read waits for ever.
            Interlocked.Add(ref _droppedWrites, batch.Count);
            _warn($"request log: {batch.Count.ToString(CultureInfo.InvariantCulture)} writes dropped, the database cannot be written: {e.Message}");
        }
    }

    private static void Run(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = Command(connection, sql, parameters);
        command.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection connection, string sql, (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }
        return command;
    }

    /// <summary>One queued step: a write, or a read (with the answer it completes).</summary>
    private sealed record LogWork(Action<SqliteConnection> Run, TaskCompletionSource<object>? Answer);
}
