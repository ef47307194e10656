using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>The bar along the top (player and opponent hit points, rounds, stage title, combat clock, speed and menu), the placement hint and the master skill button.</summary>
public sealed class TopBar
{
    public const float PlayerHpRange = 100f;

    public readonly Text username, timerText, roundText, playerHPText, playerPPText, opponentHPText, combatTimeInfoText, masterSkillCd;
    public readonly Bar playerHP, playerPP, opponentHP;
    public readonly Widget stageTitle, combatTimeInfo, placementText;
    public readonly Button speedUpButton, speedCutButton, menuButton, All3Lvl_button;
    public readonly Button masterSkillButton;
    public readonly Image masterSkillLockButton;
    public readonly DetailController masterSkillDetail;

    int shownCombatTime = int.MinValue;

    /// <summary>Set when the match has a master skill to use; until then the button is not shown.</summary>
    public bool masterSkillsPlayable;
    // While the round banner shows, the hit points and the round stay as they were drawn before the settlement.
    bool holdRoundNumbers;

    public TopBar(CombatUIController ui, Widget root, HoverBox hover)
    {
        var bar = Panel(root, "topBar", new Rect(0, 0, 1280, 56), PanelColor);
        bar.pin = Anchor.Top;
        username = Label(bar, "username", new Rect(12, 2, 200, 26), "", 20);
        playerHP = new Bar("playerHP", new Rect(12, 30, 190, 18), new Color(0.3f, 0.85f, 0.35f));
        bar.Add(playerHP);
        playerHPText = Label(playerHP, "text", new Rect(0, 0, 190, 18), "", 14, TextAlignment.MiddleCenter);
        playerPP = new Bar("playerPP", new Rect(210, 30, 110, 18), new Color(0.35f, 0.6f, 1f));
        bar.Add(playerPP);
        playerPPText = Label(playerPP, "text", new Rect(0, 0, 110, 18), "", 14, TextAlignment.MiddleCenter);
        Label(bar, "ppLabel", new Rect(210, 4, 110, 24), "变身点", 16);
        roundText = Label(bar, "round", new Rect(330, 4, 110, 24), "", 18);
        timerText = Label(bar, "timer", new Rect(330, 30, 110, 22), "", 16);

        stageTitle = Group(bar, "stageTitle", new Rect(440, 2, 400, 52));
        Label(stageTitle, "name", new Rect(0, 0, 400, 52), "", 28, TextAlignment.MiddleCenter);
        combatTimeInfo = Group(bar, "combatTimeInfo", new Rect(440, 2, 400, 52));
        Label(combatTimeInfo, "label", new Rect(60, 0, 150, 52), "战斗倒计时", 20, TextAlignment.MiddleRight);
        combatTimeInfoText = Label(combatTimeInfo, "text", new Rect(220, 0, 120, 52), "", 32);
        combatTimeInfoText.color = GoldColor;
        combatTimeInfo.SetActive(false);

        var opp = Group(bar, "opponent", new Rect(860, 6, 270, 44));
        Label(opp, "label", new Rect(0, 0, 60, 44), "对手", 18);
        opponentHP = new Bar("opponentHP", new Rect(60, 12, 200, 20), new Color(0.9f, 0.3f, 0.3f));
        opp.Add(opponentHP);
        opponentHPText = Label(opponentHP, "text", new Rect(0, 0, 200, 20), "", 14, TextAlignment.MiddleCenter);

        speedUpButton = Btn(bar, "speedUp", new Rect(1140, 8, 62, 40), "加速", ButtonColor, ui.SpeedUp, 18);
        speedCutButton = Btn(bar, "speedCut", new Rect(1140, 8, 62, 40), "常速", StartColor, ui.SpeedCut, 18);
        speedCutButton.SetActive(false);
        menuButton = Btn(bar, "menu", new Rect(1208, 8, 62, 40), "菜单", ButtonColor, ui.ShowMenuPage, 18);

        All3Lvl_button = Btn(root, "All3Lvl_button", new Rect(12, 62, 120, 30), "全员三星", ButtonColor, ui.All3Lvl, 16);
        All3Lvl_button.SetActive(false);
        All3Lvl_button.pin = Anchor.Top;

        placementText = Group(root, "placementText", new Rect(400, 60, 480, 30));
        placementText.pin = Anchor.Top;
        var hint = Label(placementText, "text", new Rect(0, 0, 480, 30), "准备阶段：购买莫凡特并拖到棋盘上", 20, TextAlignment.MiddleCenter);
        hint.color = new Color(0.9f, 0.95f, 1f, 0.9f);

        masterSkillButton = Btn(root, "masterSkillButton", new Rect(12, 440, 150, 56), "", CardColor, ui.OnClickMasterSkill);
        Panel(masterSkillButton, "img", new Rect(4, 4, 48, 48), new Color(0.6f, 0.5f, 0.9f), false);
        Label(masterSkillButton, "text", new Rect(56, 4, 92, 48), "", 16);
        masterSkillDetail = hover.For(masterSkillButton);
        masterSkillLockButton = Panel(root, "masterSkillLockButton", new Rect(12, 440, 150, 56), new Color(0.2f, 0.2f, 0.22f, 0.9f));
        Label(masterSkillLockButton, "label", new Rect(8, 4, 90, 48), "技能冷却", 16);
        masterSkillCd = Label(masterSkillLockButton, "cd", new Rect(100, 4, 46, 48), "", 22, TextAlignment.MiddleCenter);
        masterSkillButton.SetActive(false);
        masterSkillLockButton.SetActive(false);
    }

    /// <summary>Scene start: the test button, the player's name, the stage's title.</summary>
    public void ShowStart(bool isTest, string name, StageData? stage)
    {
        All3Lvl_button.SetActive(isTest);
        username.text = ShortName(name);
        stageTitle.Find<Text>("name")!.text = stage?.stageName ?? "";
    }

    /// <summary>The first eight characters and "...", counted as the player sees them, so a name is never cut inside one.</summary>
    public static string ShortName(string name)
    {
        var info = new System.Globalization.StringInfo(name);
        return info.LengthInTextElements > 8 ? info.SubstringByTextElements(0, 8) + "..." : name;
    }

    /// <summary>The skill on its button: its icon (the master's portrait when it has none), its name and its text.</summary>
    public void ShowMasterSkill(MasterSkill k, string? portrait = null)
    {
        masterSkillButton.Find<Image>("img")!.sprite = string.IsNullOrEmpty(k.icon) ? portrait : k.icon;
        masterSkillButton.Find<Text>("text")!.text = k.name;
        masterSkillDetail.detailInfo = k.detail;
    }

    /// <summary>The bar's share of <c>UpdateUI</c>: hit points, transformation points, the opponent, the master skill's cooldown and the round.</summary>
    public void Redraw(GamePlayController g, StageData? stage)
    {
        if (!holdRoundNumbers)
        {
            playerHP.value = g.currentHP / PlayerHpRange;
            playerHPText.text = Num.I(g.currentHP);
            float oppMax = stage is { opponentHP: > 0 } ? stage.opponentHP : 1f;
            opponentHP.value = g.opponentHP / oppMax;
            opponentHPText.text = Num.F(g.opponentHP);
            roundText.text = "第" + Num.I(g.currentRound) + "回合";
        }
        playerPP.value = g.currentPP / (float)GamePlayController.MaxTransformPoints;
        playerPPText.text = Num.I(g.currentPP);
        // Without a master skill to use, the button would promise what no press does.
        bool ready = g.masterSkillCd <= 0;
        masterSkillButton.SetActive(masterSkillsPlayable && ready);
        masterSkillLockButton.SetActive(masterSkillsPlayable && !ready);
        masterSkillCd.text = Num.I(g.masterSkillCd);
    }

    /// <summary>Keeps the hit points and the round as drawn now until <see cref="ReleaseRoundNumbers"/>.</summary>
    public void HoldRoundNumbers() => holdRoundNumbers = true;

    public void ReleaseRoundNumbers() => holdRoundNumbers = false;

    public void UpdateTimerText(int timerDisplay) => timerText.text = Num.I(timerDisplay);

    public void SetStageTitleVisible(bool visible)
    {
        if (stageTitle.active != visible) stageTitle.SetActive(visible);
    }

    public void SetCombatTimeVisible(bool visible)
    {
        if (combatTimeInfo.active != visible) combatTimeInfo.SetActive(visible);
    }

    public void SetCombatTime(int secondsLeft)
    {
        // Called every frame of combat: the text is rebuilt only when the second changes.
        if (secondsLeft == shownCombatTime) return;
        shownCombatTime = secondsLeft;
        combatTimeInfoText.text = Num.I(Math.Max(secondsLeft, 0));
    }

    public void ShowSpeed(bool fast)
    {
        speedUpButton.SetActive(!fast);
        speedCutButton.SetActive(fast);
    }

    public void SetOpponentHpBarVisible(bool visible) => opponentHP.parent!.SetActive(visible);
}
