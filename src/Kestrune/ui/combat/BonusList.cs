using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>The column of team-bonus panels on the left: each counted type with its count and the count its bonus needs.</summary>
public sealed class BonusList
{
    const int BonusPanelCount = 8;

    public readonly Widget[] bonusPanels;
    readonly PanelParts[] parts;

    /// <summary>The widgets of one panel, found once.</summary>
    sealed class PanelParts(Widget p)
    {
        public readonly Image img = p.Find<Image>("img")!, bg = p.Find<Image>("bg")!;
        public readonly Text name = p.Find<Text>("name")!, current = p.Find<Text>("current")!, limit = p.Find<Text>("limit")!;
        public readonly DetailController detail = (DetailController)p.userData!;
    }

    public BonusList(Widget root, HoverBox hover)
    {
        bonusPanels = new Widget[BonusPanelCount];
        parts = new PanelParts[BonusPanelCount];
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
            parts[i] = new PanelParts(p);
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
            var p = parts[panel];
            p.img.sprite = type.image;
            p.img.color = Sprites.TypeColor(type);
            p.name.text = type.displayName;
            p.current.text = Num.I(pair.Value);
            p.limit.text = Num.I(limit);
            p.detail.detailInfo = type.championBonus.bonusDetailInfo;
            p.bg.color = pair.Value >= limit ? ActiveBonusColor : PanelColor;
            bonusPanels[panel].SetActive(true);
            panel++;
        }
    }
}
