namespace Kestrune.Engine;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public class Text : Widget
{
    public string text = "";
    public int fontSize = 24;
    public Color color = Color.white;
    public TextAlignment alignment = TextAlignment.MiddleLeft;
    public bool wrap = true;
    /// <summary>Width in reference pixels of a ring drawn around each glyph (0: none), so text reads on any background.</summary>
    public float outlineWidth;
    public Color outlineColor = new(0f, 0f, 0f, 0.85f);

    public Text(string name = "", string text = "") : base(name) => this.text = text;

    public Text(string name, Rect rect, string text, int fontSize = 24, Anchor anchor = Anchor.TopLeft) : base(name, rect, anchor)
    {
        this.text = text;
        this.fontSize = fontSize;
    }
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured rectangle or a picture named by key (e.g. "portrait:12"), optionally filled only in part.</summary>
public class Image : Widget
{
    public Color color = Color.white;
    public string? sprite;
    public FillMethod fillMethod = FillMethod.Horizontal;
    float _fill = 1f;
    /// <summary>0 left/bottom/top-of-circle start, 1 the opposite side.</summary>
    public int fillOrigin;
    public bool preserveAspect;

    public Image(string name = "") : base(name) => raycastTarget = true;

    public Image(string name, Rect rect, Color color, Anchor anchor = Anchor.TopLeft) : base(name, rect, anchor)
    {
        this.color = color;
        raycastTarget = true;
    }

    /// <summary>Share shown, clamped to 0..1.</summary>
    public float fillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A horizontal bar filled to <see cref="value"/>.</summary>
public class Bar : Widget
{
    float _value = 1f;
    public Color backgroundColor = new(0f, 0f, 0f, 0.6f);
    public Color fillColor = Color.green;
    public FillMethod direction = FillMethod.Horizontal;

    public Bar(string name = "") : base(name) { }

    public Bar(string name, Rect rect, Color fill, Anchor anchor = Anchor.TopLeft) : base(name, rect, anchor) => fillColor = fill;

    public float value
    {
        get => _value;
        set => _value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>
/// Multiplies <see cref="alpha"/> into everything below it; with <see cref="interactable"/> off the controls
/// below take no clicks; with <see cref="blocksRaycasts"/> off the pointer passes through the whole subtree.
/// </summary>
public class CanvasGroup : Widget
{
    float _alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    public CanvasGroup(string name = "") : base(name) => anchor = Anchor.Stretch;

    public CanvasGroup(string name, Rect rect, Anchor anchor = Anchor.TopLeft) : base(name, rect, anchor) { }

    public float alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

public class Button : Image
{
    public bool interactable = true;
    public event Action? onClick;
    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 1f);

    public Button(string name = "", string? label = null) : base(name)
    {
        if (label != null) this.label = label;
    }

    public Button(string name, Rect rect, string? label, Color color, Anchor anchor = Anchor.TopLeft) : base(name, rect, color, anchor)
    {
        if (label != null) this.label = label;
    }

    /// <summary>The child text named "label", made on first use.</summary>
    public Text labelText
    {
        get
        {
            if (Find("label") is Text t) return t;
            t = new Text("label") { anchor = Anchor.Stretch, alignment = TextAlignment.MiddleCenter, raycastTarget = false };
            Add(t);
            return t;
        }
    }

    public string label
    {
        get => Find("label") is Text t ? t.text : "";
        set => labelText.text = value;
    }

    public override bool handlesPointer => true;
    public override bool IsInteractable() => interactable && base.IsInteractable();

    protected override void Clicked() => onClick?.Invoke();

    /// <summary>Runs the click handlers as a press would, if the button can be pressed.</summary>
    public void Press() => UI.Click(this);
}

/// <summary>Radio behaviour for toggles: turning one on turns the others off.</summary>
public sealed class ToggleGroup
{
    internal readonly List<Toggle> toggles = new();
    public bool allowSwitchOff;

    public Toggle? activeToggle
    {
        get
        {
            foreach (var t in toggles) if (t.isOn) return t;
            return null;
        }
    }
}

public class Toggle : Image
{
    bool _isOn;
    ToggleGroup? _group;
    public bool interactable = true;
    public event Action<bool>? onValueChanged;
    public Color checkColor = Color.white;

    public Toggle(string name = "", bool isOn = false) : base(name) => _isOn = isOn;

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.toggles.Remove(this);
            _group = value;
            if (value != null && !value.toggles.Contains(this)) value.toggles.Add(this);
        }
    }

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (value && _group != null)
            foreach (var other in _group.toggles)
                if (!ReferenceEquals(other, this) && other._isOn) other.Set(false, notify);
        if (notify) onValueChanged?.Invoke(value);
    }

    public override bool handlesPointer => true;
    public override bool IsInteractable() => interactable && base.IsInteractable();
    protected override void Clicked()
    {
        // in a radio group the chosen toggle stays on when clicked again
        if (_isOn && _group != null && !_group.allowSwitchOff) return;
        isOn = !_isOn;
    }
}

/// <summary>One-line text field: click to focus, then typed characters, backspace and return apply to it.</summary>
public class TextInput : Image
{
    string _text = "";
    public string placeholder = "";
    public bool isPassword;
    /// <summary>Most characters kept; 0 means no limit.</summary>
    public int characterLimit;
    public bool interactable = true;
    public int fontSize = 24;
    public Color textColor = Color.black;
    public Color placeholderColor = new(0.5f, 0.5f, 0.5f, 1f);

    public event Action<string>? onValueChanged;
    /// <summary>Focus lost or return pressed.</summary>
    public event Action<string>? onEndEdit;

    public TextInput(string name = "") : base(name) { }

    public string text
    {
        get => _text;
        set
        {
            string v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v.Substring(0, characterLimit);
            if (v == _text) return;
            _text = v;
            onValueChanged?.Invoke(v);
        }
    }

    public bool isFocused => ReferenceEquals(EventSystem.focused, this);

    /// <summary>What to draw: placeholder when empty, dots for a password.</summary>
    public string displayText => _text.Length == 0 ? placeholder : isPassword ? new string('*', _text.Length) : _text;

    public void Focus() => EventSystem.SetFocus(this);

    public override bool handlesPointer => true;
    public override bool IsInteractable() => interactable && base.IsInteractable();
    protected override void Clicked() => EventSystem.SetFocus(this);

    internal void EndEdit() => onEndEdit?.Invoke(_text);

    internal override void Tick()
    {
        if (!isFocused) return;
        // backspace may come as typed '\b' (with key repeat) or as a key press; one press counts once
        int erase = Input.backspaceCount + (Input.GetKeyDown(KeyCode.Backspace) && Input.backspacesTyped == 0 ? 1 : 0);
        string typed = Input.inputString;
        if (erase == 0 && typed.Length == 0)
        {
            if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) EventSystem.SetFocus(null);
            return;
        }
        string t = _text;
        if (erase > 0) t = t.Substring(0, Math.Max(0, t.Length - erase));
        foreach (char c in typed)
        {
            if (char.IsControl(c))
            {
                continue;
            }
            if (characterLimit > 0 && t.Length >= characterLimit) break;
            t += c;
        }
        text = t;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) EventSystem.SetFocus(null);
    }
}
