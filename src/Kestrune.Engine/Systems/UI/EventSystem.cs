namespace Kestrune.Engine;

/// <summary>
/// Routes the pointer to widgets once per frame (<see cref="Process"/>, run by the world before Update):
/// hit-tests top-down, raises exit/enter on the hovered widget and its ancestors, down on press, up and
/// click on release over the same control, and feeds typing to the focused text field.
/// </summary>
public static class EventSystem
{
    static UIState S => World.Active.ui;

    public static bool enabled { get => S.enabled; set => S.enabled = value; }

    /// <summary>Topmost raycast target under the pointer this frame.</summary>
    public static Widget? hovered => S.hovered;
    /// <summary>The control last pressed (set before its click handlers run).</summary>
    public static Widget? lastPressed => S.lastPressed;
    /// <summary>Control under a press that has not been released yet.</summary>
    public static Widget? pressed => S.pressed;
    public static TextInput? focused => S.focused;

    public static bool IsPointerOverWidget() => S.hovered != null;

    /// <summary>Whether the touch with this finger id is over a widget right now.</summary>
    public static bool IsPointerOverWidget(int fingerId)
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.fingerId == fingerId) return HitTestScreen(t.position) != null;
        }
        return false;
    }

    public static Widget? HitTestScreen(Vector2 screen) => HitTest(UI.ScreenToReference(screen));

    /// <summary>Topmost raycast target at a reference-canvas point.</summary>
    public static Widget? HitTest(Vector2 reference) => HitTest(S, reference);

    static Widget? HitTest(UIState s, Vector2 reference)
    {
        var list = s.canvases;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (!c.raycastEnabled || !c.isUsable) continue;
            var hit = Hit(c, c.referenceRect, reference);
            if (hit != null) return hit;
        }
        return null;
    }

    static Widget? Hit(Widget w, Rect parentRect, Vector2 p)
    {
        if (!w.active) return null;
        if (w is CanvasGroup g && !g.blocksRaycasts) return null;
        var ch = w.children;
        // most leaves are labels that take no hits: no need to lay them out
        if (ch.Count == 0 && !w.raycastTarget) return null;
        Rect r = w.parent is null ? parentRect : w.Layout(parentRect);
        for (int i = ch.Count - 1; i >= 0; i--)
        {
            var h = Hit(ch[i], r, p);
            if (h != null) return h;
        }
        return w.raycastTarget && r.Contains(p) ? w : null;
    }

    public static void SetFocus(TextInput? input) => SetFocus(S, input);

    static void SetFocus(UIState s, TextInput? input)
    {
        if (ReferenceEquals(s.focused, input)) return;
        var old = s.focused;
        s.focused = input;
        old?.EndEdit();
    }

    public static void Process()
    {
        var s = S;
        s.Prune();
        if (!s.enabled) return;

        Vector2 pos;
        bool down, up;
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            pos = t.position;
            down = t.phase == TouchPhase.Began;
            up = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
        }
        else
        {
            pos = Input.mousePosition;
            down = Input.GetMouseButtonDown(0);
            up = Input.GetMouseButtonUp(0);
        }

        // A pointer outside the window is over nothing drawn; the headless runs keep theirs there.
        var hit = InWindow(pos) ? HitTest(s, UI.ScreenToReference(pos)) : null;
        s.hovered = hit;
        UpdateHover(s, hit);

        if (down)
        {
            var target = PressTarget(hit);
            if (s.focused != null && !ReferenceEquals(target, s.focused)) SetFocus(s, null);
            s.pressed = target;
            if (target != null)
            {
                if (target.IsInteractable()) s.lastPressed = target;
                target.RaiseDown();
            }
        }
        if (up && s.pressed != null)
        {
            var p = s.pressed;
            s.pressed = null;
            p.RaiseUp();
            if (s.chain.Contains(p) && p.activeInHierarchy && p.IsInteractable())
            {
                s.lastPressed = p;
                p.RaiseClick();
            }
        }

        var focused = s.focused;
        if (focused != null)
        {
            if (!focused.activeInHierarchy || focused.canvas is null) SetFocus(s, null);
            else focused.Tick();
        }
    }

    static bool InWindow(Vector2 p) => p.X >= 0f && p.Y >= 0f && p.X < Input.screenWidth && p.Y < Input.screenHeight;

    static Widget? PressTarget(Widget? w)
    {
        for (; w != null; w = w.parent)
            if (w.handlesPointer) return w;
        return null;
    }

    static void UpdateHover(UIState s, Widget? hit)
    {
        var chain = s.chain;
        var nextChain = s.nextChain;
        nextChain.Clear();
        for (var w = hit; w != null; w = w.parent) nextChain.Add(w);
        for (int i = 0; i < chain.Count; i++)
        {
            var w = chain[i];
            if (!nextChain.Contains(w)) w.RaiseExit();
        }
        for (int i = 0; i < nextChain.Count; i++)
        {
            var w = nextChain[i];
            if (!chain.Contains(w)) w.RaiseEnter();
        }
        s.chain = nextChain;
        s.nextChain = chain;
    }

    internal static bool SimulateClick(Widget widget)
    {
        var target = PressTarget(widget);
        if (target == null || !target.activeInHierarchy || !target.IsInteractable()) return false;
        for (var w = target; w != null; w = w.parent)
            if (w is CanvasGroup g && !g.blocksRaycasts) return false;
        var c = target.canvas;
        if (c != null && !c.isUsable) return false;
        var s = c?.registry ?? S;
        if (s.focused != null && !ReferenceEquals(target, s.focused)) SetFocus(s, null);
        s.lastPressed = target;
        target.RaiseDown();
        target.RaiseUp();
        target.RaiseClick();
        return true;
    }

    /// <summary>Drops references to a widget leaving the tree (and its subtree).</summary>
    internal static void Forget(UIState s, Widget w)
    {
        if (s.hovered != null && IsWithin(s.hovered, w)) s.hovered = null;
        if (s.pressed != null && IsWithin(s.pressed, w)) s.pressed = null;
        if (s.focused != null && IsWithin(s.focused, w)) s.focused = null;
        var chain = s.chain;
        for (int i = chain.Count - 1; i >= 0; i--)
            if (IsWithin(chain[i], w)) chain.RemoveAt(i);
    }

    static bool IsWithin(Widget x, Widget root)
    {
        for (var w = x; w != null; w = w.parent)
            if (ReferenceEquals(w, root)) return true;
        return false;
    }

    /// <summary>Forgets the current world's pointer state.</summary>
    public static void Reset()
    {
        var s = S;
        s.hovered = s.pressed = s.lastPressed = null;
        s.focused = null;
        s.chain.Clear();
        s.nextChain.Clear();
        s.enabled = true;
    }
}
