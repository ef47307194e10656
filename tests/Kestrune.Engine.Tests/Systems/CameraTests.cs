/*
 * Checks the Camera's mapping between world points and screen pixels, in both directions, against
 * System.Numerics matrices and hand-worked values. Screen y grows downwards from the top, and the
 * z of a projected point is positive in front of the camera and negative behind it. MakeCamera
 * places and aims a camera; the tests then project points and send rays back through the pixels
 * they get. The fitting test uses only the static methods, with an eye and a look direction in
 * place of a camera object.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Systems;

public class CameraTests
{
    readonly World world = new(1);

    /// <summary>
    /// The field of view is the vertical angle in degrees; the projection test turns it into
    /// radians for CreatePerspectiveFieldOfView, which takes the vertical angle.
    /// </summary>
    Camera MakeCamera(Vector3 pos, Vector3 lookAt, float fov = 45f)
    {
        var go = new GameObject("cam") { tag = "MainCamera" };
        go.transform.position = pos;
        go.transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        return cam;
    }

    /// <summary>
    /// Used with two different cameras. A point added here must lie in front of both, since the
    /// projection test asserts a positive depth.
    /// </summary>
    public static TheoryData<float, float, float> Points => new()
    {
        { 0, 0, 0 }, { 4, 0, -3 }, { -6, 2, 5 }, { 9, 0, 12 }, { -2, 5, -8 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Projection_matches_a_right_handed_look_at_perspective(float x, float y, float z)
    {
        var eye = new Vector3(0, 30, -25);
        var target = new Vector3(0, 0, 2);
        var cam = MakeCamera(eye, target, 50f);
        var world3 = new Vector3(x, y, z);
        Vector3 sp = cam.WorldToScreenPoint(world3, 1280, 720);

        // the same pipeline a 3D renderer uses: view, projection, divide, viewport
        var view = Matrix4x4.CreateLookAt(eye, eye + cam.transform.forward, Vector3.UnitY);
        // The near and far planes affect only clip.Z, which is not compared, so 0.1 and 1000 need
        // not match the camera's own planes.
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(50f * MathF.PI / 180f, 1280f / 720f, 0.1f, 1000f);
        var clip = Vector4.Transform(new Vector4(world3, 1f), view * proj);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        Assert.Equal((ndc.X + 1) / 2 * 1280, sp.X, 2);
        // Normalized y runs up from -1 to 1 while screen y runs down, hence 1 - ndc.Y: a value of
        // 1 gives row 0 and -1 gives row 720.
        Assert.Equal((1 - ndc.Y) / 2 * 720, sp.Y, 2);
        Assert.True(sp.Z > 0);
    }

    [Theory]
    [MemberData(nameof(Points))]
    public void Screen_ray_passes_back_through_the_projected_point(float x, float y, float z)
    {
        var cam = MakeCamera(new Vector3(5, 20, -18), new Vector3(0, 0, 0), 40f);
        var p = new Vector3(x, y, z);
        Vector3 sp = cam.WorldToScreenPoint(p, 1600, 900);
        Ray ray = cam.ScreenPointToRay(new Vector2(sp.X, sp.Y), 1600, 900);
        Assert.Equal(cam.transform.position, ray.origin);
        // With a direction of length 1, t is the distance along the ray to the spot nearest p, so
        // the check below measures how far the ray misses p.
        float t = Vector3.Dot(p - ray.origin, ray.direction);
        Assert.True(Vector3.Distance(ray.GetPoint(t), p) < 1e-3f);
    }

    [Fact]
    public void Centre_of_screen_looks_at_the_target_and_main_finds_the_camera()
    {
        var cam = MakeCamera(new Vector3(0, 10, -10), Vector3.Zero);
        world.Step(1f / 60);
        Assert.Same(cam, Camera.main);
        Vector3 sp = cam.WorldToScreenPoint(Vector3.Zero, 1280, 720);
        Assert.Equal(640f, sp.X, 3);
        Assert.Equal(360f, sp.Y, 3);
        // The depth is the distance from (0, 10, -10) to the origin, the square root of 100 + 100,
        // about 14.14.
        Assert.Equal(MathF.Sqrt(200), sp.Z, 3);
        // above the target is up on the screen, behind the camera has negative depth
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 0), 1280, 720).Y < 360f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 20, -20), 1280, 720).Z < 0f);

        cam.enabled = false;
        // No step is taken in between: disabling the camera removes it from main at once.
        Assert.Null(Camera.main);
    }

    [Fact]
    public void Pointer_ray_picks_a_volume_on_the_board()
    {
        var cam = MakeCamera(new Vector3(0, 20, -15), Vector3.Zero);
        var cellGo = new GameObject("cell") { layer = 8 };
        cellGo.transform.position = new Vector3(3, 0, 2.5f);
        var cell = cellGo.AddComponent<SphereCollider>();
        cell.radius = 1.4f;
        cell.isTrigger = true;
        world.Step(1f / 60);
        Vector3 sp = cam.WorldToScreenPoint(cellGo.transform.position, 1280, 720);
        var ray = cam.ScreenPointToRay(new Vector2(sp.X, sp.Y), 1280, 720);
        // The mask 1 << 8 selects the cell's layer 8. The cell's collider is a trigger, so the
        // query asks for triggers too.
        Assert.True(Physics.Raycast(ray, out var hit, 100f, 1 << 8, includeTriggers: true));
        Assert.Same(cell, hit.collider);
        // The cell's centre lies at height 0, so the same ray must cross the ground plane at that
        // centre.
        Assert.True(Physics.RayPlane(ray, 0f, out var ground));
        Assert.True(Vector3.Distance(ground, cellGo.transform.position) < 1e-3f);
    }

    [Theory]
    [InlineData(100f, 50f, 400f, 250f)]   // off centre, wider than the points
    [InlineData(900f, 100f, 120f, 500f)]  // narrow and tall, at the right
    public void A_fitted_eye_shows_the_points_as_large_as_fits_centred_in_the_rectangle(float x, float y, float w, float h)
    {
        // Four corners of a board 10 wide and 16 deep, and two points 3 above its far edge: the
        // eye looks towards negative z, so z = -8 is the far side.
        Vector3[] points = [new(-5, 0, -8), new(5, 0, -8), new(-5, 0, 8), new(5, 0, 8), new(-5, 3, -8), new(5, 3, -8)];
        var look = Vector3.Normalize(new Vector3(0, -1, -0.8f));
        var eye = Camera.FitEye(points, look, 45f, new Rect(x, y, w, h), 1280, 720);
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            var s = Camera.WorldToScreenPoint(p, eye, eye + look, 45f, 1280, 720);
            Assert.True(s.Z > 0);
            x0 = MathF.Min(x0, s.X); x1 = MathF.Max(x1, s.X); y0 = MathF.Min(y0, s.Y); y1 = MathF.Max(y1, s.Y);
        }
        Assert.Equal(x + w / 2, (x0 + x1) / 2, 0.5f);
        Assert.Equal(y + h / 2, (y0 + y1) / 2, 0.5f);
        Assert.True(x1 - x0 <= w + 0.5f && y1 - y0 <= h + 0.5f);
        // At least one dimension has to fill the rectangle. Without this, an eye much too far away
        // would still pass the checks for centring and size.
        Assert.True(MathF.Abs(x1 - x0 - w) < 0.5f || MathF.Abs(y1 - y0 - h) < 0.5f);
    }
}
