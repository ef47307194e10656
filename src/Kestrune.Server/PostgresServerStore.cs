/*
 * Lets several server instances share one PostgreSQL database, by filling in what the base class
 * leaves to each kind of database. The constructor turns the connection string into a connection
 * pool and then runs the inherited Upgrade, so a finished object has a usable schema. Open hands
 * out connections from that pool. Where instances could collide, the code takes advisory locks
 * that PostgreSQL frees when the transaction ends, so no path has to unlock.
 */
using System.Data.Common;
using Npgsql;

namespace Kestrune.Server;

/// <summary>
/// The shared store: one PostgreSQL database that any number of server instances use at once. Revisions
/// come from a sequence, rate-limit counts and sessions are rows, so any instance can answer any request.
/// </summary>
public sealed class PostgresServerStore : DbServerStore
{

    // Any fixed number: the key of the advisory lock that lets one instance upgrade the schema at a time.
    const long UpgradeLockKey = 0x4B657374_72756E65;

    /// <summary>
    /// The pool behind every connection of this store. It must be set before Upgrade runs, because
    /// Open reads it.
    /// </summary>
    readonly NpgsqlDataSource source;

    /// <summary>
    /// Built from host, port and database only, so the user name and password of the connection
    /// string stay out of what is printed.
    /// </summary>
    public override string Location { get; }

    /// <param name="databaseWait">How long to connect or run a statement unless the connection string says otherwise: an upload answers before the client abandons it (15 s).</param>
    public PostgresServerStore(string connectionString, TimeProvider? time = null, TimeSpan? databaseWait = null) : base(time)
    {
        NpgsqlConnectionStringBuilder b;
        try { b = new NpgsqlConnectionStringBuilder(connectionString); }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            throw new StoreException($"Kestrune:Database is not a PostgreSQL connection string (Host=...;Database=...;Username=...): {e.Message}");
        }
        // The plain builder holds just the keys the operator wrote. The Npgsql one has a value for
        // every setting, so it cannot tell a chosen timeout from a default.
        var given = new DbConnectionStringBuilder { ConnectionString = connectionString };
        // Whole seconds, rounded up: 5 s stays 5 and 200 ms becomes 1. The floor of 1 matters
        // because a command timeout of 0 means no limit.
        var wait = Math.Max(1, (int)Math.Ceiling((databaseWait ?? TimeSpan.FromSeconds(5)).TotalSeconds));
        if (!given.ContainsKey("Timeout")) b.Timeout = wait;
        if (!given.ContainsKey("Command Timeout") && !given.ContainsKey("CommandTimeout")) b.CommandTimeout = wait;
        Location = $"PostgreSQL {b.Host}:{b.Port}/{b.Database}";
        source = NpgsqlDataSource.Create(b.ConnectionString);
        // On failure the caller gets no object to release, so the pool is disposed here before the
        // error is passed on.
        try { Upgrade(); }
        catch (NpgsqlException e)
        {
            source.Dispose();
            throw new StoreException($"cannot use the database {Location}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Order matters: the function in step 2 reads the attempts table of step 1. The statements
    /// have no IF NOT EXISTS, so a step run twice on one database fails.
    /// </summary>
    protected override string[] Migrations =>
    [
        """
        CREATE TABLE accounts(
            username TEXT PRIMARY KEY,
            salt BYTEA NOT NULL,
            hash BYTEA NOT NULL,
            iterations INTEGER NOT NULL,
            profile TEXT NULL,
            created BIGINT NOT NULL,
            updated BIGINT NULL,
            revision BIGINT NOT NULL DEFAULT 0);
        CREATE TABLE sessions(
            token_hash BYTEA PRIMARY KEY,
            username TEXT NOT NULL,
            created BIGINT NOT NULL);
        CREATE INDEX sessions_by_created ON sessions(created);
        CREATE TABLE settings(
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL);
        CREATE TABLE cdkeys(
            code TEXT PRIMARY KEY,
            reward TEXT NOT NULL,
            max_uses INTEGER NOT NULL,
            uses INTEGER NOT NULL DEFAULT 0,
            expires BIGINT NULL);
        CREATE TABLE redemptions(
            code TEXT NOT NULL,
            username TEXT NOT NULL,
            at BIGINT NOT NULL,
            PRIMARY KEY(code, username));
        CREATE TABLE activity(
            id BIGINT PRIMARY KEY,
            count BIGINT NOT NULL);
        CREATE SEQUENCE profile_revision;
        CREATE TABLE attempts(
            scope TEXT NOT NULL,
            key TEXT NOT NULL,
            at BIGINT NOT NULL);
        CREATE INDEX attempts_by_key ON attempts(scope, key, at);
        CREATE INDEX attempts_by_time ON attempts(at);
        """,
        """
        CREATE TABLE lockouts(
            key TEXT PRIMARY KEY,
            count INTEGER NOT NULL,
            strikes INTEGER NOT NULL,
            locked INTEGER NOT NULL,
            locked_until BIGINT NOT NULL,
            last_seen BIGINT NOT NULL);
        CREATE INDEX lockouts_by_seen ON lockouts(last_seen);
        CREATE FUNCTION kestrune_try_attempt(p_lock TEXT, p_scope TEXT, p_key TEXT, p_at BIGINT, p_since BIGINT, p_limit INTEGER)
        RETURNS BOOLEAN LANGUAGE plpgsql AS $fn$
        BEGIN
            -- Each statement here sees what others committed before it, so the count after the lock is current.
            PERFORM pg_advisory_xact_lock(hashtextextended(p_lock, 0));
            IF (SELECT COUNT(*) FROM attempts WHERE scope = p_scope AND key = p_key AND at > p_since) >= p_limit THEN
                RETURN FALSE;
            END IF;
            INSERT INTO attempts(scope, key, at) VALUES(p_scope, p_key, p_at);
            RETURN TRUE;
        END
        $fn$;
        """,
    ];

    /// <summary>
    /// Waits until no other instance holds the key; commit or rollback of the transaction frees it.
    /// </summary>
    protected override void LockForUpgrade(DbConnection c, DbTransaction tx)
    {
        using var cmd = Cmd(c, "SELECT pg_advisory_xact_lock(@k)", tx, ("@k", UpgradeLockKey));
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Locks the rows a SELECT returns until the transaction ends. The leading space lets it follow
    /// the statement directly.
    /// </summary>
    protected override string ForUpdate => " FOR UPDATE";

    /// <summary>
    /// A sequence never takes a number back on rollback, so gaps can occur; they do no harm, as
    /// revisions are only compared by size.
    /// </summary>
    protected override string NextRevisionSql => "SELECT nextval('profile_revision')";

    // The check, the count and the lock in one call: one round trip, the lock held until the call's own transaction ends.
    public override bool TryRecordAttempt(string scope, string key, int limit, TimeSpan window)
    {
        PurgeNowAndThen();
        using var c = Open();
        using var cmd = Cmd(c, "SELECT kestrune_try_attempt(@lock, @s, @k, @t, @since, @n)", null, ("@lock", scope + "\n" + key),
            ("@s", scope), ("@k", key), ("@t", NowMs), ("@since", NowMs - (long)window.TotalMilliseconds), ("@n", limit));
        return cmd.ExecuteScalar() is true;
    }

    /// <summary>
    /// Takes the lock before the caller's first read, so that read sees what the previous holder
    /// committed. The caller must end the returned transaction, which also frees the lock. Two keys
    /// with the same hash merely wait for each other.
    /// </summary>
    protected override DbTransaction BeginLocked(DbConnection c, string lockKey)
    {
        var tx = c.BeginTransaction();
        using var cmd = Cmd(c, "SELECT pg_advisory_xact_lock(hashtextextended(@k, 0))", tx, ("@k", lockKey));
        cmd.ExecuteNonQuery();
        return tx;
    }

    /// <summary>
    /// The row's physical position, which tells apart even identical rows of a table without a key,
    /// such as attempts. An update moves it, so it must not be kept for later.
    /// </summary>
    protected override string RowId => "ctid";

    /// <summary>
    /// Idle connections close now and busy ones when they are returned; the pool itself stays
    /// usable.
    /// </summary>
    public override void ReleaseConnections() => source.Clear();

    protected override DbConnection Open() => source.OpenConnection();
}
