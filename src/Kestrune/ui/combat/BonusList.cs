/*
 * Draws the champion type counts of both sides as two fixed columns of prebuilt panels. The
 * constructor creates the widgets once, hidden. UpdateBonusPanels then reads the stage and both
 * count tables from the controller and passes each table to its column's Fill, which writes panels
 * from the top down. Nothing here watches the tables, so a caller has to run UpdateBonusPanels
 * after a count or the stage changes.
 */
using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>
/// The two columns of team-bonus panels: the player's on the left, the opponent's on the right. Each
/// counted type shows its count and the count its bonus needs, lit when active; in combat only the
/// active ones are listed.
/// </summary>
public sealed class BonusList
{
    const int BonusPanelCount = 8;
    const int PanelWidth = 170;
    public const string PlayerTitle = "我方加成";
    public const string OpponentTitle = "对手加成";

    /// <summary>The player's panels, top to bottom.</summary>
    public readonly Widget[] bonusPanels;
    /// <summary>The opponent's panels, top to bottom.</summary>
    public readonly Widget[] opponentBonusPanels;
    readonly Column player, opponent;

    /// <summary>The widgets of one panel, found once.</summary>
    sealed class PanelParts(Widget p)
    {
        /// <summary>
        /// These lookups go by the child names Column's constructor gives its widgets, so a name
        /// changed there must change here too. userData is read once, which is why Column calls
        /// hover.For(p) before building this.
        /// </summary>
        public readonly Image img = p.Find<Image>("img")!, bg = p.Find<Image>("bg")!;
        public readonly Text name = p.Find<Text>("name")!, current = p.Find<Text>("current")!, limit = p.Find<Text>("limit")!;
        public readonly DetailController detail = (DetailController)p.userData!;
    }

    sealed class Column
    {
        public readonly Widget[] panels = new Widget[BonusPanelCount];
        public readonly PanelParts[] parts = new PanelParts[BonusPanelCount];
        public readonly Text title;

        public Column(Widget root, HoverBox hover, string name, float x, string title)
        {
            this.title = Label(root, name + "Title", new Rect(x, 74, PanelWidth, 24), title, 16);
            this.title.SetActive(false);
            for (int i = 0; i < BonusPanelCount; i++)
            {
                var p = Group(root, name + i, new Rect(x, 100 + i * 42, PanelWidth, 38));
                Panel(p, "bg", new Rect(0, 0, PanelWidth, 38), PanelColor);
                Panel(p, "img", new Rect(4, 4, 30, 30), Color.white, false);
                Label(p, "name", new Rect(40, 0, 70, 38), "", 18);
                Label(p, "current", new Rect(110, 0, 24, 38), "", 18, TextAlignment.MiddleRight);
                Label(p, "slash", new Rect(134, 0, 12, 38), "/", 18, TextAlignment.MiddleCenter);
                Label(p, "limit", new Rect(146, 0, 24, 38), "", 18);
                hover.For(p);
                p.SetActive(false);
                panels[i] = p;
                parts[i] = new PanelParts(p);
            }
        }

        public void Fill(Dictionary<ChampionType, int>? table, bool combat)
        {
            // Hide all panels first, since this table may fill fewer of them than the last one
            // did.
            for (int i = 0; i < panels.Length; i++) panels[i].SetActive(false);
            int panel = 0;
            if (table is not null)
            {
                foreach (var pair in table)
                {
                    // Entries past the eighth panel are dropped, in the table's own enumeration
                    // order.
                    if (panel >= panels.Length) break;
                    var type = pair.Key;
                    int limit = type.championBonus.championCount;
                    // A type at 1 of 2 is skipped in combat and uses up no panel, as the index
                    // moves only after a fill. Outside combat it shows as 1 / 2 on the plain
                    // background.
                    if (combat && pair.Value < limit) continue;
                    var p = parts[panel];
                    p.img.sprite = type.image;
                    p.img.color = Sprites.TypeColor(type);
                    p.name.text = type.displayName;
                    p.current.text = Num.I(pair.Value);
                    p.limit.text = Num.I(limit);
                    p.detail.detailInfo = type.championBonus.bonusDetailInfo;
                    p.bg.color = pair.Value >= limit ? ActiveBonusColor : PanelColor;
                    panels[panel].SetActive(true);
                    panel++;
                }
            }
            title.SetActive(panel > 0);
        }
    }

    public BonusList(Widget root, HoverBox hover)
    {
        player = new Column(root, hover, "bonus", 12, PlayerTitle);
        // Mirrors the player's 12 pixel margin: 1280 - 12 - 170 puts the left edge at 1098 and the
        // right edge at 1268.
        opponent = new Column(root, hover, "opponentBonus", 1280 - 12 - PanelWidth, OpponentTitle);
        bonusPanels = player.panels;
        opponentBonusPanels = opponent.panels;
    }

    public void UpdateBonusPanels(GamePlayController? g)
    {
        // With no controller, combat is false and both tables are null, so both columns and their
        // titles end up hidden.
        bool combat = g is not null && g.currentGameStage == GameStage.Combat;
        player.Fill(g?.championTypeCount, combat);
        opponent.Fill(g?.aIopponent?.championTypeCount, combat);
    }
}
