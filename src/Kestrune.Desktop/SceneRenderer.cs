using System.Numerics;
using System.Runtime.InteropServices;
using Kestrune.Engine;
using Raylib_cs;
using EColor = Kestrune.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Kestrune.Desktop;

/// <summary>
/// Draws every visible MeshRenderer of the world from Camera.main. Each renderer's primitives are
/// merged once into a vertex-coloured mesh in its local space (see <see cref="ShapeGeometry"/>), shared
/// by every renderer with the same primitives, and drawn with one call under the object's world matrix.
/// A renderer whose primitives change gets the mesh of its new content. Opaque renderers draw first,
/// translucent ones after them, so a see-through indicator never hides the floor under it.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    public static readonly RColor Background = new(54, 62, 78, 255);

    // One sun from above and behind the camera so solid forms read; a zero normal (flat shapes) draws unlit.
    const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float len = length(fragNormal);
            float light = 1.0;
            if (len > 1e-4)
            {
                vec3 toSun = normalize(vec3(-0.35, 0.85, 0.45));
                light = 0.45 + 0.6 * max(dot(fragNormal / len, toSun), 0.0);
            }
            vec4 c = fragColor * colDiffuse;
            finalColor = vec4(c.rgb * light, c.a);
        }
        """;

    // The engine camera's default near plane (1 cm) leaves too little depth precision at the stage's
    // distance: the ground under the board showed through the cells as stray dashes.
    const float MinNearPlane = 0.5f;
    const double RaylibNear = 0.01, RaylibFar = 1000.0;

    bool ready, lit;
    Shader litShader, flatShader;
    Material material;

    /// <summary>The graphics quality the stage is drawn at; portraits keep their own look.</summary>
    public RenderQuality quality = RenderQuality.High;
    /// <summary>The name of the stage's scenery object, left out where the quality asks for no props.</summary>
    public const string PropsName = "props";

    readonly List<MeshRenderer> renderers = new(256);
    readonly List<MeshRenderer> translucent = new(64);
    readonly List<MeshRenderer> hierarchy = new(32);
    readonly Dictionary<MeshRenderer, Entry> entries = new(256, ReferenceEqualityComparer.Instance);
    readonly Dictionary<ShapeKey, Shape> shapes = new(128);
    readonly ShapeGeometry geometry = new();
    readonly List<MeshRenderer> staleRenderers = new(16);
    readonly List<ShapeKey> staleShapes = new(16);
    long frame;
    readonly List<WeldedVertex> welded = new(1024);
    readonly List<int> corners = new(2048);
    readonly Dictionary<WeldedVertex, int> indexOf = new(1024);

    readonly record struct WeldedVertex(Vector3 p, Vector3 n, uint rgba)
    {
        public WeldedVertex(Vector3 p, Vector3 n, RColor c) : this(p, n, (uint)(c.R | c.G << 8 | c.B << 16 | c.A << 24)) { }
    }

    const int SweepEvery = 60;
    const int ForgetAfter = 180;

    /// <summary>Primitives drawn last frame (merged or not), for the demo's counters.</summary>
    public int DrawnPrimitives { get; private set; }
    /// <summary>Mesh draw calls last frame.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Unit shadows drawn last frame.</summary>
    public int DrawnShadows { get; private set; }
    /// <summary>Renderers the quality level left out last frame.</summary>
    public int SkippedRenderers { get; private set; }
    /// <summary>Distinct merged meshes alive.</summary>
    public int MeshCount => shapes.Count;
    /// <summary>Triangles sent last frame.</summary>
    public int DrawnTriangles { get; private set; }

    sealed class Entry
    {
        public Primitive[] snapshot = Array.Empty<Primitive>();
        public Shape? shape;
        public long seen;
    }

    sealed class Shape
    {
        public Mesh mesh;
        public bool hasMesh;
        public Vector3[] linePoints = Array.Empty<Vector3>();
        public RColor[] lineColors = Array.Empty<RColor>();
        public bool translucent;
        public int primitives;
        public int users;
        public long used;
    }

    /// <summary>A content key: equal primitive lists share one mesh.</summary>
    readonly struct ShapeKey : IEquatable<ShapeKey>
    {
        public readonly Primitive[] items;
        readonly int hash;

        public ShapeKey(Primitive[] items)
        {
            this.items = items;
            var h = new HashCode();
            for (int i = 0; i < items.Length; i++) h.Add(Hash(in items[i]));
            hash = h.ToHashCode();
        }

        public bool Equals(ShapeKey other) => hash == other.hash && Same(items, other.items);
        public override bool Equals(object? obj) => obj is ShapeKey k && Equals(k);
        public override int GetHashCode() => hash;
    }

    static int Hash(in Primitive p) => HashCode.Combine(p.kind, p.offset, p.size, p.rotation, p.color, p.wire);

    static bool Same(in Primitive a, in Primitive b) =>
        a.kind == b.kind && a.wire == b.wire && a.offset == b.offset && a.size == b.size && a.rotation == b.rotation
        && a.color.r == b.color.r && a.color.g == b.color.g && a.color.b == b.color.b && a.color.a == b.color.a;

    static bool Same(ReadOnlySpan<Primitive> a, ReadOnlySpan<Primitive> b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
            if (!Same(in a[i], in b[i])) return false;
        return true;
    }

    /// <summary>Builds the lit shader. Without it (old GL) every shape draws flat in its colours.</summary>
    public void Init()
    {
        material = Raylib.LoadMaterialDefault();
        flatShader = material.Shader;
        litShader = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        if (!Raylib.IsShaderValid(litShader) || litShader.Id == Rlgl.GetShaderIdDefault())
            Console.Error.WriteLine("Kestrune: the lighting shader did not compile; shapes are drawn flat");
        else
        {
            material.Shader = litShader;
            lit = true;
        }
        ready = true;
    }

    public void Dispose()
    {
        if (!ready) return;
        ready = false;
        foreach (var s in shapes.Values) Unload(s);
        shapes.Clear();
        entries.Clear();
        // The material owns the shader; unloading it frees both (the default shader is left alone).
        Raylib.UnloadMaterial(material);
    }

    /// <summary>The raylib camera that sees what the engine camera computes (same eye, target, up and vertical field of view).</summary>
    public static Camera3D ToRaylib(Kestrune.Engine.Camera cam) => new()
    {
        Position = cam.position,
        Target = cam.target,
        Up = Kestrune.Engine.Camera.up,
        FovY = cam.fieldOfView,
        Projection = CameraProjection.Perspective,
    };

    public static RColor ToRaylib(EColor c, float alpha = 1f) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.g * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.a * alpha * 255f + 0.5f, 0f, 255f));

    public void Draw()
    {
        var cam = Kestrune.Engine.Camera.main;
        frame++;
        DrawnPrimitives = 0;
        DrawCalls = 0;
        DrawnTriangles = 0;
        SkippedRenderers = 0;
        DrawnShadows = 0;
        if (cam is null || !ready) return;
        Rlgl.SetClipPlanes(MathF.Max(cam.nearClipPlane, MinNearPlane), MathF.Max(cam.farClipPlane, MinNearPlane * 2f));
        Raylib.BeginMode3D(ToRaylib(cam));
        EngineObject.FindObjectsOfType(renderers);
        if (!quality.props) SkipProps(renderers);
        if (lit && !quality.lighting) material.Shader = flatShader;
        DrawList(renderers);
        if (lit) material.Shader = litShader;
        renderers.Clear();
        if (quality.shadows) DrawShadows();
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(RaylibNear, RaylibFar);
        if (frame % SweepEvery == 0) Sweep();
    }

    /// <summary>
    /// Draws the renderers of one hierarchy (a template too) inside the caller's 3D mode;
    /// inactive objects are skipped, the root too unless <paramref name="evenIfHidden"/>. Portraits use it.
    /// </summary>
    public void DrawHierarchy(Kestrune.Engine.Transform root, bool evenIfHidden = false)
    {
        if (!ready) return;
        Collect(root, hierarchy, evenIfHidden);
        DrawList(hierarchy);
        hierarchy.Clear();
    }

    readonly List<ChampionController> units = new(64);
    static readonly RColor ShadowColor = new((byte)10, (byte)16, (byte)10, (byte)80);
    // Just above the board's cells and the bench tops, under every unit's feet.
    const float ShadowHeight = 0.03f, ShadowRadius = 0.85f, HighestShadowed = 4f;

    /// <summary>A dark disc on the ground under each unit standing on the board or the bench.</summary>
    void DrawShadows()
    {
        EngineObject.FindObjectsOfType(units);
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (u.isDead) continue;
            var p = u.transform.position;
            if (p.Y > HighestShadowed) continue;
            float r = ShadowRadius * MathF.Max(u.transform.lossyScale.X, 0.1f);
            Raylib.DrawCylinder(new Vector3(p.X, ShadowHeight, p.Z), r, r, 0.01f, 12, ShadowColor);
            DrawnShadows++;
        }
        units.Clear();
    }

    void SkipProps(List<MeshRenderer> list)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.gameObject.name == PropsName) continue;
            list[kept++] = r;
        }
        SkippedRenderers = list.Count - kept;
        list.RemoveRange(kept, list.Count - kept);
    }

    static void Collect(Kestrune.Engine.Transform t, List<MeshRenderer> into, bool evenIfHidden = false)
    {
        if (!evenIfHidden && !t.gameObject.activeSelf) return;
        var r = t.gameObject.GetComponent<MeshRenderer>();
        if (r is not null) into.Add(r);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }

    void DrawList(List<MeshRenderer> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.enabled || !r.visible || r.primitives.Count == 0) continue;
            var shape = ShapeOf(r);
            if (shape.translucent || r.alpha < 1f) translucent.Add(r);
            else DrawShape(r, shape);
        }
        for (int i = 0; i < translucent.Count; i++)
        {
            var r = translucent[i];
            DrawShape(r, entries[r].shape!);
        }
        translucent.Clear();
    }

    /// <summary>The merged mesh of a renderer's current primitives; rebuilt or re-shared only when they change.</summary>
    Shape ShapeOf(MeshRenderer r)
    {
        var prims = CollectionsMarshal.AsSpan(r.primitives);
        if (!entries.TryGetValue(r, out var e))
        {
            e = new Entry();
            entries[r] = e;
        }
        e.seen = frame;
        if (e.shape is not null && Same(e.snapshot, prims)) return e.shape;

        var key = new ShapeKey(prims.ToArray());
        if (!shapes.TryGetValue(key, out var shape))
        {
            shape = Build(prims);
            shapes[key] = shape;
        }
        if (e.shape is not null) e.shape.users--;
        shape.users++;
        e.shape = shape;
        e.snapshot = key.items;
        return shape;
    }

    Shape Build(ReadOnlySpan<Primitive> prims)
    {
        var g = geometry;
        g.Clear();
        g.AddAll(prims);
        var s = new Shape
        {
            translucent = g.Translucent,
            primitives = prims.Length,
            linePoints = g.LinePoints.ToArray(),
            lineColors = g.LineColors.ToArray(),
        };
        int count = g.Positions.Count;
        if (count == 0) return s;
        // Shared corners are stored once: a software renderer shades each stored vertex, and a
        // sphere's corners are each used by up to six triangles.
        welded.Clear();
        indexOf.Clear();
        for (int i = 0; i < count; i++)
        {
            var v = new WeldedVertex(g.Positions[i], g.Normals[i], g.Colors[i]);
            if (!indexOf.TryGetValue(v, out int at))
            {
                at = welded.Count;
                indexOf[v] = at;
                welded.Add(v);
            }
            corners.Add(at);
        }
        bool indexed = welded.Count <= ushort.MaxValue;
        int n = indexed ? welded.Count : count;
        var mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = count / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
        };
        for (int i = 0; i < n; i++)
        {
            var w = indexed ? welded[i] : new WeldedVertex(g.Positions[i], g.Normals[i], g.Colors[i]);
            mesh.Vertices[3 * i] = w.p.X;
            mesh.Vertices[3 * i + 1] = w.p.Y;
            mesh.Vertices[3 * i + 2] = w.p.Z;
            mesh.Normals[3 * i] = w.n.X;
            mesh.Normals[3 * i + 1] = w.n.Y;
            mesh.Normals[3 * i + 2] = w.n.Z;
            mesh.Colors[4 * i] = (byte)w.rgba;
            mesh.Colors[4 * i + 1] = (byte)(w.rgba >> 8);
            mesh.Colors[4 * i + 2] = (byte)(w.rgba >> 16);
            mesh.Colors[4 * i + 3] = (byte)(w.rgba >> 24);
        }
        if (indexed)
        {
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(count * sizeof(ushort)));
            for (int i = 0; i < count; i++) mesh.Indices[i] = (ushort)corners[i];
        }
        corners.Clear();
        Raylib.UploadMesh(ref mesh, false);
        s.mesh = mesh;
        s.hasMesh = true;
        return s;
    }

    void DrawShape(MeshRenderer r, Shape shape)
    {
        shape.used = frame;
        float alpha = Math.Clamp(r.alpha, 0f, 1f);
        byte a = (byte)(alpha * 255f + 0.5f);
        if (a == 0) return;
        var t = r.transform;
        var world = Matrix4x4.CreateScale(t.lossyScale) * Matrix4x4.CreateFromQuaternion(SafeRotation(t.rotation))
                    * Matrix4x4.CreateTranslation(t.position);
        if (shape.hasMesh)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = new RColor((byte)255, (byte)255, (byte)255, a);
            // raylib's matrices are column-major: the transpose of System.Numerics' row-vector form.
            Raylib.DrawMesh(shape.mesh, material, Matrix4x4.Transpose(world));
            DrawCalls++;
            DrawnTriangles += shape.mesh.TriangleCount;
        }
        var pts = shape.linePoints;
        var cols = shape.lineColors;
        for (int i = 0; i < cols.Length; i++)
        {
            var c = cols[i];
            if (a < 255) c.A = (byte)(c.A * alpha + 0.5f);
            Raylib.DrawLine3D(Vector3.Transform(pts[2 * i], world), Vector3.Transform(pts[2 * i + 1], world), c);
        }
        DrawnPrimitives += shape.primitives;
    }

    static Quaternion SafeRotation(Quaternion q)
    {
        float n = q.LengthSquared();
        return n < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    /// <summary>Forgets renderers gone for a while and unloads the meshes nobody has drawn since.</summary>
    void Sweep()
    {
        foreach (var (r, e) in entries)
        {
            if (frame - e.seen <= ForgetAfter) continue;
            staleRenderers.Add(r);
            if (e.shape is not null) e.shape.users--;
        }
        for (int i = 0; i < staleRenderers.Count; i++) entries.Remove(staleRenderers[i]);
        staleRenderers.Clear();
        foreach (var (k, s) in shapes)
            if (s.users <= 0 && frame - s.used > ForgetAfter) staleShapes.Add(k);
        for (int i = 0; i < staleShapes.Count; i++)
        {
            Unload(shapes[staleShapes[i]]);
            shapes.Remove(staleShapes[i]);
        }
        staleShapes.Clear();
    }

    static void Unload(Shape s)
    {
        if (!s.hasMesh) return;
        s.hasMesh = false;
        Raylib.UnloadMesh(s.mesh);
    }
}
