namespace Kestrune.Engine;

/// <summary>A rectangle in reference-canvas pixels (origin top-left, y down).</summary>
public struct Rect
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    public readonly bool Contains(Vector2 p) => p.X >= x && p.X < x + width && p.Y >= y && p.Y < y + height;

    public override readonly string ToString() => $"({x}, {y}, {width}, {height})";
}

/// <summary>
/// Where a widget's rect is measured from inside its parent. The named point of the parent and the same
/// point of the widget coincide, then (x, y) moves the widget. Stretch fills the parent, with x, y, width, height
/// read as the left, top, right and bottom margins.
/// </summary>
public enum Anchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight, Stretch }

/// <summary>
/// Base of every interface element. Widgets are plain objects built by screens in code; the desktop draws them
/// and <see cref="EventSystem"/> routes the pointer to them.
/// </summary>
public class Widget
{
    public string name;
    public Rect rect;
    public Anchor anchor = Anchor.TopLeft;
    /// <summary>
    /// For a widget placed directly on a screen canvas: the window edge it keeps to when the window is wider
    /// or taller than the reference canvas (the top bar keeps to the top, the shop to the bottom). Center, the
    /// default, stays on the centred reference canvas. Its children move with it. Stretch makes a widget the size
    /// of the reference canvas (a page's dimmed backdrop) cover the whole window while its children keep their
    /// place on the centred canvas.
    /// </summary>
    public Anchor pin = Anchor.Center;
    public bool active = true;
    /// <summary>Takes pointer hits. Pointer enter/exit also reach every ancestor of the hit widget.</summary>
    public bool raycastTarget;

    /// <summary>In a world-space canvas (or anywhere): centre the widget on this object's screen point, moved by the rect's x, y.</summary>
    public Transform? follow;
    public Vector3 worldOffset;

    public Widget? parent { get; private set; }
    public readonly List<Widget> children = new();

    /// <summary>Free slot for the screen that owns the widget.</summary>
    public object? userData;

    public event Action? OnPointerEnter;
    public event Action? OnPointerExit;
    public event Action? OnPointerDown;
    public event Action? OnPointerUp;
    public event Action? OnClick;

    public bool isPointerInside { get; internal set; }

    public Widget(string name = "")
    {
        this.name = name;
    }

    public Widget(string name, Rect rect, Anchor anchor = Anchor.TopLeft) : this(name)
    {
        this.rect = rect;
        this.anchor = anchor;
    }

    public void SetActive(bool value) => active = value;

    public bool activeInHierarchy
    {
        get
        {
            for (var w = this; w != null; w = w.parent)
                if (!w.active) return false;
            return true;
        }
    }

    public T Add<T>(T child) where T : Widget
    {
        if (ReferenceEquals(child, this)) throw new ArgumentException("A widget cannot contain itself.");
        for (var w = parent; w != null; w = w.parent)
            if (ReferenceEquals(w, child)) throw new ArgumentException($"'{child.name}' is an ancestor of '{name}'.");
        child.parent?.children.Remove(child);
        child.parent = this;
        children.Add(child);
        return child;
    }

    public void Remove(Widget child)
    {
        if (!ReferenceEquals(child.parent, this)) return;
        var registry = canvas?.registry;
        children.Remove(child);
        child.parent = null;
        EventSystem.Forget(registry ?? World.Active.ui, child);
    }

    public void RemoveFromParent() => parent?.Remove(this);

    public void ClearChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--) Remove(children[i]);
    }

    public void SetAsLastSibling()
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    /// <summary>Direct child by name, or a "a/b/c" path of direct children; null when missing.</summary>
    public Widget? Find(string path)
    {
        Widget? w = this;
        int start = 0;
        while (w != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var seg = path.AsSpan(start, end - start);
            Widget? next = null;
            foreach (var c in w.children)
                if (seg.SequenceEqual(c.name)) { next = c; break; }
            w = next;
            if (slash < 0) return w;
            start = slash + 1;
        }
        return null;
    }

    public T? Find<T>(string path) where T : Widget => Find(path) as T;

    /// <summary>First descendant with this name, depth first.</summary>
    public Widget? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            if (c.name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    public Canvas? canvas
    {
        get
        {
            Widget w = this;
            while (w.parent != null) w = w.parent;
            return w as Canvas;
        }
    }

    /// <summary>Product of the alphas of the groups above (and at) this widget.</summary>
    public float effectiveAlpha
    {
        get
        {
            float a = 1f;
            for (var w = this; w != null; w = w.parent)
                if (w is CanvasGroup g) a *= g.alpha;
            return a;
        }
    }

    /// <summary>False when a group above has interactable off.</summary>
    public bool groupsInteractable
    {
        get
        {
            for (var w = this; w != null; w = w.parent)
                if (w is CanvasGroup g && !g.interactable) return false;
            return true;
        }
    }

    /// <summary>False for a follower whose object is gone or behind the camera.</summary>
    public bool isOnScreen => follow is null || (follow && UI.WorldToReference(follow.position + worldOffset, out bool v) is var _ && v);

    /// <summary>Rect in reference-canvas pixels.</summary>
    public Rect screenRect
    {
        get
        {
            var c = canvas;
            return Layout(parent == null ? (c?.referenceRect ?? new Rect(0, 0, UI.ReferenceWidth, UI.ReferenceHeight)) : parent.screenRect);
        }
    }

    /// <summary>This widget's rect given its parent's rect.</summary>
    public Rect Layout(Rect p)
    {
        if (follow is not null)
        {
            // a destroyed target or one behind the eye parks the widget far off screen
            bool visible = false;
            Vector2 at = follow ? UI.WorldToReference(follow.position + worldOffset, out visible) : default;
            if (!visible) at = new Vector2(-100000f, -100000f);
            return new Rect(at.X + rect.x - rect.width * 0.5f, at.Y + rect.y - rect.height * 0.5f, rect.width, rect.height);
        }
        if (pin != Anchor.Center && parent is Canvas { renderMode: RenderMode.ScreenSpace })
        {
            if (pin == Anchor.Stretch)
            {
                Vector2 sl = UI.slack;
                return new Rect(p.x + rect.x - sl.X, p.y + rect.y - sl.Y, rect.width + 2f * sl.X, rect.height + 2f * sl.Y);
            }
            Vector2 shift = UI.PinShift(pin);
            p = new Rect(p.x + shift.X, p.y + shift.Y, p.width, p.height);
        }
        else if (parent is { pin: Anchor.Stretch, parent: Canvas { renderMode: RenderMode.ScreenSpace } })
        {
            // The backdrop grew to the window; its content stays where the centred canvas has it.
            Vector2 sl = UI.slack;
            p = new Rect(p.x + sl.X, p.y + sl.Y, MathF.Max(0f, p.width - 2f * sl.X), MathF.Max(0f, p.height - 2f * sl.Y));
        }
        float ax, ay;
        switch (anchor)
        {
            case Anchor.Stretch:
                return new Rect(p.x + rect.x, p.y + rect.y, MathF.Max(0f, p.width - rect.x - rect.width), MathF.Max(0f, p.height - rect.y - rect.height));
            case Anchor.TopLeft: ax = 0f; ay = 0f; break;
            case Anchor.Top: ax = 0.5f; ay = 0f; break;
            case Anchor.TopRight: ax = 1f; ay = 0f; break;
            case Anchor.Left: ax = 0f; ay = 0.5f; break;
            case Anchor.Center: ax = 0.5f; ay = 0.5f; break;
            case Anchor.Right: ax = 1f; ay = 0.5f; break;
            case Anchor.BottomLeft: ax = 0f; ay = 1f; break;
            case Anchor.Bottom: ax = 0.5f; ay = 1f; break;
            default: ax = 1f; ay = 1f; break;
        }
        return new Rect(p.x + p.width * ax - rect.width * ax + rect.x, p.y + p.height * ay - rect.height * ay + rect.y, rect.width, rect.height);
    }

    /// <summary>Whether a press on this widget (or a child without its own handling) is taken here.</summary>
    public virtual bool handlesPointer => OnClick != null || OnPointerDown != null || OnPointerUp != null;

    /// <summary>Clicks are delivered only while this is true (and no group above says otherwise).</summary>
    public virtual bool IsInteractable() => groupsInteractable;

    internal void RaiseEnter() { isPointerInside = true; OnPointerEnter?.Invoke(); }
    internal void RaiseExit() { isPointerInside = false; OnPointerExit?.Invoke(); }
    internal void RaiseDown() => OnPointerDown?.Invoke();
    internal void RaiseUp() => OnPointerUp?.Invoke();

    internal void RaiseClick()
    {
        OnClick?.Invoke();
        Clicked();
    }

    /// <summary>Control behaviour on a click (button press, toggle flip, focus).</summary>
    protected virtual void Clicked() { }

    /// <summary>Called once per frame by the event system for widgets that want it (typing).</summary>
    internal virtual void Tick() { }
}
