namespace Kestrune.Engine;

/// <summary>
/// Delayed and repeating calls by method name, on scaled time. Pending calls wait in a heap keyed by due time, so a
/// frame only touches what is due; calls due in the same frame run in the order they were scheduled (a repeating call
/// keeps its first place), which keeps seeded runs repeatable.
/// </summary>
internal sealed class Scheduler
{
    internal const double Epsilon = 1e-6;

    internal sealed class Entry
    {
        // the target's other live calls: cancelling walks these, not the whole heap
        public Entry? prevOfTarget, nextOfTarget;
        public Behaviour target = null!;
        public Action<Behaviour> call = null!;
        public string name = "";
        public double due;
        public double rate;
        public long order;
        public bool live;
    }

    // cancelled entries stay in the heap until they come due, then go back to the pool; the keys sit beside the
    // entry so ordering the heap reads no entry
    private struct Node
    {
        public double due;
        public long order;
        public Entry e;
    }

    private Node[] heap = new Node[256];
    private int count;
    private readonly List<Entry> due = new(16);
    private readonly Stack<Entry> pool = new(PooledAtStart);
    private long nextOrder;
    private readonly Clock clock;

    public Scheduler(Clock clock)
    {
        this.clock = clock;
        // a full board's attacks keep about this many calls waiting: made with the world, not in its first fight
        for (int i = 0; i < PooledAtStart; i++) pool.Push(new Entry());
    }

    private const int PooledAtStart = 256;

    // Calls name their method with a literal, so the same two references come back: this world's own small table of
    // them answers without hashing the name or allocating. Two ways per set, so two pairs meeting in one set both stay.
    private struct Known
    {
        public Type? type;
        public string? name;
        public Action<Behaviour> call;
    }

    private const int KnownSets = 64;
    private readonly Known[] known = new Known[KnownSets * 2];
    private readonly bool[] knownNewer = new bool[KnownSets];

    private Action<Behaviour> Resolve(Type t, string name)
    {
        int set = (System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(t) * 31 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(name)) & (KnownSets - 1);
        ref var a = ref known[set * 2];
        if (ReferenceEquals(a.type, t) && ReferenceEquals(a.name, name)) return a.call;
        ref var b = ref known[set * 2 + 1];
        if (ReferenceEquals(b.type, t) && ReferenceEquals(b.name, name)) return b.call;
        var call = MethodCache.Require(t, name);
        // replace the way filled longer ago
        ref var slot = ref knownNewer[set] ? ref a : ref b;
        knownNewer[set] = !knownNewer[set];
        slot.type = t;
        slot.name = name;
        slot.call = call;
        return call;
    }

    public void Add(Behaviour target, string name, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(name);
        var call = Resolve(target.GetType(), name);
        var e = pool.Count > 0 ? pool.Pop() : new Entry();
        e.target = target;
        e.call = call;
        e.name = name;
        e.due = clock.scaledTime + Math.Max(0f, delay);
        e.rate = rate;
        e.order = nextOrder++;
        e.live = true;
        Push(e);
        target.invokeCount++;
        e.prevOfTarget = null;
        e.nextOfTarget = target.invokes;
        if (target.invokes is not null) target.invokes.prevOfTarget = e;
        target.invokes = e;
    }

    public void Cancel(Behaviour target, string? name)
    {
        for (var e = target.invokes; e is not null;)
        {
            var next = e.nextOfTarget;
            if (name is null || string.Equals(e.name, name, StringComparison.Ordinal)) Kill(e);
            e = next;
        }
    }

    public bool IsInvoking(Behaviour target, string name)
    {
        for (var e = target.invokes; e is not null; e = e.nextOfTarget)
            if (string.Equals(e.name, name, StringComparison.Ordinal)) return true;
        return false;
    }

    private static void Kill(Entry e)
    {
        e.live = false;
        var t = e.target;
        t.invokeCount--;
        if (e.prevOfTarget is not null) e.prevOfTarget.nextOfTarget = e.nextOfTarget;
        else t.invokes = e.nextOfTarget;
        if (e.nextOfTarget is not null) e.nextOfTarget.prevOfTarget = e.prevOfTarget;
        e.prevOfTarget = e.nextOfTarget = null;
    }

    public void Run(World world)
    {
        double now = clock.scaledTime + Epsilon;
        if (count == 0 || heap[0].due > now) return;
        // take out everything due now before calling anything: calls added while running wait for the next frame
        while (count > 0 && heap[0].due <= now)
        {
            var e = Pop();
            if (e.live) InsertByOrder(e);
            else Recycle(e);
        }
        for (int i = 0; i < due.Count; i++)
        {
            var e = due[i];
            while (e.live && e.due <= now)
            {
                var target = e.target;
                if (e.rate < 0) Kill(e);
                else e.due += e.rate;
                try { e.call(target); }
                catch (Exception ex) { world.Report(ex); }
            }
        }
        for (int i = 0; i < due.Count; i++)
        {
            var e = due[i];
            if (e.live) Push(e);
            else Recycle(e);
        }
        due.Clear();
    }

    // a handful are due per frame: insertion keeps them sorted by when they were scheduled
    private void InsertByOrder(Entry e)
    {
        int i = due.Count;
        due.Add(e);
        while (i > 0 && due[i - 1].order > e.order)
        {
            due[i] = due[i - 1];
            i--;
        }
        due[i] = e;
    }

    private void Recycle(Entry e)
    {
        e.target = null!;
        e.call = null!;
        pool.Push(e);
    }

    private static bool Before(in Node a, in Node b) => a.due < b.due || (a.due == b.due && a.order < b.order);

    private void Push(Entry e)
    {
        if (count == heap.Length) Array.Resize(ref heap, heap.Length * 2);
        var h = heap;
        var node = new Node { due = e.due, order = e.order, e = e };
        int i = count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(node, h[parent])) break;
            h[i] = h[parent];
            i = parent;
        }
        h[i] = node;
    }

    private Entry Pop()
    {
        var h = heap;
        var top = h[0].e;
        var last = h[--count];
        h[count] = default;
        if (count > 0)
        {
            int i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= count) break;
                if (child + 1 < count && Before(h[child + 1], h[child])) child++;
                if (!Before(h[child], last)) break;
                h[i] = h[child];
                i = child;
            }
            h[i] = last;
        }
        return top;
    }
}
