namespace Kestrune.Engine;

public enum RenderMode { ScreenSpace, WorldSpace }

/// <summary>
/// Root of a widget tree. Screen-space canvases lay out on the 1280×720 reference canvas, scaled uniformly to
/// fit the window and centred in it; a widget with a <see cref="Widget.pin"/> moves out to that edge of the
/// window instead, so a top bar stays on top and a shop at the bottom whatever the window's shape. A world-space
/// canvas holds widgets that follow scene objects through <see cref="Camera.main"/>. Canvases draw in
/// <see cref="sortOrder"/> order (higher on top) and take the pointer top-down.
/// </summary>
public class Canvas : Widget
{
    int _sortOrder;
    internal int serial;
    // the registry (one world's UI) holding this canvas, for resorting and pointer bookkeeping
    internal UIState? registry;

    public RenderMode renderMode;
    /// <summary>Pointer hits are tested on this canvas (off by default for world-space canvases).</summary>
    public bool raycastEnabled = true;
    /// <summary>When set, the canvas lives and shows only while this object is alive and active.</summary>
    public GameObject? owner;
    /// <summary>Kept across scene loads even without an owner.</summary>
    public bool persistent;

    public Canvas(string name = "Canvas", int sortOrder = 0, RenderMode mode = RenderMode.ScreenSpace) : base(name)
    {
        _sortOrder = sortOrder;
        renderMode = mode;
        raycastEnabled = mode == RenderMode.ScreenSpace;
        anchor = Anchor.Stretch;
    }

    public int sortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            registry?.Resort();
        }
    }

    public Rect referenceRect => new(0, 0, UI.ReferenceWidth, UI.ReferenceHeight);

    public bool isUsable => active && (owner is null || (owner && owner.activeInHierarchy));

    internal bool ownerGone => owner is not null && !owner;
}

/// <summary>The current world's canvas registry, reference-canvas mapping and test helpers.</summary>
public static class UI
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    static UIState S => World.Active.ui;

    /// <summary>The default screen canvas (sort order 0), made on first use.</summary>
    public static Canvas Root => S.Root;

    /// <summary>Canvases from bottom to top.</summary>
    public static IReadOnlyList<Canvas> canvasesInDrawOrder => S.canvases;

    public static Canvas CreateCanvas(string name, int sortOrder = 0, RenderMode mode = RenderMode.ScreenSpace, GameObject? owner = null)
        => S.CreateCanvas(name, sortOrder, mode, owner);

    public static void AddCanvas(Canvas c) => S.AddCanvas(c);

    public static void RemoveCanvas(Canvas c) => (c.registry ?? S).RemoveCanvas(c);

    /// <summary>On a scene load: canvases without an owner go unless marked persistent; owners handle the rest.</summary>
    public static void OnSceneUnload() => S.OnSceneUnload();

    /// <summary>Forgets the current world's canvases and pointer state.</summary>
    public static void Reset() => S.Reset();

    // ---- reference canvas ↔ window pixels (uniform scale, centred) ----

    public static float scale => MathF.Max(1e-6f, MathF.Min(Input.screenWidth / ReferenceWidth, Input.screenHeight / ReferenceHeight));

    public static Vector2 offset
    {
        get
        {
            float s = scale;
            return new Vector2((Input.screenWidth - ReferenceWidth * s) * 0.5f, (Input.screenHeight - ReferenceHeight * s) * 0.5f);
        }
    }

    /// <summary>Reference units the window reaches beyond the centred reference canvas on each side (x: left and right, y: top and bottom).</summary>
    public static Vector2 slack
    {
        get
        {
            float s = scale;
            return new Vector2(MathF.Max(0f, (Input.screenWidth / s - ReferenceWidth) * 0.5f), MathF.Max(0f, (Input.screenHeight / s - ReferenceHeight) * 0.5f));
        }
    }

    /// <summary>How far a widget pinned to <paramref name="pin"/> moves from its place on the centred reference canvas, in reference units.</summary>
    public static Vector2 PinShift(Anchor pin)
    {
        Vector2 sl = slack;
        return pin switch
        {
            Anchor.TopLeft => new Vector2(-sl.X, -sl.Y),
            Anchor.Top => new Vector2(0f, -sl.Y),
            Anchor.TopRight => new Vector2(sl.X, -sl.Y),
            Anchor.Left => new Vector2(-sl.X, 0f),
            Anchor.Right => new Vector2(sl.X, 0f),
            Anchor.BottomLeft => new Vector2(-sl.X, sl.Y),
            Anchor.Bottom => new Vector2(0f, sl.Y),
            Anchor.BottomRight => new Vector2(sl.X, sl.Y),
            _ => Vector2.Zero,
        };
    }

    public static Vector2 ScreenToReference(Vector2 screen) => (screen - offset) / scale;
    public static Vector2 ReferenceToScreen(Vector2 reference) => reference * scale + offset;

    public static Rect ReferenceToScreen(Rect r)
    {
        float s = scale;
        Vector2 o = offset;
        return new Rect(r.x * s + o.X, r.y * s + o.Y, r.width * s, r.height * s);
    }

    /// <summary>Reference-canvas point of a world position seen by the main camera; not visible behind the eye or without a camera.</summary>
    public static Vector2 WorldToReference(Vector3 world, out bool visible)
    {
        var cam = Camera.main;
        if (cam is null)
        {
            visible = false;
            return default;
        }
        Vector3 sp = cam.WorldToScreenPoint(world, Input.screenWidth, Input.screenHeight);
        visible = sp.Z > cam.nearClipPlane;
        return ScreenToReference(new Vector2(sp.X, sp.Y));
    }

    // ---- helpers for tests and bots ----

    /// <summary>
    /// Presses and releases <paramref name="widget"/> (or the nearest ancestor that takes presses) as the pointer would.
    /// False when nothing could be pressed: hidden, not interactable, or behind a group that lets the pointer through.
    /// </summary>
    public static bool Click(Widget widget) => EventSystem.SimulateClick(widget);

    /// <summary>First text widget under <paramref name="root"/> (itself included) showing exactly <paramref name="text"/>.</summary>
    public static Text? FindText(Widget root, string text)
    {
        if (root is Text t && t.text == text) return t;
        foreach (var c in root.children)
        {
            var f = FindText(c, text);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Searches every canvas.</summary>
    public static Text? FindText(string text)
    {
        var canvases = S.canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var f = FindText(canvases[i], text);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>First widget with this name on any canvas, depth first.</summary>
    public static Widget? FindWidget(string name)
    {
        var canvases = S.canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (c.name == name) return c;
            var f = c.FindDeep(name);
            if (f != null) return f;
        }
        return null;
    }
}

/// <summary>One world's canvases (bottom to top) and the pointer's state over them.</summary>
internal sealed class UIState
{
    public readonly List<Canvas> canvases = new();
    Canvas? root;
    int serial;

    // pointer state, kept by EventSystem
    public bool enabled = true;
    public Widget? hovered;
    public Widget? lastPressed;
    public Widget? pressed;
    public TextInput? focused;
    public List<Widget> chain = new();
    public List<Widget> nextChain = new();

    public Canvas Root
    {
        get
        {
            if (root == null || !canvases.Contains(root)) root = CreateCanvas("Root", 0, RenderMode.ScreenSpace, null);
            return root;
        }
    }

    public Canvas CreateCanvas(string name, int sortOrder, RenderMode mode, GameObject? owner)
    {
        var c = new Canvas(name, sortOrder, mode) { owner = owner };
        AddCanvas(c);
        return c;
    }

    public void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.serial = ++serial;
        c.registry = this;
        canvases.Add(c);
        Resort();
    }

    public void RemoveCanvas(Canvas c)
    {
        if (canvases.Remove(c))
        {
            EventSystem.Forget(this, c);
            c.registry = null;
        }
        if (ReferenceEquals(root, c)) root = null;
    }

    public void Resort()
    {
        // insertion sort: stable, no comparer allocation, lists are tiny
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, canvases[j]))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    static bool Before(Canvas a, Canvas b) => a.sortOrder < b.sortOrder || (a.sortOrder == b.sortOrder && a.serial < b.serial);

    /// <summary>Drops canvases whose owner was destroyed.</summary>
    public void Prune()
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
            if (canvases[i].ownerGone) RemoveCanvas(canvases[i]);
    }

    public void OnSceneUnload()
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (c.ownerGone || (c.owner is null && !c.persistent)) RemoveCanvas(c);
        }
    }

    public void Reset()
    {
        for (int i = 0; i < canvases.Count; i++) canvases[i].registry = null;
        canvases.Clear();
        root = null;
        hovered = pressed = lastPressed = null;
        focused = null;
        chain.Clear();
        nextChain.Clear();
        enabled = true;
    }
}
