using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Kestrune.Server;

/// <summary>
/// The embedded store: one SQLite file. WAL mode and a busy timeout let a second process (the operator
/// command line) use the same file safely.
/// </summary>
public sealed class ServerStore : DbServerStore
{
    public const string FileName = "KestruneServer.db";

    readonly string connectionString;
    readonly int busyMilliseconds;

    public string Path { get; }

    public override string Location => Path;

    /// <param name="busyWait">How long a statement waits for a lock; short enough that an upload answers before the client abandons it (15 s).</param>
    public ServerStore(string path, TimeProvider? time = null, TimeSpan? busyWait = null) : base(time)
    {
        Path = path;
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
        using (var c = Open()) Exec(c, null, "PRAGMA journal_mode=WAL;");
        Upgrade();
    }

    /// <summary>
    /// Step 1 is the schema from before versioning (IF NOT EXISTS, so such a file takes it as it is);
    /// step 2 adds profile revisions and the shared rate-limit counts; step 3 the shared lock-outs.
    /// </summary>
    protected override string[] Migrations =>
    [
        """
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
        """,
        """
        ALTER TABLE accounts ADD COLUMN revision INTEGER NOT NULL DEFAULT 0;
        CREATE TABLE counters(
            name TEXT PRIMARY KEY,
            value INTEGER NOT NULL);
        CREATE TABLE attempts(
            scope TEXT NOT NULL,
            key TEXT NOT NULL,
            at INTEGER NOT NULL);
        CREATE INDEX attempts_by_key ON attempts(scope, key, at);
        CREATE INDEX attempts_by_time ON attempts(at);
        """,
        """
        CREATE TABLE lockouts(
            key TEXT PRIMARY KEY,
            count INTEGER NOT NULL,
            strikes INTEGER NOT NULL,
            locked INTEGER NOT NULL,
            locked_until INTEGER NOT NULL,
            last_seen INTEGER NOT NULL);
        CREATE INDEX lockouts_by_seen ON lockouts(last_seen);
        """,
    ];

    // The upgrade's transaction is BEGIN IMMEDIATE: it already holds the write lock.
    protected override void LockForUpgrade(DbConnection c, DbTransaction tx) { }

    // One writer at a time: the immediate transaction already serialises redemptions.
    protected override string ForUpdate => "";

    // No sync of its own: the write that uses the number syncs the log up to and past it, and a number lost
    // in a power cut was never used by a surviving write.
    protected override string NextRevisionSql =>
        "PRAGMA synchronous=NORMAL; INSERT INTO counters(name, value) VALUES('revision', 1) ON CONFLICT(name) DO UPDATE SET value = counters.value + 1 RETURNING value";

    // The immediate transaction holds the file's write lock: counts and writes of every process take turns.
    protected override DbTransaction BeginLocked(DbConnection c, string lockKey) => c.BeginTransaction();

    protected override string RowId => "rowid";

    public override void ReleaseConnections()
    {
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }

    protected override DbConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        Exec(c, null, $"PRAGMA busy_timeout={busyMilliseconds}; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;");
        return c;
    }
}
