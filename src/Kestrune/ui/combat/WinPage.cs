/*
 * Builds the victory dialog once, hidden, and refills it each time Win runs. Win reads the
 * profile, the stage and the live match through the ui controller, then writes into widgets it
 * finds by name path or child index, so the names and order set in the constructor are a contract
 * with it. It also changes state: it blocks the keyboard, records a newly found shiny in the
 * profile, sets the match's star count and sets the save state. The page is made visible last,
 * once its contents are ready.
 */
using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>The page of a won stage: stars by goal, the profile's level and experience, the rewards and a shiny found in the match.</summary>
public sealed class WinPage
{
    public readonly Widget winPage, shinyBonus;
    public readonly Text expBonusText, goldBonusText;
    public readonly Button againButton, homeButton;

    /// <summary>Where the save controls sit on this page: inside the dialog, under its buttons.</summary>
    public static readonly Rect SaveStatusSpot = new(520, 600, 240, 40);

    readonly CombatUIController ui;

    public WinPage(CombatUIController ui, Widget root)
    {
        this.ui = ui;
        winPage = Panel(root, "winPage", new Rect(0, 0, 1280, 720), DimColor);
        winPage.pin = Anchor.Stretch;
        var wp = Panel(winPage, "panel", new Rect(340, 70, 600, 580), PanelColor);
        Label(wp, "title", new Rect(0, 10, 600, 50), "挑战成功", 36, TextAlignment.MiddleCenter).color = GoldColor;
        // Win switches these by child index, so the group must hold just the stars, in order from
        // the left. Three 70-wide stars at steps of 84 end at 238 of 240.
        var stars = Group(wp, "star", new Rect(180, 64, 240, 70));
        for (int i = 0; i < 3; i++)
        {
            var s = Panel(stars, "star" + i, new Rect(i * 84, 0, 70, 70), GoldColor, false);
            Label(s, "text", new Rect(0, 0, 70, 70), "★", 44, TextAlignment.MiddleCenter).color = new Color(0.5f, 0.3f, 0f);
        }
        var goals = Group(wp, "goal", new Rect(60, 146, 480, 120));
        for (int i = 0; i < 3; i++)
        {
            // Win fills the rows by position: 0 is the boss, 1 the hit points, 2 the legend rule.
            // The ok and error marks share one rectangle, and SetGoal shows exactly one of them.
            var goal = Group(goals, "goal" + i, new Rect(0, i * 40, 480, 36));
            Label(goal, "text", new Rect(0, 0, 400, 36), "", 22);
            var ok = Panel(goal, "ok", new Rect(420, 4, 56, 28), new Color(0.2f, 0.7f, 0.3f), false);
            Label(ok, "t", new Rect(0, 0, 56, 28), "达成", 16, TextAlignment.MiddleCenter);
            var err = Panel(goal, "error", new Rect(420, 4, 56, 28), new Color(0.7f, 0.2f, 0.2f), false);
            Label(err, "t", new Rect(0, 0, 56, 28), "未达成", 14, TextAlignment.MiddleCenter);
        }
        var exp = Group(wp, "exp", new Rect(60, 276, 480, 60));
        Label(exp, "label", new Rect(0, 0, 70, 28), "等级", 20);
        Label(exp, "level", new Rect(70, 0, 80, 28), "", 20);
        Label(exp, "add", new Rect(380, 0, 100, 28), "", 20, TextAlignment.MiddleRight).color = new Color(0.5f, 1f, 0.5f);
        // Takes a fraction from 0 to 1, which Win computes from the profile's experience.
        var slider = new Bar("slider", new Rect(0, 32, 480, 18), new Color(0.4f, 0.7f, 1f));
        exp.Add(slider);
        Label(wp, "expLabel", new Rect(60, 344, 120, 30), "经验奖励", 20);
        expBonusText = Label(wp, "expBonus", new Rect(180, 344, 100, 30), "", 20);
        Label(wp, "goldLabel", new Rect(300, 344, 120, 30), "金币奖励", 20);
        goldBonusText = Label(wp, "goldBonus", new Rect(420, 344, 100, 30), "", 20);
        goldBonusText.color = GoldColor;
        shinyBonus = Group(wp, "shinyBonus", new Rect(60, 384, 480, 70));
        var item = Panel(shinyBonus, "Item", new Rect(0, 0, 70, 70), CardColor, false);
        Panel(item, "Icon", new Rect(4, 4, 62, 62), Color.white, false);
        Label(shinyBonus, "text", new Rect(80, 0, 400, 70), "", 22).color = new Color(1f, 0.85f, 1f);
        shinyBonus.SetActive(false);
        // The x positions 100 and 320 and the dialog width 600 are passed again to ReplayAndHome
        // in Win, so change them in both places.
        againButton = Btn(wp, "again", new Rect(100, 470, 180, 54), "再来一次", ButtonColor, ui.RestartGame, 22);
        homeButton = Btn(wp, "home", new Rect(320, 470, 180, 54), "返回主页", ButtonColor, ui.GiveUpGame, 22);
        winPage.SetActive(false);
    }

    public void Win()
    {
        var g = ui.gamePlayController;
        var gameData = ui.gameData;
        var p = gameData.currentPlayerGameData;
        // A current stage is required here, while the profile may be null; then the level row
        // keeps its old contents and no shiny is recorded.
        var s = gameData.currentStageData!;
        g.isBanKeyboard = true;

        var exp = winPage.Find("panel/exp")!;
        if (p is not null)
        {
            // The cast forces a fractional result, so 30 of 120 gives 0.25. A maxExp of 0 shows an
            // empty bar instead of dividing by zero.
            exp.Find<Bar>("slider")!.value = p.maxExp > 0 ? p.currentExp / (float)p.maxExp : 0f;
            exp.Find<Text>("add")!.text = p.level < GamePlayController.MaxProfileLevel ? "+" + Num.I(s.expBonus) : "MAX";
            exp.Find<Text>("level")!.text = Num.I(p.level);
        }
        // Both bonuses are only displayed here; this method does not add them to the profile.
        expBonusText.text = Num.I(s.expBonus);
        goldBonusText.text = Num.I(s.goldBonus);

        // The page is reused, so a row shown by an earlier win has to be cleared first.
        shinyBonus.SetActive(false);
        int shiny = g.currentLockShinyChampionId;
        // An id of 0 means no shiny was found. One already in the list is neither added twice nor
        // announced again.
        if (shiny != 0 && p is not null && !p.availableShinyMorvantList.Contains(shiny))
        {
            p.availableShinyMorvantList.Add(shiny);
            var all = gameData.allChampionsArray;
            // The unsigned cast checks both bounds at once: -1 becomes 4294967295 and fails like
            // an id past the end.
            if ((uint)shiny < (uint)all.Length)
            {
                shinyBonus.Find<Image>("Item/Icon")!.sprite = Sprites.Portrait(all[shiny], true);
                shinyBonus.Find<Text>("text")!.text = "闪光" + all[shiny].uiname;
            }
            shinyBonus.SetActive(true);
        }

        var goals = winPage.Find("panel/goal")!;
        // Winning is worth one star by itself. Assigning rather than adding keeps a repeated call
        // from accumulating; the total ranges from 1 to 3.
        g.stageStars = 1;
        SetGoal(goals.children[0], "击败Boss", true);
        if (g.isEndlessMode)
        {
            // Endless mode has no side goals, so the whole list is hidden and the count stays at
            // 1.
            goals.SetActive(false);
        }
        else
        {
            // Undoes the hiding left by an earlier endless win.
            goals.SetActive(true);
            // Meeting the threshold exactly counts: with goalHp 50, 50 hit points pass and 49
            // fail.
            bool hpOk = g.currentHP >= s.goalHp;
            SetGoal(goals.children[1], "指挥官血量高于" + Num.I(s.goalHp), hpOk);
            if (hpOk) g.stageStars++;
            // Judged from the board as it stands at the moment of the win, not from what was
            // fielded earlier.
            bool noLegend = !HasLegendOnBoard(g);
            SetGoal(goals.children[2], "没有使用传说莫凡特", noLegend);
            if (noLegend) g.stageStars++;
        }
        var stars = winPage.Find("panel/star")!;
        // With 2 stars, children 0 and 1 are shown and child 2 is hidden.
        for (int i = 0; i < stars.children.Count; i++) stars.children[i].SetActive(i < g.stageStars);

        // A saving stage uploads next; a stage that saves nothing is complete as it stands.
        ui.SetSaveState(s.isSave ? SaveState.Saving : SaveState.Saved);
        ReplayAndHome(againButton, homeButton, CombatUIController.HomeSceneExists, 600f, 100f, 320f);
        winPage.SetActive(true);
    }

    static void SetGoal(Widget goal, string text, bool ok)
    {
        goal.Find<Text>("text")!.text = text;
        goal.Find("ok")!.SetActive(ok);
        goal.Find("error")!.SetActive(!ok);
    }

    static bool HasLegendOnBoard(GamePlayController g)
    {
        // The pattern below skips empty cells and null champions without a separate check. Cost 5
        // counts as a legend, cost 4 does not, and the first match ends the scan.
        var grid = g.gridChampionsArray;
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int z = 0; z < grid.GetLength(1); z++)
                if (grid[x, z] is { champion.cost: > 4 }) return true;
        return false;
    }
}
