using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>
/// The wishing page: a dial of eight rewards. A spin draws the outcome at once (leaving out the
/// healing outcomes at full hit points and the champion and tool-77 outcomes with a full bench), turns
/// the dials for three seconds and then grants it; the page closes two seconds later.
/// </summary>
public sealed class WishingPage
{
    public const int Outcomes = 8;
    public const float DegreesPerOutcome = 45f, SpinDegreesPerSecond = 720f;
    public const float SpinSeconds = 3f, CloseSeconds = 2f;
    public const int WishTool = RuleIds.Tools.Candy, RareWishTool = 77;
    public const string Title = "许愿";
    public const string DialLabel = "转动";

    public readonly Widget wishingPage, WishingDialButton;
    /// <summary>The two dials; each holds a rotation about z in degrees and turns while its flag is on.</summary>
    public readonly Dial wishingDial_1 = new(), wishingDial_2 = new();
    public int currentWishingDialId;
    readonly Image[] sectors = new Image[Outcomes];
    readonly Text[] sectorTexts = new Text[Outcomes];
    readonly bool[] excluded = new bool[Outcomes];
    readonly CombatUIController ui;

    public sealed class Dial
    {
        public bool rotate;
        public float z;
        public void Tick(float dt) { if (rotate) z = (z + SpinDegreesPerSecond * dt) % 360f; }
    }

    static readonly Color SectorColor = new(0.24f, 0.27f, 0.36f, 1f), LitColor = new(0.95f, 0.78f, 0.3f, 1f);

    public WishingPage(CombatUIController ui, Widget root)
    {
        this.ui = ui;
        var p = Panel(root, "wishingPage", new Rect(390, 90, 500, 470), SidePageColor);
        wishingPage = p;
        Label(p, "title", new Rect(0, 6, 500, 34), Title, 24, TextAlignment.MiddleCenter);
        const float cx = 250f, cy = 260f, radius = 165f, w = 104f, h = 48f;
        for (int i = 0; i < Outcomes; i++)
        {
            // outcome i sits at i × 45 degrees, clockwise from the top
            float a = i * DegreesPerOutcome * MathF.PI / 180f;
            float x = cx + radius * MathF.Sin(a) - w * 0.5f, y = cy - radius * MathF.Cos(a) - h * 0.5f;
            sectors[i] = Panel(p, "sector" + i, new Rect(x, y, w, h), SectorColor, false);
            sectorTexts[i] = Label(sectors[i], "text", new Rect(0, 0, w, h), "", 16, TextAlignment.MiddleCenter);
        }
        WishingDialButton = Btn(p, "WishingDialButton", new Rect(cx - 55, cy - 30, 110, 60), DialLabel, StartColor, ui.StartWishing, 22);
        p.SetActive(false);
    }

    public bool IsShown => wishingPage.active;

    /// <summary>What each outcome gives, as its sector reads.</summary>
    public static string OutcomeText(GameData g, int outcome) => outcome switch
    {
        0 => "金币+30",
        1 => ToolName(g, WishTool) + "×3",
        2 => "生命+30",
        3 => "3星莫凡特",
        4 => "金币+20",
        5 => ToolName(g, WishTool) + "×2",
        6 => "生命+20",
        _ => ToolName(g, RareWishTool) + "×1",
    };

    public void Show(GameData g)
    {
        for (int i = 0; i < Outcomes; i++) sectorTexts[i].text = OutcomeText(g, i);
        WishingDialButton.SetActive(true);
        wishingDial_1.rotate = wishingDial_2.rotate = false;
        wishingDial_1.z = wishingDial_2.z = 0f;
        Light();
        wishingPage.SetActive(true);
    }

    /// <summary>Draws the outcome, redrawing until it is not excluded, and starts the dials.</summary>
    public int Start(GamePlayController g)
    {
        WishingDialButton.SetActive(false);
        Array.Clear(excluded);
        var stage = g.gameData.currentStageData;
        // at (or above) full hit points a heal could only waste the outcome, or lower the hit points
        if (stage is not null && g.currentHP >= stage.basePlayerHP) excluded[2] = excluded[6] = true;
        if (g.FirstEmptyBenchSlot() < 0) excluded[3] = excluded[7] = true;
        int outcome;
        do outcome = Rand.Range(0, Outcomes); while (excluded[outcome]);
        currentWishingDialId = outcome;
        wishingDial_1.rotate = wishingDial_2.rotate = true;
        return outcome;
    }

    /// <summary>Stops the dials on the outcome and grants it. The champion outcome checks the bench now, when it adds.</summary>
    public void Stop(GamePlayController g)
    {
        int outcome = currentWishingDialId;
        wishingDial_1.rotate = wishingDial_2.rotate = false;
        wishingDial_1.z = wishingDial_2.z = outcome * DegreesPerOutcome;
        Light();
        if (Grant(g, outcome)) ui.ShowDetailPage(GrantedPrefix + OutcomeText(g.gameData, outcome));
        currentWishingDialId = 0;
    }

    public const string GrantedPrefix = "许愿获得：";

    /// <summary>Grants an outcome; false when nothing could be given (the champion outcome with a full bench).</summary>
    public static bool Grant(GamePlayController g, int outcome)
    {
        int maxHp = g.gameData.currentStageData?.basePlayerHP ?? g.currentHP;
        switch (outcome)
        {
            case 0: g.currentGold = Math.Min(g.currentGold + 30, GamePlayController.GoldCap); break;
            case 1: ToolBag.Add(g, WishTool, 3); break;
            case 2: g.currentHP = Math.Max(g.currentHP, Math.Min(g.currentHP + 30, maxHp)); break;
            case 3:
            {
                var team = g.gameData.combatMorvantList;
                var all = g.gameData.allChampionsArray;
                if (team.Count == 0) return false;
                int id = team[Rand.Range(0, team.Count)];
                // AddChampion refuses with "后备区数量已满" when the bench filled during the spin
                return (uint)id < (uint)all.Length && g.AddChampion(all[id], 3) is not null;
            }
            case 4: g.currentGold = Math.Min(g.currentGold + 20, GamePlayController.GoldCap); break;
            case 5: ToolBag.Add(g, WishTool, 2); break;
            case 6: g.currentHP = Math.Max(g.currentHP, Math.Min(g.currentHP + 20, maxHp)); break;
            default: ToolBag.Add(g, RareWishTool, 1); break;
        }
        return true;
    }

    /// <summary>Back at rest: the button shown, the dials at 0.</summary>
    public void Hide()
    {
        wishingPage.SetActive(false);
        WishingDialButton.SetActive(true);
        wishingDial_1.rotate = wishingDial_2.rotate = false;
        wishingDial_1.z = wishingDial_2.z = 0f;
    }

    /// <summary>Every frame: the dials turn by frame time and the sector under the pointer is lit.</summary>
    public void Tick(float dt)
    {
        if (!wishingDial_1.rotate && !wishingDial_2.rotate) return;
        wishingDial_1.Tick(dt);
        wishingDial_2.Tick(dt);
        Light();
    }

    /// <summary>The outcome the dial points at now.</summary>
    public int Pointed => (int)MathF.Floor((wishingDial_1.z + DegreesPerOutcome * 0.5f) / DegreesPerOutcome) % Outcomes;

    void Light()
    {
        int lit = Pointed;
        for (int i = 0; i < Outcomes; i++)
        {
            sectors[i].color = i == lit ? LitColor : SectorColor;
            sectorTexts[i].color = i == lit ? Color.black : Color.white;
        }
    }
}
