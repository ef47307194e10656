using Kestrune.Engine;

namespace Kestrune;

/// <summary>The widget builders and colours every page of the combat screen shares, on the 1280 × 720 reference canvas.</summary>
static class ScreenKit
{
    public static readonly Color PanelColor = new(0.10f, 0.11f, 0.15f, 0.88f);
    /// <summary>The side pages' ground: opaque enough that the board does not read through their lists.</summary>
    public static readonly Color SidePageColor = new(0.10f, 0.11f, 0.15f, 0.97f);
    public static readonly Color ActiveBonusColor = new(0.35f, 0.28f, 0.08f, 0.92f);
    public static readonly Color CardColor = new(0.16f, 0.18f, 0.24f, 1f);
    public static readonly Color ButtonColor = new(0.22f, 0.36f, 0.58f, 1f);
    public static readonly Color StartColor = new(0.78f, 0.36f, 0.16f, 1f);
    public static readonly Color DimColor = new(0f, 0f, 0f, 0.55f);
    public static readonly Color GoldColor = new(1f, 0.84f, 0.3f, 1f);
    public static readonly Color EquipColor = new(0.85f, 0.75f, 0.4f, 1f);
    public static readonly Color EmptyEquipColor = new(0.25f, 0.27f, 0.32f, 1f);

    public static Text Label(Widget parent, string name, Rect r, string text, int size = 20, TextAlignment align = TextAlignment.MiddleLeft)
    {
        var t = new Text(name, r, text, size) { alignment = align, wrap = true };
        parent.Add(t);
        return t;
    }

    public static Image Panel(Widget parent, string name, Rect r, Color c, bool blocks = true)
    {
        var i = new Image(name, r, c) { raycastTarget = blocks };
        parent.Add(i);
        return i;
    }

    public static Button Btn(Widget parent, string name, Rect r, string label, Color c, Action click, int size = 20)
    {
        var b = new Button(name, r, label, c);
        b.labelText.fontSize = size;
        b.onClick += click;
        parent.Add(b);
        return b;
    }

    public static Widget Group(Widget parent, string name, Rect r)
    {
        var w = new Widget(name, r);
        parent.Add(w);
        return w;
    }

    /// <summary>
    /// An end page's pair of a replay control and the home control: side by side at the x given, or,
    /// with no home screen to go to, the replay control alone in the middle of the panel.
    /// </summary>
    public static void ReplayAndHome(Widget replay, Widget home, bool homeExists, float panelWidth, float replayX, float homeX)
    {
        home.SetActive(homeExists);
        home.rect = new Rect(homeX, home.rect.y, home.rect.width, home.rect.height);
        float x = homeExists ? replayX : (panelWidth - replay.rect.width) * 0.5f;
        replay.rect = new Rect(x, replay.rect.y, replay.rect.width, replay.rect.height);
    }

    // Tools without an authored picture get the icon made from their record.
    public static string? ToolAvatar(GameData gameData, int id)
    {
        var tools = gameData.toolsArray;
        return (uint)id < (uint)tools.Length ? IconKeys.Tool(tools[id]) : null;
    }

    public static string ToolName(GameData gameData, int id)
    {
        var tools = gameData.toolsArray;
        return (uint)id < (uint)tools.Length ? tools[id].uiname : "";
    }
}
