using System.Numerics;
using System.Runtime.InteropServices;

namespace Kestrune.Engine;

/// <summary>
/// Walks its object over the board plane (XZ) toward a destination by Time.deltaTime each frame.
/// Steers around enabled <see cref="NavMeshObstacle"/>s on a tangent and keeps a little apart from other agents.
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

    internal bool registered;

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

    public override void OnEnable() => Navigation.Register(this);

    public override void OnDisable()
    {
        Navigation.Unregister(this);
        ResetPath();
    }

    public override void OnDestroy() => Navigation.Unregister(this);

    public override void CopyFrom(Behaviour source)
    {
        registered = false;
        ResetPath();
    }

    public override void Update() => Step(Time.deltaTime);

    internal void Step(float dt)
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
        // nothing else moves during this step: read the others once for all three passes
        Navigation.Gather(this);
        if (dist <= stoppingDistance || dist < 1e-5f)
        {
            velocity = Vector3.Zero;
            // arrived on top of an agent already standing there: step aside onto its rim
            Vector2 free = Navigation.KeepOutOfObstacles(this, p);
            if (free != p) t.position = new Vector3(free.X, pos.Y, free.Y);
            return;
        }
        Vector2 dir = Navigation.Steer(this, p, dest, toDest / dist, dist);
        dir += Navigation.Separation(this, p) * separation;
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
        Vector2 next = Navigation.KeepOutOfObstacles(this, p + dir * step);
        Vector2 moved = next - p;
        t.position = new Vector3(next.X, pos.Y, next.Y);
        velocity = new Vector3(moved.X, 0f, moved.Y) / dt;
        if (updateRotation && moved.LengthSquared() > 1e-10f) Turn(moved, dt);
    }

    void Turn(Vector2 moved, float dt)
    {
        var t = transform;
        Vector3 fwd = t.forward;
        Vector2 cur = new(fwd.X, fwd.Z);
        Vector2 want = Vector2.Normalize(moved);
        if (angularSpeed > 0f && cur.LengthSquared() > 1e-8f)
        {
            cur = Vector2.Normalize(cur);
            float angle = MathF.Atan2(cur.X * want.Y - cur.Y * want.X, Vector2.Dot(cur, want));
            float max = angularSpeed * (MathF.PI / 180f) * dt;
            if (MathF.Abs(angle) > max)
            {
                float a = MathF.Sign(angle) * max;
                float cs = MathF.Cos(a), sn = MathF.Sin(a);
                want = new Vector2(cur.X * cs - cur.Y * sn, cur.X * sn + cur.Y * cs);
            }
        }
        Vector3 p = t.position;
        t.LookAt(new Vector3(p.X + want.X, p.Y, p.Z + want.Y));
    }
}

/// <summary>A disc on the board plane that agents walk around. Carving marks it as cut out of the walkable surface.</summary>
public class NavMeshObstacle : Behaviour
{
    public float radius = 0.5f;
    public Vector3 center;
    public bool carving;

    internal bool registered;

    public override void OnEnable() => Navigation.Register(this);
    public override void OnDisable() => Navigation.Unregister(this);
    public override void OnDestroy() => Navigation.Unregister(this);

    public override void CopyFrom(Behaviour source) => registered = false;
}

/// <summary>Registries and steering maths shared by agents.</summary>
public static class Navigation
{
    internal static readonly List<NavMeshAgent> agents = new();
    internal static readonly List<NavMeshObstacle> obstacles = new();

    internal static void Register(NavMeshAgent a) { if (!a.registered) { a.registered = true; agents.Add(a); } }
    internal static void Unregister(NavMeshAgent a) { if (a.registered) { a.registered = false; agents.Remove(a); } }
    internal static void Register(NavMeshObstacle o) { if (!o.registered) { o.registered = true; obstacles.Add(o); } }
    internal static void Unregister(NavMeshObstacle o) { if (o.registered) { o.registered = false; obstacles.Remove(o); } }

    internal static void ResetRegistry()
    {
        foreach (var a in agents) a.registered = false;
        foreach (var o in obstacles) o.registered = false;
        agents.Clear();
        obstacles.Clear();
    }

    // What one step needs of the others, read once into flat arrays (no allocation once grown).
    struct Body
    {
        public Vector2 c;
        public float r;
        public bool standing;
    }

    static Disc2[] discs = new Disc2[16];
    static Body[] bodies = new Body[64];
    static int discCount, bodyCount;

    struct Disc2
    {
        public Vector2 c;
        public float r;
    }

    static bool Live(NavMeshObstacle o, NavMeshAgent self)
        => o.enabled && !ReferenceEquals(o.gameObject, self.gameObject) && o.gameObject.activeInHierarchy;

    static Vector2 Disc(NavMeshObstacle o, out float r)
    {
        o.transform.GetWorld(out var position, out _, out var s);
        r = o.radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
        Vector3 c = position + o.center;
        return new Vector2(c.X, c.Z);
    }

    /// <summary>Reads the live obstacle discs and the other live agents as <paramref name="self"/> sees them now.</summary>
    internal static void Gather(NavMeshAgent self)
    {
        // spans and locals: this runs for every walking agent every frame, over every other one
        int n = 0;
        var os = CollectionsMarshal.AsSpan(obstacles);
        if (discs.Length < os.Length) discs = new Disc2[Math.Max(os.Length, discs.Length * 2)];
        var ds = discs;
        for (int i = 0; i < os.Length; i++)
        {
            var o = os[i];
            if (!Live(o, self)) continue;
            ref var d = ref ds[n++];
            d.c = Disc(o, out d.r);
        }
        discCount = n;

        n = 0;
        var all = CollectionsMarshal.AsSpan(agents);
        if (bodies.Length < all.Length) bodies = new Body[Math.Max(all.Length, bodies.Length * 2)];
        var bs = bodies;
        for (int i = 0; i < all.Length; i++)
        {
            var a = all[i];
            if (ReferenceEquals(a, self) || !a.enabled) continue;
            var go = a.gameObject;
            if (!go.activeInHierarchy) continue;
            Vector3 q = go.transform.position;
            ref var b = ref bs[n++];
            b.c = new Vector2(q.X, q.Z);
            b.r = a.radius;
            // did not move in its last step: walked around like a small obstacle
            b.standing = a.velocity == Vector3.Zero;
        }
        bodyCount = n;
    }

    /// <summary>Walking direction: straight at the destination unless an obstacle disc (or a standing agent) lies across the way, then along its tangent.</summary>
    internal static Vector2 Steer(NavMeshAgent self, Vector2 p, Vector2 dest, Vector2 dir, float dist)
    {
        float bestT = float.MaxValue;
        Vector2 bestC = default;
        float bestR = 0f;
        float selfR = self.radius;
        var ds = new ReadOnlySpan<Disc2>(discs, 0, discCount);
        for (int i = 0; i < ds.Length; i++)
            Consider(ds[i].c, ds[i].r + selfR, p, dest, dir, dist, ref bestT, ref bestC, ref bestR);
        var bs = new ReadOnlySpan<Body>(bodies, 0, bodyCount);
        for (int i = 0; i < bs.Length; i++)
        {
            ref readonly var b = ref bs[i];
            if (!b.standing) continue;
            Consider(b.c, b.r + selfR, p, dest, dir, dist, ref bestT, ref bestC, ref bestR);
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
        float theta = MathF.Asin(Math.Clamp(bestR / dc, 0f, 1f));
        Vector2 u = toC / dc;
        float ang = side * theta;
        float cs = MathF.Cos(ang), sn = MathF.Sin(ang);
        return new Vector2(u.X * cs - u.Y * sn, u.X * sn + u.Y * cs);
    }

    static void Consider(Vector2 c, float r, Vector2 p, Vector2 dest, Vector2 dir, float dist,
        ref float bestT, ref Vector2 bestC, ref float bestR)
    {
        // A destination inside the disc (walking up to a standing unit) is reached at its rim instead.
        if (Vector2.DistanceSquared(dest, c) < r * r) return;
        Vector2 rel = c - p;
        float t = Vector2.Dot(rel, dir);
        if (t < -r || t > dist + r) return;
        Vector2 perp = rel - dir * t;
        if (perp.LengthSquared() >= r * r) return;
        if (t < bestT) { bestT = t; bestC = c; bestR = r; }
    }

    /// <summary>Push away from nearby agents that overlap, scaled by how much they overlap.</summary>
    internal static Vector2 Separation(NavMeshAgent self, Vector2 p)
    {
        Vector2 push = Vector2.Zero;
        float selfR = self.radius;
        var bs = new ReadOnlySpan<Body>(bodies, 0, bodyCount);
        for (int i = 0; i < bs.Length; i++)
        {
            ref readonly var b = ref bs[i];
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
    internal static Vector2 KeepOutOfObstacles(NavMeshAgent self, Vector2 next)
    {
        float selfR = self.radius;
        var ds = new ReadOnlySpan<Disc2>(discs, 0, discCount);
        for (int i = 0; i < ds.Length; i++)
        {
            Vector2 c = ds[i].c;
            float r = ds[i].r;
            r += selfR;
            Vector2 d = next - c;
            float dsq = d.LengthSquared();
            if (dsq >= r * r) continue;
            float dl = MathF.Sqrt(dsq);
            next = dl > 1e-6f ? c + d * (r / dl) : c + new Vector2(r, 0f);
        }
        var bs = new ReadOnlySpan<Body>(bodies, 0, bodyCount);
        for (int i = 0; i < bs.Length; i++)
        {
            ref readonly var b = ref bs[i];
            if (!b.standing) continue;
            Vector2 c = b.c;
            float r = selfR + b.r;
            Vector2 d = next - c;
            float dsq = d.LengthSquared();
            if (dsq >= r * r) continue;
            float dl = MathF.Sqrt(dsq);
            next = dl > 1e-6f ? c + d * (r / dl) : c + new Vector2(r, 0f);
        }
        return next;
    }
}
