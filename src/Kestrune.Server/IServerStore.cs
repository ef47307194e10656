namespace Kestrune.Server;

public sealed record AccountRecord(string Username, byte[] Salt, byte[] Hash, int Iterations, string? Profile);

public sealed record AccountSummary(string Username, long Created, long? Updated, int ProfileLength);

/// <summary>A sign-in lock-out's state for one address and account; times are Unix milliseconds.</summary>
public readonly record struct LockoutEntry(int Count, int Strikes, bool Locked, long LockedUntilMs, long LastSeenMs);

public enum RedeemStatus { Ok, Unknown, Expired, UsedUp, AlreadyRedeemed }

/// <summary>What became of a profile write.</summary>
public enum SaveOutcome
{
    Saved,
    /// <summary>The stored profile carries a newer revision; the write was refused and nothing changed.</summary>
    Stale,
    NoAccount,
}

/// <summary>The database could not be opened or upgraded; the message is for the operator and holds no password.</summary>
public sealed class StoreException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Everything the server keeps. Every instance behind one address can use the same store: nothing that
/// must hold across requests lives in a server's memory.
/// </summary>
public interface IServerStore
{
    /// <summary>Where the data lives, for the operator (never a password).</summary>
    string Location { get; }

    /// <summary>The schema version the database is at after the start's upgrades.</summary>
    int SchemaVersion { get; }

    AccountRecord? FindAccount(string username);

    /// <summary>Creates the account; false when the name is taken.</summary>
    bool CreateAccount(string username, byte[] salt, byte[] hash, int iterations);

    /// <summary>
    /// A revision number for a write about to be made. Numbers rise across every instance sharing the
    /// database: one taken later is always larger.
    /// </summary>
    long TakeRevision();

    /// <summary>Replaces the stored profile unless it already carries a revision at or above <paramref name="revision"/>.</summary>
    SaveOutcome SaveProfile(string username, string envelope, long revision);

    /// <summary>The stored profile's revision (0 before the first write); null when the account does not exist.</summary>
    long? ProfileRevision(string username);

    /// <summary>Replaces the password hash (a rehash under a newer iteration count).</summary>
    void UpdatePassword(string username, byte[] salt, byte[] hash, int iterations);

    List<AccountSummary> ListAccounts();

    /// <summary>
    /// Creates a session and returns its token; only the token's hash is stored. Expired sessions go, and so do
    /// the account's oldest beyond <paramref name="keep"/>.
    /// </summary>
    string CreateSession(string username, int keep = DbServerStore.DefaultSessionsPerAccount);

    /// <summary>Ends the session of the token (a sign-out); nothing happens for an unknown token.</summary>
    void DeleteSession(string? token);

    int SessionCount(string username);

    /// <summary>The account of a live session, or null.</summary>
    string? SessionAccount(string? token);

    ServerData GetServerData(int defaultVersion);

    void SetSetting(string key, string value);

    void AddGiftCode(string code, CDKEYData reward, int maxUses, long? expiresUnix);

    /// <summary>Redeems a code for an account in one transaction; the reward JSON comes back on success.</summary>
    (RedeemStatus status, string? reward) Redeem(string code, string username);

    List<(string code, int uses, int maxUses, long? expires)> ListGiftCodes();

    long AddActivity(long id);

    /// <summary>Notes one attempt of <paramref name="key"/> in <paramref name="scope"/> (a rate limit's name).</summary>
    void RecordAttempt(string scope, string key);

    /// <summary>Attempts of the key within the window.</summary>
    int CountAttempts(string scope, string key, TimeSpan window);

    void ClearAttempts(string scope, string key);

    /// <summary>Keys with an attempt within the window.</summary>
    int CountAttemptKeys(string scope, TimeSpan window);

    /// <summary>
    /// Notes one attempt unless the key already has <paramref name="limit"/> within the window, in one step
    /// that holds across every instance sharing the store; false (nothing noted) when it had.
    /// </summary>
    bool TryRecordAttempt(string scope, string key, int limit, TimeSpan window);

    /// <summary>Takes back the key's latest attempt (one that turned out not to count).</summary>
    void TakeBackAttempt(string scope, string key);

    /// <summary>
    /// Runs <paramref name="change"/> on the key's lock-out entry (null: none) while no other instance can change
    /// it, stores what comes back (null removes it) and returns its answer.
    /// </summary>
    bool ChangeLockout(string key, Func<LockoutEntry?, (LockoutEntry? next, bool answer)> change);

    /// <summary>Removes the key's lock-out entry (a right password), without taking its lock.</summary>
    void ClearLockout(string key);

    /// <summary>Lock-out entries kept right now.</summary>
    int CountLockouts();

    /// <summary>Closes pooled connections (when the server stops).</summary>
    void ReleaseConnections();
}

public static class ServerStores
{
    /// <summary>
    /// The store the settings name: PostgreSQL when <see cref="KestruneSettings.Database"/> holds a connection
    /// string, else the SQLite file in the data folder. Creates or upgrades the schema.
    /// </summary>
    /// <param name="databaseWait">How long a statement waits for a lock or a connection before the request is answered as busy.</param>
    public static IServerStore Open(KestruneSettings settings, TimeProvider? time = null, TimeSpan? databaseWait = null) =>
        string.IsNullOrWhiteSpace(settings.Database)
            ? new ServerStore(Path.Combine(settings.ResolveDataFolder(), ServerStore.FileName), time, databaseWait)
            : new PostgresServerStore(settings.Database, time, databaseWait);

    /// <summary>Stores the profile as the newest write (operator tools and tests).</summary>
    public static bool SaveProfile(this IServerStore store, string username, string envelope) =>
        store.SaveProfile(username, envelope, store.TakeRevision()) == SaveOutcome.Saved;
}
