/*
 * Exercises the account store directly and through running test servers, where the order of
 * writes, simultaneous calls or the age of the database decides the result. Theories take the
 * engine name from TestDatabase, so PostgreSQL rows appear only where a server is configured.
 * ManualTime and StallingStore let a test decide when time passes and when one store call goes on.
 * Envelope, SignedIn and StoredGold form the round trip used by the upload tests: encrypt a
 * profile, post it as a signed-in client, then decrypt what the store holds.
 */
using System.Net;
using Kestrune.Server;
using Microsoft.Data.Sqlite;

namespace Kestrune.Online.Tests;

/// <summary>What both database engines must do alike: revisions, shared state across instances, schema upgrades.</summary>
public sealed class StoreTests
{
    public static TheoryData<string> Engines() => TestDatabase.Engines();

    /// <summary>
    /// Crosses each engine with the two places where an upload can be held up: two rows with SQLite
    /// alone, four when PostgreSQL is configured too.
    /// </summary>
    public static TheoryData<string, string> EnginesAndStalls()
    {
        var d = new TheoryData<string, string>();
        foreach (string engine in TestDatabase.Engines())
            foreach (var stall in new[] { nameof(IServerStore.TakeRevision), nameof(IServerStore.SaveProfile) })
                d.Add(engine, stall);
        return d;
    }

    /// <summary>A clock the test moves by hand.</summary>
    sealed class ManualTime : TimeProvider
    {
        /// <summary>
        /// Stands still until a test adds to it, so time spent waiting in real life never counts
        /// towards a deadline or window measured with this clock.
        /// </summary>
        public DateTimeOffset Now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
        public override DateTimeOffset GetUtcNow() => Now;
        /// <summary>
        /// Elapsed time has to follow Now as well, not just the date. Adding 15 seconds moves the
        /// timestamp by 150,000,000 ticks, which at 10,000,000 ticks per second reads as 15
        /// seconds. Timers are not overridden and still run on real time.
        /// </summary>
        public override long GetTimestamp() => Now.UtcTicks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    }

    /// <summary>The real store, except that the first call of one method waits until the test lets it go.</summary>
    sealed class StallingStore(IServerStore inner, string stalled) : IServerStore
    {
        /// <summary>
        /// Asynchronous continuations matter here: without them SetResult could run the waiting
        /// test's next steps on the request's own thread, before that thread gets to block in Gate.
        /// </summary>
        public readonly TaskCompletionSource Entered = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly TaskCompletionSource Released = new(TaskCreationOptions.RunContinuationsAsynchronously);
        int calls;

        /// <summary>
        /// Blocks the calling thread on the first call of the chosen method only. The name is
        /// compared first, so calls of other methods are not counted, and the interlocked counter
        /// lets exactly one caller through to SetResult, which would throw the second time. Later
        /// calls pass straight on, which is how a newer upload overtakes the held one. The wait
        /// ends after 60 seconds even if nobody releases it, so a failed test does not hang the
        /// server.
        /// </summary>
        void Gate(string method)
        {
            if (method != stalled || Interlocked.Increment(ref calls) != 1) return;
            Entered.SetResult();
            Released.Task.Wait(TimeSpan.FromSeconds(60));
        }

        public string Location => inner.Location;
        public int SchemaVersion => inner.SchemaVersion;
        public AccountRecord? FindAccount(string username) => inner.FindAccount(username);
        public bool CreateAccount(string username, byte[] salt, byte[] hash, int iterations) => inner.CreateAccount(username, salt, hash, iterations);
        /// <summary>
        /// The gate comes before the inner call, so an upload held here has no revision yet and
        /// draws one only after its release.
        /// </summary>
        public long TakeRevision() { Gate(nameof(TakeRevision)); return inner.TakeRevision(); }
        /// <summary>
        /// An upload held here already carries its revision but has written nothing.
        /// </summary>
        public SaveOutcome SaveProfile(string username, string envelope, long revision) { Gate(nameof(SaveProfile)); return inner.SaveProfile(username, envelope, revision); }
        public long? ProfileRevision(string username) => inner.ProfileRevision(username);
        public List<AccountSummary> ListAccounts() => inner.ListAccounts();
        public void UpdatePassword(string username, byte[] salt, byte[] hash, int iterations) => inner.UpdatePassword(username, salt, hash, iterations);
        public string CreateSession(string username, int keep) => inner.CreateSession(username, keep);
        public void DeleteSession(string? token) => inner.DeleteSession(token);
        public int SessionCount(string username) => inner.SessionCount(username);
        public string? SessionAccount(string? token) => inner.SessionAccount(token);
        public ServerData GetServerData(int defaultVersion) => inner.GetServerData(defaultVersion);
        public void SetSetting(string key, string value) => inner.SetSetting(key, value);
        public void AddGiftCode(string code, CDKEYData reward, int maxUses, long? expiresUnix) => inner.AddGiftCode(code, reward, maxUses, expiresUnix);
        public (RedeemStatus status, string? reward) Redeem(string code, string username) => inner.Redeem(code, username);
        public List<(string code, int uses, int maxUses, long? expires)> ListGiftCodes() => inner.ListGiftCodes();
        public long AddActivity(long id) => inner.AddActivity(id);
        public void RecordAttempt(string scope, string key) => inner.RecordAttempt(scope, key);
        public int CountAttempts(string scope, string key, TimeSpan window) => inner.CountAttempts(scope, key, window);
        public void ClearAttempts(string scope, string key) => inner.ClearAttempts(scope, key);
        public int CountAttemptKeys(string scope, TimeSpan window) => inner.CountAttemptKeys(scope, window);
        public bool TryRecordAttempt(string scope, string key, int limit, TimeSpan window) => inner.TryRecordAttempt(scope, key, limit, window);
        public void TakeBackAttempt(string scope, string key) => inner.TakeBackAttempt(scope, key);
        public bool ChangeLockout(string key, Func<LockoutEntry?, (LockoutEntry? next, bool answer)> change) => inner.ChangeLockout(key, change);
        public void ClearLockout(string key) => inner.ClearLockout(key);
        public int CountLockouts() => inner.CountLockouts();
        public void ReleaseConnections() => inner.ReleaseConnections();
    }

    /// <summary>
    /// Builds the encrypted profile that the game would upload, using the cipher settings of the
    /// server it is meant for. Gold is the only value the tests vary, so it tells which upload
    /// ended up in the store.
    /// </summary>
    static string Envelope(KestruneSettings s, string user, int gold) => StringEncryption.EncryptDES(
        new PlayerGameData { username = user, gold = gold, version = 361, stageDataProgress = [0, -1] }.ToJson(),
        s.CipherKey, s.CipherIVBytes()!)!;

    /// <summary>
    /// Reads the store directly instead of asking over HTTP, so it shows what was really written.
    /// The account must exist and have a profile, or this throws.
    /// </summary>
    static int StoredGold(TestServer t, string user) =>
        PlayerGameData.FromJson(StringEncryption.DecryptDES(t.Server.Store!.FindAccount(user)!.Profile!, t.Settings.CipherKey, t.Settings.CipherIVBytes()!)!).gold;

    /// <summary>
    /// The tests create no account beforehand, so the login has to succeed for a name that the
    /// store has not seen. The session stays in the client's cookie jar; the caller disposes the
    /// client.
    /// </summary>
    static async Task<HttpClient> SignedIn(TestServer t, string user)
    {
        var c = TestServer.NewClient();
        Assert.Equal(HttpStatusCode.OK, (await c.PostForm(t.User("/user/login"), ("username", user), ("password", "secret12")).Read()).status);
        return c;
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task A_write_with_an_older_revision_never_replaces_a_newer_one(string engine)
    {
        await using var t = await TestServer.StartAsync(engine: engine);
        var store = t.Server.Store!;
        Assert.True(store.CreateAccount("rev", new byte[16], new byte[32], 1));
        // A new account starts at revision 0, below the revisions taken from the store, so its
        // first save goes through.
        Assert.Equal(0, store.ProfileRevision("rev"));
        long older = store.TakeRevision(), newer = store.TakeRevision();
        Assert.True(newer > older);

        Assert.Equal(SaveOutcome.Saved, store.SaveProfile("rev", "newer", newer));
        Assert.Equal(SaveOutcome.Stale, store.SaveProfile("rev", "older", older));
        // An equal revision is stale too: a write must carry a strictly higher number than the
        // stored one, so repeating a save cannot change the profile.
        Assert.Equal(SaveOutcome.Stale, store.SaveProfile("rev", "again", newer));
        // The revision is fresh here, so only the missing account can be the reason for the
        // refusal.
        Assert.Equal(SaveOutcome.NoAccount, store.SaveProfile("nobody", "x", store.TakeRevision()));
        Assert.Equal("newer", store.FindAccount("rev")!.Profile);
        Assert.Equal(newer, store.ProfileRevision("rev"));
    }

    /// <summary>
    /// The client abandons an upload after 15 s and sends the newer profile. The abandoned one is held up
    /// either before it takes its revision (then past the deadline it gives up) or after (then its write is stale).
    /// </summary>
    [Theory]
    [MemberData(nameof(EnginesAndStalls))]
    public async Task An_abandoned_upload_that_finishes_late_loses_to_the_newer_one(string engine, string stalledAt)
    {
        var time = new ManualTime();
        // Filled in by the OpenStore callback while the server starts, so it may be used only
        // after StartAsync has returned.
        StallingStore? stalling = null;
        var options = new GameServerOptions
        {
            PasswordIterations = 1000,
            Time = time,
            OpenStore = s => stalling = new StallingStore(ServerStores.Open(s, time), stalledAt),
        };
        await using var t = await TestServer.StartAsync(options: options, engine: engine);
        using var c = await SignedIn(t, "late");

        // Deliberately not awaited: the request is on its way but cannot finish while its store
        // call is held.
        var older = c.PostForm(t.User("/user/save"), ("username", "late"), ("data", Envelope(t.Settings, "late", 100))).Read();
        // Waits until the server has really reached the held call. Without this the second upload
        // could get there first and be the one that stalls. The 30 second limit is shorter than
        // the gate's 60, so a missed signal fails the test first.
        await stalling!.Entered.Task.WaitAsync(TimeSpan.FromSeconds(30));
        // The client gives up on it and sends what it has now.
        time.Now += TimeSpan.FromSeconds(15);
        // The gate has already counted its one call, so this upload runs through and is stored
        // while the older one still waits.
        var (status, _) = await c.PostForm(t.User("/user/save"), ("username", "late"), ("data", Envelope(t.Settings, "late", 200))).Read();
        Assert.Equal(HttpStatusCode.OK, status);

        // The release must come after the newer save has been answered, otherwise the two uploads
        // would race and the result would depend on timing.
        stalling.Released.SetResult();
        var (lateStatus, lateBody) = await older.WaitAsync(TimeSpan.FromSeconds(30));
        // The two stalls are stopped by different rules. Held before TakeRevision, the old upload
        // would draw a higher number than the newer one, so revisions alone would let it win; the
        // 15 seconds added to the clock make the server answer 503 instead. Held before
        // SaveProfile, it already has the lower number, and the store's stale result becomes a
        // 409.
        Assert.Equal(stalledAt == nameof(IServerStore.TakeRevision) ? HttpStatusCode.ServiceUnavailable : HttpStatusCode.Conflict, lateStatus);
        Assert.NotEmpty(lateBody);
        Assert.Equal(200, StoredGold(t, "late"));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Two_instances_on_one_database_share_sessions_and_profiles(string engine)
    {
        // Declared first so that it is disposed last: the second instance stops before this one
        // drops the schema and deletes the folder they share.
        await using var a = await TestServer.StartAsync(engine: engine);
        // The second instance: other ports, the same database.
        await using var b = await TestServer.StartAsync(s =>
        {
            // The tweak runs after the helper has filled in its own folder, so these values win.
            // Naming SQLite as the engine only keeps the helper from creating a second schema; on
            // PostgreSQL the connection string copied below still leads to the first one.
            s.DataFolder = a.Settings.DataFolder;
            s.Database = a.Settings.Database;
        }, engine: TestDatabase.Sqlite);

        // Signed in at one, the session works at the other.
        using var c = await SignedIn(a, "both");
        // The cookie set by the first instance is sent to the second as well, because cookies are
        // kept per host and not per port.
        var save = await c.PostForm(b.User("/user/save"), ("username", "both"), ("data", Envelope(a.Settings, "both", 7))).Read();
        Assert.Equal(HttpStatusCode.OK, save.status);
        Assert.Equal(7, StoredGold(a, "both"));

        // Signed out at the other, the session is gone at both.
        Assert.Equal(HttpStatusCode.OK, (await c.PostForm(b.User("/user/logout")).Read()).status);
        // Uses the same client and cookie as before, so a 401 means the session itself is gone
        // from the shared database. The gold still being 7 shows that the refused save of 8 wrote
        // nothing.
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.PostForm(a.User("/user/save"), ("username", "both"), ("data", Envelope(a.Settings, "both", 8))).Read()).status);
        Assert.Equal(7, StoredGold(a, "both"));
    }

    [Fact]
    public void A_database_from_before_schema_versions_is_upgraded_and_keeps_its_rows()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-old-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, ServerStore.FileName);
        try
        {
            // Without pooling, disposing the connection really closes the file before the store
            // opens it.
            using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                // The old layout has no schema_version table and no revision column. The rows give
                // the upgrade something to lose: a stored profile and a server message.
                cmd.CommandText = """
                    CREATE TABLE accounts(username TEXT PRIMARY KEY, salt BLOB NOT NULL, hash BLOB NOT NULL, iterations INTEGER NOT NULL,
                        profile TEXT NULL, created INTEGER NOT NULL, updated INTEGER NULL);
                    CREATE TABLE sessions(token_hash BLOB PRIMARY KEY, username TEXT NOT NULL, created INTEGER NOT NULL);
                    CREATE TABLE settings(key TEXT PRIMARY KEY, value TEXT NOT NULL);
                    INSERT INTO accounts VALUES('old', x'00', x'00', 1000, 'kept', 1, 2);
                    INSERT INTO settings VALUES('msg', '旧公告');
                    """;
                cmd.ExecuteNonQuery();
            }
            var store = new ServerStore(path);
            // Each engine counts its own schema steps: SQLite ends at 3 here, while the PostgreSQL
            // test below expects 2. A new step on either side means raising the number in its
            // test.
            Assert.Equal(3, store.SchemaVersion);
            Assert.Equal("kept", store.FindAccount("old")!.Profile);
            Assert.Equal("旧公告", store.GetServerData(361).msg);
            // Rows from before revisions existed read as 0, like new accounts, so the next
            // numbered save replaces them.
            Assert.Equal(0, store.ProfileRevision("old"));
            Assert.True(store.SaveProfile("old", "new"));
            store.ReleaseConnections();

            // Opening again changes nothing.
            var again = new ServerStore(path);
            // Finding "new" and not "kept" shows that a second opening neither repeats the upgrade
            // nor loses what was saved after it.
            Assert.Equal("new", again.FindAccount("old")!.Profile);
            again.ReleaseConnections();
        }
        finally
        {
            // Covers the case where an assertion failed before ReleaseConnections ran: pooled
            // connections would keep the file open and could block the delete.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task A_database_newer_than_the_server_is_refused_with_a_clear_message(string engine)
    {
        await using var t = await TestServer.StartAsync(engine: engine);
        // Writes behind the running server's back. The PostgreSQL connection string carries the
        // test schema as its search path, so the plain table name reaches this test's own table.
        using (var raw = engine == TestDatabase.Postgres
            ? (System.Data.Common.DbConnection)new Npgsql.NpgsqlConnection(t.Settings.Database)
            : new SqliteConnection($"Data Source={Path.Combine(t.Folder, ServerStore.FileName)};Pooling=False"))
        {
            raw.Open();
            using var cmd = raw.CreateCommand();
            cmd.CommandText = "INSERT INTO schema_version(version) VALUES(99)";
            cmd.ExecuteNonQuery();
        }
        // The server above checked the version when it started, so the refusal can be seen only by
        // opening the same database again.
        var e = Assert.Throws<StoreException>(() => ServerStores.Open(t.Settings));
        Assert.Contains("schema version 99", e.Message);
    }

    [PostgresFact]
    public async Task Instances_starting_together_create_the_schema_once()
    {
        using var schema = TestDatabase.For(TestDatabase.Postgres)!;
        // The constructors block, so each gets its own task; otherwise they would run one after
        // another and never compete for the empty schema.
        var opened = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Task.Run(() => new PostgresServerStore(schema.ConnectionString))));
        Assert.All(opened, s => Assert.Equal(2, s.SchemaVersion));
        using var c = new Npgsql.NpgsqlConnection(schema.ConnectionString);
        c.Open();
        using var cmd = new Npgsql.NpgsqlCommand("SELECT COUNT(*) FROM schema_version", c);
        // One row is kept per schema step, so two rows for version 2 mean that no instance applied
        // a step again. PostgreSQL returns the count as a 64-bit number, hence 2L.
        Assert.Equal(2L, cmd.ExecuteScalar());
        foreach (var s in opened) s.ReleaseConnections();
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Redemptions_at_the_same_moment_stay_within_the_use_limit(string engine)
    {
        await using var t = await TestServer.StartAsync(engine: engine);
        var store = t.Server.Store!;
        store.AddGiftCode("RUSH", new CDKEYData { gold = 5 }, maxUses: 3, expiresUnix: null);
        // Six players try twice each, which puts the limit per player and the limit per code under
        // pressure together. More players than uses take part, so exactly 3 must succeed whatever
        // the order: fewer would mean a lost use, more an overrun.
        var results = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => Task.Run(() => store.Redeem("RUSH", "p" + (i % 6)))));
        Assert.Equal(3, results.Count(r => r.status == RedeemStatus.Ok));
        Assert.Equal(3, store.ListGiftCodes().Single().uses);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Attempts_count_within_their_window_and_old_ones_are_purged(string engine)
    {
        var time = new ManualTime();
        await using var t = await TestServer.StartAsync(options: new GameServerOptions { PasswordIterations = 1000, Time = time }, engine: engine);
        var store = t.Server.Store!;
        store.RecordAttempt("address", "10.0.0.1");
        time.Now += TimeSpan.FromMinutes(10);
        store.RecordAttempt("address", "10.0.0.1");
        store.RecordAttempt("account", "10.0.0.1");
        // The clock stands at minute 10, with attempts for this address at minutes 0 and 10. Five
        // minutes back reaches only the second, an hour reaches both. The "account" attempt has
        // the same key but another scope, so it is not counted.
        Assert.Equal(1, store.CountAttempts("address", "10.0.0.1", TimeSpan.FromMinutes(5)));
        Assert.Equal(2, store.CountAttempts("address", "10.0.0.1", TimeSpan.FromHours(1)));

        time.Now += TimeSpan.FromDays(2);
        store.RecordAttempt("address", "10.0.0.2");
        // The window of 30 days would still cover both old attempts, so a count of 0 means that
        // they were deleted and not merely out of range.
        Assert.Equal(0, store.CountAttempts("address", "10.0.0.1", TimeSpan.FromDays(30)));
        Assert.Equal(1, store.CountAttemptKeys("address", TimeSpan.FromDays(30)));
        store.ClearAttempts("address", "10.0.0.2");
        Assert.Equal(0, store.CountAttempts("address", "10.0.0.2", TimeSpan.FromDays(30)));
    }
}
