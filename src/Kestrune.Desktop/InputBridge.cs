using Kestrune.Engine;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>
/// Copies raylib's pointer, touch and key state into the engine's Input once per rendered frame,
/// through the feed that records a match's input for its replay.
/// </summary>
public sealed class InputBridge
{
    public readonly InputFeed feed = new();
    static readonly (KeyboardKey Key, KeyCode Code)[] Keys = BuildKeys();
    readonly HashSet<int> tapped = new();
    readonly Touch[] touches = new Touch[10];
    readonly int[] lastTouchIds = new int[10];
    int lastTouchCount;
    readonly char[] utf16 = new char[2];
    readonly System.Text.StringBuilder typed = new();

    static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var list = new List<(KeyboardKey, KeyCode)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        list.Add((KeyboardKey.Escape, KeyCode.Escape));
        list.Add((KeyboardKey.Space, KeyCode.Space));
        list.Add((KeyboardKey.Enter, KeyCode.Return));
        list.Add((KeyboardKey.Backspace, KeyCode.Backspace));
        list.Add((KeyboardKey.Tab, KeyCode.Tab));
        list.Add((KeyboardKey.Delete, KeyCode.Delete));
        list.Add((KeyboardKey.Insert, KeyCode.Insert));
        list.Add((KeyboardKey.Home, KeyCode.Home));
        list.Add((KeyboardKey.End, KeyCode.End));
        list.Add((KeyboardKey.PageUp, KeyCode.PageUp));
        list.Add((KeyboardKey.PageDown, KeyCode.PageDown));
        list.Add((KeyboardKey.Up, KeyCode.UpArrow));
        list.Add((KeyboardKey.Down, KeyCode.DownArrow));
        list.Add((KeyboardKey.Left, KeyCode.LeftArrow));
        list.Add((KeyboardKey.Right, KeyCode.RightArrow));
        list.Add((KeyboardKey.LeftShift, KeyCode.LeftShift));
        list.Add((KeyboardKey.RightShift, KeyCode.RightShift));
        list.Add((KeyboardKey.LeftControl, KeyCode.LeftControl));
        list.Add((KeyboardKey.RightControl, KeyCode.RightControl));
        list.Add((KeyboardKey.LeftAlt, KeyCode.LeftAlt));
        list.Add((KeyboardKey.RightAlt, KeyCode.RightAlt));
        list.Add((KeyboardKey.KpEnter, KeyCode.KeypadEnter));
        list.Add((KeyboardKey.Minus, KeyCode.Minus));
        list.Add((KeyboardKey.Equal, KeyCode.Equals));
        list.Add((KeyboardKey.Comma, KeyCode.Comma));
        list.Add((KeyboardKey.Period, KeyCode.Period));
        list.Add((KeyboardKey.Slash, KeyCode.Slash));
        return list.ToArray();
    }

    /// <summary>Reads raylib's state for this frame. Call after BeginDrawing's event poll, before World.Step.</summary>
    public void Poll()
    {
        feed.SetScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        feed.SetPointer(Raylib.GetMousePosition());
        PollButton(0, MouseButton.Left);
        PollButton(1, MouseButton.Right);
        PollButton(2, MouseButton.Middle);
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel.X != 0 || wheel.Y != 0) feed.AddScroll(wheel);

        // raylib's key state keeps only where a key ended up; its queue of presses also has the keys
        // pressed and released between two polls, which must still count as a press.
        tapped.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) tapped.Add(k);
        foreach (var (key, code) in Keys)
        {
            bool down = Raylib.IsKeyDown(key);
            if (!down && (Raylib.IsKeyPressed(key) || tapped.Contains((int)key))) feed.PressKey(code);
            else feed.SetKey(code, down);
        }

        typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 32 || !System.Text.Rune.IsValid(c)) continue;
            int n = new System.Text.Rune(c).EncodeToUtf16(utf16);
            typed.Append(utf16, 0, n);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            typed.Append('\b');
        if (typed.Length > 0) feed.AddText(typed.ToString());

        PollTouches();
    }

    // A click quicker than one frame (pressed and released between two polls) still counts as a click.
    void PollButton(int index, MouseButton button)
    {
        bool down = Raylib.IsMouseButtonDown(button);
        if (!down && Raylib.IsMouseButtonPressed(button)) feed.SetButton(index, true);
        feed.SetButton(index, down);
    }

    // GLFW reports no touch screens, so touches are not part of a replay.
    void PollTouches()
    {
        int count = Math.Min(Raylib.GetTouchPointCount(), touches.Length);
        // GLFW has no touch screens: raylib reports the held left button as one touch. That is
        // the mouse again, not a finger, so it is not passed on twice.
        if (count == 1 && Raylib.IsMouseButtonDown(MouseButton.Left)
            && Raylib.GetTouchPosition(0) == Raylib.GetMousePosition())
            count = 0;
        for (int i = 0; i < count; i++)
        {
            int id = Raylib.GetTouchPointId(i);
            bool seen = false;
            for (int j = 0; j < lastTouchCount; j++) if (lastTouchIds[j] == id) { seen = true; break; }
            touches[i] = new Touch(id, Raylib.GetTouchPosition(i), seen ? TouchPhase.Moved : TouchPhase.Began);
        }
        for (int i = 0; i < count; i++) lastTouchIds[i] = touches[i].fingerId;
        lastTouchCount = count;
        if (count == 0) Input.ClearTouches();
        else Input.SetTouches(touches.AsSpan(0, count));
    }
}
