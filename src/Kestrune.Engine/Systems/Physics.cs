using System.Numerics;

namespace Kestrune.Engine;

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public readonly Transform transform => collider.transform;
    public readonly GameObject gameObject => collider.gameObject;
}

/// <summary>Named layers of the current world. Layer numbers are what objects carry; names are for set-up code.</summary>
public static class LayerMask
{
    static string[] names => World.Active.physics.layerNames;

    public static void ResetNames() => PhysicsState.DefaultNames(names);

    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        names[layer] = name;
    }

    /// <summary>Layer number of a name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        var n = names;
        for (int i = 0; i < 32; i++) if (n[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? names[layer] ?? "" : "";

    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>One world's queryable colliders, ground plane and layer names.</summary>
internal sealed class PhysicsState
{
    public readonly List<Collider> colliders = new();
    public readonly List<RaycastHit> scratch = new();
    public readonly string[] layerNames = new string[32];
    public float groundHeight;
    public int version;

    public PhysicsState() => DefaultNames(layerNames);

    public static void DefaultNames(string[] names)
    {
        Array.Clear(names);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[6] = "Champion";
        names[7] = "OpponentChampion";
        names[8] = "Triggers";
        names[9] = "Ground";
    }

    public void Register(Collider c)
    {
        if (c.registered) return;
        c.registered = true;
        colliders.Add(c);
        version++;
    }

    public void Unregister(Collider c)
    {
        if (!c.registered) return;
        c.registered = false;
        colliders.Remove(c);
        version++;
    }
}

/// <summary>Ray and overlap queries against the enabled colliders of active objects in the current world.</summary>
public static class Physics
{
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    /// <summary>Height of the board's ground plane; <see cref="RaycastGround"/> falls back to it.</summary>
    public static float groundHeight
    {
        get => World.Active.physics.groundHeight;
        set => World.Active.physics.groundHeight = value;
    }

    /// <summary>
    /// Bumped whenever the set of queryable colliders may have changed (one enabled, disabled, destroyed,
    /// its object (de)activated, or an object's layer changed), so a caller may keep a query result until it moves.
    /// </summary>
    public static int version
    {
        get => World.Active.physics.version;
        internal set => World.Active.physics.version = value;
    }

    static bool Accepts(Collider c, int layerMask, bool includeTriggers)
    {
        // the layer first: most queries mask out most colliders
        var go = c.gameObject;
        if ((layerMask & (1 << (go.layer & 31))) == 0) return false;
        if (c.isTrigger && !includeTriggers) return false;
        return c.enabled && go.activeInHierarchy;
    }

    /// <summary>The nearest hit along the ray within maxDistance.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        var colliders = World.Active.physics.colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask, includeTriggers)) continue;
            if (c.Intersect(ray, best, out float d, out Vector3 n) && (!found || d < best))
            {
                found = true;
                best = d;
                hit = new RaycastHit { collider = c, distance = d, point = ray.GetPoint(d), normal = n };
            }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, includeTriggers);

    /// <summary>Every hit along the ray, nearest first, into <paramref name="results"/> (cleared first). Returns the count.</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
    {
        results.Clear();
        var colliders = World.Active.physics.colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask, includeTriggers)) continue;
            if (!c.Intersect(ray, maxDistance, out float d, out Vector3 n)) continue;
            var h = new RaycastHit { collider = c, distance = d, point = ray.GetPoint(d), normal = n };
            // insertion keeps the list sorted without a comparer allocation
            int j = results.Count;
            results.Add(h);
            while (j > 0 && results[j - 1].distance > d)
            {
                results[j] = results[j - 1];
                j--;
            }
            results[j] = h;
        }
        return results.Count;
    }

    /// <summary>Allocating convenience form of <see cref="RaycastAll(Ray, List{RaycastHit}, float, int, bool)"/>.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
    {
        var scratch = World.Active.physics.scratch;
        RaycastAll(ray, scratch, maxDistance, layerMask, includeTriggers);
        var arr = scratch.ToArray();
        scratch.Clear();
        return arr;
    }

    /// <summary>
    /// Straight down from <paramref name="origin"/>: the nearest solid collider below within maxDistance,
    /// else the ground plane (y = <see cref="groundHeight"/>) when it lies below within reach.
    /// </summary>
    public static bool RaycastGround(Vector3 origin, out Vector3 point, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        var ray = new Ray(origin, -Vector3.UnitY);
        if (Raycast(ray, out var hit, maxDistance, layerMask, includeTriggers: false))
        {
            point = hit.point;
            return true;
        }
        float ground = World.Active.physics.groundHeight;
        float drop = origin.Y - ground;
        if (drop >= 0f && drop <= maxDistance)
        {
            point = new Vector3(origin.X, ground, origin.Z);
            return true;
        }
        point = origin;
        return false;
    }

    /// <summary>Where a ray meets the horizontal plane y = height, in front of its origin.</summary>
    public static bool RayPlane(Ray ray, float height, out Vector3 point)
    {
        point = default;
        if (MathF.Abs(ray.direction.Y) < 1e-8f) return false;
        float t = (height - ray.origin.Y) / ray.direction.Y;
        if (t < 0f) return false;
        point = ray.GetPoint(t);
        return true;
    }

    /// <summary>Colliders touching the sphere, into <paramref name="results"/> (cleared first), in registration order.</summary>
    public static int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, bool includeTriggers = true)
    {
        results.Clear();
        var colliders = World.Active.physics.colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Accepts(c, layerMask, includeTriggers)) continue;
            Vector3 p = c.ClosestPoint(center);
            if (Vector3.DistanceSquared(p, center) <= radius * radius) results.Add(c);
        }
        return results.Count;
    }

    /// <summary>Ray against an axis-aligned box (slab test). Distance 0 when the origin is inside.</summary>
    public static bool IntersectAabb(Vector3 origin, Vector3 dir, Vector3 min, Vector3 max, float maxDistance, out float distance, out Vector3 normal)
    {
        float tmin = 0f, tmax = maxDistance;
        normal = Vector3.Zero;
        distance = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = Axis(origin, axis), d = Axis(dir, axis), lo = Axis(min, axis), hi = Axis(max, axis);
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float inv = 1f / d;
            float t1 = (lo - o) * inv, t2 = (hi - o) * inv;
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tmin)
            {
                tmin = t1;
                normal = Vector3.Zero;
                SetAxis(ref normal, axis, sign);
            }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        distance = tmin;
        if (normal == Vector3.Zero) normal = -dir;
        return true;
    }

    /// <summary>Ray against a sphere. Distance 0 when the origin is inside.</summary>
    public static bool IntersectSphere(Vector3 origin, Vector3 dir, Vector3 center, float radius, float maxDistance, out float distance)
    {
        distance = 0f;
        Vector3 m = origin - center;
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0f) return true;
        float b = Vector3.Dot(m, dir);
        if (b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t > maxDistance) return false;
        distance = t < 0f ? 0f : t;
        return true;
    }

    static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static void SetAxis(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else if (axis == 1) v.Y = value; else v.Z = value;
    }
}
