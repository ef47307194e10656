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
