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
/// Input state for the current frame. The desktop (or a test) calls the setters between frames;
/// <see cref="BeginFrame"/> at the start of each step turns what happened since the last step into
/// this frame's Down/Up edges and typed text, so a press and release between two frames is not lost.
/// </summary>
public static class Input
{
    public const int MouseButtonCount = 3;
    const int KeyCount = (int)KeyCode.Slash + 1;
    const int MaxTouches = 10;

    static readonly bool[] mouseHeld = new bool[MouseButtonCount];
    static readonly bool[] mouseDown = new bool[MouseButtonCount];
    static readonly bool[] mouseUp = new bool[MouseButtonCount];
    static readonly bool[] mousePendingDown = new bool[MouseButtonCount];
    static readonly bool[] mousePendingUp = new bool[MouseButtonCount];

    static readonly bool[] keyHeld = new bool[KeyCount];
    static readonly bool[] keyDown = new bool[KeyCount];
    static readonly bool[] keyUp = new bool[KeyCount];
    static readonly bool[] keyPendingDown = new bool[KeyCount];
    static readonly bool[] keyPendingUp = new bool[KeyCount];

    static readonly Touch[] touches = new Touch[MaxTouches];
    static readonly StringBuilder pendingText = new();
    static int pendingBackspaces;
    static int pendingBackspacesTyped;
    static int lastFrame = int.MinValue;
    // whether the pending key arrays, and this frame's edge arrays, hold anything: most frames they are all false
    static bool keysPending, keysEdged;

    public static Vector2 mousePosition { get; private set; }
    public static Vector2 mouseScrollDelta { get; private set; }
    static Vector2 pendingScroll;

    /// <summary>Characters typed since the previous frame.</summary>
    public static string inputString { get; private set; } = "";

    public static int screenWidth { get; set; } = 1280;
    public static int screenHeight { get; set; } = 720;

    public static int touchCount { get; private set; }

    public static bool anyKey
    {
        get
        {
            for (int i = 0; i < KeyCount; i++) if (keyHeld[i]) return true;
            for (int i = 0; i < MouseButtonCount; i++) if (mouseHeld[i]) return true;
            return false;
        }
    }

    public static bool anyKeyDown
    {
        get
        {
            for (int i = 0; i < KeyCount; i++) if (keyDown[i]) return true;
            for (int i = 0; i < MouseButtonCount; i++) if (mouseDown[i]) return true;
            return false;
        }
    }

    public static bool GetMouseButton(int button) => (uint)button < MouseButtonCount && mouseHeld[button];
    public static bool GetMouseButtonDown(int button) => (uint)button < MouseButtonCount && mouseDown[button];
    public static bool GetMouseButtonUp(int button) => (uint)button < MouseButtonCount && mouseUp[button];

    public static bool GetKey(KeyCode key) => (uint)key < KeyCount && keyHeld[(int)key];
    public static bool GetKeyDown(KeyCode key) => (uint)key < KeyCount && keyDown[(int)key];
    public static bool GetKeyUp(KeyCode key) => (uint)key < KeyCount && keyUp[(int)key];

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return touches[index];
    }

    // ---- setters (desktop / tests) ----

    public static void SetMousePosition(Vector2 position) => mousePosition = position;
    public static void SetMousePosition(float x, float y) => mousePosition = new Vector2(x, y);

    public static void SetMouseButton(int button, bool held)
    {
        if ((uint)button >= MouseButtonCount || mouseHeld[button] == held) return;
        mouseHeld[button] = held;
        if (held) mousePendingDown[button] = true; else mousePendingUp[button] = true;
    }

    /// <summary>Moves the pointer and sets the primary button in one call.</summary>
    public static void SetMouse(Vector2 position, bool primaryHeld)
    {
        mousePosition = position;
        SetMouseButton(0, primaryHeld);
    }

    public static void AddScroll(Vector2 delta) => pendingScroll += delta;

    public static void SetKey(KeyCode key, bool held)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount || keyHeld[k] == held) return;
        keyHeld[k] = held;
        if (held) keyPendingDown[k] = true; else keyPendingUp[k] = true;
        keysPending = true;
    }

    /// <summary>A press and release within one frame: Down and Up both show in the next frame.</summary>
    public static void PressKey(KeyCode key)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        keyPendingDown[k] = true;
        keyPendingUp[k] = true;
        keyHeld[k] = false;
        keysPending = true;
    }

    /// <summary>Typed characters; '\b' stands for one backspace.</summary>
    public static void AddText(string text)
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
    public static int backspaceCount { get; private set; }

    /// <summary>Every '\b' typed this frame, also those that only erased this frame's own characters.</summary>
    public static int backspacesTyped { get; private set; }

    public static void SetTouches(ReadOnlySpan<Touch> current)
    {
        int n = Math.Min(current.Length, MaxTouches);
        for (int i = 0; i < n; i++) touches[i] = current[i];
        touchCount = n;
    }

    public static void ClearTouches() => touchCount = 0;

    /// <summary>Promotes what the setters recorded since the last frame into this frame's edges.</summary>
    public static void BeginFrame()
    {
        // once per world frame: a second call in the same step would wipe this frame's edges
        var w = World.Current;
        if (w is not null && w.IsStepping)
        {
            if (Time.frameCount == lastFrame) return;
            lastFrame = Time.frameCount;
        }
        for (int i = 0; i < MouseButtonCount; i++)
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

    /// <summary>Forgets all state (new world, test set-up).</summary>
    public static void Reset()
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
