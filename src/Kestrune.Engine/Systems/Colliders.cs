using System.Numerics;

namespace Kestrune.Engine;

/// <summary>A query volume. Registered with <see cref="Physics"/> while enabled; its layer is its object's layer.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    internal bool registered;

    public int layer => gameObject.layer;

    public override void OnEnable() => home.physics.Register(this);
    public override void OnDisable() => home.physics.Unregister(this);
    public override void OnDestroy() => home.physics.Unregister(this);

    public override void CopyFrom(Behaviour source) => registered = false;

    /// <summary>Nearest entry distance of the ray within maxDistance, and the surface normal there.</summary>
    internal abstract bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal);

    public abstract Vector3 ClosestPoint(Vector3 point);

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!Intersect(ray, maxDistance, out float d, out var n)) return false;
        hit = new RaycastHit { collider = this, distance = d, point = ray.GetPoint(d), normal = n };
        return true;
    }

    /// <summary>True only when the ray cannot come within |<paramref name="reach"/>| (with slack) of <paramref name="centre"/>.</summary>
    protected static bool SurelyMisses(Ray ray, Vector3 centre, Vector3 reach)
    {
        Vector3 d = ray.direction;
        float dd = Vector3.Dot(d, d);
        if (!(dd > 0f)) return false;
        float r = reach.Length() * 1.01f + 1e-3f;
        float r2 = r * r;
        Vector3 rel = centre - ray.origin;
        float along = Vector3.Dot(rel, d);
        // behind the origin and the origin outside: the ray only gets farther away
        if (along < 0f && rel.LengthSquared() > r2) return true;
        Vector3 perp = rel - d * (along / dd);
        return perp.LengthSquared() > r2;
    }

    protected static Vector3 SafeScale(Vector3 s)
    {
        const float eps = 1e-6f;
        return new Vector3(MathF.Abs(s.X) < eps ? eps : s.X, MathF.Abs(s.Y) < eps ? eps : s.Y, MathF.Abs(s.Z) < eps ? eps : s.Z);
    }
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/> in the object's local space (rotated and scaled with it).</summary>
public class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    /// <summary>World-space axis-aligned bounds of the rotated box.</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            var t = transform;
            Vector3 s = t.lossyScale;
            Vector3 half = size * 0.5f * new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
            var rot = Matrix4x4.CreateFromQuaternion(t.rotation);
            Vector3 c = t.position + Vector3.Transform(center * s, t.rotation);
            Vector3 e = new(
                MathF.Abs(rot.M11) * half.X + MathF.Abs(rot.M21) * half.Y + MathF.Abs(rot.M31) * half.Z,
                MathF.Abs(rot.M12) * half.X + MathF.Abs(rot.M22) * half.Y + MathF.Abs(rot.M32) * half.Z,
                MathF.Abs(rot.M13) * half.X + MathF.Abs(rot.M23) * half.Y + MathF.Abs(rot.M33) * half.Z);
            return (c - e, c + e);
        }
    }

    internal override bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        transform.GetWorld(out var position, out var rotation, out var lossy);
        Vector3 scale = SafeScale(lossy);
        // pointer rays test every unit each frame and miss nearly all: first a loose sphere round the box
        // (it holds every corner whatever the rotation), so a miss skips the exact test, a maybe runs it
        if (SurelyMisses(ray, position, (Vector3.Abs(center) + Vector3.Abs(size) * 0.5f) * Vector3.Abs(scale)))
        {
            distance = 0f;
            normal = default;
            return false;
        }
        Quaternion inv = Quaternion.Conjugate(rotation);
        // Into the box's local frame, keeping the ray parameter equal to world distance.
        Vector3 o = Vector3.Transform(ray.origin - position, inv) / scale;
        Vector3 d = Vector3.Transform(ray.direction, inv) / scale;
        Vector3 half = size * 0.5f;
        if (!Physics.IntersectAabb(o, d, center - half, center + half, maxDistance, out distance, out var ln))
        {
            normal = default;
            return false;
        }
        Vector3 wn = Vector3.Transform(ln / scale, rotation);
        float len = wn.Length();
        normal = len > 0 ? wn / len : -ray.direction;
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var t = transform;
        Vector3 scale = SafeScale(t.lossyScale);
        Vector3 local = Vector3.Transform(point - t.position, Quaternion.Conjugate(t.rotation)) / scale;
        Vector3 half = size * 0.5f;
        local = Vector3.Clamp(local, center - half, center + half);
        return t.position + Vector3.Transform(local * scale, t.rotation);
    }
}

/// <summary>A sphere around <see cref="center"/> (local space); the radius grows with the largest scale axis.</summary>
public class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    public Vector3 worldCenter
    {
        get
        {
            var t = transform;
            return t.position + Vector3.Transform(center * t.lossyScale, t.rotation);
        }
    }

    public float worldRadius
    {
        get
        {
            Vector3 s = transform.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    internal override bool Intersect(Ray ray, float maxDistance, out float distance, out Vector3 normal)
    {
        transform.GetWorld(out var p, out var r, out var s);
        Vector3 c = p + Vector3.Transform(center * s, r);
        float wr = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        if (!Physics.IntersectSphere(ray.origin, ray.direction, c, wr, maxDistance, out distance))
        {
            normal = default;
            return false;
        }
        Vector3 n = ray.GetPoint(distance) - c;
        float len = n.Length();
        normal = len > 0 ? n / len : -ray.direction;
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        Vector3 c = worldCenter;
        float r = worldRadius;
        Vector3 d = point - c;
        float len = d.Length();
        return len <= r ? point : c + d * (r / len);
    }
}
