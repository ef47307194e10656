using System.Globalization;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>Rarity labels by champion cost, shared by the combat and home screens.</summary>
public static class Rarity
{
    static readonly string[] Labels = { "基础", "普通", "稀有", "史诗", "传说" };

    static readonly Color[] Colors =
    {
        new(1f, 1f, 1f),
        new(0f, 1f, 0f),
        new(0f, 1f, 1f),
        new(1f, 0f, 1f),
        new(1f, 127f / 255f, 0f),
    };

    public static bool TryGet(int cost, out string label, out Color color)
    {
        if (cost < 1 || cost > 5)
        {
            label = "";
            color = default;
            return false;
        }
        label = Labels[cost - 1];
        color = Colors[cost - 1];
        return true;
    }

    /// <summary>Writes the label of <paramref name="cost"/> into <paramref name="text"/>; any other cost leaves it as it was.</summary>
    public static void Apply(Text text, int cost)
    {
        if (!TryGet(cost, out var label, out var color)) return;
        text.text = label;
        text.color = color;
    }
}

/// <summary>Number formats of the screens: floats in their shortest decimal form.</summary>
public static class Num
{
    public static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
    public static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Picture keys the desktop resolves: portraits rendered from the unit models, and type icons.</summary>
public static class Sprites
{
    static readonly Dictionary<int, string> portraits = new();
    static readonly Dictionary<int, string> shinyPortraits = new();

    /// <summary>The record's own picture, else its rendered portrait (in the shiny palette when asked).</summary>
    public static string Portrait(Champion c, bool shiny = false)
    {
        if (!shiny && !string.IsNullOrEmpty(c.image)) return c.image!;
        var cache = shiny ? shinyPortraits : portraits;
        if (!cache.TryGetValue(c.id, out var key))
        {
            key = "portrait:" + c.id.ToString(CultureInfo.InvariantCulture) + (shiny ? ":shiny" : "");
            cache[c.id] = key;
        }
        return key;
    }

    public static string? TypeIcon(ChampionType? t) => t is null ? null : t.icon ?? t.image;

    public static Color TypeColor(ChampionType? t) => UnitLook.TypeColor(t);
}
