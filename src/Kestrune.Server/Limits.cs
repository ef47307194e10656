using System.Net;
using Microsoft.AspNetCore.Http;

namespace Kestrune.Server;

/// <summary>
/// Failed sign-ins per account and address. A guess is counted before its password is checked, so parallel guesses
/// cannot get past the limit; each address has its own count, so guesses from elsewhere never lock out the owner.
/// Each lock-out of the same pair lasts twice as long as the one before.
/// </summary>
public sealed class LockoutGuard
{
    public static readonly TimeSpan LongestLockout = TimeSpan.FromHours(24);

    sealed class Entry
    {
        public int Count;
        public int Strikes;
        public bool Locked;
        public DateTimeOffset LockedUntil;
        public DateTimeOffset LastSeen;
    }

    readonly int limit;
    readonly TimeSpan window;
    readonly TimeProvider time;
    readonly Dictionary<(string account, string address), Entry> pairs = new();
    readonly Lock gate = new();

    public LockoutGuard(int limit, TimeSpan window, TimeProvider time)
    {
        this.limit = limit;
        this.window = window;
        this.time = time;
    }

    internal int Count
    {
        get { lock (gate) return pairs.Count; }
    }

    /// <summary>Counts one attempt of the pair; false (nothing counted) while the pair is locked out or its attempts are all under way.</summary>
    public bool TryBegin(string account, string address)
    {
        var now = time.GetUtcNow();
        lock (gate)
        {
            if (!pairs.TryGetValue((account, address), out var e))
            {
                if (pairs.Count >= 100_000) Sweep(now);
                pairs[(account, address)] = e = new Entry();
            }
            if (now < e.LockedUntil) return false;
            // A finished lock-out, or a quiet spell as long as the window, starts a new round of attempts.
            if (e.Locked) { e.Locked = false; e.Count = 0; }
            else if (e.Count < limit && now - e.LastSeen >= window) e.Count = 0;
            if (e.Count >= limit) return false;
            e.Count++;
            e.LastSeen = now;
            return true;
        }
    }

    /// <summary>The checked attempt failed: when it used up the round, the pair is locked out.</summary>
    public void Failed(string account, string address)
    {
        var now = time.GetUtcNow();
        lock (gate)
        {
            if (!pairs.TryGetValue((account, address), out var e) || e.Count < limit || e.Locked) return;
            var ticks = Math.Min(LongestLockout.Ticks, window.Ticks << Math.Min(e.Strikes, 20));
            e.LockedUntil = now + TimeSpan.FromTicks(ticks);
            e.Strikes++;
            e.Locked = true;
        }
    }

    /// <summary>The attempt was counted but never checked (the server was too busy): it does not count.</summary>
    public void Abandoned(string account, string address)
    {
        lock (gate)
            if (pairs.TryGetValue((account, address), out var e) && !e.Locked && e.Count > 0) e.Count--;
    }

    /// <summary>The right password: the pair starts afresh.</summary>
    public void Succeeded(string account, string address)
    {
        lock (gate) pairs.Remove((account, address));
    }

    void Sweep(DateTimeOffset now)
    {
        var stale = new List<(string, string)>();
        foreach (var (key, e) in pairs)
            if (now >= e.LockedUntil && now - e.LastSeen >= (e.Strikes == 0 ? window : LongestLockout)) stale.Add(key);
        foreach (var key in stale) pairs.Remove(key);
    }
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
