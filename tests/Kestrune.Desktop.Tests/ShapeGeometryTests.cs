/*
 * Builds merged geometry from primitives and checks it on the raw lists: winding, normals, size,
 * colour and translucency. Positions, Normals and Colors run in parallel with three entries to a
 * triangle, so triangle t starts at index 3 * t, while outlines live in separate line lists. The
 * remaining classes check the frame time report, the recognition of software renderers by name and
 * the multisampling options, all through static calls that need no window.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Desktop.Tests;

/// <summary>The merged model geometry: what the window culls, lights and sizes, checked without a window.</summary>
public class ShapeGeometryTests
{
    /// <summary>
    /// Turns about all three axes at once, so a normal that is not rotated along with its face
    /// cannot pass by symmetry.
    /// </summary>
    static readonly Quaternion Tilt = Quaternion.CreateFromYawPitchRoll(0.7f, 0.4f, -0.3f);

    public static TheoryData<PrimitiveKind, bool> Solids => new()
    {
        { PrimitiveKind.Box, false }, { PrimitiveKind.Sphere, false }, { PrimitiveKind.Cylinder, false },
        { PrimitiveKind.Cone, false }, { PrimitiveKind.Capsule, false },
        { PrimitiveKind.Box, true }, { PrimitiveKind.Sphere, true }, { PrimitiveKind.Capsule, true },
    };

    /// <summary>
    /// Goes through AddAll, so even a single primitive takes the merging path.
    /// </summary>
    static ShapeGeometry Build(params Primitive[] prims)
    {
        var g = new ShapeGeometry();
        g.AddAll(prims);
        return g;
    }

    // Backface culling keeps only counter-clockwise faces: every face of a convex solid must look away from its centre,
    // and its vertex normals must agree, or the model draws inside out or dark.
    [Theory]
    [MemberData(nameof(Solids))]
    public void Solid_faces_and_normals_point_outward(PrimitiveKind kind, bool tilted)
    {
        // The centre is off the origin and the three sizes differ, so directions taken from the
        // origin, or normals stretched by the size and left unnormalised, are caught.
        var centre = new Vector3(1f, 2f, -3f);
        var p = new Primitive(kind, centre, new Vector3(0.8f, 2.2f, 1.3f), Color.white);
        if (tilted) p.rotation = Tilt;
        var g = Build(p);
        Assert.True(g.TriangleCount > 0);
        for (int t = 0; t < g.TriangleCount; t++)
        {
            var a = g.Positions[3 * t];
            var b = g.Positions[3 * t + 1];
            var c = g.Positions[3 * t + 2];
            // The cross product points to the side from which a, b, c run counter-clockwise:
            // (0,0,0), (1,0,0), (0,1,0) gives (0,0,1). In a convex solid the way from the centre
            // to the triangle's midpoint is outward, so a positive dot product means the face is
            // wound correctly.
            var face = Vector3.Cross(b - a, c - a);
            var away = (a + b + c) / 3f - centre;
            Assert.True(Vector3.Dot(face, away) > 0f, $"{kind} triangle {t} faces inward");
            for (int k = 0; k < 3; k++)
            {
                var n = g.Normals[3 * t + k];
                // Unit length is needed for even lighting; the small tolerance only covers float
                // rounding.
                Assert.InRange(n.Length(), 0.999f, 1.001f);
                Assert.True(Vector3.Dot(n, face) > 0f, $"{kind} triangle {t} normal {k} disagrees with its face");
            }
        }
    }

    [Theory]
    // Box by its full extents; sphere, cylinder and cone by diameters and height; capsule by diameter x and total height y.
    [InlineData(PrimitiveKind.Box, 1.2f, 0.6f, 2f, 1.2f, 0.6f, 2f)]
    [InlineData(PrimitiveKind.Sphere, 1f, 2f, 1f, 1f, 2f, 1f)]
    [InlineData(PrimitiveKind.Cylinder, 0.5f, 3f, 0.5f, 0.5f, 3f, 0.5f)]
    [InlineData(PrimitiveKind.Cone, 2f, 1f, 2f, 2f, 1f, 2f)]
    [InlineData(PrimitiveKind.Capsule, 0.9f, 1.6f, 5f, 0.9f, 1.6f, 0.9f)]
    public void Shapes_span_the_size_they_are_given(PrimitiveKind kind, float sx, float sy, float sz, float wx, float wy, float wz)
    {
        // A position away from the origin lets the same vertices prove both the size and the
        // placement.
        var offset = new Vector3(3f, 1f, 2f);
        var g = Build(new Primitive(kind, offset, new Vector3(sx, sy, sz), Color.white));
        // The bounds start inverted, so the first vertex replaces both of them.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in g.Positions)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        // Round shapes are polygons: their flats sit a little inside the true circle.
        Assert.InRange(max.Y - min.Y, wy * 0.97f, wy * 1.001f);
        // The capsule row passes 5 as its z size yet expects 0.9, its x diameter, so z must be
        // ignored. Its allowed width is then 0.855 to 0.9009.
        Assert.InRange(max.X - min.X, wx * 0.95f, wx * 1.001f);
        Assert.InRange(max.Z - min.Z, wz * 0.95f, wz * 1.001f);
        var mid = (min + max) / 2f;
        // A polygon need not have corners at opposite ends of an axis, so the middle of the bounds
        // may sit slightly off the true centre. For the capsule the allowance is 0.05 * 0.9 =
        // 0.045.
        Assert.InRange(Vector3.Distance(mid, offset), 0f, 0.05f * MathF.Max(wx, wz));
    }

    [Fact]
    public void Hex_cells_face_up_unlit_with_a_darker_outline_and_wire_cells_are_outline_only()
    {
        var colour = new Color(0.6f, 0.8f, 0.4f);
        var g = Build(new Primitive(PrimitiveKind.HexCell, new Vector3(0f, -0.03f, 0f), new Vector3(1.62f, 1f, 1.62f), colour));
        Assert.Equal(6, g.TriangleCount);
        for (int t = 0; t < 6; t++)
        {
            // A positive Y in the cross product means the corners run counter-clockwise seen from
            // above, which is the side that culling keeps.
            var face = Vector3.Cross(g.Positions[3 * t + 1] - g.Positions[3 * t], g.Positions[3 * t + 2] - g.Positions[3 * t]);
            Assert.True(face.Y > 0f, "a hex cell triangle faces down and is culled from above");
        }
        // A zero normal marks a face as unlit, in contrast to the unit normals required of solids.
        Assert.All(g.Normals, n => Assert.Equal(Vector3.Zero, n));
        Assert.Equal(6, g.LineColors.Count);
        var fill = SceneRenderer.ToRaylib(colour);
        // The comparison is strict in each channel, so the cell colour must have no channel at
        // zero; 0.6, 0.8 and 0.4 all leave room to go darker.
        Assert.All(g.LineColors, c => Assert.True(c.R < fill.R && c.G < fill.G && c.B < fill.B));
        // The outline rides above its own face so it is not lost in it.
        Assert.All(g.LinePoints, p => Assert.True(p.Y > -0.03f + 0.005f));

        var wire = Build(new Primitive(PrimitiveKind.HexCell, Vector3.Zero, new Vector3(1.25f, 1f, 1.25f), colour, wire: true));
        Assert.Equal(0, wire.TriangleCount);
        Assert.Equal(6, wire.LineColors.Count);
        // Without a face to stand out from, a wire cell keeps the given colour undarkened.
        Assert.All(wire.LineColors, c => Assert.Equal(fill, c));
    }

    [Fact]
    public void Invisible_primitives_add_nothing_and_see_through_ones_mark_the_model_translucent()
    {
        var solid = Build(new Primitive(PrimitiveKind.Box, Vector3.Zero, Vector3.One, Color.white));
        Assert.False(solid.Translucent);

        // One solid and one line, because triangles and lines go to different lists and both must
        // skip what is invisible.
        var hidden = Build(new Primitive(PrimitiveKind.Sphere, Vector3.Zero, Vector3.One, new Color(1f, 1f, 1f, 0f)),
            new Primitive(PrimitiveKind.Line, Vector3.Zero, Vector3.One, Color.clear));
        Assert.Equal(0, hidden.TriangleCount);
        Assert.Empty(hidden.LinePoints);

        // The opaque box comes first and only the cell has alpha 0.35: one see-through primitive
        // is enough to mark the whole merged model.
        var glass = Build(new Primitive(PrimitiveKind.Box, Vector3.Zero, Vector3.One, Color.white),
            new Primitive(PrimitiveKind.HexCell, Vector3.Zero, Vector3.One, new Color(1f, 1f, 1f, 0.35f)));
        Assert.True(glass.Translucent);
    }

    [Fact]
    public void Merged_primitives_keep_their_own_colours()
    {
        var red = new Color(1f, 0f, 0f);
        var blue = new Color(0f, 0f, 1f);
        var g = Build(new Primitive(PrimitiveKind.Box, Vector3.Zero, Vector3.One, red),
            new Primitive(PrimitiveKind.Sphere, new Vector3(0f, 2f, 0f), Vector3.One, blue));
        for (int i = 0; i < g.Positions.Count; i++)
        {
            // The box spans Y from -0.5 to 0.5 and the sphere from 1.5 to 2.5, so a height of 1
            // tells which primitive a vertex came from.
            var expected = g.Positions[i].Y > 1f ? SceneRenderer.ToRaylib(blue) : SceneRenderer.ToRaylib(red);
            Assert.Equal(expected, g.Colors[i]);
        }
    }
}

public class FrameReportTests
{
    [Fact]
    public void Warm_up_frames_are_reported_apart_from_the_steady_ones()
    {
        var times = new List<double>();
        // Ten warm-up frames take 80 to 89 ms, so their worst is 89. They are slower than each
        // steady frame and would show up in the steady figures if the two groups were mixed.
        for (int i = 0; i < GameWindow.WarmUpFrames; i++) times.Add(80 + i);
        // A single 30 ms frame among 99 of 5 ms moves the worst but leaves the median at 5, which
        // shows the two are computed separately.
        for (int i = 0; i < 100; i++) times.Add(i == 50 ? 30 : 5);
        string line = GameWindow.FrameTimeReport(times);
        Assert.Contains("100 frames after 10 warm-up frames", line);
        Assert.Contains("median 5.00 ms", line);
        Assert.Contains("worst 30.00 ms", line);
        Assert.Contains("warm-up worst 89.00 ms", line);
    }
}

public class RendererChoiceTests
{
    /// <summary>
    /// The Radeon row contains LLVM just as the llvmpipe row does, so that word alone must not
    /// decide. A null name counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", false)]
    [InlineData(null, false)]
    public void Software_renderers_are_told_apart_from_hardware(string? name, bool software)
        => Assert.Equal(software, GlRenderer.IsSoftware(name));

    /// <summary>
    /// The last flag wins, and --no-msaa also withdraws an earlier force. Without flags
    /// multisampling is wanted but not forced, which is why the two results are separate.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true, false)]
    [InlineData(new[] { "--no-msaa" }, false, false)]
    [InlineData(new[] { "--msaa" }, true, true)]
    [InlineData(new[] { "--msaa", "--no-msaa" }, false, false)]
    [InlineData(new[] { "--no-msaa", "--msaa" }, true, true)]
    public void Multisampling_is_wanted_by_default_and_forced_only_by_asking(string[] args, bool msaa, bool forced)
    {
        var o = DesktopOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(msaa, o.Msaa);
        Assert.Equal(forced, o.ForceMsaa);
    }
}
