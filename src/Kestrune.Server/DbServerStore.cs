/*
 * Keeps accounts, sessions, settings, gift codes, activity counts, rate-limit attempts and
 * lock-outs in a SQL database. An engine's subclass supplies the abstract members and calls
 * Upgrade once before the data methods are used, since they expect the tables to exist. Each data
 * method opens its own connection through Open, builds its statements with Cmd and disposes both.
 * Where a decision and its write must hold together, they share a transaction, or one begun by
 * BeginLocked when other instances must wait on the same key. The state kept in memory is the
 * clock, the schema version and the time of the next purge, which request threads share through
 * interlocked calls.
 */
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kestrune.Server;

/// <summary>
/// The store's SQL, shared by both engines: parameterised statements in the dialect both understand
/// (@names, ON CONFLICT, RETURNING). Each engine supplies its connections, its schema steps and the few
/// statements that differ. Every write is one transaction, so a killed server leaves the previous state.
/// </summary>
public abstract class DbServerStore : IServerStore
{
    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise, so without IncludeFields a
    /// reward held in fields would be stored without its data.
    /// </summary>
    public static readonly JsonSerializerOptions RecordJson = new() { IncludeFields = true };

    /// <summary>
    /// CreateSession deletes by this age and SessionAccount refuses by it, with the same boundary:
    /// a session exactly 30 days (2,592,000 seconds) old still counts.
    /// </summary>
    public static readonly TimeSpan SessionLifetime = TimeSpan.FromDays(30);

    public const int DefaultSessionsPerAccount = 10;

    /// <summary>Attempts older than this are purged: no limit's window is longer.</summary>
    static readonly TimeSpan AttemptMemory = TimeSpan.FromDays(1);

    protected readonly TimeProvider time;

    protected DbServerStore(TimeProvider? time) => this.time = time ?? TimeProvider.System;

    public abstract string Location { get; }

    /// <summary>
    /// Stays 0 until Upgrade has committed.
    /// </summary>
    public int SchemaVersion { get; private set; }

    /// <summary>
    /// Unix seconds, the unit of accounts, sessions, gift code expiry and redemptions. Attempts and
    /// lock-outs use NowMs; mixing the two in a comparison would be wrong by a factor of 1000.
    /// </summary>
    protected long Now => time.GetUtcNow().ToUnixTimeSeconds();

    protected long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Must return a connection that is ready for commands, because no caller opens it again. The
    /// caller owns and disposes it.
    /// </summary>
    protected abstract DbConnection Open();

    /// <summary>The schema steps in order: step i brings the database from version i to i + 1. Never edit a released step; add one.</summary>
    protected abstract string[] Migrations { get; }

    /// <summary>Makes sure only one process upgrades at a time (inside the upgrade's transaction).</summary>
    protected abstract void LockForUpgrade(DbConnection c, DbTransaction tx);

    /// <summary>Appended to the gift code's read so two redemptions of one code queue instead of both passing the use count.</summary>
    protected abstract string ForUpdate { get; }

    /// <summary>
    /// Run by TakeRevision as a scalar query, so its first column must be the new number.
    /// </summary>
    protected abstract string NextRevisionSql { get; }

    /// <summary>
    /// Begins a transaction that holds a lock on the key until it ends, so no other instance reads or writes
    /// the key's rows meanwhile.
    /// </summary>
    protected abstract DbTransaction BeginLocked(DbConnection c, string lockKey);

    /// <summary>The column that tells rows apart in a table without a key.</summary>
    protected abstract string RowId { get; }

    /// <summary>
    /// RunningServer calls this after the web application has stopped, and GameServer also calls it
    /// when the ports could not be opened.
    /// </summary>
    public abstract void ReleaseConnections();

    /// <summary>Creates the schema or brings it up to date; an engine calls this once its connection string is set.</summary>
    protected void Upgrade()
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        // The lock comes before the version is read; otherwise two starting processes could both
        // read the same version and run the same steps.
        LockForUpgrade(c, tx);
        Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version(version INTEGER NOT NULL)");
        int at;
        // MAX over an empty table gives NULL, which counts as version 0, so a new database runs
        // the steps from the first one.
        using (var q = Cmd(c, "SELECT MAX(version) FROM schema_version", tx))
            at = q.ExecuteScalar() is { } v and not DBNull ? Convert.ToInt32(v) : 0;
        var steps = Migrations;
        // An older server must not write to a schema it does not know. Throwing here leaves the
        // transaction uncommitted.
        if (at > steps.Length)
            throw new StoreException($"the database at {Location} has schema version {at}, newer than this server's {steps.Length}: run the newer server");
        // With three steps and a database at version 1, this runs steps[1] and steps[2] and
        // records versions 2 and 3. The rows accumulate, which is why the read above takes the
        // maximum.
        for (int i = at; i < steps.Length; i++)
        {
            Exec(c, tx, steps[i]);
            using var mark = Cmd(c, "INSERT INTO schema_version(version) VALUES(@v)", tx, ("@v", i + 1));
            mark.ExecuteNonQuery();
        }
        // All steps and their version rows commit together, so a step that throws leaves the
        // recorded version where it was.
        tx.Commit();
        SchemaVersion = steps.Length;
    }

    protected static void Exec(DbConnection c, DbTransaction? tx, string sql)
    {
        using var cmd = Cmd(c, sql, tx);
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller disposes the command. Inside a transaction pass tx as well, since ADO.NET does
    /// not attach a command to it by itself and some providers refuse to run one without it.
    /// </summary>
    protected static DbCommand Cmd(DbConnection c, string sql, DbTransaction? tx = null, params (string, object?)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET providers expect DBNull for SQL NULL; a plain null may be taken as a
            // parameter without a value. This is how a gift code without expiry is written.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Converts instead of calling GetInt64, because engines may return an integer column in
    /// different widths.
    /// </summary>
    static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i));
    static long? LongOrNull(DbDataReader r, int i) => r.IsDBNull(i) ? null : Long(r, i);

    // ---- accounts ----

    public AccountRecord? FindAccount(string username)
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT username, salt, hash, iterations, profile FROM accounts WHERE username = @u", null, ("@u", username));
        using var r = cmd.ExecuteReader();
        // Null means no such account. An account that has no saved profile still gives a record,
        // with a null profile.
        if (!r.Read()) return null;
        return new AccountRecord(r.GetString(0), (byte[])r[1], (byte[])r[2], (int)Long(r, 3), r.IsDBNull(4) ? null : r.GetString(4));
    }

    public bool CreateAccount(string username, byte[] salt, byte[] hash, int iterations)
    {
        using var c = Open();
        using var cmd = Cmd(c, "INSERT INTO accounts(username, salt, hash, iterations, profile, created) VALUES(@u, @s, @h, @i, NULL, @t) ON CONFLICT(username) DO NOTHING",
            null, ("@u", username), ("@s", salt), ("@h", hash), ("@i", iterations), ("@t", Now));
        // A taken name makes DO NOTHING affect 0 rows, which gives false. With no separate check
        // beforehand, two simultaneous sign-ups for one name cannot both get true.
        return cmd.ExecuteNonQuery() == 1;
    }

    public long TakeRevision()
    {
        using var c = Open();
        using var cmd = Cmd(c, NextRevisionSql);
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    public SaveOutcome SaveProfile(string username, string envelope, long revision)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        // The guard is in the write itself, so an older upload that finishes late cannot replace a newer one.
        using (var cmd = Cmd(c, "UPDATE accounts SET profile = @p, updated = @t, revision = @r WHERE username = @u AND revision < @r", tx,
            ("@p", envelope), ("@t", Now), ("@r", revision), ("@u", username)))
        {
            // With revision 7 stored, an upload numbered 8 updates one row, while 7 or 5 updates
            // none.
            if (cmd.ExecuteNonQuery() == 1) { tx.Commit(); return SaveOutcome.Saved; }
        }
        // No row updated means either a missing account or a revision that is not higher, and this
        // lookup tells them apart. Nothing was written, so the rollback only ends the transaction.
        using var q = Cmd(c, "SELECT 1 FROM accounts WHERE username = @u", tx, ("@u", username));
        var exists = q.ExecuteScalar() is not null;
        tx.Rollback();
        return exists ? SaveOutcome.Stale : SaveOutcome.NoAccount;
    }

    public long? ProfileRevision(string username)
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT revision FROM accounts WHERE username = @u", null, ("@u", username));
        return cmd.ExecuteScalar() is { } v and not DBNull ? Convert.ToInt64(v) : null;
    }

    public void UpdatePassword(string username, byte[] salt, byte[] hash, int iterations)
    {
        using var c = Open();
        // Salt, hash and iteration count change in one statement, because a hash can only be
        // checked with the salt and count it was made with.
        using var cmd = Cmd(c, "UPDATE accounts SET salt = @s, hash = @h, iterations = @i WHERE username = @u", null,
            ("@s", salt), ("@h", hash), ("@i", iterations), ("@u", username));
        cmd.ExecuteNonQuery();
    }

    public List<AccountSummary> ListAccounts()
    {
        using var c = Open();
        // length(profile) is NULL for an account without a profile and is reported as 0, so the
        // list does not load the profiles themselves.
        using var cmd = Cmd(c, "SELECT username, created, updated, length(profile) FROM accounts ORDER BY username");
        using var r = cmd.ExecuteReader();
        var list = new List<AccountSummary>();
        while (r.Read())
            list.Add(new AccountSummary(r.GetString(0), Long(r, 1), LongOrNull(r, 2), (int)(LongOrNull(r, 3) ?? 0)));
        return list;
    }

    // ---- sessions ----

    public string CreateSession(string username, int keep = DefaultSessionsPerAccount)
    {
        // 32 random bytes become 43 URL-safe characters. Only the SHA-256 of the token is stored,
        // so the returned string is the one copy and cannot be read back from the database.
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(token));
        using var c = Open();
        using var tx = c.BeginTransaction();
        // Expired sessions of all accounts are removed here, on each sign-in, so no separate
        // clean-up job is needed.
        using (var del = Cmd(c, "DELETE FROM sessions WHERE created < @old", tx, ("@old", Now - (long)SessionLifetime.TotalSeconds)))
            del.ExecuteNonQuery();
        using (var ins = Cmd(c, "INSERT INTO sessions(token_hash, username, created) VALUES(@h, @u, @t)", tx,
            ("@h", hash), ("@u", username), ("@t", Now)))
            ins.ExecuteNonQuery();
        // The new session always stays; of the others the newest keep - 1 do (ties in the same second by token order).
        using (var cap = Cmd(c, """
            DELETE FROM sessions WHERE username = @u AND token_hash <> @h AND token_hash NOT IN
                (SELECT token_hash FROM sessions WHERE username = @u AND token_hash <> @h ORDER BY created DESC, token_hash DESC LIMIT @k)
            """, tx, ("@u", username), ("@h", hash), ("@k", Math.Max(1, keep) - 1)))
            cap.ExecuteNonQuery();
        tx.Commit();
        return token;
    }

    public void DeleteSession(string? token)
    {
        // Tokens made here have 43 characters, so anything over 200 cannot match and is dropped
        // before hashing or a database call.
        if (string.IsNullOrEmpty(token) || token.Length > 200) return;
        using var c = Open();
        using var cmd = Cmd(c, "DELETE FROM sessions WHERE token_hash = @h", null, ("@h", SHA256.HashData(Encoding.UTF8.GetBytes(token))));
        cmd.ExecuteNonQuery();
    }

    public int SessionCount(string username)
    {
        // Counts stored rows, which can include sessions past their lifetime until the next
        // CreateSession removes them.
        using var c = Open();
        using var cmd = Cmd(c, "SELECT COUNT(*) FROM sessions WHERE username = @u", null, ("@u", username));
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    public string? SessionAccount(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return null;
        using var c = Open();
        using var cmd = Cmd(c, "SELECT username FROM sessions WHERE token_hash = @h AND created >= @old", null,
            ("@h", SHA256.HashData(Encoding.UTF8.GetBytes(token))), ("@old", Now - (long)SessionLifetime.TotalSeconds));
        // An unknown token and an expired one both yield no row, and so null; the caller cannot
        // tell them apart.
        return cmd.ExecuteScalar() as string;
    }

    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    // ---- settings ----

    public ServerData GetServerData(int defaultVersion)
    {
        using var c = Open();
        // These values stand for settings that have no row. A version or shiny that does not parse
        // as an integer, such as "12a", also leaves its default.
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
        using var cmd = Cmd(c, "INSERT INTO settings(key, value) VALUES(@k, @v) ON CONFLICT(key) DO UPDATE SET value = excluded.value",
            null, ("@k", key), ("@v", value));
        cmd.ExecuteNonQuery();
    }

    // ---- gift codes ----

    public void AddGiftCode(string code, CDKEYData reward, int maxUses, long? expiresUnix)
    {
        using var c = Open();
        // Adding an existing code changes its reward, limit and expiry but keeps uses and the
        // redemption rows, so accounts that already redeemed it stay refused.
        using var cmd = Cmd(c, """
            INSERT INTO cdkeys(code, reward, max_uses, uses, expires) VALUES(@c, @r, @m, 0, @e)
            ON CONFLICT(code) DO UPDATE SET reward = excluded.reward, max_uses = excluded.max_uses, expires = excluded.expires
            """, null, ("@c", code), ("@r", JsonSerializer.Serialize(reward, RecordJson)), ("@m", maxUses), ("@e", expiresUnix));
        cmd.ExecuteNonQuery();
    }

    public (RedeemStatus status, string? reward) Redeem(string code, string username)
    {
        using var c = Open();
        // Each early return below leaves the transaction uncommitted, and disposing it rolls back
        // and frees any row lock.
        using var tx = c.BeginTransaction();
        string reward; long maxUses, uses; long? expires;
        // ForUpdate is joined straight onto the parameter name, so it must be empty or begin with
        // a space. The reader closes with this block, before the next command uses the connection.
        using (var q = Cmd(c, "SELECT reward, max_uses, uses, expires FROM cdkeys WHERE code = @c" + ForUpdate, tx, ("@c", code)))
        using (var r = q.ExecuteReader())
        {
            if (!r.Read()) return (RedeemStatus.Unknown, null);
            reward = r.GetString(0); maxUses = Long(r, 1); uses = Long(r, 2);
            expires = LongOrNull(r, 3);
        }
        // The expiry second itself is already too late: a code with expires 1000 is refused when
        // Now is 1000.
        if (expires is long e && Now >= e) return (RedeemStatus.Expired, null);
        // Checked before the use count, so an account that took the last use hears that it already
        // redeemed the code, not that the code is used up.
        using (var q = Cmd(c, "SELECT 1 FROM redemptions WHERE code = @c AND username = @u", tx, ("@c", code), ("@u", username)))
            if (q.ExecuteScalar() is not null) return (RedeemStatus.AlreadyRedeemed, null);
        if (uses >= maxUses) return (RedeemStatus.UsedUp, null);
        // The count and the redemption row commit together, so a use is not counted without
        // recording who took it. With max_uses 3, the redemption that finds uses at 2 is the last
        // to get here.
        using (var up = Cmd(c, "UPDATE cdkeys SET uses = uses + 1 WHERE code = @c", tx, ("@c", code))) up.ExecuteNonQuery();
        using (var ins = Cmd(c, "INSERT INTO redemptions(code, username, at) VALUES(@c, @u, @t)", tx, ("@c", code), ("@u", username), ("@t", Now)))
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
        while (r.Read()) list.Add((r.GetString(0), (int)Long(r, 1), (int)Long(r, 2), LongOrNull(r, 3)));
        return list;
    }

    // ---- activity ----

    public long AddActivity(long id)
    {
        using var c = Open();
        // The first call for an id returns 1, the next 2. Increment and read are one statement, so
        // parallel calls get different counts.
        using var cmd = Cmd(c, "INSERT INTO activity(id, count) VALUES(@i, 1) ON CONFLICT(id) DO UPDATE SET count = activity.count + 1 RETURNING count",
            null, ("@i", id));
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    // ---- rate limits ----

    public void RecordAttempt(string scope, string key)
    {
        // Records without a limit check; TryRecordAttempt is the one that can refuse.
        PurgeNowAndThen();
        using var c = Open();
        using var ins = Cmd(c, "INSERT INTO attempts(scope, key, at) VALUES(@s, @k, @t)", null, ("@s", scope), ("@k", key), ("@t", NowMs));
        ins.ExecuteNonQuery();
    }

    public virtual bool TryRecordAttempt(string scope, string key, int limit, TimeSpan window)
    {
        // Purges before the key's lock is taken, on its own connection, so the clean-up does not
        // lengthen the time others wait for the key.
        PurgeNowAndThen();
        using var c = Open();
        // The newline keeps scope and key apart: "a" with "bc" and "ab" with "c" would otherwise
        // share a lock. TakeBackAttempt must build the same string to exclude this method.
        using var tx = BeginLocked(c, scope + "\n" + key);
        // Counted and written under the key's lock, so parallel attempts at any instance cannot all pass the count.
        using var cmd = Cmd(c, """
            INSERT INTO attempts(scope, key, at) SELECT @s, @k, @t
            WHERE (SELECT COUNT(*) FROM attempts WHERE scope = @s AND key = @k AND at > @since) < @n RETURNING 1
            """, tx, ("@s", scope), ("@k", key), ("@t", NowMs), ("@since", NowMs - (long)window.TotalMilliseconds), ("@n", limit));
        bool added;
        // RETURNING gives a row only if the insert happened. With a limit of 30, the attempt that
        // finds 29 in the window is added; one that finds 30 yields no row and is not recorded, so
        // refusals do not extend the wait. The reader closes before the commit.
        using (var r = cmd.ExecuteReader()) added = r.Read();
        tx.Commit();
        return added;
    }

    public void TakeBackAttempt(string scope, string key)
    {
        using var c = Open();
        // Under the key's lock: two take-backs at once would otherwise pick the same row, and one would delete nothing.
        using var tx = BeginLocked(c, scope + "\n" + key);
        // One row only: attempts made in the same millisecond are alike, and the others still count.
        using var cmd = Cmd(c, $"DELETE FROM attempts WHERE {RowId} = (SELECT {RowId} FROM attempts WHERE scope = @s AND key = @k ORDER BY at DESC LIMIT 1)",
            tx, ("@s", scope), ("@k", key));
        cmd.ExecuteNonQuery();
        tx.Commit();
    }

    public bool ChangeLockout(string key, Func<LockoutEntry?, (LockoutEntry? next, bool answer)> change)
    {
        using var c = Open();
        using var tx = BeginLocked(c, "lockout\n" + key);
        LockoutEntry? was = null;
        using (var q = Cmd(c, "SELECT count, strikes, locked, locked_until, last_seen FROM lockouts WHERE key = @k", tx, ("@k", key)))
        {
            using var r = q.ExecuteReader();
            if (r.Read()) was = new LockoutEntry((int)Long(r, 0), (int)Long(r, 1), Long(r, 2) != 0, Long(r, 3), Long(r, 4));
        }
        // The callback runs while the key's lock is held, so keep it short and do not call
        // ChangeLockout for the same key from it. It gets null when no row exists; if it throws,
        // nothing is written.
        var (next, answer) = change(was);
        // An unchanged entry costs no write. A null next where a row existed deletes that row.
        if (next != was)
        {
            using var w = next is { } e
                ? Cmd(c, """
                    INSERT INTO lockouts(key, count, strikes, locked, locked_until, last_seen) VALUES(@k, @c, @s, @l, @u, @t)
                    ON CONFLICT(key) DO UPDATE SET count = excluded.count, strikes = excluded.strikes, locked = excluded.locked,
                        locked_until = excluded.locked_until, last_seen = excluded.last_seen
                    """, tx, ("@k", key), ("@c", e.Count), ("@s", e.Strikes), ("@l", e.Locked ? 1 : 0), ("@u", e.LockedUntilMs), ("@t", e.LastSeenMs))
                : Cmd(c, "DELETE FROM lockouts WHERE key = @k", tx, ("@k", key));
            w.ExecuteNonQuery();
        }
        tx.Commit();
        return answer;
    }

    public void ClearLockout(string key)
    {
        using var c = Open();
        using var cmd = Cmd(c, "DELETE FROM lockouts WHERE key = @k", null, ("@k", key));
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Counts every stored row, including entries that are not locked at present.
    /// </summary>
    public int CountLockouts()
    {
        using var c = Open();
        using var cmd = Cmd(c, "SELECT COUNT(*) FROM lockouts");
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    /// <summary>
    /// Drops attempts and quiet lock-outs past any limit's memory, at most once a minute per instance, so a
    /// flood of guesses cannot grow the tables without end.
    /// </summary>
    protected void PurgeNowAndThen()
    {
        var now = NowMs;
        var due = Interlocked.Read(ref nextPurgeMs);
        // Threads that see the same due time race to replace it, and only the one whose exchange
        // succeeds goes on to purge. The field starts at 0, so the first call after a start
        // purges.
        if (now < due || Interlocked.CompareExchange(ref nextPurgeMs, now + PurgeEvery, due) != due) return;
        var old = now - (long)AttemptMemory.TotalMilliseconds;
        using var c = Open();
        using (var del = Cmd(c, "DELETE FROM attempts WHERE at < @old", null, ("@old", old))) del.ExecuteNonQuery();
        // Both conditions must hold: an entry not seen for a day stays while its lock still runs.
        using (var del = Cmd(c, "DELETE FROM lockouts WHERE last_seen < @old AND locked_until < @now", null, ("@old", old), ("@now", now)))
            del.ExecuteNonQuery();
    }

    const long PurgeEvery = 60_000;
    long nextPurgeMs;

    public int CountAttempts(string scope, string key, TimeSpan window)
    {
        using var c = Open();
        // Uses the same window edge as TryRecordAttempt: an attempt exactly one window old no
        // longer counts. This only reads, so a decision based on it reserves nothing.
        using var cmd = Cmd(c, "SELECT COUNT(*) FROM attempts WHERE scope = @s AND key = @k AND at > @since", null,
            ("@s", scope), ("@k", key), ("@since", NowMs - (long)window.TotalMilliseconds));
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    public void ClearAttempts(string scope, string key)
    {
        using var c = Open();
        using var cmd = Cmd(c, "DELETE FROM attempts WHERE scope = @s AND key = @k", null, ("@s", scope), ("@k", key));
        cmd.ExecuteNonQuery();
    }

    public int CountAttemptKeys(string scope, TimeSpan window)
    {
        using var c = Open();
        // Counts keys, not attempts: five attempts by two keys give 2.
        using var cmd = Cmd(c, "SELECT COUNT(DISTINCT key) FROM attempts WHERE scope = @s AND at > @since", null,
            ("@s", scope), ("@since", NowMs - (long)window.TotalMilliseconds));
        return Convert.ToInt32(cmd.ExecuteScalar());
    }
}
