using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// Keeps the board, both benches and the units on them in the part of the window the top bar and the shop
/// leave free, whatever the window's shape: when the window size changes the camera's eye moves (its view
/// direction and field of view stay), so the drawn board, the bars over the units and picking all follow.
/// </summary>
public sealed class BoardFraming : Behaviour
{
    /// <summary>Reference units left free beside the board: the team bonus list on the left, and as much on the right so the board stays centred.</summary>
    public const float SideRoom = 190f;
    /// <summary>Reference units between the framed points and the top bar or the shop.</summary>
    public const float Margin = 6f;
    /// <summary>How high over the ground the bars of a unit on the far bench reach.</summary>
    public const float UnitHeight = 3.5f;

    /// <summary>The widget whose bottom edge is the top of the free room (the top bar), and the one whose top edge is its bottom (the shop).</summary>
    public Widget? top, bottom;
    public Vector3 lookDirection = new(0f, -1f, -1f);
    public Vector3[] points = BoardPoints();

    Camera? cam;
    int framedWidth, framedHeight;

    public override void Awake() => cam = GetComponent<Camera>();
    public override void Start() => Refit();
    public override void Update() => Refit();

    void Refit()
    {
        if (cam is null) return;
        int w = Input.screenWidth, h = Input.screenHeight;
        if (w == framedWidth && h == framedHeight) return;
        framedWidth = w;
        framedHeight = h;
        transform.position = Camera.FitEye(points, lookDirection, cam.fieldOfView, Room(top, bottom), w, h);
        transform.LookAt(transform.position + lookDirection);
    }

    /// <summary>The free room of the current window, in window pixels: below <paramref name="topBar"/>, above <paramref name="shop"/>, clear of the side lists.</summary>
    public static Rect Room(Widget? topBar, Widget? shop)
    {
        float topEdge = topBar is { active: true } ? topBar.screenRect.yMax : 0f;
        float bottomEdge = shop is { active: true } ? shop.screenRect.y : UI.ReferenceHeight;
        // Side room is measured on the centred reference canvas, where the lists beside the board stay.
        Vector2 a = UI.ReferenceToScreen(new Vector2(SideRoom, topEdge + Margin));
        Vector2 b = UI.ReferenceToScreen(new Vector2(UI.ReferenceWidth - SideRoom, bottomEdge - Margin));
        // A pinned bar sits outside the centred canvas: its edge converts through the same mapping.
        return new Rect(a.X, a.Y, MathF.Max(1f, b.X - a.X), MathF.Max(1f, b.Y - a.Y));
    }

    /// <summary>The corners of the board and both benches on the ground, and at unit height over the far bench.</summary>
    public static Vector3[] BoardPoints()
    {
        float halfWidth = (Map.inventorySize - 1) * Map.benchSpacing * 0.5f + Map.benchSpacing * 0.5f;
        float near = StageScene.OwnInventoryStart.Z + Map.benchSpacing * 0.5f;
        float far = StageScene.OponentInventoryStart.Z - Map.benchSpacing * 0.5f;
        return
        [
            new(-halfWidth, 0f, near), new(halfWidth, 0f, near),
            new(-halfWidth, 0f, far), new(halfWidth, 0f, far),
            new(-halfWidth, UnitHeight, far), new(halfWidth, UnitHeight, far),
        ];
    }
}
