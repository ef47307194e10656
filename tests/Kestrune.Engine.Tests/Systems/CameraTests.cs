using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Systems;

public class CameraTests
{
    readonly World world = new(1);

    Camera MakeCamera(Vector3 pos, Vector3 lookAt, float fov = 45f)
    {
        var go = new GameObject("cam") { tag = "MainCamera" };
        go.transform.position = pos;
        go.transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.fieldOfView = fov;
        return cam;
    }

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
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(50f * MathF.PI / 180f, 1280f / 720f, 0.1f, 1000f);
        var clip = Vector4.Transform(new Vector4(world3, 1f), view * proj);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        Assert.Equal((ndc.X + 1) / 2 * 1280, sp.X, 2);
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
        Assert.Equal(MathF.Sqrt(200), sp.Z, 3);
        // above the target is up on the screen, behind the camera has negative depth
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 0), 1280, 720).Y < 360f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 20, -20), 1280, 720).Z < 0f);

        cam.enabled = false;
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
        Assert.True(Physics.Raycast(ray, out var hit, 100f, 1 << 8, includeTriggers: true));
        Assert.Same(cell, hit.collider);
        Assert.True(Physics.RayPlane(ray, 0f, out var ground));
        Assert.True(Vector3.Distance(ground, cellGo.transform.position) < 1e-3f);
    }
}
