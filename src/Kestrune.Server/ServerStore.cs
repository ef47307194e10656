using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Kestrune.Server;

public sealed record AccountRecord(string Username, byte[] Salt, byte[] Hash, int Iterations, string? Profile);

public sealed record AccountSummary(string Username, long Created, long? Updated, int ProfileLength);

public enum RedeemStatus { Ok, Unknown, Expired, UsedUp, AlreadyRedeemed }

/// <summary>
/// The server's SQLite database. WAL mode and a busy timeout let a second process (the operator
/// command line) use the same file safely; every write is one transaction, so a killed server
/// leaves the previous state intact. Parameterised SQL only.
/// </summary>
public sealed class ServerStore
{
    public const string FileName = "KestruneServer.db";

    readonly string connectionString;
    readonly TimeProvider time;

    public string Path { get; }

    readonly int busyMilliseconds;

    public ServerStore(string path, TimeProvider? time = null, TimeSpan? busyWait = null)
    {
        Path = path;
        this.time = time ?? TimeProvider.System;
        busyMilliseconds = (int)(busyWait ?? TimeSpan.FromSeconds(5)).TotalMilliseconds;
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        OwnerOnlyFile.Create(path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            // The driver retries a locked database for this long on its own, whatever busy_timeout says.
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyMilliseconds / 1000.0)),
        }.ToString();
        using var c = Open();
        Exec(c, "PRAGMA journal_mode=WAL;");
        Exec(c, """
            CREATE TABLE IF NOT EXISTS accounts(
                username TEXT PRIMARY KEY,
                salt BLOB NOT NULL,
                hash BLOB NOT NULL,
                iterations INTEGER NOT NULL,
                profile TEXT NULL,
                created INTEGER NOT NULL,
                updated INTEGER NULL);
            CREATE TABLE IF NOT EXISTS sessions(
                token_hash BLOB PRIMARY KEY,
                username TEXT NOT NULL,
                created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS settings(
                key TEXT PRIMARY KEY,
                value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS cdkeys(
                code TEXT PRIMARY KEY,
                reward TEXT NOT NULL,
                max_uses INTEGER NOT NULL,
                uses INTEGER NOT NULL DEFAULT 0,
                expires INTEGER NULL);
            CREATE TABLE IF NOT EXISTS redemptions(
                code TEXT NOT NULL,
                username TEXT NOT NULL,
                at INTEGER NOT NULL,
                PRIMARY KEY(code, username));
            CREATE TABLE IF NOT EXISTS activity(
                id INTEGER PRIMARY KEY,
                count INTEGER NOT NULL);
            """);
    }

    long Now => time.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Closes the pooled connections to this file (when the server stops).</summary>
    public void ReleaseConnections()
    {
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }

    SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        Exec(c, $"PRAGMA busy_timeout={busyMilliseconds}; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;");
        return c;
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static SqliteCommand Cmd(SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string, object?)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in ps) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    // ---- accounts ----

    public AccountRecord? FindAccount(string username)
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT username, salt, hash, iterations, profile FROM accounts WHERE username = $u", null, ("$u", username));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new AccountRecord(r.GetString(0), (byte[])r[1], (byte[])r[2], r.GetInt32(3), r.IsDBNull(4) ? null : r.GetString(4));
    }

    /// <summary>Creates the account; false when the name is taken.</summary>
    public bool CreateAccount(string username, byte[] salt, byte[] hash, int iterations)
    {
        using var c = Open();
        using var cmd = Cmd(c, "INSERT OR IGNORE INTO accounts(username, salt, hash, iterations, profile, created) VALUES($u, $s, $h, $i, NULL, $t)",
            null, ("$u", username), ("$s", salt), ("$h", hash), ("$i", iterations), ("$t", Now));
        return cmd.ExecuteNonQuery() == 1;
    }

    /// <summary>Replaces the stored profile in one transaction; false when the account does not exist.</summary>
    public bool SaveProfile(string username, string envelope)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false);
        using var cmd = Cmd(c, "UPDATE accounts SET profile = $p, updated = $t WHERE username = $u", tx,
            ("$p", envelope), ("$t", Now), ("$u", username));
        var n = cmd.ExecuteNonQuery();
        if (n != 1) { tx.Rollback(); return false; }
        tx.Commit();
        return true;
    }

    /// <summary>Replaces the password hash (a rehash under a newer iteration count).</summary>
    public void UpdatePassword(string username, byte[] salt, byte[] hash, int iterations)
    {
        using var c = Open();
        using var cmd = Cmd(c, "UPDATE accounts SET salt = $s, hash = $h, iterations = $i WHERE username = $u", null,
            ("$s", salt), ("$h", hash), ("$i", iterations), ("$u", username));
        cmd.ExecuteNonQuery();
    }

    public List<AccountSummary> ListAccounts()
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT username, created, updated, length(profile) FROM accounts ORDER BY username");
        using var r = cmd.ExecuteReader();
        var list = new List<AccountSummary>();
        while (r.Read())
            list.Add(new AccountSummary(r.GetString(0), r.GetInt64(1), r.IsDBNull(2) ? null : r.GetInt64(2), r.IsDBNull(3) ? 0 : r.GetInt32(3)));
        return list;
    }

    // ---- sessions ----

    public static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(30);

    public const int DefaultSessionsPerAccount = 10;

    /// <summary>
    /// Creates a session and returns its token; only the token's hash is stored. Expired sessions go, and so do
    /// the account's oldest beyond <paramref name="keep"/>.
    /// </summary>
    public string CreateSession(string username, int keep = DefaultSessionsPerAccount)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false);
        using (var del = Cmd(c, "DELETE FROM sessions WHERE created < $old", tx, ("$old", Now - (long)SessionLifetime.TotalSeconds)))
            del.ExecuteNonQuery();
        using (var ins = Cmd(c, "INSERT INTO sessions(token_hash, username, created) VALUES($h, $u, $t)", tx,
            ("$h", SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token))), ("$u", username), ("$t", Now)))
            ins.ExecuteNonQuery();
        using (var cap = Cmd(c, """
            DELETE FROM sessions WHERE username = $u AND rowid NOT IN
                (SELECT rowid FROM sessions WHERE username = $u ORDER BY created DESC, rowid DESC LIMIT $k)
            """, tx, ("$u", username), ("$k", Math.Max(1, keep))))
            cap.ExecuteNonQuery();
        tx.Commit();
        return token;
    }

    /// <summary>Ends the session of the token (a sign-out); nothing happens for an unknown token.</summary>
    public void DeleteSession(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return;
        using var c = Open();
        using var cmd = Cmd(c, "DELETE FROM sessions WHERE token_hash = $h", null, ("$h", SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token))));
        cmd.ExecuteNonQuery();
    }

    internal int SessionCount(string username)
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT count(*) FROM sessions WHERE username = $u", null, ("$u", username));
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    /// <summary>The account of a live session, or null.</summary>
    public string? SessionAccount(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return null;
        using var c = Open();
        using var cmd = Cmd(c, "SELECT username FROM sessions WHERE token_hash = $h AND created >= $old", null,
            ("$h", SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token))), ("$old", Now - (long)SessionLifetime.TotalSeconds));
        return cmd.ExecuteScalar() as string;
    }

    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    // ---- settings ----

    public ServerData GetServerData(int defaultVersion)
    {
        using var c = Open();
        var d = new ServerData { version = defaultVersion, msg = "", shiny = 10 };
        using var cmd = Cmd(c, "SELECT key, value FROM settings WHERE key IN ('version', 'msg', 'shiny')");
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            var v = r.GetString(1);
            switch (r.GetString(0))
            {
                case "version": if (int.TryParse(v, out var n)) d.version = n; break;
                case "msg": d.msg = v; break;
                case "shiny": if (int.TryParse(v, out var s)) d.shiny = s; break;
            }
        }
        return d;
    }

    public void SetSetting(string key, string value)
    {
        using var c = Open();
        using var cmd = Cmd(c, "INSERT INTO settings(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value",
            null, ("$k", key), ("$v", value));
        cmd.ExecuteNonQuery();
    }

    // ---- gift codes ----

    public static readonly JsonSerializerOptions RecordJson = new() { IncludeFields = true };

    public void AddGiftCode(string code, CDKEYData reward, int maxUses, long? expiresUnix)
    {
        using var c = Open();
        using var cmd = Cmd(c, """
            INSERT INTO cdkeys(code, reward, max_uses, uses, expires) VALUES($c, $r, $m, 0, $e)
            ON CONFLICT(code) DO UPDATE SET reward = excluded.reward, max_uses = excluded.max_uses, expires = excluded.expires
            """, null, ("$c", code), ("$r", JsonSerializer.Serialize(reward, RecordJson)), ("$m", maxUses), ("$e", expiresUnix));
        cmd.ExecuteNonQuery();
    }

    /// <summary>Redeems a code for an account in one transaction; the reward JSON comes back on success.</summary>
    public (RedeemStatus status, string? reward) Redeem(string code, string username)
    {
        using var c = Open();
        using var tx = c.BeginTransaction(deferred: false);
        string reward; long maxUses, uses; long? expires;
        using (var q = Cmd(c, "SELECT reward, max_uses, uses, expires FROM cdkeys WHERE code = $c", tx, ("$c", code)))
        using (var r = q.ExecuteReader())
        {
            if (!r.Read()) return (RedeemStatus.Unknown, null);
            reward = r.GetString(0); maxUses = r.GetInt64(1); uses = r.GetInt64(2);
            expires = r.IsDBNull(3) ? null : r.GetInt64(3);
        }
        if (expires is long e && Now >= e) return (RedeemStatus.Expired, null);
        using (var q = Cmd(c, "SELECT 1 FROM redemptions WHERE code = $c AND username = $u", tx, ("$c", code), ("$u", username)))
            if (q.ExecuteScalar() is not null) return (RedeemStatus.AlreadyRedeemed, null);
        if (uses >= maxUses) return (RedeemStatus.UsedUp, null);
        using (var up = Cmd(c, "UPDATE cdkeys SET uses = uses + 1 WHERE code = $c", tx, ("$c", code))) up.ExecuteNonQuery();
        using (var ins = Cmd(c, "INSERT INTO redemptions(code, username, at) VALUES($c, $u, $t)", tx, ("$c", code), ("$u", username), ("$t", Now)))
            ins.ExecuteNonQuery();
        tx.Commit();
        return (RedeemStatus.Ok, reward);
    }

    public List<(string code, int uses, int maxUses, long? expires)> ListGiftCodes()
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT code, uses, max_uses, expires FROM cdkeys ORDER BY code");
        using var r = cmd.ExecuteReader();
        var list = new List<(string, int, int, long?)>();
        while (r.Read()) list.Add((r.GetString(0), r.GetInt32(1), r.GetInt32(2), r.IsDBNull(3) ? null : r.GetInt64(3)));
        return list;
    }

    // ---- activity ----

    public long AddActivity(long id)
    {
        using var c = Open();
        using var cmd = Cmd(c, "INSERT INTO activity(id, count) VALUES($i, 1) ON CONFLICT(id) DO UPDATE SET count = count + 1 RETURNING count",
            null, ("$i", id));
        return Convert.ToInt64(cmd.ExecuteScalar());
    }
}
