/*
 * Drives the UI through simulated mouse, key and text input and checks layout, hit testing, events
 * and controls. Tests add widgets to UI.Root or to a canvas of their own, change Input, then step
 * the world; the outcome is read from EventSystem, the widgets or the shared log. Each xUnit test
 * case gets a new instance, so world and log start fresh, while UI, Input and EventSystem are
 * reached statically. UI.Click is the shortcut that activates a control without moving the
 * pointer. Layout is worked out on a 1280×720 reference canvas, which is then scaled to the
 * window.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Systems;

public class WidgetTests
{
    const float Dt = 1f / 60;
    readonly World world = new(1);
    readonly List<string> log = new();

    /// <summary>
    /// Appends one line per event to the shared log, so the order across several widgets can be
    /// compared as one list. Returning the widget with its own type lets the call wrap an Add.
    /// </summary>
    T Logged<T>(T w) where T : Widget
    {
        w.OnPointerEnter += () => log.Add("enter " + w.name);
        w.OnPointerExit += () => log.Add("exit " + w.name);
        w.OnPointerDown += () => log.Add("down " + w.name);
        w.OnPointerUp += () => log.Add("up " + w.name);
        w.OnClick += () => log.Add("click " + w.name);
        return w;
    }

    /// <summary>
    /// Takes window pixels, not reference units; the two agree only when the window scale is 1 with
    /// no margin. The step makes EventSystem.hovered current.
    /// </summary>
    void PointerAt(float x, float y)
    {
        Input.SetMousePosition(x, y);
        world.Step(Dt);
    }

    /// <summary>
    /// Steps on every change, so a press and its release fall in different frames. The pointer
    /// stays where the last PointerAt left it.
    /// </summary>
    void Press(bool down)
    {
        Input.SetMouseButton(0, down);
        world.Step(Dt);
    }

    [Fact]
    public void Anchors_place_nested_rects()
    {
        var panel = UI.Root.Add(new Widget("panel", new Rect(0, 0, 400, 200), Anchor.Center));
        var corner = panel.Add(new Widget("corner", new Rect(-10, -10, 50, 20), Anchor.BottomRight));
        var fill = panel.Add(new Widget("fill", new Rect(5, 5, 5, 5), Anchor.Stretch));
        // Centring gives (1280 - 400) / 2 = 440 and (720 - 200) / 2 = 260. No step is needed
        // before reading screenRect.
        Assert.Equal(new Rect(440, 260, 400, 200), panel.screenRect);
        // The panel ends at (840, 460). The offset of -10 and the widget's own size are both taken
        // off: 840 - 10 - 50 = 780 and 460 - 10 - 20 = 430.
        Assert.Equal(new Rect(780, 430, 50, 20), corner.screenRect);
        // Under Stretch the four numbers are insets, not a position and size, so the width is 400
        // - 5 - 5 = 390.
        Assert.Equal(new Rect(445, 265, 390, 190), fill.screenRect);
        Assert.Same(corner, UI.Root.Find("panel/corner"));
        Assert.Null(UI.Root.Find("panel/nothing"));
    }

    [Fact]
    public void Hit_test_takes_the_topmost_target_and_enter_exit_click_run_in_order()
    {
        var panel = Logged(UI.Root.Add(new Image("panel", new Rect(100, 100, 400, 300), Color.gray)));
        // The child rect is relative to the panel, so the button covers (150, 150) to (250, 190)
        // on screen.
        var button = Logged(panel.Add(new Button("button", new Rect(50, 50, 100, 40), "OK", Color.blue)));
        int clicks = 0;
        button.onClick += () => clicks++;
        var later = Logged(UI.Root.Add(new Image("overlay", new Rect(480, 100, 100, 100), Color.red)));

        PointerAt(10, 10);
        Assert.False(EventSystem.IsPointerOverWidget());

        PointerAt(170, 170);      // over the button's label, which takes no hits
        Assert.Same(button, EventSystem.hovered);
        Assert.True(EventSystem.IsPointerOverWidget());
        PointerAt(490, 110);      // where panel and overlay overlap, the later sibling is on top
        Assert.Same(later, EventSystem.hovered);
        PointerAt(160, 160);
        Press(true);
        Press(false);

        // Enter and exit reach the hovered widget first and then its parent, and the old chain
        // exits before the new one enters. Down, up and click are logged for the button alone, not
        // for the panel.
        Assert.Equal(new[]
        {
            "enter button", "enter panel",
            "exit button", "exit panel", "enter overlay",
            "exit overlay", "enter button", "enter panel",
            "down button", "up button", "click button",
        }, log);
        Assert.Equal(1, clicks);
        Assert.Same(button, EventSystem.lastPressed);
    }

    [Fact]
    public void Release_outside_is_no_click_and_non_interactable_buttons_do_not_fire()
    {
        var button = Logged(UI.Root.Add(new Button("b", new Rect(0, 0, 100, 100), null, Color.white)));
        int clicks = 0;
        button.onClick += () => clicks++;
        PointerAt(50, 50);
        Press(true);
        // The pointer leaves between press and release. The up event still goes to the widget that
        // was pressed, but a click needs the release to be over it too.
        PointerAt(500, 500);
        Press(false);
        Assert.Equal(0, clicks);
        Assert.Contains("up b", log);
        Assert.DoesNotContain("click b", log);

        button.interactable = false;
        PointerAt(50, 50);
        Press(true);
        Press(false);
        Assert.Equal(0, clicks);
        // UI.Click reports whether a control took the click, so a disabled button gives false and
        // its handler stays silent.
        Assert.False(UI.Click(button));
        button.interactable = true;
        Assert.True(UI.Click(button));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Canvas_group_passes_the_pointer_through_and_multiplies_alpha()
    {
        var below = UI.Root.Add(new Button("below", new Rect(0, 0, 200, 200), null, Color.white));
        var group = UI.Root.Add(new CanvasGroup("group") { alpha = 0.5f });
        // Alpha multiplies down the nesting: 0.5 × 0.5 = 0.25. The flags set below on the outer
        // group must likewise reach the button through this inner one.
        var inner = group.Add(new CanvasGroup("inner") { alpha = 0.5f });
        var above = inner.Add(new Button("above", new Rect(0, 0, 200, 200), null, Color.white));
        PointerAt(100, 100);
        Assert.Same(above, EventSystem.hovered);
        Assert.Equal(0.25f, above.effectiveAlpha);

        group.blocksRaycasts = false;
        // The pointer has not moved; the step alone re-evaluates what lies under it.
        world.Step(Dt);
        Assert.Same(below, EventSystem.hovered);
        Assert.False(UI.Click(above));

        // Blocking is restored before interactable is cleared, so the refused click below has a
        // single cause.
        group.blocksRaycasts = true;
        group.interactable = false;
        world.Step(Dt);
        Assert.Same(above, EventSystem.hovered);    // still blocks, but takes no clicks
        Assert.False(UI.Click(above));

        above.SetActive(false);
        world.Step(Dt);
        Assert.Same(below, EventSystem.hovered);
    }

    [Fact]
    public void Higher_sort_order_canvas_is_on_top_and_owned_canvas_goes_with_its_owner()
    {
        var owner = new GameObject("screen");
        // The popup is made before the low image is added, so it can only win through its sort
        // order, not by being later. The draw order runs from bottom to top, which makes the last
        // entry the topmost canvas.
        var top = UI.CreateCanvas("popup", sortOrder: 10, owner: owner);
        var low = UI.Root.Add(new Image("low", new Rect(0, 0, 300, 300), Color.white));
        var high = top.Add(new Image("high", new Rect(0, 0, 300, 300), Color.white));
        PointerAt(10, 10);
        Assert.Same(high, EventSystem.hovered);
        Assert.Same(top, UI.canvasesInDrawOrder[^1]);

        owner.SetActive(false);
        world.Step(Dt);
        Assert.Same(low, EventSystem.hovered);

        GameObject.Destroy(owner);
        // Two steps pass before the check, so the canvas may go one step later than its owner.
        world.Step(Dt);
        world.Step(Dt);
        Assert.DoesNotContain(top, UI.canvasesInDrawOrder);
    }

    [Fact]
    public void Pointer_maps_through_the_window_scale()
    {
        // Twice the reference size in both directions, so window pixels are halved.
        Input.screenWidth = 2560;
        Input.screenHeight = 1440;
        var b = UI.Root.Add(new Image("b", new Rect(100, 100, 50, 50), Color.white));
        PointerAt(250, 250);       // reference (125, 125)
        Assert.Same(b, EventSystem.hovered);
        PointerAt(150, 150);       // reference (75, 75)
        Assert.Null(EventSystem.hovered);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the leftover space forms the
    /// margins. At 800×720 it is 0.625, so x is 600 × 0.625 = 375 and y has 135 spare on either
    /// side: Top removes it, Bottom doubles it to 270. At 2560×1080 it is 1.5, so x starts at 900,
    /// and the right pin adds both side margins, 900 + 640 = 1540.
    /// </summary>
    public static TheoryData<int, int, Anchor, float, float> Pins => new()
    {
        // window, pin, and where a 100×40 widget placed at (600, 0) on the reference canvas lands, in window pixels
        { 800, 720, Anchor.Center, 375f, 135f },   // the centred canvas: 800×450 from y 135
        { 800, 720, Anchor.Top, 375f, 0f },
        { 800, 720, Anchor.Bottom, 375f, 270f },
        { 2560, 1080, Anchor.Left, 900f, 0f },     // 1920×1080 from x 320
        { 2560, 1080, Anchor.TopRight, 1540f, 0f },
        { 1280, 720, Anchor.BottomLeft, 600f, 0f }, // no room to move into
    };

    [Theory]
    [MemberData(nameof(Pins))]
    public void A_pinned_widget_keeps_to_its_window_edge_and_is_hit_where_it_is_drawn(int width, int height, Anchor pin, float x, float y)
    {
        Input.screenWidth = width;
        Input.screenHeight = height;
        var w = UI.Root.Add(new Image("w", new Rect(600, 0, 100, 40), Color.white) { pin = pin });
        // The child sets no pin of its own and has to move with its parent.
        var child = w.Add(new Image("child", new Rect(10, 10, 20, 20), Color.white));
        var r = UI.ReferenceToScreen(w.screenRect);
        // A float third argument is a tolerance, whereas an int there would count decimals.
        Assert.Equal(x, r.x, 0.01f);
        Assert.Equal(y, r.y, 0.01f);
        var c = UI.ReferenceToScreen(child.screenRect);
        // Aims at the drawn centre of the child in window pixels, so drawing and hit testing must
        // apply the same shift.
        PointerAt(c.x + c.width / 2, c.y + c.height / 2);
        Assert.Same(child, EventSystem.hovered);
    }

    [Fact]
    public void A_stretched_backdrop_covers_the_window_and_its_content_stays_centred()
    {
        Input.screenWidth = 800;
        Input.screenHeight = 720;
        var dim = UI.Root.Add(new Image("dim", new Rect(0, 0, 1280, 720), Color.black) { pin = Anchor.Stretch });
        var dialog = dim.Add(new Image("dialog", new Rect(490, 150, 300, 380), Color.white));
        var d = UI.ReferenceToScreen(dim.screenRect);
        Assert.Equal(new Rect(0, 0, 800, 720), new Rect(MathF.Round(d.x), MathF.Round(d.y), MathF.Round(d.width), MathF.Round(d.height)));
        var r = UI.ReferenceToScreen(dialog.screenRect);
        // The backdrop grows to the window, but its child is still placed from the centred canvas:
        // 490 × 0.625 = 306.25 across, and 135 + 93.75 = 228.75 down.
        Assert.Equal(490 * 0.625f, r.x, 0.01f);
        Assert.Equal(135 + 150 * 0.625f, r.y, 0.01f);
        PointerAt(5, 5); // outside the centred canvas, still on the backdrop
        Assert.Same(dim, EventSystem.hovered);
    }

    [Fact]
    public void Text_input_focuses_on_click_and_takes_typing()
    {
        var field = UI.Root.Add(new TextInput("account") { rect = new Rect(0, 0, 300, 40), characterLimit = 6, isPassword = true });
        string? ended = null;
        field.onEndEdit += s => ended = s;

        // Text that arrives while no field has focus is dropped, not kept for the field focused
        // later.
        Input.AddText("ignored");
        world.Step(Dt);
        Assert.Equal("", field.text);

        PointerAt(10, 10);
        Press(true);
        Press(false);
        Assert.True(field.isFocused);

        Input.AddText("abc");
        world.Step(Dt);
        Input.AddText("defgh");     // the limit cuts at six
        world.Step(Dt);
        Assert.Equal("abcdef", field.text);
        Assert.Equal("******", field.displayText);

        Input.SetKey(KeyCode.Backspace, true);
        // Over both steps the held key erases one character, leaving "abcde".
        world.Step(Dt);
        world.Step(Dt);             // held, not pressed again
        Input.SetKey(KeyCode.Backspace, false);
        // Characters apply in order: x fills the sixth place, the first \b removes it, the second
        // removes e, and Z follows "abcd".
        Input.AddText("x\b\bZ");    // own character erased, then one more
        world.Step(Dt);
        Assert.Equal("abcdZ", field.text);

        // the window sends one press both as the key and as a typed '\b': it erases one character
        Input.SetKey(KeyCode.Backspace, true);
        Input.AddText("\b");
        world.Step(Dt);
        Input.SetKey(KeyCode.Backspace, false);
        Assert.Equal("abcd", field.text);

        // Return ends the edit, drops focus and hands the handler the plain text, not the masked
        // display.
        Input.PressKey(KeyCode.Return);
        world.Step(Dt);
        Assert.False(field.isFocused);
        Assert.Equal("abcd", ended);
    }

    [Fact]
    public void Toggles_flip_and_a_group_keeps_one_on()
    {
        var g = new ToggleGroup();
        // This toggle is already on when its group is assigned, and clicking the other one must
        // still turn it off.
        var a = UI.Root.Add(new Toggle("a", isOn: true) { group = g });
        var b = UI.Root.Add(new Toggle("b") { group = g });
        var changes = new List<string>();
        a.onValueChanged += v => changes.Add("a " + v);
        b.onValueChanged += v => changes.Add("b " + v);
        UI.Click(b);
        // The old toggle reports off before the new one reports on. A second click on the active
        // toggle leaves it on.
        Assert.Equal(new[] { "a False", "b True" }, changes);
        UI.Click(b);
        Assert.True(b.isOn);
        Assert.Same(b, g.activeToggle);

        // Without a group the second click does turn the toggle off again.
        var lone = UI.Root.Add(new Toggle("lone"));
        UI.Click(lone);
        UI.Click(lone);
        Assert.False(lone.isOn);
    }

    [Fact]
    public void Click_helper_bubbles_from_a_label_and_records_the_pressed_control()
    {
        var card = UI.Root.Add(new Button("card") { rect = new Rect(0, 0, 100, 100) });
        card.Add(new Text("id", "3"));
        card.label = "购买";
        string? readId = null;
        // Runs inside the click, so lastPressed must already be set, and to the card rather than
        // the label: a label has no "id" child, and reading its text would throw.
        card.onClick += () => readId = (EventSystem.lastPressed!.Find("id") as Text)!.text;
        var label = UI.FindText(UI.Root, "购买");
        Assert.NotNull(label);
        Assert.True(UI.Click(label!));
        Assert.Equal("3", readId);

        // Out-of-range values are clamped on assignment, 1.7 to 1 and -2 to 0.
        var fill = UI.Root.Add(new Image("fill") { fillAmount = 1.7f });
        Assert.Equal(1f, fill.fillAmount);
        var bar = UI.Root.Add(new Bar("hp") { value = -2f });
        Assert.Equal(0f, bar.value);
    }

    [Fact]
    public void World_space_widget_follows_its_object_on_screen()
    {
        var camGo = new GameObject("cam") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 10, -10);
        camGo.transform.LookAt(Vector3.Zero);
        camGo.AddComponent<Camera>();
        var unit = new GameObject("unit");
        var world3d = UI.CreateCanvas("world", -1, RenderMode.WorldSpace);
        var bar = world3d.Add(new Bar("hp") { rect = new Rect(0, -20, 80, 8), follow = unit.transform, worldOffset = new Vector3(0, 0, 0) });
        world.Step(Dt);
        // The camera looks at the unit's position, so it projects to the screen centre (640, 360).
        // The bar is centred on that point and then offset: 640 - 40 = 600 and 360 - 20 - 4 = 336.
        Assert.Equal(new Rect(600, 336, 80, 8), bar.screenRect);

        unit.transform.position = new Vector3(0, 2, 0);
        // Screen y grows downwards, so a raised unit gives a smaller y. It is read without a step,
        // so the rect follows the transform at once.
        Assert.True(bar.screenRect.y < 336);
        Assert.False(world3d.raycastEnabled);
    }
}
