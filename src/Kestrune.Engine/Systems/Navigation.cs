using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kestrune.Engine;

/// <summary>
/// Walks its object over the board plane (XZ) toward a destination by Time.deltaTime each frame.
/// Steers around enabled <see cref="NavMeshObstacle"/>s and standing agents on a tangent, never ends a step inside one,
/// and keeps a little apart from the other walkers.
/// </summary>
public class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    public float stoppingDistance;
    /// <summary>Degrees per second the object turns toward its walking direction; 0 or less turns at once.</summary>
    public float angularSpeed = 360f;
    public bool updateRotation = true;
    /// <summary>Body radius used for obstacle clearance and keeping apart.</summary>
    public float radius = 0.5f;
    /// <summary>Strength of the push away from overlapping agents, in speed fractions.</summary>
    public float separation = 0.5f;

    public bool isStopped;
    public Vector3 destination { get; private set; }
    public bool hasPath { get; private set; }
    public Vector3 velocity { get; private set; }

    // the world's registry this agent is in, and its slot in that registry's body snapshot (-1 when not in it)
    internal NavigationRegistry? registry;
    internal int body = -1;

    /// <summary>Ground distance left to the destination; 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath) return 0f;
            Vector3 p = transform.position;
            float dx = destination.X - p.X, dz = destination.Z - p.Z;
            return MathF.Sqrt(dx * dx + dz * dz);
        }
    }

    /// <summary>Sets where to walk. Refused (false) while the agent is disabled or its object inactive.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!enabled || !gameObject.activeInHierarchy) return false;
        destination = target;
        hasPath = true;
        return true;
    }

    public void ResetPath()
    {
        hasPath = false;
        velocity = Vector3.Zero;
        registry?.Moved(this);
    }

    public void Stop() => isStopped = true;
    public void Resume() => isStopped = false;

    /// <summary>Puts the object at <paramref name="position"/> at once and drops the path.</summary>
    public bool Warp(Vector3 position)
    {
        transform.position = position;
        ResetPath();
        return true;
    }

    public override void OnEnable() => Navigation.Of(gameObject).Register(this);

    public override void OnDisable()
    {
        registry?.Unregister(this);
        ResetPath();
    }

    public override void OnDestroy() => registry?.Unregister(this);

    public override void CopyFrom(Behaviour source)
    {
        // a copy starts outside every registry; enabling it in its own world registers it there
        registry = null;
        body = -1;
        ResetPath();
    }

    public override void Update() => Step(frameDeltaTime);

    internal void Step(float dt)
    {
        Walk(dt);
        registry?.Moved(this);
    }

    // Walk, Turn and the registry's passes run for every walker every frame and are plain arithmetic: they are
    // compiled fully optimised at once, so short headless runs do not spend their first seconds in slow code.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Walk(float dt)
    {
        if (!hasPath || isStopped || dt <= 0f)
        {
            velocity = Vector3.Zero;
            return;
        }
        var t = transform;
        Vector3 pos = t.position;
        Vector2 p = new(pos.X, pos.Z);
        Vector2 dest = new(destination.X, destination.Z);
        Vector2 toDest = dest - p;
        float dist = toDest.Length();
        var nav = registry;
        bool arrived = dist <= stoppingDistance || dist < 1e-5f;
        Vector2 dir = arrived ? default : toDest / dist;
        // nothing else moves during this step: one look at the neighbourhood serves every pass below
        nav?.Gather(this, p, dir, arrived ? 0f : dist, speed * dt);
        if (arrived)
        {
            velocity = Vector3.Zero;
            // arrived on top of an agent already standing there: step aside onto its rim
            Vector2 free = nav is null ? p : nav.KeepOutOfObstacles(this, p);
            if (free != p) t.position = new Vector3(free.X, pos.Y, free.Y);
            return;
        }
        if (nav is not null)
        {
            dir = nav.Steer(this, p, dest, dir, dist);
            dir += nav.Separation(this, p) * separation;
        }
        float len = dir.Length();
        if (len < 1e-6f)
        {
            velocity = Vector3.Zero;
            return;
        }
        dir /= len;
        float step = MathF.Min(speed * dt, dist - stoppingDistance);
        if (step <= 0f)
        {
            velocity = Vector3.Zero;
            return;
        }
        Vector2 next = p + dir * step;
        if (nav is not null) next = nav.KeepOutOfObstacles(this, next);
        Vector2 moved = next - p;
        t.position = new Vector3(next.X, pos.Y, next.Y);
        velocity = new Vector3(moved.X, 0f, moved.Y) / dt;
        if (updateRotation && moved.LengthSquared() > 1e-10f) Turn(moved, dt);
    }

    // cosine and sine of the largest turn in one step, kept for the last (angular speed, step) pair
    float turnFor = float.NaN, turnDt = float.NaN, turnCos, turnSin;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Turn(Vector2 moved, float dt)
    {
        var t = transform;
        Vector3 fwd = t.forward;
        Vector2 cur = new(fwd.X, fwd.Z);
        Vector2 want = Vector2.Normalize(moved);
        if (angularSpeed > 0f && cur.LengthSquared() > 1e-8f)
        {
            cur = Vector2.Normalize(cur);
            if (angularSpeed != turnFor || dt != turnDt)
            {
                float max = MathF.Min(angularSpeed * (MathF.PI / 180f) * dt, MathF.PI);
                turnFor = angularSpeed;
                turnDt = dt;
                turnCos = MathF.Cos(max);
                turnSin = MathF.Sin(max);
            }
            // further apart than one step's turn: turn that far, toward the side the walk lies on
            if (Vector2.Dot(cur, want) < turnCos)
            {
                float sn = cur.X * want.Y - cur.Y * want.X >= 0f ? turnSin : -turnSin;
                want = new Vector2(cur.X * turnCos - cur.Y * sn, cur.X * sn + cur.Y * turnCos);
            }
        }
        // a turn about the vertical only: the half-angle quaternion straight from the heading, no trigonometry
        float c = Math.Clamp(want.Y, -1f, 1f);
        float halfCos = MathF.Sqrt((1f + c) * 0.5f);
        float halfSin = MathF.Sqrt((1f - c) * 0.5f);
        if (want.X < 0f) halfSin = -halfSin;
        t.rotation = new Quaternion(0f, halfSin, 0f, halfCos);
    }
}

/// <summary>A disc on the board plane that agents walk around. Carving marks it as cut out of the walkable surface.</summary>
public class NavMeshObstacle : Behaviour
{
    public float radius = 0.5f;
    public Vector3 center;
    public bool carving;

    internal NavigationRegistry? registry;
    internal int disc = -1;

    public override void OnEnable() => Navigation.Of(gameObject).Register(this);
    public override void OnDisable() => registry?.Unregister(this);
    public override void OnDestroy() => registry?.Unregister(this);

    public override void CopyFrom(Behaviour source)
    {
        registry = null;
        disc = -1;
    }
}

/// <summary>Finds the navigation registry of an object's world.</summary>
public static class Navigation
{
    internal static NavigationRegistry Of(GameObject go)
    {
        var w = go.world ?? World.Current ?? throw new InvalidOperationException("Create a World before enabling agents.");
        var r = w.GetService<NavigationRegistry>();
        r.Attach(w);
        return r;
    }

    /// <summary>Forgets the current world's agents and obstacles.</summary>
    internal static void ResetRegistry() => World.Current?.GetService<NavigationRegistry>().Clear();
}

/// <summary>
/// One world's agents and obstacles, and what a step needs of them: a snapshot of the live ones taken once a frame,
/// binned in a grid so an agent only looks at its neighbourhood. Agents write their own moves back as they step,
/// so the ones stepping later in the frame see where the earlier ones went.
/// </summary>
internal sealed class NavigationRegistry
{
    // Obstacles further along the way than this are not steered round yet; keeps a long walk's look-ahead local.
    internal const float LookAhead = 6f;
    // How far an agent may stray from where it was binned before the grid is rebuilt; query boxes grow by it.
    const float Slack = 0.5f;
    const float CellSize = 3f;

    internal readonly List<NavMeshAgent> agents = new(Capacity);
    internal readonly List<NavMeshObstacle> obstacles = new(Capacity);

    struct Body
    {
        public Vector2 c;
        public float r;
        public bool standing, gone;
    }

    struct Disc
    {
        public Vector2 c;
        public float r;
        public bool gone;
        public GameObject owner;
    }

    // sized for two full boards, so a match never grows them mid-fight
    const int Capacity = 128;
    Body[] bodies = new Body[Capacity];
    Vector2[] bodyBins = new Vector2[Capacity];
    Disc[] discs = new Disc[Capacity];
    Vector2[] discBins = new Vector2[Capacity];
    int bodyCount, discCount;
    float maxBodyR, maxDiscR;
    readonly SpatialGrid bodyGrid = new(CellSize, Capacity), discGrid = new(CellSize, Capacity);
    // set when the world starts a frame: the snapshot is from the last one and is taken again before it is used
    bool newFrame = true;
    bool attached;
    bool stale = true;
    // an obstacle joined or left since the disc grid was built
    bool discsChanged = true;

    // the neighbourhood of the agent stepping now
    int[] nearBodies = new int[Capacity], nearDiscs = new int[Capacity];
    int nearBodyCount, nearDiscCount, selfBody;

    // Joining or leaving between rebuilds patches the snapshot instead of redoing it: units switch between walking
    // and standing (agent off, obstacle on) every time they start or finish an attack. Newcomers sit past the
    // grid's end and every query looks at them too.

    // the world's own frame start, not a process-wide counter: worlds on other threads step on their own
    internal void Attach(World w)
    {
        if (attached) return;
        attached = true;
        w.frameStarted += () => newFrame = true;
    }

    internal void Register(NavMeshAgent a)
    {
        if (a.registry is not null) return;
        a.registry = this;
        a.body = -1;
        agents.Add(a);
        if (!Patchable(bodyCount, bodies.Length)) return;
        a.body = bodyCount;
        ref var b = ref bodies[bodyCount];
        ReadBody(a, ref b);
        bodyBins[bodyCount++] = b.c;
        maxBodyR = MathF.Max(maxBodyR, b.r);
    }

    internal void Unregister(NavMeshAgent a)
    {
        if (!ReferenceEquals(a.registry, this)) return;
        if (!stale && (uint)a.body < (uint)bodyCount) bodies[a.body].gone = true;
        a.registry = null;
        a.body = -1;
        agents.Remove(a);
    }

    internal void Register(NavMeshObstacle o)
    {
        if (o.registry is not null) return;
        discsChanged = true;
        o.registry = this;
        o.disc = -1;
        obstacles.Add(o);
        if (!Patchable(discCount, discs.Length)) return;
        o.disc = discCount;
        ref var d = ref discs[discCount];
        ReadDisc(o, ref d);
        discBins[discCount++] = d.c;
        maxDiscR = MathF.Max(maxDiscR, d.r);
    }

    internal void Unregister(NavMeshObstacle o)
    {
        if (!ReferenceEquals(o.registry, this)) return;
        discsChanged = true;
        if (!stale && (uint)o.disc < (uint)discCount) discs[o.disc].gone = true;
        o.registry = null;
        o.disc = -1;
        obstacles.Remove(o);
    }

    // Only this frame's snapshot is patched, and only while it has room; anything else waits for the next rebuild.
    bool Patchable(int count, int room)
    {
        if (!stale && (newFrame || count >= room)) stale = true;
        return !stale;
    }

    void EnsureBodies(int n)
    {
        if (bodies.Length >= n) return;
        int size = Math.Max(n, bodies.Length * 2);
        Array.Resize(ref bodies, size);
        Array.Resize(ref bodyBins, size);
    }

    void EnsureDiscs(int n)
    {
        if (discs.Length >= n) return;
        int size = Math.Max(n, discs.Length * 2);
        Array.Resize(ref discs, size);
        Array.Resize(ref discBins, size);
    }

    static void ReadBody(NavMeshAgent a, ref Body b)
    {
        Vector3 q = a.transform.position;
        b.c = new Vector2(q.X, q.Z);
        b.r = a.radius;
        // did not move in its last step: walked around like a small obstacle
        b.standing = a.velocity == Vector3.Zero;
        b.gone = false;
    }

    static void ReadDisc(NavMeshObstacle o, ref Disc d)
    {
        o.transform.GetWorld(out var position, out _, out var s);
        d.r = o.radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        Vector3 c = position + o.center;
        d.c = new Vector2(c.X, c.Z);
        d.owner = o.gameObject;
        d.gone = false;
    }

    internal void Clear()
    {
        foreach (var a in agents) { a.registry = null; a.body = -1; }
        foreach (var o in obstacles) { o.registry = null; o.disc = -1; }
        agents.Clear();
        obstacles.Clear();
        bodyCount = discCount = 0;
        stale = true;
        discsChanged = true;
    }

    /// <summary>An agent moved or stopped: keep its snapshot entry current for the rest of the frame.</summary>
    internal void Moved(NavMeshAgent a)
    {
        int i = a.body;
        if (stale || (uint)i >= (uint)bodyCount) return;
        Vector3 q = a.transform.position;
        ref var b = ref bodies[i];
        b.c = new Vector2(q.X, q.Z);
        b.standing = a.velocity == Vector3.Zero;
        if (Vector2.DistanceSquared(b.c, bodyBins[i]) > Slack * Slack) stale = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Rebuild()
    {
        stale = false;
        newFrame = false;

        var all = CollectionsMarshal.AsSpan(agents);
        EnsureBodies(all.Length);
        int n = 0;
        float maxR = 0f;
        for (int i = 0; i < all.Length; i++)
        {
            var a = all[i];
            var go = a.gameObject;
            if (!a.enabled || !go.activeInHierarchy) { a.body = -1; continue; }
            a.body = n;
            ref var b = ref bodies[n];
            ReadBody(a, ref b);
            bodyBins[n++] = b.c;
            if (b.r > maxR) maxR = b.r;
        }
        bodyCount = n;
        maxBodyR = maxR;
        bodyGrid.Build(new ReadOnlySpan<Vector2>(bodyBins, 0, n));

        var os = CollectionsMarshal.AsSpan(obstacles);
        EnsureDiscs(os.Length);
        // Standing units rarely move: when the same obstacles stand where they stood at the last rebuild, the disc
        // grid would come out the same, so it is kept.
        bool same = !discsChanged && discGrid.Count == discCount;
        n = 0;
        maxR = 0f;
        for (int i = 0; i < os.Length; i++)
        {
            var o = os[i];
            if (!o.enabled || !o.gameObject.activeInHierarchy) { o.disc = -1; continue; }
            o.disc = n;
            ref var d = ref discs[n];
            if (same)
            {
                Vector2 was = d.c;
                float wasR = d.r;
                var wasOwner = d.owner;
                ReadDisc(o, ref d);
                same = n < discCount && SameBits(was, d.c) && BitConverter.SingleToInt32Bits(wasR) == BitConverter.SingleToInt32Bits(d.r)
                    && ReferenceEquals(wasOwner, d.owner);
            }
            else ReadDisc(o, ref d);
            discBins[n++] = d.c;
            if (d.r > maxR) maxR = d.r;
        }
        if (n != discCount) same = false;
        // drop the references past the end so removed objects are not kept alive
        if (discCount > n) Array.Clear(discs, n, discCount - n);
        discCount = n;
        maxDiscR = maxR;
        discsChanged = false;
        if (!same) discGrid.Build(new ReadOnlySpan<Vector2>(discBins, 0, n));
    }

    static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    /// <summary>
    /// Lists the bodies and discs <paramref name="self"/> can meet this step: those near its position (within its
    /// step) and those along the way to its destination as far as <see cref="LookAhead"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Gather(NavMeshAgent self, Vector2 p, Vector2 dir, float dist, float stepLength)
    {
        if (stale || newFrame) Rebuild();
        selfBody = self.body;
        Vector2 ahead = p + dir * MathF.Min(dist, LookAhead);
        Vector2 lo = Vector2.Min(p, ahead), hi = Vector2.Max(p, ahead);
        float reach = self.radius + MathF.Max(stepLength, 0f) + Slack;
        Vector2 grow = new(reach + maxBodyR);
        nearBodyCount = bodyGrid.Query(lo - grow, hi + grow, ref nearBodies);
        nearBodyCount = AddNewcomers(bodyGrid.Count, bodyCount, ref nearBodies, nearBodyCount);
        grow = new(reach + maxDiscR);
        nearDiscCount = discGrid.Query(lo - grow, hi + grow, ref nearDiscs);
        nearDiscCount = AddNewcomers(discGrid.Count, discCount, ref nearDiscs, nearDiscCount);
    }

    static int AddNewcomers(int from, int to, ref int[] near, int count)
    {
        if (to <= from) return count;
        if (near.Length < count + to - from) Array.Resize(ref near, Math.Max(count + to - from, near.Length * 2));
        for (int i = from; i < to; i++) near[count++] = i;
        return count;
    }

    /// <summary>Walking direction: straight at the destination unless an obstacle disc or a standing agent lies
    /// across the way, then along its tangent.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Vector2 Steer(NavMeshAgent self, Vector2 p, Vector2 dest, Vector2 dir, float dist)
    {
        float bestT = float.MaxValue;
        Vector2 bestC = default;
        float bestR = 0f;
        float selfR = self.radius;
        float reach = MathF.Min(dist, LookAhead);
        var ds = discs;
        var near = new ReadOnlySpan<int>(nearDiscs, 0, nearDiscCount);
        for (int k = 0; k < near.Length; k++)
        {
            ref readonly var d = ref ds[near[k]];
            if (d.gone || ReferenceEquals(d.owner, self.gameObject)) continue;
            Consider(d.c, d.r + selfR, p, dest, dir, reach, ref bestT, ref bestC, ref bestR);
        }
        var bs = bodies;
        near = new ReadOnlySpan<int>(nearBodies, 0, nearBodyCount);
        for (int k = 0; k < near.Length; k++)
        {
            int i = near[k];
            ref readonly var b = ref bs[i];
            if (!b.standing || b.gone || i == selfBody) continue;
            Consider(b.c, b.r + selfR, p, dest, dir, reach, ref bestT, ref bestC, ref bestR);
        }
        if (bestT == float.MaxValue) return dir;

        Vector2 toC = bestC - p;
        float dc = toC.Length();
        // Go round on the side where the destination already leans.
        float cross = toC.X * dir.Y - toC.Y * dir.X;
        float side = cross >= 0f ? 1f : -1f;
        if (dc <= bestR + 1e-4f)
        {
            // On or inside the rim: walk along it, drifting outward.
            Vector2 outward = dc > 1e-6f ? -toC / dc : -dir;
            Vector2 tangent = new(-outward.Y * side, outward.X * side);
            if (Vector2.Dot(tangent, dir) < 0f) tangent = -tangent;
            return tangent + outward * 0.25f;
        }
        // the tangent leaves the centre line at the angle whose sine is radius over distance: no trigonometry needed
        float sn = Math.Clamp(bestR / dc, 0f, 1f);
        float cs = MathF.Sqrt(1f - sn * sn);
        sn *= side;
        Vector2 u = toC / dc;
        return new Vector2(u.X * cs - u.Y * sn, u.X * sn + u.Y * cs);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Consider(Vector2 c, float r, Vector2 p, Vector2 dest, Vector2 dir, float reach,
        ref float bestT, ref Vector2 bestC, ref float bestR)
    {
        // A destination inside the disc (walking up to a standing unit) is reached at its rim instead.
        if (Vector2.DistanceSquared(dest, c) < r * r) return;
        Vector2 rel = c - p;
        float t = Vector2.Dot(rel, dir);
        if (t < -r || t > reach + r) return;
        Vector2 perp = rel - dir * t;
        if (perp.LengthSquared() >= r * r) return;
        if (t < bestT) { bestT = t; bestC = c; bestR = r; }
    }

    /// <summary>Push away from nearby agents that overlap, scaled by how much they overlap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Vector2 Separation(NavMeshAgent self, Vector2 p)
    {
        Vector2 push = Vector2.Zero;
        float selfR = self.radius;
        var bs = bodies;
        var near = new ReadOnlySpan<int>(nearBodies, 0, nearBodyCount);
        for (int k = 0; k < near.Length; k++)
        {
            int i = near[k];
            ref readonly var b = ref bs[i];
            if (b.gone || i == selfBody) continue;
            Vector2 d = p - b.c;
            float r = selfR + b.r;
            float dsq = d.LengthSquared();
            if (dsq >= r * r || dsq < 1e-10f) continue;
            float dl = MathF.Sqrt(dsq);
            push += d / dl * (1f - dl / r);
        }
        return push;
    }

    /// <summary>A step that ends inside an obstacle disc or a standing agent is put back on its rim.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal Vector2 KeepOutOfObstacles(NavMeshAgent self, Vector2 next)
    {
        float selfR = self.radius;
        var ds = discs;
        var near = new ReadOnlySpan<int>(nearDiscs, 0, nearDiscCount);
        for (int k = 0; k < near.Length; k++)
        {
            ref readonly var d = ref ds[near[k]];
            if (d.gone || ReferenceEquals(d.owner, self.gameObject)) continue;
            next = PushOut(next, d.c, d.r + selfR);
        }
        var bs = bodies;
        near = new ReadOnlySpan<int>(nearBodies, 0, nearBodyCount);
        for (int k = 0; k < near.Length; k++)
        {
            int i = near[k];
            ref readonly var b = ref bs[i];
            if (!b.standing || b.gone || i == selfBody) continue;
            next = PushOut(next, b.c, b.r + selfR);
        }
        return next;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector2 PushOut(Vector2 next, Vector2 c, float r)
    {
        Vector2 d = next - c;
        float dsq = d.LengthSquared();
        if (dsq >= r * r) return next;
        float dl = MathF.Sqrt(dsq);
        return dl > 1e-6f ? c + d * (r / dl) : c + new Vector2(r, 0f);
    }
}
