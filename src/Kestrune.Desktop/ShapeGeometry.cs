using System.Numerics;
using Kestrune.Engine;
using RColor = Raylib_cs.Color;

namespace Kestrune.Desktop;

/// <summary>
/// The triangles and lines of a list of primitives, merged in the owner's local space, so a whole
/// model draws as one mesh. Shapes are centred on their offset and sized by <see cref="Primitive.size"/>:
/// Box and Plane by their full extents; Sphere, Cylinder and Cone by their diameters (x, z) and height (y);
/// Capsule by diameter x and total height y; HexCell by corner radius x (pointy towards ±z); Line from
/// offset to size. Solid shapes carry outward normals for the sun; flat ones (hex cells, planes) carry a
/// zero normal, which the shader reads as unlit. Wire shapes and outlines become lines.
/// Pure arithmetic: no window needed.
/// </summary>
public sealed class ShapeGeometry
{
    // Round shapes take fewer segments the smaller they are: an eye a few pixels wide needs no
    // 250 triangles, and triangle setup is what a software renderer pays for most.
    public const int MaxSlices = 14;
    public const int MaxRings = 10;

    public static int SlicesFor(float extent) => extent < 0.2f ? 6 : extent < 0.5f ? 10 : extent < 4f ? 12 : MaxSlices;
    public static int RingsFor(float extent) => extent < 0.2f ? 4 : extent < 0.5f ? 6 : extent < 4f ? 8 : MaxRings;

    int slices = MaxSlices, rings = MaxRings;

    void Detail(float extent)
    {
        slices = SlicesFor(extent);
        rings = RingsFor(extent);
    }

    public readonly List<Vector3> Positions = new(1024);
    public readonly List<Vector3> Normals = new(1024);
    public readonly List<RColor> Colors = new(1024);
    /// <summary>Line end points, two per segment.</summary>
    public readonly List<Vector3> LinePoints = new(64);
    /// <summary>One colour per segment.</summary>
    public readonly List<RColor> LineColors = new(32);

    public int TriangleCount => Positions.Count / 3;
    public bool Translucent { get; private set; }

    static readonly Vector3[] HexCorners = BuildHexCorners();

    static Vector3[] BuildHexCorners()
    {
        var c = new Vector3[6];
        for (int i = 0; i < 6; i++)
        {
            float a = (30f + 60f * i) * MathF.PI / 180f;
            c[i] = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
        }
        return c;
    }

    public void Clear()
    {
        Positions.Clear();
        Normals.Clear();
        Colors.Clear();
        LinePoints.Clear();
        LineColors.Clear();
        Translucent = false;
    }

    public void AddAll(ReadOnlySpan<Primitive> primitives)
    {
        for (int i = 0; i < primitives.Length; i++) Add(in primitives[i]);
    }

    // The primitive being added: unit shape space -> owner space.
    Matrix4x4 toOwner;
    Matrix4x4 normalToOwner;
    RColor color;
    bool litShape;

    public void Add(in Primitive p)
    {
        var c = SceneRenderer.ToRaylib(p.color);
        if (c.A == 0) return;
        if (c.A < 255) Translucent = true;
        color = c;
        var rot = Matrix4x4.CreateFromQuaternion(p.safeRotation);
        var move = Matrix4x4.CreateTranslation(p.offset);
        var s = p.size;
        switch (p.kind)
        {
            case PrimitiveKind.Line:
                AddLine(p.offset, p.size, c);
                return;
            case PrimitiveKind.HexCell:
            {
                // Hex cells ignore size y and z; the outline sits a hair above the face.
                Begin(Matrix4x4.CreateScale(s.X, 1f, s.X) * rot * move, lit: false);
                var k = HexCorners;
                var lift = new Vector3(0f, 0.01f, 0f);
                var edge = p.wire ? c : Shade(c, 0.55f);
                if (!p.wire)
                    for (int i = 0; i < 6; i++) Triangle(Vector3.Zero, k[(i + 1) % 6], k[i], Vector3.UnitY);
                for (int i = 0; i < 6; i++) Line(k[i] + lift, k[(i + 1) % 6] + lift, edge);
                return;
            }
            case PrimitiveKind.Plane:
                Begin(Matrix4x4.CreateScale(s.X, 1f, s.Z) * rot * move, lit: false);
                if (p.wire) RectLines(c);
                else Quad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), Vector3.UnitY);
                return;
            case PrimitiveKind.Box:
                Begin(Matrix4x4.CreateScale(s) * rot * move, lit: true);
                if (p.wire) BoxLines(c);
                else Box();
                return;
            case PrimitiveKind.Sphere:
                Begin(Matrix4x4.CreateScale(s) * rot * move, lit: true);
                Detail(MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
                RoundBody(0.5f, 0f, 0f, p.wire);
                return;
            case PrimitiveKind.Cylinder:
                Begin(Matrix4x4.CreateScale(s) * rot * move, lit: true);
                Detail(MathF.Max(s.X, s.Z));
                Tube(0.5f, p.wire);
                return;
            case PrimitiveKind.Cone:
                Begin(Matrix4x4.CreateScale(s) * rot * move, lit: true);
                Detail(MathF.Max(s.X, s.Z));
                Tube(0f, p.wire);
                return;
            case PrimitiveKind.Capsule:
            {
                // Uniform radius from size x; the straight part is what the height leaves after the caps.
                float radius = s.X * 0.5f;
                float half = MathF.Max(s.Y * 0.5f - radius, 0f);
                Begin(rot * move, lit: true);
                Detail(s.X);
                RoundBody(radius, half, half, p.wire);
                return;
            }
        }
    }

    void Begin(in Matrix4x4 m, bool lit)
    {
        toOwner = m;
        litShape = lit;
        // Normals go through the inverse transpose; a flat axis gets a tiny extent so it still inverts.
        var safe = m;
        if (!Matrix4x4.Invert(safe, out var inv))
        {
            safe = Matrix4x4.CreateScale(1e-4f) * m;
            Matrix4x4.Invert(safe, out inv);
        }
        normalToOwner = Matrix4x4.Transpose(inv);
    }

    /// <summary>A triangle in unit space, wound so its face looks along <paramref name="outward"/> (culling keeps front faces).</summary>
    void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward) => Triangle(a, b, c, outward, outward, outward, outward);

    void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector3 outward)
    {
        var face = Vector3.Cross(b - a, c - a);
        if (face.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(face, outward) < 0f)
        {
            (b, c) = (c, b);
            (nb, nc) = (nc, nb);
        }
        Vertex(a, na);
        Vertex(b, nb);
        Vertex(c, nc);
    }

    void Vertex(Vector3 p, Vector3 n)
    {
        Positions.Add(Vector3.Transform(p, toOwner));
        if (litShape)
        {
            var t = Vector3.TransformNormal(n, normalToOwner);
            float len = t.Length();
            Normals.Add(len > 1e-12f ? t / len : Vector3.UnitY);
        }
        else Normals.Add(Vector3.Zero);
        Colors.Add(color);
    }

    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    void Box()
    {
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3) * 0.5f;
                var v = Axis((axis + 2) % 3) * 0.5f;
                var centre = n * 0.5f;
                Quad(centre - u - v, centre + u - v, centre + u + v, centre - u + v, n);
            }
        }
    }

    static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };

    Vector3 Around(int slice, float radius, float y)
    {
        float a = 2f * MathF.PI * slice / slices;
        return new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
    }

    /// <summary>
    /// A sphere of the given radius whose upper half is raised by <paramref name="up"/> and lower half
    /// lowered by <paramref name="down"/>, joined by a straight band: a sphere when both are zero, a
    /// capsule otherwise, with one ring layout so the seams close.
    /// </summary>
    void RoundBody(float radius, float up, float down, bool wire)
    {
        int half = rings / 2;
        // Latitudes from the top; the equator appears twice when the body is stretched.
        Span<float> ys = stackalloc float[MaxRings + 2];
        Span<float> rs = stackalloc float[MaxRings + 2];
        Span<float> ny = stackalloc float[MaxRings + 2];
        int n = 0;
        for (int k = 0; k <= rings; k++)
        {
            float phi = MathF.PI * k / rings;
            float cy = MathF.Cos(phi), sr = MathF.Sin(phi);
            if (k == half && up + down > 0f)
            {
                ys[n] = up; rs[n] = radius; ny[n] = 0f; n++;
                ys[n] = -down; rs[n] = radius; ny[n] = 0f; n++;
                continue;
            }
            ys[n] = cy * radius + (k < half ? up : -down);
            rs[n] = sr * radius;
            ny[n] = cy;
            n++;
        }
        if (wire)
        {
            for (int k = 1; k < n - 1; k++)
                for (int j = 0; j < slices; j++) Line(Around(j, rs[k], ys[k]), Around(j + 1, rs[k], ys[k]), color);
            for (int j = 0; j < slices; j += 2)
                for (int k = 0; k < n - 1; k++) Line(Around(j, rs[k], ys[k]), Around(j, rs[k + 1], ys[k + 1]), color);
            return;
        }
        for (int k = 0; k < n - 1; k++)
        {
            for (int j = 0; j < slices; j++)
            {
                var a = Around(j, rs[k], ys[k]);
                var b = Around(j + 1, rs[k], ys[k]);
                var c = Around(j + 1, rs[k + 1], ys[k + 1]);
                var d = Around(j, rs[k + 1], ys[k + 1]);
                var na = SphereNormal(j, k, ny);
                var nb = SphereNormal(j + 1, k, ny);
                var nc = SphereNormal(j + 1, k + 1, ny);
                var nd = SphereNormal(j, k + 1, ny);
                var outward = SphereNormal(j, k, ny) + nc;
                Triangle(a, b, c, na, nb, nc, outward);
                Triangle(a, c, d, na, nc, nd, outward);
            }
        }

        Vector3 SphereNormal(int j, int k, ReadOnlySpan<float> y)
        {
            float horizontal = MathF.Sqrt(MathF.Max(1f - y[k] * y[k], 0f));
            return Around(j, horizontal, y[k]);
        }
    }

    /// <summary>A tube of height 1 centred on the origin with a bottom radius 0.5 and the given top radius (0 is a cone), capped.</summary>
    void Tube(float top, bool wire)
    {
        const float bottom = 0.5f;
        var up = new Vector3(0f, 0.5f, 0f);
        if (wire)
        {
            for (int j = 0; j < slices; j++)
            {
                Line(Around(j, bottom, -0.5f), Around(j + 1, bottom, -0.5f), color);
                if (top > 0f) Line(Around(j, top, 0.5f), Around(j + 1, top, 0.5f), color);
                if (j % 2 == 0) Line(Around(j, bottom, -0.5f), Around(j, top, 0.5f), color);
            }
            return;
        }
        // Side normals lean up by the slope: (radius change) over height 1.
        float lean = bottom - top;
        for (int j = 0; j < slices; j++)
        {
            var a = Around(j, bottom, -0.5f);
            var b = Around(j + 1, bottom, -0.5f);
            var c = Around(j + 1, top, 0.5f);
            var d = Around(j, top, 0.5f);
            var na = Around(j, 1f, lean);
            var nb = Around(j + 1, 1f, lean);
            var outward = Around(j, 1f, lean) + nb;
            if (top > 0f)
            {
                Triangle(a, b, c, na, nb, nb, outward);
                Triangle(a, c, d, na, nb, na, outward);
                Triangle(up, d, c, Vector3.UnitY);
            }
            else
            {
                // The apex takes the mid-slice normal so the point does not smear light.
                var mid = Around(j, 1f, lean) + nb;
                Triangle(a, b, up, na, nb, mid, outward);
            }
            Triangle(-up, a, b, -Vector3.UnitY);
        }
    }

    void Line(Vector3 a, Vector3 b, RColor c) => AddLine(Vector3.Transform(a, toOwner), Vector3.Transform(b, toOwner), c);

    void AddLine(Vector3 a, Vector3 b, RColor c)
    {
        LinePoints.Add(a);
        LinePoints.Add(b);
        LineColors.Add(c);
    }

    void RectLines(RColor c)
    {
        var a = new Vector3(-0.5f, 0, -0.5f);
        var b = new Vector3(0.5f, 0, -0.5f);
        var d = new Vector3(-0.5f, 0, 0.5f);
        var e = new Vector3(0.5f, 0, 0.5f);
        Line(a, b, c);
        Line(b, e, c);
        Line(e, d, c);
        Line(d, a, c);
    }

    void BoxLines(RColor c)
    {
        for (int i = 0; i < 8; i++)
        {
            var p = Corner(i);
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) Line(p, Corner(i | bit), c);
        }

        static Vector3 Corner(int i) => new((i & 1) != 0 ? 0.5f : -0.5f, (i & 2) != 0 ? 0.5f : -0.5f, (i & 4) != 0 ? 0.5f : -0.5f);
    }

    public static RColor Shade(RColor c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
}
