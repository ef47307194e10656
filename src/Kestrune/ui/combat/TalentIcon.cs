using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>
/// A talent's picture: its authored icon, else a tile in a colour of its own carrying the first
/// character of its name, so every talent is told apart at a glance without outside art.
/// </summary>
static class TalentIcon
{
    public static Image Build(Widget parent, string name, Rect r, int glyphSize)
    {
        var img = Panel(parent, name, r, CardColor, false);
        var glyph = Label(img, "glyph", new Rect(0, 0, r.width, r.height), "", glyphSize, TextAlignment.MiddleCenter);
        glyph.raycastTarget = false;
        return img;
    }

    public static void Fill(Image img, Talent t)
    {
        var glyph = img.Find<Text>("glyph")!;
        if (!string.IsNullOrEmpty(t.icon))
        {
            img.sprite = t.icon;
            img.color = Color.white;
            glyph.text = "";
            return;
        }
        img.sprite = null;
        img.color = Tint(t.abilityID);
        glyph.text = t.name.Length > 0 ? t.name[..1] : "";
    }

    /// <summary>A steady colour per talent: hues spread by the golden angle, dark enough for white text.</summary>
    static Color Tint(int id)
    {
        float h = (id * 0.618034f) % 1f;
        return FromHsv(h, 0.55f, 0.62f);
    }

    static Color FromHsv(float h, float s, float v)
    {
        float c = v * s, x = c * (1f - MathF.Abs(h * 6f % 2f - 1f)), m = v - c;
        (float r, float g, float b) = (int)(h * 6f) switch
        {
            0 => (c, x, 0f), 1 => (x, c, 0f), 2 => (0f, c, x), 3 => (0f, x, c), 4 => (x, 0f, c), _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m, 1f);
    }
}
