/*
 * Builds the weather panel and, as a separate strip beneath it, the electric terrain mark. The
 * constructor makes one group per weather, each holding a drawn glyph and a name, and leaves only
 * Cloud active. Attach then passes those same widgets to the weather controller; no method here
 * switches them afterwards. No current weather is stored: Shown works it out from the active
 * flags. The numeric WeatherType value is the array index throughout, so building, attaching and
 * reading all depend on that numbering.
 */
using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>
/// The weather's icon and name under the top bar, one icon per weather of which the weather module
/// shows exactly one, and the electric terrain's mark below it while the terrain is in force.
/// Icons are drawn from plain shapes so they need no pictures.
/// </summary>
public sealed class WeatherBadge
{
    public static readonly Rect BadgeRect = new(712, 8, 130, 40);
    /// <summary>
    /// The 32-unit square that Glyph draws in, inset 4 from the badge's corner. It ends at x 36,
    /// and the name label starts at 40.
    /// </summary>
    static readonly Rect GlyphRect = new(4, 4, 32, 32);

    public readonly Widget badge;
    /// <summary>By <see cref="WeatherType"/> value.</summary>
    public readonly Widget[] icons = new Widget[9];
    /// <summary>
    /// Kept out of the icons array, so Shown ignores it and it can be active beside whichever
    /// weather is showing.
    /// </summary>
    public readonly Widget electricTerrainIcon;

    /// <summary>The name each weather shows.</summary>
    public static string NameOf(WeatherType w) => w switch
    {
        WeatherType.Night => "夜晚",
        WeatherType.Sun => "晴天",
        WeatherType.Rain => "下雨",
        WeatherType.Dust => "沙暴",
        WeatherType.Snow => "下雪",
        WeatherType.Wind => "狂风",
        WeatherType.PrimordialSea => "大雨",
        WeatherType.DesolateLand => "大日照",
        _ => "多云",
    };

    public const string ElectricTerrainName = "电气场地";

    static readonly Color Cloud = new(0.78f, 0.8f, 0.86f), DarkCloud = new(0.45f, 0.48f, 0.56f);
    static readonly Color SunYellow = new(1f, 0.82f, 0.25f), Drop = new(0.45f, 0.7f, 1f), Sand = new(0.86f, 0.7f, 0.42f);
    static readonly Color Flake = new(0.96f, 0.98f, 1f), Gust = new(0.82f, 0.94f, 0.9f), Blaze = new(1f, 0.42f, 0.15f);
    static readonly Color Bolt = new(1f, 0.9f, 0.2f);

    public WeatherBadge(Widget root)
    {
        badge = Panel(root, "weather", BadgeRect, PanelColor, false);
        badge.pin = Anchor.Top; // it sits in the top bar, which keeps to the window's top edge
        // The index is cast straight to a weather, so the nine values must run from 0 to 8; a
        // larger one would get no icon here and throw in Attach.
        for (int i = 0; i < icons.Length; i++)
        {
            var w = (WeatherType)i;
            // Each group covers the whole badge, so one SetActive switches glyph and name
            // together. Two active groups would overlap.
            var icon = Group(badge, "weather:" + w, new Rect(0, 0, BadgeRect.width, BadgeRect.height));
            var glyph = Group(icon, "glyph", GlyphRect);
            Glyph(glyph, w);
            var name = Label(icon, "name", new Rect(40, 0, BadgeRect.width - 44, BadgeRect.height), NameOf(w), 18);
            if (w == WeatherType.DesolateLand) name.color = new Color(1f, 0.7f, 0.5f);
            icon.SetActive(w == WeatherType.Cloud);
            icons[i] = icon;
        }

        // With the current badge this sits at y = 8 + 40 + 4 = 52. It is a child of root, not of
        // the badge, which is why it needs its own pin below.
        electricTerrainIcon = Panel(root, "electricTerrain", new Rect(BadgeRect.x, BadgeRect.y + BadgeRect.height + 4, BadgeRect.width, 26), PanelColor, false);
        // Two bars make the bolt: this one spans x 8 to 14, the next 14 to 20 and starts 5 lower,
        // so they touch along one edge as a jagged step.
        Panel(electricTerrainIcon, "mark", new Rect(8, 5, 6, 16), Bolt, false);
        Panel(electricTerrainIcon, "mark2", new Rect(14, 10, 6, 12), Bolt, false);
        var label = Label(electricTerrainIcon, "name", new Rect(26, 0, BadgeRect.width - 30, 26), ElectricTerrainName, 16);
        label.color = Bolt;
        electricTerrainIcon.pin = Anchor.Top;
        electricTerrainIcon.SetActive(false);
    }

    /// <summary>Hands the icons to the weather module, which shows one at a time.</summary>
    public void Attach(WeatherController weather)
    {
        // The controller receives references, not copies, so Shown sees whatever it switches on or
        // off.
        weather.cloudIcon = icons[(int)WeatherType.Cloud];
        weather.nightIcon = icons[(int)WeatherType.Night];
        weather.sunIcon = icons[(int)WeatherType.Sun];
        weather.rainIcon = icons[(int)WeatherType.Rain];
        weather.dustIcon = icons[(int)WeatherType.Dust];
        weather.snowIcon = icons[(int)WeatherType.Snow];
        weather.windIcon = icons[(int)WeatherType.Wind];
        weather.primordialSeaIcon = icons[(int)WeatherType.PrimordialSea];
        weather.desolateLandIcon = icons[(int)WeatherType.DesolateLand];
        weather.electricTerrainIcon = electricTerrainIcon;
    }

    /// <summary>The weather whose icon is shown, or null when none is.</summary>
    public WeatherType? Shown
    {
        get
        {
            // If several icons were active, the lowest weather value would be returned.
            for (int i = 0; i < icons.Length; i++)
                if (icons[i].active) return (WeatherType)i;
            return null;
        }
    }

    // ---- icons from shapes, on a 32 × 32 square ----

    static void Glyph(Widget g, WeatherType w)
    {
        // Order within a case matters, because later shapes are meant to lie over earlier ones.
        switch (w)
        {
            case WeatherType.Sun:
                Rays(g, SunYellow);
                Disc(g, 8, 8, 16, SunYellow);
                break;
            case WeatherType.DesolateLand:
                Rays(g, Blaze);
                Disc(g, 6, 6, 20, Blaze);
                Disc(g, 11, 11, 10, SunYellow);
                break;
            case WeatherType.Night:
                // The second disc is shifted 7 right and 3 up and painted in the panel's colour,
                // which leaves a crescent. It blends in only while the badge itself uses
                // PanelColor.
                Disc(g, 6, 5, 20, SunYellow);
                Disc(g, 13, 2, 20, PanelColor);
                break;
            case WeatherType.Rain:
                CloudShape(g, 0, DarkCloud);
                // The odd drop hangs 3 lower: x is 7, 15, 23 and y is 20, 23, 20.
                for (int i = 0; i < 3; i++) Panel(g, "drop" + i, new Rect(7 + i * 8, 20 + (i & 1) * 3, 3, 8), Drop, false);
                break;
            case WeatherType.PrimordialSea:
                // The cloud is raised by 2 to leave room for longer drops, 13 high against 8 for
                // plain rain.
                CloudShape(g, -2, new Color(0.3f, 0.33f, 0.42f));
                for (int i = 0; i < 5; i++) Panel(g, "drop" + i, new Rect(3 + i * 6, 17 + (i & 1) * 3, 3, 13), Drop, false);
                break;
            case WeatherType.Snow:
                CloudShape(g, 0, Cloud);
                for (int i = 0; i < 3; i++) Panel(g, "flake" + i, new Rect(6 + i * 8, 22 + (i & 1) * 4, 5, 5), Flake, false);
                break;
            case WeatherType.Dust:
                // Odd bands start 6 further right and are 6 shorter, so every band ends at x 26
                // and only the left edge is staggered.
                for (int i = 0; i < 4; i++) Panel(g, "band" + i, new Rect(2 + (i & 1) * 6, 5 + i * 7, 24 - (i & 1) * 6, 4), Sand, false);
                Disc(g, 20, 20, 8, Sand);
                break;
            case WeatherType.Wind:
                Panel(g, "gust0", new Rect(2, 7, 24, 3), Gust, false);
                Panel(g, "gust1", new Rect(6, 15, 24, 3), Gust, false);
                Panel(g, "gust2", new Rect(2, 23, 18, 3), Gust, false);
                Disc(g, 23, 4, 7, Gust);
                break;
            default:
                // Cloud lands here. Undershifted, the shape spans y 3 to 20; moving it down 4
                // gives 7 to 24, about the middle of the square.
                CloudShape(g, 4, Cloud);
                break;
        }
    }

    static void CloudShape(Widget g, float dy, Color c)
    {
        Disc(g, 3, 8 + dy, 12, c);
        Disc(g, 10, 3 + dy, 15, c);
        Disc(g, 18, 7 + dy, 12, c);
        // Fills the gaps between the three discs and flattens the underside.
        Panel(g, "base", new Rect(6, 13 + dy, 20, 6), c, false);
    }

    static void Rays(Widget g, Color c)
    {
        // Both bars cross at (16, 16), the centre of the discs drawn after them, so only the ray
        // tips stay visible.
        Panel(g, "rayV", new Rect(15, 1, 2, 30), c, false);
        Panel(g, "rayH", new Rect(1, 15, 30, 2), c, false);
    }

    /// <summary>A round dot: an image filled all but a sliver of the way round.</summary>
    static void Disc(Widget g, float x, float y, float size, Color c)
    {
        var d = Panel(g, "disc", new Rect(x, y, size, size), c, false);
        d.fillMethod = FillMethod.Radial360;
        // The open sliver is 0.001 × 360 = 0.36 degrees.
        d.fillAmount = 0.999f;
    }
}
