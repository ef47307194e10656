namespace Kestrune.Engine;

/// <summary>
/// Routes the pointer to widgets once per frame (<see cref="Process"/>, run by the world before Update):
/// hit-tests top-down, raises exit/enter on the hovered widget and its ancestors, down on press, up and
/// click on release over the same control, and feeds typing to the focused text field.
/// </summary>
public static class EventSystem
{
    public static bool enabled = true;

    /// <summary>Topmost raycast target under the pointer this frame.</summary>
    public static Widget? hovered { get; private set; }
    /// <summary>The control last pressed (set before its click handlers run).</summary>
    public static Widget? lastPressed { get; private set; }
    /// <summary>Control under a press that has not been released yet.</summary>
    public static Widget? pressed { get; private set; }
    public static TextInput? focused { get; private set; }

    static List<Widget> chain = new();
    static List<Widget> nextChain = new();

    public static bool IsPointerOverWidget() => hovered != null;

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
    public static Widget? HitTest(Vector2 reference)
    {
        var list = UI.canvasesInDrawOrder;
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

    public static void SetFocus(TextInput? input)
    {
        if (ReferenceEquals(focused, input)) return;
        var old = focused;
        focused = input;
        old?.EndEdit();
    }

    public static void Process()
    {
        UI.Prune();
        if (!enabled) return;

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
        var hit = InWindow(pos) ? HitTest(UI.ScreenToReference(pos)) : null;
        hovered = hit;
        UpdateHover(hit);

        if (down)
        {
            var target = PressTarget(hit);
            if (focused != null && !ReferenceEquals(target, focused)) SetFocus(null);
            pressed = target;
            if (target != null)
            {
                if (target.IsInteractable()) lastPressed = target;
                target.RaiseDown();
            }
        }
        if (up && pressed != null)
        {
            var p = pressed;
            pressed = null;
            p.RaiseUp();
            if (chain.Contains(p) && p.activeInHierarchy && p.IsInteractable())
            {
                lastPressed = p;
                p.RaiseClick();
            }
        }

        if (focused != null)
        {
            if (!focused.activeInHierarchy || focused.canvas is null) SetFocus(null);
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

    static void UpdateHover(Widget? hit)
    {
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
        (chain, nextChain) = (nextChain, chain);
    }

    internal static bool SimulateClick(Widget widget)
    {
        var target = PressTarget(widget);
        if (target == null || !target.activeInHierarchy || !target.IsInteractable()) return false;
        for (var w = target; w != null; w = w.parent)
            if (w is CanvasGroup g && !g.blocksRaycasts) return false;
        var c = target.canvas;
        if (c != null && !c.isUsable) return false;
        if (focused != null && !ReferenceEquals(target, focused)) SetFocus(null);
        lastPressed = target;
        target.RaiseDown();
        target.RaiseUp();
        target.RaiseClick();
        return true;
    }

    /// <summary>Drops references to a widget leaving the tree (and its subtree).</summary>
    internal static void Forget(Widget w)
    {
        if (hovered != null && IsWithin(hovered, w)) hovered = null;
        if (pressed != null && IsWithin(pressed, w)) pressed = null;
        if (focused != null && IsWithin(focused, w)) focused = null;
        for (int i = chain.Count - 1; i >= 0; i--)
            if (IsWithin(chain[i], w)) chain.RemoveAt(i);
    }

    static bool IsWithin(Widget x, Widget root)
    {
        for (var w = x; w != null; w = w.parent)
            if (ReferenceEquals(w, root)) return true;
        return false;
    }

    public static void Reset()
    {
        hovered = pressed = lastPressed = null;
        focused = null;
        chain.Clear();
        nextChain.Clear();
        enabled = true;
    }
}
