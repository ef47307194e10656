using System.Numerics;
using System.Text;

namespace Kestrune.Engine;

public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Escape, Space, Return, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    KeypadEnter, Minus, Equals, Comma, Period, Slash,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public TouchPhase phase;

    public Touch(int fingerId, Vector2 position, TouchPhase phase)
    {
        this.fingerId = fingerId;
        this.position = position;
        this.phase = phase;
    }
}

/// <summary>
/// Input state of the current world for this frame. The desktop (or a test) calls the setters between frames;
/// <see cref="BeginFrame"/> at the start of each step turns what happened since the last step into
/// this frame's Down/Up edges and typed text, so a press and release between two frames is not lost.
/// </summary>
public static class Input
{
    public const int MouseButtonCount = 3;

    private static InputState S => World.Active.input;

    public static Vector2 mousePosition => S.mousePosition;
    public static Vector2 mouseScrollDelta => S.mouseScrollDelta;

    /// <summary>Characters typed since the previous frame.</summary>
    public static string inputString => S.inputString;

    public static int screenWidth { get => S.screenWidth; set => S.screenWidth = value; }
    public static int screenHeight { get => S.screenHeight; set => S.screenHeight = value; }

    public static int touchCount => S.touchCount;

    public static bool anyKey => S.anyKey;
    public static bool anyKeyDown => S.anyKeyDown;

    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);

    public static Touch GetTouch(int index) => S.GetTouch(index);

    // ---- setters (desktop / tests) ----

    public static void SetMousePosition(Vector2 position) => S.SetMousePosition(position);
    public static void SetMousePosition(float x, float y) => S.SetMousePosition(x, y);
    public static void SetMouseButton(int button, bool held) => S.SetMouseButton(button, held);

    /// <summary>Moves the pointer and sets the primary button in one call.</summary>
    public static void SetMouse(Vector2 position, bool primaryHeld) => S.SetMouse(position, primaryHeld);

    public static void AddScroll(Vector2 delta) => S.AddScroll(delta);
    public static void SetKey(KeyCode key, bool held) => S.SetKey(key, held);

    /// <summary>A press and release within one frame: Down and Up both show in the next frame.</summary>
    public static void PressKey(KeyCode key) => S.PressKey(key);

    /// <summary>Typed characters; '\b' stands for one backspace.</summary>
    public static void AddText(string text) => S.AddText(text);

    /// <summary>Backspaces typed this frame that reach text already in a field (beyond this frame's own characters).</summary>
    public static int backspaceCount => S.backspaceCount;

    /// <summary>Every '\b' typed this frame, also those that only erased this frame's own characters.</summary>
    public static int backspacesTyped => S.backspacesTyped;

    public static void SetTouches(ReadOnlySpan<Touch> current) => S.SetTouches(current);
    public static void ClearTouches() => S.ClearTouches();

    /// <summary>Promotes what the setters recorded since the last frame into this frame's edges.</summary>
    public static void BeginFrame() => S.BeginFrame();

    /// <summary>Forgets the current world's input state (test set-up).</summary>
    public static void Reset() => S.Reset();
}

/// <summary>One world's input: what the setters recorded since the last frame and this frame's edges.</summary>
internal sealed class InputState
{
    public const int KeyCount = (int)KeyCode.Slash + 1;
    public const int MaxTouches = 10;

    readonly bool[] mouseHeld = new bool[Input.MouseButtonCount];
    readonly bool[] mouseDown = new bool[Input.MouseButtonCount];
    readonly bool[] mouseUp = new bool[Input.MouseButtonCount];
    readonly bool[] mousePendingDown = new bool[Input.MouseButtonCount];
    readonly bool[] mousePendingUp = new bool[Input.MouseButtonCount];

    readonly bool[] keyHeld = new bool[KeyCount];
    readonly bool[] keyDown = new bool[KeyCount];
    readonly bool[] keyUp = new bool[KeyCount];
    readonly bool[] keyPendingDown = new bool[KeyCount];
    readonly bool[] keyPendingUp = new bool[KeyCount];

    readonly Touch[] touches = new Touch[MaxTouches];
    readonly StringBuilder pendingText = new();
    int pendingBackspaces;
    int pendingBackspacesTyped;
    int lastFrame = int.MinValue;
    // whether the pending key arrays, and this frame's edge arrays, hold anything: most frames they are all false
    bool keysPending, keysEdged;

    public Vector2 mousePosition { get; private set; }
    public Vector2 mouseScrollDelta { get; private set; }
    Vector2 pendingScroll;

    /// <summary>Characters typed since the previous frame.</summary>
    public string inputString { get; private set; } = "";

    public int screenWidth { get; set; } = 1280;
    public int screenHeight { get; set; } = 720;

    public int touchCount { get; private set; }

    public bool anyKey
    {
        get
        {
            for (int i = 0; i < KeyCount; i++) if (keyHeld[i]) return true;
            for (int i = 0; i < Input.MouseButtonCount; i++) if (mouseHeld[i]) return true;
            return false;
        }
    }

    public bool anyKeyDown
    {
        get
        {
            for (int i = 0; i < KeyCount; i++) if (keyDown[i]) return true;
            for (int i = 0; i < Input.MouseButtonCount; i++) if (mouseDown[i]) return true;
            return false;
        }
    }

    public bool GetMouseButton(int button) => (uint)button < Input.MouseButtonCount && mouseHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < Input.MouseButtonCount && mouseDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < Input.MouseButtonCount && mouseUp[button];

    public bool GetKey(KeyCode key) => (uint)key < KeyCount && keyHeld[(int)key];
    public bool GetKeyDown(KeyCode key) => (uint)key < KeyCount && keyDown[(int)key];
    public bool GetKeyUp(KeyCode key) => (uint)key < KeyCount && keyUp[(int)key];

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return touches[index];
    }

    // ---- setters (desktop / tests) ----

    public void SetMousePosition(Vector2 position) => mousePosition = position;
    public void SetMousePosition(float x, float y) => mousePosition = new Vector2(x, y);

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= Input.MouseButtonCount || mouseHeld[button] == held) return;
        mouseHeld[button] = held;
        if (held) mousePendingDown[button] = true; else mousePendingUp[button] = true;
    }

    /// <summary>Moves the pointer and sets the primary button in one call.</summary>
    public void SetMouse(Vector2 position, bool primaryHeld)
    {
        mousePosition = position;
        SetMouseButton(0, primaryHeld);
    }

    public void AddScroll(Vector2 delta) => pendingScroll += delta;

    public void SetKey(KeyCode key, bool held)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount || keyHeld[k] == held) return;
        keyHeld[k] = held;
        if (held) keyPendingDown[k] = true; else keyPendingUp[k] = true;
        keysPending = true;
    }

    /// <summary>A press and release within one frame: Down and Up both show in the next frame.</summary>
    public void PressKey(KeyCode key)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        keyPendingDown[k] = true;
        keyPendingUp[k] = true;
        keyHeld[k] = false;
        keysPending = true;
    }

    /// <summary>Typed characters; '\b' stands for one backspace.</summary>
    public void AddText(string text)
    {
        foreach (char c in text)
        {
            if (c == '\b')
            {
                pendingBackspacesTyped++;
                if (pendingText.Length > 0) pendingText.Length--;
                else pendingBackspaces++;
            }
            else pendingText.Append(c);
        }
    }

    /// <summary>Backspaces typed this frame that reach text already in a field (beyond this frame's own characters).</summary>
    public int backspaceCount { get; private set; }

    /// <summary>Every '\b' typed this frame, also those that only erased this frame's own characters.</summary>
    public int backspacesTyped { get; private set; }

    public void SetTouches(ReadOnlySpan<Touch> current)
    {
        int n = Math.Min(current.Length, MaxTouches);
        for (int i = 0; i < n; i++) touches[i] = current[i];
        touchCount = n;
    }

    public void ClearTouches() => touchCount = 0;

    /// <summary>Promotes what the setters recorded since the last frame into this frame's edges.</summary>
    public void BeginFrame()
    {
        // once per world frame: a second call in the same step would wipe this frame's edges
        var w = World.Current;
        if (w is not null && w.IsStepping && ReferenceEquals(w.input, this))
        {
            if (w.clock.frameCount == lastFrame) return;
            lastFrame = w.clock.frameCount;
        }
        for (int i = 0; i < Input.MouseButtonCount; i++)
        {
            mouseDown[i] = mousePendingDown[i];
            mouseUp[i] = mousePendingUp[i];
            mousePendingDown[i] = mousePendingUp[i] = false;
        }
        if (keysPending || keysEdged)
        {
            for (int i = 0; i < KeyCount; i++)
            {
                keyDown[i] = keyPendingDown[i];
                keyUp[i] = keyPendingUp[i];
                keyPendingDown[i] = keyPendingUp[i] = false;
            }
            keysEdged = keysPending;
            keysPending = false;
        }
        inputString = pendingText.Length == 0 ? "" : pendingText.ToString();
        pendingText.Clear();
        backspaceCount = pendingBackspaces;
        backspacesTyped = pendingBackspacesTyped;
        pendingBackspaces = pendingBackspacesTyped = 0;
        mouseScrollDelta = pendingScroll;
        pendingScroll = Vector2.Zero;
    }

    /// <summary>Forgets all state (test set-up).</summary>
    public void Reset()
    {
        Array.Clear(mouseHeld); Array.Clear(mouseDown); Array.Clear(mouseUp);
        Array.Clear(mousePendingDown); Array.Clear(mousePendingUp);
        Array.Clear(keyHeld); Array.Clear(keyDown); Array.Clear(keyUp);
        Array.Clear(keyPendingDown); Array.Clear(keyPendingUp);
        keysPending = keysEdged = false;
        touchCount = 0;
        lastFrame = int.MinValue;
        pendingText.Clear();
        pendingBackspaces = backspaceCount = 0;
        pendingBackspacesTyped = backspacesTyped = 0;
        inputString = "";
        mousePosition = Vector2.Zero;
        mouseScrollDelta = pendingScroll = Vector2.Zero;
        screenWidth = 1280;
        screenHeight = 720;
    }
}
