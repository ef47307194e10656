using System.Net;
using Microsoft.AspNetCore.Http;

namespace Kestrune.Server;

/// <summary>
/// Failed sign-ins per account and address. A guess is counted before its password is checked, so parallel guesses
/// cannot get past the limit; each address has its own count, so guesses from elsewhere never lock out the owner.
/// Each lock-out of the same pair lasts twice as long as the one before. The counts live in the store, so a guesser
/// spreading guesses over several instances gets no more of them than at one.
/// </summary>
public sealed class LockoutGuard
{
    public static readonly TimeSpan LongestLockout = TimeSpan.FromHours(24);

    readonly IServerStore store;
    readonly int limit;
    readonly long windowMs;
    readonly TimeProvider time;

    public LockoutGuard(IServerStore store, int limit, TimeSpan window, TimeProvider time)
    {
        this.store = store;
        this.limit = limit;
        windowMs = (long)window.TotalMilliseconds;
        this.time = time;
    }

    internal int Count => store.CountLockouts();

    long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    // An address never holds a line break, so the pair cannot be read as another.
    static string Key(string account, string address) => address + "\n" + account;

    /// <summary>Counts one attempt of the pair; false (nothing counted) while the pair is locked out or its attempts are all under way.</summary>
    public bool TryBegin(string account, string address)
    {
        var now = Now;
        return store.ChangeLockout(Key(account, address), was =>
        {
            var e = was ?? default;
            if (now < e.LockedUntilMs) return (was, false);
            // A finished lock-out, or a quiet spell as long as the window, starts a new round of attempts.
            if (e.Locked) e = e with { Locked = false, Count = 0 };
            else if (e.Count < limit && now - e.LastSeenMs >= windowMs) e = e with { Count = 0 };
            if (e.Count >= limit) return (was, false);
            return (e with { Count = e.Count + 1, LastSeenMs = now }, true);
        });
    }

    /// <summary>The checked attempt failed: when it used up the round, the pair is locked out.</summary>
    public void Failed(string account, string address)
    {
        var now = Now;
        store.ChangeLockout(Key(account, address), was =>
        {
            if (was is not { } e || e.Count < limit || e.Locked) return (was, false);
            var ms = Math.Min((long)LongestLockout.TotalMilliseconds, windowMs << Math.Min(e.Strikes, 20));
            return (e with { LockedUntilMs = now + ms, Strikes = e.Strikes + 1, Locked = true }, true);
        });
    }

    /// <summary>The attempt was counted but never checked (the server was too busy): it does not count.</summary>
    public void Abandoned(string account, string address) =>
        store.ChangeLockout(Key(account, address), was =>
            was is { Locked: false, Count: > 0 } e ? (e with { Count = e.Count - 1 }, true) : (was, false));

    /// <summary>The right password: the pair starts afresh.</summary>
    public void Succeeded(string account, string address) => store.ClearLockout(Key(account, address));
}

/// <summary>
/// Attempts per key in a sliding window, counted in the store so that every instance sharing it counts
/// together. Checking and counting are one step: parallel attempts cannot all pass.
/// </summary>
public sealed class SharedLimit(IServerStore store, string scope, int limit, TimeSpan window)
{
    /// <summary>Counts an attempt unless the key has used up its attempts for now.</summary>
    public bool TryRecord(string key) => store.TryRecordAttempt(scope, key, limit, window);

    /// <summary>Takes back one attempt of the key (one that turned out not to count).</summary>
    public void Unrecord(string key) => store.TakeBackAttempt(scope, key);
}

/// <summary>
/// Bounds the password hashing that runs at once. Hashing is the costly part of a sign-in; left unbounded it
/// takes every worker thread and cheap requests (settings, uploads) wait behind it.
/// </summary>
public sealed class HashGate
{
    readonly SemaphoreSlim slots;
    readonly TimeSpan wait;
    int running, peak;

    public HashGate(int slots, TimeSpan wait)
    {
        this.slots = new SemaphoreSlim(Math.Max(1, slots));
        this.wait = wait;
    }

    public static int DefaultSlots => Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>Most hashes that ran at the same time so far.</summary>
    internal int Peak => Volatile.Read(ref peak);

    /// <summary>Runs the work once a slot is free; false when none came free in time (the server is too busy).</summary>
    public async Task<(bool ran, T result)> Run<T>(Func<T> work, CancellationToken ct)
    {
        if (!await slots.WaitAsync(wait, ct)) return (false, default!);
        try
        {
            var now = Interlocked.Increment(ref running);
            int seen;
            while (now > (seen = Volatile.Read(ref peak)) && Interlocked.CompareExchange(ref peak, now, seen) != seen) { }
            return (true, work());
        }
        finally
        {
            Interlocked.Decrement(ref running);
            slots.Release();
        }
    }
}

/// <summary>The address of the player behind a request, read through the configured reverse proxies only.</summary>
public sealed class ClientAddress
{
    readonly HashSet<IPAddress> proxies = new();

    public ClientAddress(string? trustedProxies)
    {
        foreach (var part in (trustedProxies ?? "").Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (IPAddress.TryParse(part, out var ip)) proxies.Add(Plain(ip));
    }

    public bool BehindProxy => proxies.Count > 0;

    static IPAddress Plain(IPAddress ip) => ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip;

    /// <summary>
    /// The address the limits count: an IPv4 address, or the /64 network of an IPv6 one (a single home
    /// is handed a whole /64, so single addresses would give it endless fresh counts).
    /// </summary>
    static string Key(IPAddress ip)
    {
        if (ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(ip)) return ip.ToString();
        var b = ip.GetAddressBytes();
        Array.Clear(b, 8, 8);
        return new IPAddress(b) + "/64";
    }

    public string Of(HttpContext ctx)
    {
        var peer = ctx.Connection.RemoteIpAddress;
        if (peer is null) return "unknown";
        peer = Plain(peer);
        if (!proxies.Contains(peer)) return Key(peer);
        // Each proxy appends the address it saw; walk back from the nearest and stop at the first we do not trust.
        var forwarded = ctx.Request.Headers["X-Forwarded-For"].ToString();
        var hops = forwarded.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        for (int i = hops.Length - 1; i >= 0; i--)
        {
            if (!IPAddress.TryParse(hops[i], out var hop)) break;
            hop = Plain(hop);
            if (!proxies.Contains(hop)) return Key(hop);
        }
        return Key(peer);
    }
}
