using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Sandbox.Ads.Wire;
using Sandbox.Hosting;

namespace Sandbox.Ads;

/// <summary>
/// The tokens the ad service has handed out: SDK tokens from authentication, and an ad token
/// per served ad that points back at the SDK grant whose key signs that ad's reports. They live
/// in the sandbox's database (in memory without one) with their expiry, so a service started
/// again on the same database accepts the tokens it handed out before, as a real service would.
/// Of the signing key only the device's part is stored; the app id and secret come from the
/// settings, so the database holds no credential. Grants already seen are kept in memory, so a
/// request reads the database only for a token this run has not met yet.
/// </summary>
internal sealed class AdTokenStore : IDisposable
{
    private const string SdkKind = "sdk";
    private const string AssetKind = "asset";
    private const int BusyTimeoutSeconds = 5;

    private readonly SandboxOptions _options;
    private readonly TimeProvider _clock;
    private readonly SqliteConnection _connection;
    private readonly Lock _gate = new();
    private readonly Dictionary<(string Kind, string Token), TokenGrant> _grants = [];

    public AdTokenStore(SandboxOptions options, TimeProvider clock)
    {
        _options = options;
        _clock = clock;
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = options.DatabasePath is null ? ":memory:" : Path.GetFullPath(options.DatabasePath),
            Mode = options.DatabasePath is null ? SqliteOpenMode.Memory : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // The request log writes to the same file from its own connection.
            DefaultTimeout = BusyTimeoutSeconds,
        };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        using var create = _connection.CreateCommand();
        create.CommandText = """
            CREATE TABLE IF NOT EXISTS ad_tokens (
                token TEXT PRIMARY KEY,
                kind TEXT NOT NULL,
                device_key TEXT NOT NULL,
                expires_at_ms INTEGER NOT NULL);
            """;
        create.ExecuteNonQuery();
    }

    /// <summary>A new SDK token for an authentication whose credentials were checked; stored before it is handed out.</summary>
    public (string Token, TokenGrant Grant) IssueSdkToken(InitRequest request, TimeSpan lifetime)
    {
        var deviceKey = request.DeviceKey();
        // To the millisecond, as the database keeps it: the grant is the same before and after a restart.
        var expiresAt = DateTimeOffset.FromUnixTimeMilliseconds((_clock.GetUtcNow() + lifetime).ToUnixTimeMilliseconds());
        var token = NewToken();
        var grant = GrantOf(deviceKey, expiresAt);
        lock (_gate)
        {
            Insert(token, SdkKind, deviceKey, expiresAt);
            _grants[(SdkKind, token)] = grant;
        }

        return (token, grant);
    }

    /// <summary>A new ad token under the SDK token's grant: its reports are signed with the same key and it runs out with it.</summary>
    public string IssueAssetToken(string sdkToken)
    {
        var token = NewToken();
        lock (_gate)
        {
            using var command = _connection.CreateCommand();
            command.CommandText = """
                INSERT INTO ad_tokens (token, kind, device_key, expires_at_ms)
                SELECT $token, $kind, device_key, expires_at_ms FROM ad_tokens WHERE token = $sdk AND kind = $sdkKind
                """;
            command.Parameters.AddWithValue("$token", token);
            command.Parameters.AddWithValue("$kind", AssetKind);
            command.Parameters.AddWithValue("$sdk", sdkToken);
            command.Parameters.AddWithValue("$sdkKind", SdkKind);
            if (command.ExecuteNonQuery() != 1) throw new InvalidOperationException("the SDK token is not in the store");
            if (_grants.TryGetValue((SdkKind, sdkToken), out var grant)) _grants[(AssetKind, token)] = grant;
        }

        return token;
    }

    public TokenGrant? FindSdkGrant(string? token) => Find(SdkKind, token);

    public TokenGrant? FindAssetGrant(string? token) => Find(AssetKind, token);

    public void Dispose()
    {
        lock (_gate)
        {
            _connection.Dispose();
        }
    }

    private TokenGrant? Find(string kind, string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        lock (_gate)
        {
            var key = (kind, token);
            if (!_grants.TryGetValue(key, out var grant))
            {
                // Handed out by an earlier run on this database, or never.
                grant = Read(kind, token);
                if (grant is null) return null;
                _grants[key] = grant;
            }

            if (grant.ExpiresAt > _clock.GetUtcNow()) return grant;

            _grants.Remove(key);
            using var remove = _connection.CreateCommand();
            remove.CommandText = "DELETE FROM ad_tokens WHERE token = $token";
            remove.Parameters.AddWithValue("$token", token);
            remove.ExecuteNonQuery();
            return null;
        }
    }

    private TokenGrant? Read(string kind, string token)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT device_key, expires_at_ms FROM ad_tokens WHERE token = $token AND kind = $kind";
        command.Parameters.AddWithValue("$token", token);
        command.Parameters.AddWithValue("$kind", kind);
        using var reader = command.ExecuteReader();
        return reader.Read() ? GrantOf(reader.GetString(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1))) : null;
    }

    private void Insert(string token, string kind, string deviceKey, DateTimeOffset expiresAt)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "INSERT INTO ad_tokens (token, kind, device_key, expires_at_ms) VALUES ($token, $kind, $key, $expires)";
        command.Parameters.AddWithValue("$token", token);
        command.Parameters.AddWithValue("$kind", kind);
        command.Parameters.AddWithValue("$key", deviceKey);
        command.Parameters.AddWithValue("$expires", expiresAt.ToUnixTimeMilliseconds());
        command.ExecuteNonQuery();
    }

    /// <summary>The signing key is the credentials the service accepts followed by the device's part.</summary>
    private TokenGrant GrantOf(string deviceKey, DateTimeOffset expiresAt) =>
        new(_options.AppId + _options.AppSecret + deviceKey, expiresAt);

    private static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
