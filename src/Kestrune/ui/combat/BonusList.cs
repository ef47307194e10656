using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>The column of team-bonus panels on the left: each counted type with its count and the count its bonus needs.</summary>
public sealed class BonusList
{
    const int BonusPanelCount = 8;

    public readonly Widget[] bonusPanels;

    public BonusList(Widget root, HoverBox hover)
    {
        bonusPanels = new Widget[BonusPanelCount];
        for (int i = 0; i < BonusPanelCount; i++)
        {
            var p = Group(root, "bonus" + i, new Rect(12, 100 + i * 42, 170, 38));
            Panel(p, "bg", new Rect(0, 0, 170, 38), PanelColor);
            Panel(p, "img", new Rect(4, 4, 30, 30), Color.white, false);
            Label(p, "name", new Rect(40, 0, 70, 38), "", 18);
            Label(p, "current", new Rect(110, 0, 24, 38), "", 18, TextAlignment.MiddleRight);
            Label(p, "slash", new Rect(134, 0, 12, 38), "/", 18, TextAlignment.MiddleCenter);
            Label(p, "limit", new Rect(146, 0, 24, 38), "", 18);
            hover.For(p);
            p.SetActive(false);
            bonusPanels[i] = p;
        }
    }

    public void UpdateBonusPanels(GamePlayController? g)
    {
        for (int i = 0; i < bonusPanels.Length; i++) bonusPanels[i].SetActive(false);
        if (g?.championTypeCount is not { } table) return;
        int panel = 0;
        bool combat = g.currentGameStage == GameStage.Combat;
        foreach (var pair in table)
        {
            if (panel >= bonusPanels.Length) break;
            var type = pair.Key;
            int limit = type.championBonus.championCount;
            if (combat && pair.Value < limit) continue;
            var p = bonusPanels[panel];
            var img = p.Find<Image>("img")!;
            img.sprite = type.image;
            img.color = Sprites.TypeColor(type);
            p.Find<Text>("name")!.text = type.displayName;
            p.Find<Text>("current")!.text = Num.I(pair.Value);
            p.Find<Text>("limit")!.text = Num.I(limit);
            ((DetailController)p.userData!).detailInfo = type.championBonus.bonusDetailInfo;
            p.Find<Image>("bg")!.color = pair.Value >= limit ? ActiveBonusColor : PanelColor;
            p.SetActive(true);
            panel++;
        }
    }
}
