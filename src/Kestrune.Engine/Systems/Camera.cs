using System.Numerics;

namespace Kestrune.Engine;

/// <summary>A ray with a unit direction.</summary>
public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float len = direction.Length();
        this.direction = len > 0f ? direction / len : Vector3.UnitZ;
    }

    public readonly Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// Perspective camera. Its eye is the transform's position and it looks along the transform's forward,
/// with world +Y as up, the way the desktop's 3D camera is set up (target = position + forward).
/// The projection is plain math so headless picking and the drawn frame agree.
/// </summary>
public class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 45f;
    public float nearClipPlane = 0.01f;
    public float farClipPlane = 1000f;

    /// <summary>The current world's camera tagged "MainCamera", else its first enabled one; null when none.</summary>
    public static Camera? main
    {
        get => World.Active.cameras.Main();
        set => World.Active.cameras.explicitMain = value;
    }

    internal bool IsUsable => enabled && gameObject.activeInHierarchy;

    public override void OnEnable()
    {
        var all = home.cameras.all;
        if (!all.Contains(this)) all.Add(this);
    }

    public override void OnDisable() => home.cameras.all.Remove(this);

    public override void OnDestroy()
    {
        var c = home.cameras;
        c.all.Remove(this);
        if (c.explicitMain == this) c.explicitMain = null;
    }

    public Vector3 position => transform.position;
    public Vector3 target => transform.position + transform.forward;
    public static readonly Vector3 up = Vector3.UnitY;

    /// <summary>Screen point (x, y from top-left in pixels) and depth along the view direction in z; z ≤ 0 is behind the eye.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, float screenWidth, float screenHeight)
        => WorldToScreenPoint(world, position, target, fieldOfView, screenWidth, screenHeight);

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Input.screenWidth, Input.screenHeight);

    public Ray ScreenPointToRay(Vector2 screen, float screenWidth, float screenHeight)
        => ScreenPointToRay(screen, position, target, fieldOfView, screenWidth, screenHeight);

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(screen, Input.screenWidth, Input.screenHeight);

    static void Basis(Vector3 eye, Vector3 target, out Vector3 forward, out Vector3 right, out Vector3 camUp)
    {
        forward = target - eye;
        float len = forward.Length();
        forward = len > 1e-12f ? forward / len : -Vector3.UnitZ;
        right = Vector3.Cross(forward, up);
        float rl = right.Length();
        // Looking straight up or down: any right vector will do; keep it stable.
        right = rl > 1e-6f ? right / rl : Vector3.UnitX;
        camUp = Vector3.Cross(right, forward);
    }

    public static Vector3 WorldToScreenPoint(Vector3 world, Vector3 eye, Vector3 target, float fovYDegrees, float screenWidth, float screenHeight)
    {
        Basis(eye, target, out var f, out var r, out var u);
        Vector3 d = world - eye;
        float depth = Vector3.Dot(d, f);
        float x = Vector3.Dot(d, r);
        float y = Vector3.Dot(d, u);
        float t = MathF.Tan(fovYDegrees * (MathF.PI / 180f) * 0.5f);
        float aspect = screenHeight > 0 ? screenWidth / screenHeight : 1f;
        float w = depth != 0f ? depth : 1e-6f;
        float ndcX = x / (w * t * aspect);
        float ndcY = y / (w * t);
        return new Vector3((ndcX + 1f) * 0.5f * screenWidth, (1f - ndcY) * 0.5f * screenHeight, depth);
    }

    /// <summary>
    /// The eye that shows all <paramref name="points"/> inside <paramref name="screenRect"/> (window pixels), as large
    /// as fits and centred in it, looking along <paramref name="lookDirection"/> with the vertical field of view
    /// <paramref name="fovYDegrees"/>. Only the eye moves: in another window shape the same view comes nearer, goes
    /// back or slides, and picking through the camera stays exact. Pure math, so headless runs frame as the window does.
    /// </summary>
    public static Vector3 FitEye(ReadOnlySpan<Vector3> points, Vector3 lookDirection, float fovYDegrees, Rect screenRect, float screenWidth, float screenHeight)
    {
        if (points.Length == 0 || screenWidth <= 0f || screenHeight <= 0f) return Vector3.Zero;
        Basis(Vector3.Zero, lookDirection, out var f, out var r, out var u);
        float t = MathF.Tan(fovYDegrees * (MathF.PI / 180f) * 0.5f);
        float aspect = screenWidth / screenHeight;
        // The rectangle in normalised device coordinates (y up).
        float tx0 = screenRect.x / screenWidth * 2f - 1f, tx1 = screenRect.xMax / screenWidth * 2f - 1f;
        float ty0 = 1f - screenRect.yMax / screenHeight * 2f, ty1 = 1f - screenRect.y / screenHeight * 2f;
        float tw = MathF.Max(1e-4f, tx1 - tx0), th = MathF.Max(1e-4f, ty1 - ty0);

        Vector3 centre = Vector3.Zero;
        for (int i = 0; i < points.Length; i++) centre += points[i];
        centre /= points.Length;
        float radius = 1e-3f;
        for (int i = 0; i < points.Length; i++) radius = MathF.Max(radius, Vector3.Distance(points[i], centre));
        // Far enough back that every point is in front of the eye; the loop then closes in.
        Vector3 eye = centre - f * (radius / MathF.Min(t, t * aspect) + radius);

        for (int iteration = 0; iteration < 64; iteration++)
        {
            float bx0 = float.MaxValue, bx1 = float.MinValue, by0 = float.MaxValue, by1 = float.MinValue;
            float nearest = float.MaxValue;
            for (int i = 0; i < points.Length; i++)
            {
                Vector3 d = points[i] - eye;
                float depth = Vector3.Dot(d, f);
                nearest = MathF.Min(nearest, depth);
                if (depth <= 1e-4f) break;
                float nx = Vector3.Dot(d, r) / (depth * t * aspect), ny = Vector3.Dot(d, u) / (depth * t);
                bx0 = MathF.Min(bx0, nx); bx1 = MathF.Max(bx1, nx);
                by0 = MathF.Min(by0, ny); by1 = MathF.Max(by1, ny);
            }
            if (nearest <= 1e-4f)
            {
                eye -= f * radius;
                continue;
            }
            float depthC = Vector3.Dot(centre - eye, f);
            float k = MathF.Max((bx1 - bx0) / tw, (by1 - by0) / th);
            // Slide so the points' box is centred in the rectangle, then move along the view to make it fit.
            eye += r * (((bx0 + bx1) - (tx0 + tx1)) * 0.5f * depthC * t * aspect)
                 + u * (((by0 + by1) - (ty0 + ty1)) * 0.5f * depthC * t);
            float step = depthC * (k - 1f);
            if (MathF.Abs(step) < 1e-5f * depthC && MathF.Abs(k - 1f) < 1e-5f) break;
            // Never past the nearest point: a jump that far would put points behind the eye.
            eye -= f * MathF.Max(step, -nearest * 0.5f);
        }
        return eye;
    }

    public static Ray ScreenPointToRay(Vector2 screen, Vector3 eye, Vector3 target, float fovYDegrees, float screenWidth, float screenHeight)
    {
        Basis(eye, target, out var f, out var r, out var u);
        float t = MathF.Tan(fovYDegrees * (MathF.PI / 180f) * 0.5f);
        float aspect = screenHeight > 0 ? screenWidth / screenHeight : 1f;
        float ndcX = screenWidth > 0 ? screen.X / screenWidth * 2f - 1f : 0f;
        float ndcY = screenHeight > 0 ? 1f - screen.Y / screenHeight * 2f : 0f;
        Vector3 dir = f + r * (ndcX * t * aspect) + u * (ndcY * t);
        return new Ray(eye, dir);
    }
}

/// <summary>One world's enabled cameras and the one named main.</summary>
internal sealed class CameraState
{
    public readonly List<Camera> all = new();
    public Camera? explicitMain;

    public Camera? Main()
    {
        if (explicitMain != null && explicitMain.IsUsable) return explicitMain;
        Camera? first = null;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsUsable) continue;
            if (c.gameObject.tag == "MainCamera") return c;
            first ??= c;
        }
        return first;
    }
}

/// <summary>A light in the scene; the desktop reads its colour and intensity.</summary>
public class Light : Behaviour
{
    public float intensity = 1f;
    public Color color = Color.white;
}
