using System.Numerics;
using Kestrune.Engine;
using Raylib_cs;
using EColor = Kestrune.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Kestrune.Desktop;

/// <summary>
/// Draws every visible MeshRenderer of the world from Camera.main with raylib primitives.
/// Shapes are centred on their offset and sized by <see cref="Primitive.size"/>: Box and Plane
/// by their full extents; Sphere, Cylinder and Cone by their diameters (x, z) and height (y);
/// Capsule by diameter x and total height y; HexCell by corner radius x (pointy towards ±z);
/// Line from offset to size.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    public static readonly RColor Background = new(54, 62, 78, 255);

    // Solid shapes are lit by one sun from above and behind the camera so their form reads;
    // flat shapes (hex cells, planes, lines) draw unlit.
    const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec3 toSun = normalize(vec3(-0.35, 0.85, 0.45));
            float d = max(dot(normalize(fragNormal), toSun), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.45 + 0.6 * d), colDiffuse.a);
        }
        """;

    static bool lit;
    static Shader litShader;
    static Material litMaterial;
    static Mesh cube, sphere, cylinder, cone;

    readonly List<MeshRenderer> renderers = new(256);
    static readonly Vector3[] HexCorners = BuildHexCorners();

    public int DrawnPrimitives { get; private set; }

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

    /// <summary>Builds the lit shader and unit meshes. Without them (old GL) every shape draws flat.</summary>
    public void Init()
    {
        litShader = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        if (!Raylib.IsShaderValid(litShader) || litShader.Id == Rlgl.GetShaderIdDefault())
        {
            Console.Error.WriteLine("Kestrune: the lighting shader did not compile; shapes are drawn flat");
            return;
        }
        litMaterial = Raylib.LoadMaterialDefault();
        litMaterial.Shader = litShader;
        cube = Raylib.GenMeshCube(1f, 1f, 1f);
        sphere = Raylib.GenMeshSphere(0.5f, 10, 14);
        cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 14);
        cone = Raylib.GenMeshCone(0.5f, 1f, 14);
        lit = true;
    }

    public void Dispose()
    {
        if (!lit) return;
        lit = false;
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(cylinder);
        Raylib.UnloadMesh(cone);
        // The material owns the shader; unloading it frees both.
        Raylib.UnloadMaterial(litMaterial);
    }

    static readonly Matrix4x4 Identity = Matrix4x4.Identity;
    // raylib's cylinder and cone meshes stand on y = 0; the shapes here are centred.
    static readonly Matrix4x4 DownHalf = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0f, -0.5f, 0f));

    static void DrawLit(Mesh mesh, RColor color, in Matrix4x4 transform)
    {
        litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.DrawMesh(mesh, litMaterial, transform);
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

    public void Draw()
    {
        var cam = Kestrune.Engine.Camera.main;
        DrawnPrimitives = 0;
        if (cam is null) return;
        Raylib.BeginMode3D(ToRaylib(cam));
        EngineObject.FindObjectsOfType(renderers);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.enabled || !r.visible || r.primitives.Count == 0) continue;
            DrawRenderer(r);
        }
        renderers.Clear();
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Draws the renderers of one hierarchy (a template too) inside the caller's 3D mode;
    /// inactive objects are skipped. Portraits use it.
    /// </summary>
    public void DrawHierarchy(Kestrune.Engine.Transform root)
    {
        var go = root.gameObject;
        if (!go.activeSelf) return;
        var r = go.GetComponent<MeshRenderer>();
        if (r is not null && r.enabled && r.visible && r.primitives.Count > 0) DrawRenderer(r);
        for (int i = 0; i < root.childCount; i++) DrawHierarchy(root.GetChild(i));
    }

    void DrawRenderer(MeshRenderer r)
    {
        var t = r.transform;
        Rlgl.PushMatrix();
        Translate(t.position);
        Rotate(t.rotation);
        var s = t.lossyScale;
        if (s != Vector3.One) Rlgl.Scalef(s.X, s.Y, s.Z);
        var prims = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(r.primitives);
        for (int i = 0; i < prims.Length; i++)
        {
            DrawPrimitive(in prims[i], r.alpha);
            DrawnPrimitives++;
        }
        Rlgl.PopMatrix();
    }

    static void Translate(Vector3 v)
    {
        if (v != Vector3.Zero) Rlgl.Translatef(v.X, v.Y, v.Z);
    }

    static void Rotate(Quaternion q)
    {
        if (q.W >= 0.999999f || q.W <= -0.999999f) return;
        q = Quaternion.Normalize(q);
        float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
        float sin = MathF.Sqrt(MathF.Max(1f - q.W * q.W, 0f));
        if (sin < 1e-6f) return;
        Rlgl.Rotatef(angle * 180f / MathF.PI, q.X / sin, q.Y / sin, q.Z / sin);
    }

    public static RColor ToRaylib(EColor c, float alpha = 1f) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.g * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.a * alpha * 255f + 0.5f, 0f, 255f));

    static void DrawPrimitive(in Primitive p, float alpha)
    {
        var color = ToRaylib(p.color, alpha);
        if (color.A == 0) return;
        if (p.kind == PrimitiveKind.Line)
        {
            Raylib.DrawLine3D(p.offset, p.size, color);
            return;
        }
        Rlgl.PushMatrix();
        Translate(p.offset);
        Rotate(p.rotation);
        var s = p.size;
        switch (p.kind)
        {
            case PrimitiveKind.Box:
                if (p.wire) Raylib.DrawCubeWires(Vector3.Zero, s.X, s.Y, s.Z, color);
                else if (lit)
                {
                    Rlgl.Scalef(s.X, s.Y, s.Z);
                    DrawLit(cube, color, Identity);
                }
                else
                {
                    Raylib.DrawCube(Vector3.Zero, s.X, s.Y, s.Z, color);
                    // Flat colour hides the edges; a darker outline keeps the shape readable.
                    Raylib.DrawCubeWires(Vector3.Zero, s.X, s.Y, s.Z, Shade(color, 0.6f));
                }
                break;
            case PrimitiveKind.Sphere:
                Rlgl.Scalef(s.X, s.Y, s.Z);
                if (p.wire) Raylib.DrawSphereWires(Vector3.Zero, 0.5f, 8, 12, color);
                else if (lit) DrawLit(sphere, color, Identity);
                else Raylib.DrawSphereEx(Vector3.Zero, 0.5f, 8, 12, color);
                break;
            case PrimitiveKind.Cylinder:
            case PrimitiveKind.Cone:
            {
                Rlgl.Scalef(s.X, s.Y, s.Z);
                float top = p.kind == PrimitiveKind.Cone ? 0f : 0.5f;
                var a = new Vector3(0, -0.5f, 0);
                var b = new Vector3(0, 0.5f, 0);
                if (p.wire) Raylib.DrawCylinderWiresEx(a, b, 0.5f, top, 12, color);
                else if (lit) DrawLit(p.kind == PrimitiveKind.Cone ? cone : cylinder, color, DownHalf);
                else Raylib.DrawCylinderEx(a, b, 0.5f, top, 12, color);
                break;
            }
            case PrimitiveKind.Capsule:
            {
                float radius = s.X * 0.5f;
                float half = MathF.Max(s.Y * 0.5f - radius, 0f);
                var a = new Vector3(0, -half, 0);
                var b = new Vector3(0, half, 0);
                if (p.wire) Raylib.DrawCapsuleWires(a, b, radius, 6, 4, color);
                else if (lit)
                {
                    // A cylinder between two spheres: the mesh set needs no capsule of its own.
                    Rlgl.PushMatrix();
                    Rlgl.Scalef(s.X, 2f * half, s.X);
                    DrawLit(cylinder, color, DownHalf);
                    Rlgl.PopMatrix();
                    Rlgl.PushMatrix();
                    Rlgl.Translatef(0f, half, 0f);
                    Rlgl.Scalef(s.X, s.X, s.X);
                    DrawLit(sphere, color, Identity);
                    Rlgl.PopMatrix();
                    Rlgl.Translatef(0f, -half, 0f);
                    Rlgl.Scalef(s.X, s.X, s.X);
                    DrawLit(sphere, color, Identity);
                }
                else Raylib.DrawCapsule(a, b, radius, 6, 4, color);
                break;
            }
            case PrimitiveKind.HexCell:
                DrawHex(s.X, color, p.wire);
                break;
            case PrimitiveKind.Plane:
                if (p.wire)
                {
                    float hx = s.X * 0.5f, hz = s.Z * 0.5f;
                    Raylib.DrawLine3D(new(-hx, 0, -hz), new(hx, 0, -hz), color);
                    Raylib.DrawLine3D(new(hx, 0, -hz), new(hx, 0, hz), color);
                    Raylib.DrawLine3D(new(hx, 0, hz), new(-hx, 0, hz), color);
                    Raylib.DrawLine3D(new(-hx, 0, hz), new(-hx, 0, -hz), color);
                }
                else Raylib.DrawPlane(Vector3.Zero, new Vector2(s.X, s.Z), color);
                break;
        }
        Rlgl.PopMatrix();
    }

    static void DrawHex(float radius, RColor color, bool wireOnly)
    {
        var c = HexCorners;
        if (!wireOnly)
        {
            for (int i = 0; i < 6; i++)
            {
                int n = (i + 1) % 6;
                // Centre, next corner, this corner: counter-clockwise seen from above.
                Raylib.DrawTriangle3D(Vector3.Zero, c[n] * radius, c[i] * radius, color);
            }
        }
        var edge = wireOnly ? color : Shade(color, 0.55f);
        var lift = new Vector3(0, 0.01f, 0);
        for (int i = 0; i < 6; i++)
            Raylib.DrawLine3D(c[i] * radius + lift, c[(i + 1) % 6] * radius + lift, edge);
    }

    static RColor Shade(RColor c, float f) => new((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
}
