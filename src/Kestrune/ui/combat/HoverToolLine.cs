using Kestrune.Engine;

namespace Kestrune;

/// <summary>The held tool's line under a unit's hover box, which grows by a line when there is one.</summary>
public static class HoverToolLine
{
    public const string Prefix = "道具 ";
    public const float Height = 64f, LineHeight = 20f;

    sealed class Shown
    {
        public int tool;
    }

    /// <summary>Whether the hovered unit's tool differs from the one its box shows (it was just put on or taken off).</summary>
    public static bool Changed(ChampionController? u) => u is not null && u.toolID != PerWorld<Shown>.Current.tool;

    public static void Apply(Widget box, Text text, ChampionController u)
    {
        PerWorld<Shown>.Current.tool = u.toolID;
        var data = u.gamePlayController?.gameData ?? GameData.Instance;
        bool holds = u.toolID != 0 && data is not null && (uint)u.toolID < (uint)data.toolsArray.Length;
        if (holds) text.text += "\n" + Prefix + data!.toolsArray[u.toolID].uiname;
        float h = holds ? Height + LineHeight : Height;
        box.rect = new Rect(box.rect.x, -6f - h, box.rect.width, h);
        text.rect = new Rect(text.rect.x, text.rect.y, text.rect.width, h - 4f);
    }
}
