using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>The kinds of input a recorded match replays.</summary>
public enum InputOp : byte
{
    Pointer = 1,
    Button = 2,
    Key = 3,
    KeyTap = 4,
    Text = 5,
    Scroll = 6,
    Screen = 7,
}

/// <summary>One change of the input state, applied just before simulation step <see cref="step"/> + 1 of the match.</summary>
public readonly record struct InputEvent(int step, InputOp op, int a, int b, float x, float y, string? text = null)
{
    public void ApplyTo(InputFeed feed)
    {
        switch (op)
        {
            case InputOp.Pointer: feed.SetPointer(new Vector2(x, y)); break;
            case InputOp.Button: feed.SetButton(a, b != 0); break;
            case InputOp.Key: feed.SetKey((KeyCode)a, b != 0); break;
            case InputOp.KeyTap: feed.PressKey((KeyCode)a); break;
            case InputOp.Text: feed.AddText(text ?? ""); break;
            case InputOp.Scroll: feed.AddScroll(new Vector2(x, y)); break;
            case InputOp.Screen: feed.SetScreen(a, b); break;
        }
    }
}

/// <summary>
/// The one way input reaches the engine from outside (the window, a replay): it passes each change
/// on to <see cref="Input"/> and, while a match is being recorded, notes it with the step it
/// precedes. Only changes are noted, so a still pointer costs nothing.
/// </summary>
public sealed class InputFeed
{
    const int KeyCount = (int)KeyCode.Slash + 1;
    readonly bool[] buttons = new bool[Input.MouseButtonCount];
    readonly bool[] keys = new bool[KeyCount];
    Vector2 pointer;
    int width = 1280, height = 720;

    /// <summary>Where changes are noted; null when nothing records.</summary>
    public List<InputEvent>? recording;
    /// <summary>Steps the recorded match has run so far: the stamp of the next change.</summary>
    public int stepsDone;

    void Note(InputOp op, int a, int b, float x = 0, float y = 0, string? text = null)
        => recording?.Add(new InputEvent(stepsDone, op, a, b, x, y, text));

    public void SetScreen(int w, int h)
    {
        Input.screenWidth = w;
        Input.screenHeight = h;
        if (w == width && h == height) return;
        width = w;
        height = h;
        Note(InputOp.Screen, w, h);
    }

    public void SetPointer(Vector2 p)
    {
        Input.SetMousePosition(p);
        if (p == pointer) return;
        pointer = p;
        Note(InputOp.Pointer, 0, 0, p.X, p.Y);
    }

    public void SetButton(int index, bool held)
    {
        if ((uint)index >= (uint)buttons.Length) return;
        Input.SetMouseButton(index, held);
        if (buttons[index] == held) return;
        buttons[index] = held;
        Note(InputOp.Button, index, held ? 1 : 0);
    }

    public void SetKey(KeyCode key, bool held)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        Input.SetKey(key, held);
        if (keys[k] == held) return;
        keys[k] = held;
        Note(InputOp.Key, k, held ? 1 : 0);
    }

    /// <summary>A key pressed and released between two polls.</summary>
    public void PressKey(KeyCode key)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount) return;
        Input.PressKey(key);
        keys[k] = false;
        Note(InputOp.KeyTap, k, 0);
    }

    public void AddText(string text)
    {
        if (text.Length == 0) return;
        Input.AddText(text);
        Note(InputOp.Text, 0, 0, text: text);
    }

    public void AddScroll(Vector2 delta)
    {
        if (delta == Vector2.Zero) return;
        Input.AddScroll(delta);
        Note(InputOp.Scroll, 0, 0, delta.X, delta.Y);
    }

    /// <summary>
    /// After the engine's input was reset at a match start: hands it the state the feed knows
    /// (screen, pointer, held buttons and keys) again, noted as the match's first changes.
    /// </summary>
    public void Reapply()
    {
        Input.screenWidth = width;
        Input.screenHeight = height;
        Note(InputOp.Screen, width, height);
        Input.SetMousePosition(pointer);
        Note(InputOp.Pointer, 0, 0, pointer.X, pointer.Y);
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i]) { Input.SetMouseButton(i, true); Note(InputOp.Button, i, 1); }
        for (int k = 0; k < keys.Length; k++)
            if (keys[k]) { Input.SetKey((KeyCode)k, true); Note(InputOp.Key, k, 1); }
    }
}
