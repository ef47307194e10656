namespace Kestrune.Engine;

/// <summary>Delayed and repeating calls by method name, on scaled time.</summary>
internal sealed class Scheduler
{
    internal const double Epsilon = 1e-6;

    private sealed class Entry
    {
        public Behaviour target = null!;
        public Action<Behaviour> call = null!;
        public string name = "";
        public double due;
        public double rate;
        public bool live;
    }

    private readonly List<Entry> entries = new(64);
    private readonly Stack<Entry> pool = new();
    private int dead;

    public void Add(Behaviour target, string name, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(name);
        var call = MethodCache.Require(target.GetType(), name);
        var e = pool.Count > 0 ? pool.Pop() : new Entry();
        e.target = target;
        e.call = call;
        e.name = name;
        e.due = Time.timeAsDouble + Math.Max(0f, delay);
        e.rate = rate;
        e.live = true;
        entries.Add(e);
        target.invokeCount++;
    }

    public void Cancel(Behaviour target, string? name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (!e.live || !ReferenceEquals(e.target, target)) continue;
            if (name is not null && !string.Equals(e.name, name, StringComparison.Ordinal)) continue;
            Kill(e);
        }
    }

    public bool IsInvoking(Behaviour target, string name)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.live && ReferenceEquals(e.target, target) && string.Equals(e.name, name, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private void Kill(Entry e)
    {
        e.live = false;
        e.target.invokeCount--;
        dead++;
    }

    public void Run(World world)
    {
        double now = Time.timeAsDouble + Epsilon;
        int n = entries.Count; // calls added while running wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            while (e.live && e.due <= now)
            {
                var target = e.target;
                if (e.rate < 0) Kill(e);
                else e.due += e.rate;
                try { e.call(target); }
                catch (Exception ex) { world.Report(ex); }
            }
        }
        if (dead > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < entries.Count; r++)
        {
            var e = entries[r];
            if (e.live) { entries[w++] = e; continue; }
            e.target = null!;
            e.call = null!;
            pool.Push(e);
        }
        entries.RemoveRange(w, entries.Count - w);
        dead = 0;
    }
}
