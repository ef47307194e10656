/*
 * Puts the demo's overlay on the interface root: a text banner, a gold panel, a combat button, an
 * experience bar and a level caption. DemoScene.Build calls it last, and the banner takes its
 * rectangle, text and font size from DemoScene's constants. Gold, experience and level are fixed
 * literals here; the button's label is the one thing this code changes later.
 */
using Kestrune.Engine;

namespace Kestrune.Desktop;

/// <summary>The demo scene's widgets: a banner with a line of Chinese text and a button.</summary>
public static class DemoHud
{
    public static readonly Color BannerBackground = Color.FromHex("#1B2230");
    public static readonly Color BannerTextColor = Color.FromHex("#FFF1C4");

    public static void Build()
    {
        var root = UI.Root;
        var banner = root.Add(new Image("Banner", DemoScene.BannerRect, BannerBackground) { raycastTarget = false });
        banner.Add(new Text("Line", new Rect(16, 0, 0, 0), DemoScene.BannerText, DemoScene.BannerFontSize, Anchor.Stretch)
        {
            color = BannerTextColor,
            alignment = TextAlignment.MiddleLeft,
            wrap = false,
            raycastTarget = false,
        });

        var gold = root.Add(new Image("Gold", new Rect(-32, 20, 220, 56), Color.FromHex("#1B2230"), Anchor.TopRight) { raycastTarget = false });
        gold.Add(new Text("Value", new Rect(16, 0, 16, 0), "金币 10", 28, Anchor.Stretch) { color = Color.FromHex("#FFD54A"), raycastTarget = false });

        var fight = root.Add(new Button("StartCombat", new Rect(-32, -28, 220, 64), "开始战斗", Color.FromHex("#C0392B"), Anchor.BottomRight));
        fight.labelText.fontSize = 30;
        fight.labelText.color = Color.white;
        // The label itself holds the toggle state: a click compares it with the starting text and
        // swaps in the other.
        fight.onClick += () => fight.label = fight.label == "开始战斗" ? "战斗阶段" : "开始战斗";

        var xp = root.Add(new Bar("Exp", new Rect(32, -40, 300, 16), Color.FromHex("#4FC1E9"), Anchor.BottomLeft) { value = 0.4f });
        _ = xp;
        root.Add(new Text("Level", new Rect(32, -60, 300, 30), "等级 3", 24, Anchor.BottomLeft) { color = Color.white, raycastTarget = false });
    }
}
