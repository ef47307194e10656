namespace Kestrune.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World Y is up; the board lies on the XZ plane.
/// Rotations follow the usual left-to-right composition: world rotation = parent rotation * local rotation.
/// </summary>
public sealed class Transform : EngineObject
{
    internal Transform? parentInternal;
    internal readonly List<Transform> children = new(0);

    public Vector3 localPosition = Vector3.Zero;
    public Quaternion localRotation = Quaternion.Identity;
    public Vector3 localScale = Vector3.One;

    public GameObject gameObject { get; }

    internal Transform(GameObject owner) => gameObject = owner;

    public override string name { get => gameObject.name; set => gameObject.name = value; }
    internal override bool IsDead => gameObject.destroyed;

    public Transform? parent
    {
        get => parentInternal;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentInternal is not null) t = t.parentInternal;
            return t;
        }
    }

    internal bool InTemplate => root.gameObject.isTemplate;

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public int GetSiblingIndex() => parentInternal is null ? 0 : parentInternal.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parentInternal is null) return;
        var list = parentInternal.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 position
    {
        get
        {
            var p = parentInternal;
            if (p is null) return localPosition;
            p.GetWorld(out var pp, out var pr, out var ps);
            return pp + Vector3.Transform(localPosition * ps, pr);
        }
        set
        {
            var p = parentInternal;
            localPosition = p is null ? value : p.InverseTransformPoint(value);
        }
    }

    public Quaternion rotation
    {
        get
        {
            var p = parentInternal;
            if (p is null) return localRotation;
            p.GetWorld(out _, out var pr, out _);
            return pr * localRotation;
        }
        set
        {
            var p = parentInternal;
            localRotation = p is null ? value : Quaternion.Normalize(Quaternion.Inverse(p.rotation) * value);
        }
    }

    /// <summary>World scale, approximated component-wise (exact without skewed rotations).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var p = parentInternal;
            if (p is null) return localScale;
            p.GetWorld(out _, out _, out var ps);
            return ps * localScale;
        }
    }

    /// <summary>
    /// World position, rotation and scale in one walk up the parents (the separate getters each walk it again).
    /// Same arithmetic as <see cref="position"/>, <see cref="rotation"/> and <see cref="lossyScale"/>, so the same bits.
    /// </summary>
    internal void GetWorld(out Vector3 worldPosition, out Quaternion worldRotation, out Vector3 worldScale)
    {
        var p = parentInternal;
        if (p is null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
            return;
        }
        p.GetWorld(out var pp, out var pr, out var ps);
        worldPosition = pp + Vector3.Transform(localPosition * ps, pr);
        worldRotation = pr * localRotation;
        worldScale = ps * localScale;
    }

    /// <summary>Euler angles in degrees: applied around Z, then X, then Y.</summary>
    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => localRotation = MathUtil.FromEuler(value);
    }

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        GetWorld(out var p, out var r, out var s);
        return p + Vector3.Transform(local * s, r);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        GetWorld(out var p, out var r, out var s);
        var v = Vector3.Transform(world - p, Quaternion.Inverse(r));
        return new Vector3(SafeDiv(v.X, s.X), SafeDiv(v.Y, s.Y), SafeDiv(v.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 dir) => Vector3.Transform(dir, rotation);
    public Vector3 InverseTransformDirection(Vector3 dir) => Vector3.Transform(dir, Quaternion.Inverse(rotation));

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    public void Translate(Vector3 delta) => position += delta;

    /// <summary>Rotates by Euler degrees around the local axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = Quaternion.Normalize(localRotation * MathUtil.FromEuler(eulerDegrees));

    /// <summary>Turns so that <see cref="forward"/> points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        // units re-aim at a target that has not moved every frame: reuse the last answer for the very same input bits
        if (!lookKnown || !MathUtil.SameBits(dir, lookDir) || !MathUtil.SameBits(worldUp, lookUp))
        {
            lookRotation = MathUtil.LookRotation(dir, worldUp);
            lookDir = dir;
            lookUp = worldUp;
            lookKnown = true;
        }
        rotation = lookRotation;
    }

    Vector3 lookDir, lookUp;
    Quaternion lookRotation;
    bool lookKnown;

    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>
    /// Faces <paramref name="target"/> with the world up, like <see cref="LookAt(Vector3)"/> but from the heading and
    /// the climb directly (square roots, no matrix): equal to rounding, not to the bit. For things drawn only, such as a
    /// flying shot re-aimed every frame, whose rotation nothing in the game reads back.
    /// </summary>
    public void AimAt(Vector3 target)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.UprightLookRotation(dir);
    }

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world pose is kept, else the local one.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parentInternal)) return;
        for (var t = newParent; t is not null; t = t.parentInternal)
            if (ReferenceEquals(t, this)) throw new ArgumentException($"Cannot parent '{name}' under its own descendant.");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            wp = position;
            wr = rotation;
            ws = lossyScale;
        }
        parentInternal?.children.Remove(this);
        parentInternal = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent is null ? Vector3.One : newParent.lossyScale;
            localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        GameObject.SyncRegistration(gameObject);
        Activation.Refresh(gameObject);
    }

    /// <summary>Direct child by name, or a path "child/grandchild".</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        int start = 0;
        while (cur is not null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int len = (slash < 0 ? path.Length : slash) - start;
            Transform? next = null;
            var ch = cur.children;
            for (int i = 0; i < ch.Count; i++)
            {
                var n = ch[i].gameObject.name;
                if (n.Length == len && string.CompareOrdinal(n, 0, path, start, len) == 0) { next = ch[i]; break; }
            }
            cur = next;
            if (slash < 0) return cur;
            start = slash + 1;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentInternal)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    // Transform forwards component queries to its object, as game code expects.
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
}

internal static class MathUtil
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    public static Quaternion FromEuler(Vector3 deg) =>
        Quaternion.CreateFromYawPitchRoll(deg.Y * Rad, deg.X * Rad, deg.Z * Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
        float y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(x * Deg), Wrap(y * Deg), Wrap(z * Deg));
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0f) a += 360f;
        if (a >= 359.9995f) a = 0f;
        return a;
    }

    public static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>The rotation <see cref="LookRotation"/> gives for the world up, as a turn about Y (the heading) after
    /// one about X (the climb), each from its half-angle cosine; straight up or down it falls back to the matrix.</summary>
    public static Quaternion UprightLookRotation(Vector3 dir)
    {
        float flat = dir.X * dir.X + dir.Z * dir.Z;
        float all = flat + dir.Y * dir.Y;
        if (flat < 1e-8f * all) return LookRotation(dir, Vector3.UnitY);
        float h = MathF.Sqrt(flat);
        float len = MathF.Sqrt(all);
        float cosYaw = dir.Z / h, sinYaw = dir.X / h;
        // the half-angle from whichever of 1 ± cos is far from 0, the other from sin = 2 sin(a/2) cos(a/2)
        float cy, sy;
        if (cosYaw >= 0f)
        {
            cy = MathF.Sqrt((1f + cosYaw) * 0.5f);
            sy = sinYaw / (2f * cy);
        }
        else
        {
            sy = MathF.Sqrt((1f - cosYaw) * 0.5f);
            if (dir.X < 0f) sy = -sy;
            cy = sinYaw / (2f * sy);
        }
        // the climb is within a right angle, so its half-angle cosine is never small; climbing is a negative turn about X
        float cx = MathF.Sqrt((1f + h / len) * 0.5f);
        float sx = -dir.Y / len / (2f * cx);
        return new Quaternion(cy * sx, sy * cx, -sy * sx, cy * cx);
    }

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
