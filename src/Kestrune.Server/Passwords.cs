using System.Security.Cryptography;
using System.Text;

namespace Kestrune.Server;

/// <summary>Salted PBKDF2 password hashes; the password itself is never stored.</summary>
public static class Passwords
{
    public const int SaltBytes = 16;
    public const int HashBytes = 32;
    /// <summary>OWASP's current figure for PBKDF2-HMAC-SHA256; older hashes are redone at their next sign-in.</summary>
    public const int DefaultIterations = 600_000;

    public static (byte[] salt, byte[] hash) Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Derive(password, salt, iterations));
    }

    public static bool Verify(string password, byte[] salt, byte[] hash, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), hash);

    static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}

/// <summary>Counts attempts per key in a sliding window; used against password guessing.</summary>
public sealed class AttemptLimiter
{
    readonly int limit;
    readonly TimeSpan window;
    readonly TimeProvider time;
    readonly Dictionary<string, Queue<DateTimeOffset>> attempts = new(StringComparer.Ordinal);
    readonly Lock gate = new();

    public AttemptLimiter(int limit, TimeSpan window, TimeProvider time)
    {
        this.limit = limit;
        this.window = window;
        this.time = time;
    }

    /// <summary>True when the key has used up its attempts for now.</summary>
    public bool IsBlocked(string key)
    {
        lock (gate) return Trim(key) >= limit;
    }

    /// <summary>Counts an attempt unless the key is blocked, in one step, so parallel attempts cannot all pass the check.</summary>
    public bool TryRecord(string key)
    {
        lock (gate)
        {
            if (Trim(key) >= limit) return false;
            Add(key);
            return true;
        }
    }

    /// <summary>Takes back one attempt of the key (one that turned out not to count).</summary>
    public void Unrecord(string key)
    {
        lock (gate)
        {
            if (!attempts.TryGetValue(key, out var q) || q.Count == 0) return;
            // A queue has no pop at the back; the window only cares how many remain, so drop the oldest.
            q.Dequeue();
            if (q.Count == 0) attempts.Remove(key);
        }
    }

    public void Record(string key)
    {
        lock (gate) Add(key);
    }

    void Add(string key)
    {
        Trim(key);
        if (!attempts.TryGetValue(key, out var q)) attempts[key] = q = new Queue<DateTimeOffset>();
        q.Enqueue(time.GetUtcNow());
        if (attempts.Count > 100_000) Sweep();
    }

    internal int Count
    {
        get { lock (gate) return attempts.Count; }
    }

    public void Clear(string key)
    {
        lock (gate) attempts.Remove(key);
    }

    int Trim(string key)
    {
        if (!attempts.TryGetValue(key, out var q)) return 0;
        var cutoff = time.GetUtcNow() - window;
        while (q.Count > 0 && q.Peek() <= cutoff) q.Dequeue();
        if (q.Count == 0) { attempts.Remove(key); return 0; }
        return q.Count;
    }

    void Sweep()
    {
        foreach (var key in attempts.Keys.ToList()) Trim(key);
    }
}
