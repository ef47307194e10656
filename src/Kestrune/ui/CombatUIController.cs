using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// The match screen: top bar, shop cards, team bonuses, the unit info page, notices and the end
/// pages. Built in code on its own canvas, which lives and dies with the "Scripts" object.
/// </summary>
public sealed partial class CombatUIController : Behaviour, ICombatScreen, IShopScreen
{
    public const float DetailSeconds = 0.5f;
    public const float InfoMessageSeconds = 0.5f;
    public const float BossWarningSeconds = 2f;
    public const float RewardSeconds = 1f;
    public const float FadeSeconds = 1f;
    public const string HomeSceneName = "home-phone";
    public const string CombatSceneName = "stage-phone";
    public const string NoLevelUpInCombat = "战斗期间不能升级人口";

    public static readonly string[] LossTexts =
    {
        "成功需要耐心和毅力，需要不断尝试，即使失败也不气馁",
        "成功需要天赋和机遇，但更重要的是毅力和不屈不挠的精神",
        "每一次失败都是一种宝贵的经验",
        "胜败乃兵家常事",
        "失败乃成功之母",
    };

    // ---- links ----
    public GameData gameData = null!;
    public GamePlayController gamePlayController = null!;
    public ChampionShop? championShop;

    public bool isSpeedUp;
    public bool isLoading;
    public Talent?[] currentSelectTalent = new Talent?[3];
    public Champion?[] currentSelectMagicChampion = new Champion?[3];

    /// <summary>The canvas holding every widget of the screen.</summary>
    public Canvas canvas = null!;

    /// <summary>Index of the loss text shown last (tests read it).</summary>
    public int lossTextIndex = -1;

    // What each card shows now, so a changed offer is noticed without the shop calling.
    readonly Champion?[] shownCards = new Champion?[5];
    int shownCombatTime = int.MinValue;
    ChampionController? infoUnit;
    float shownHealth = float.NaN, shownDamage = float.NaN, shownDefend = float.NaN, shownSpeed = float.NaN,
        shownTotalDamage = float.NaN, shownTotalHurt = float.NaN;

    public static CombatUIController Attach(StageScene.Parts parts)
    {
        var ui = parts.scripts.AddComponent<CombatUIController>();
        ui.gameData = parts.gamePlayController.gameData;
        ui.gamePlayController = parts.gamePlayController;
        ui.championShop = parts.championShop;
        ui.masterTransform = MasterStand();
        StageDressing.FrameCamera(parts.camera);
        ui.BuildStage();
        var fx = parts.scripts.AddComponent<CombatEffects>();
        fx.gamePlayController = parts.gamePlayController;
        fx.aIopponent = parts.aIopponent;
        StageScene.AttachScreen(parts, ui);
        return ui;
    }

    static Transform MasterStand()
    {
        var go = new GameObject("MasterTransform");
        go.transform.position = StageDressing.MasterPosition;
        return go.transform;
    }

    public override void Awake()
    {
        canvas = UI.CreateCanvas("CombatUI", 10, RenderMode.ScreenSpace, gameObject);
        BuildWidgets();
    }

    // ---- 1. scene start ----

    public override void Start()
    {
        gameData ??= GameData.Instance!;
        if (gameData is null) return;
        All3Lvl_button.SetActive(gameData.isTest);
        var profile = gameData.currentPlayerGameData;
        string name = profile?.username ?? gameData.username ?? "";
        username.text = ShortName(name);
        var stage = gameData.currentStageData;
        stageTitle.Find<Text>("name")!.text = stage?.stageName ?? "";

        var master = gameData.currentMaster;
        if (master is not null)
        {
            var model = StageDressing.BuildMaster(master);
            model.transform.position = masterTransform.position;
            model.transform.LookAt(System.Numerics.Vector3.Zero);
            var skills = gameData.allMasterSkillArray;
            if ((uint)master.skillId < (uint)skills.Length)
            {
                var k = skills[master.skillId];
                masterSkillButton.Find<Image>("img")!.sprite = k.icon;
                masterSkillButton.Find<Text>("text")!.text = k.name;
                masterSkillDetail.detailInfo = k.detail;
            }
        }
        ShowMap(stage?.mapNum ?? 0);
        currentSelectTalent = new Talent?[3];
        UpdateUI();
    }

    /// <summary>The first eight characters and "...", counted as the player sees them, so a name is never cut inside one.</summary>
    public static string ShortName(string name)
    {
        var info = new System.Globalization.StringInfo(name);
        return info.LengthInTextElements > 8 ? info.SubstringByTextElements(0, 8) + "..." : name;
    }

    /// <summary>Shows the arena of the stage: 0 default, 1 snow, 2 desert, anything else none.</summary>
    public void ShowMap(int mapNum)
    {
        defaultMap?.SetActive(mapNum == 0);
        snowMap?.SetActive(mapNum == 1);
        desertMap?.SetActive(mapNum == 2);
    }

    void BuildStage()
    {
        defaultMap = StageDressing.BuildArena(0);
        snowMap = StageDressing.BuildArena(1);
        desertMap = StageDressing.BuildArena(2);
        defaultMap.SetActive(false);
        snowMap.SetActive(false);
        desertMap.SetActive(false);
        StageDressing.RegisterEffects();
    }

    public override void Update()
    {
        SyncShopCards();
        RefreshInfoNumbers();
    }

    // ---- 2. top bar ----

    public void UpdateUI()
    {
        var g = gamePlayController;
        if (g is null) return;
        goldText.text = Num.I(g.currentGold);
        championCountText.text = Num.I(g.currentChampionCount) + " / " + Num.I(g.currentChampionLimit);
        playerHP.value = g.currentHP / PlayerHpRange;
        playerHPText.text = Num.I(g.currentHP);
        playerPP.value = g.currentPP / (float)GamePlayController.MaxTransformPoints;
        playerPPText.text = Num.I(g.currentPP);
        upgradeGoldText.text = Num.I(g.currentNeedUpgradeGold) + " 金币";
        var stage = gameData?.currentStageData;
        if (stage is not null && g.currentChampionLimit >= stage.playerMaxChampionLimit) upgradeButton.SetActive(false);
        float oppMax = stage is { opponentHP: > 0 } ? stage.opponentHP : 1f;
        opponentHP.value = g.opponentHP / oppMax;
        opponentHPText.text = Num.F(g.opponentHP);
        bool ready = g.masterSkillCd <= 0;
        masterSkillButton.SetActive(ready);
        masterSkillLockButton.SetActive(!ready);
        masterSkillCd.text = Num.I(g.masterSkillCd);
        roundText.text = "第" + Num.I(g.currentRound) + "回合";
        UpdateBonusPanels();
    }

    public void UpdateTimerText() => timerText.text = Num.I(gamePlayController.timerDisplay);

    // ---- 3. shop cards ----

    public void LoadShopItem(Champion champion, int index)
    {
        if ((uint)index >= (uint)championsFrameArray.Length) return;
        shownCards[index] = champion;
        var card = championsFrameArray[index].Find("champion")!;
        card.Find<Image>("avatar")!.sprite = Sprites.Portrait(champion);
        SetTypeIcon(card.Find<Image>("type/job/img")!, champion.job);
        SetTypeIcon(card.Find<Image>("type/type1/img")!, champion.type1);
        var t2 = card.Find("type/type2")!;
        t2.SetActive(champion.type2 is not null);
        if (champion.type2 is not null) SetTypeIcon(t2.Find<Image>("img")!, champion.type2);
        card.Find<Text>("name")!.text = champion.uiname;
        var quality = card.Find<Text>("quality/text")!;
        Rarity.Apply(quality, champion.cost);
        card.Find<Image>("quality")!.color = new Color(quality.color.r * 0.35f, quality.color.g * 0.35f, quality.color.b * 0.35f, 0.9f);
        if (gameData is { isSingleton: true })
        {
            var have = gamePlayController.SearchExpChampion(champion);
            card.Find("highlight")!.SetActive(have is not null && have.lvl < 3);
        }
    }

    static void SetTypeIcon(Image img, ChampionType? t)
    {
        img.sprite = Sprites.TypeIcon(t);
        img.color = Sprites.TypeColor(t);
        if (img.Find<Text>("label") is { } label) label.text = t?.displayName ?? "";
    }

    public void LoadShopFrame(int slot, Champion? champion, bool isShiny)
    {
        if ((uint)slot >= (uint)championsFrameArray.Length) return;
        if (champion is null)
        {
            shownCards[slot] = null;
            HideChampionFrame(slot);
            return;
        }
        LoadShopItem(champion, slot);
        championsFrameArray[slot].Find("champion/shiny")!.SetActive(isShiny);
        if (isShiny) championsFrameArray[slot].Find<Image>("champion/avatar")!.sprite = Sprites.Portrait(champion, true);
    }

    public void ShowShopFrames() => ShowShopItems();

    public void HideShopFrame(int slot)
    {
        if ((uint)slot < (uint)shownCards.Length) shownCards[slot] = null;
        HideChampionFrame(slot);
    }

    /// <summary>Shows every card that holds an offer; a card left empty by the draw or bought stays hidden.</summary>
    public void ShowShopItems()
    {
        for (int i = 0; i < championsFrameArray.Length; i++) championsFrameArray[i].Find("champion")!.SetActive(shownCards[i] is not null);
    }

    public void HideChampionFrame(int index)
    {
        if ((uint)index < (uint)championsFrameArray.Length) championsFrameArray[index].Find("champion")!.SetActive(false);
    }

    /// <summary>Follows the shop's offer: a new champion in a slot fills and shows the card, an empty slot hides it.</summary>
    void SyncShopCards()
    {
        var shop = championShop;
        if (shop is null) return;
        var offer = shop.availableChampionArray;
        int n = Math.Min(offer.Length, championsFrameArray.Length);
        for (int i = 0; i < n; i++)
        {
            var c = offer[i];
            if (ReferenceEquals(c, shownCards[i])) continue;
            shownCards[i] = c;
            if (c is null)
            {
                HideChampionFrame(i);
                continue;
            }
            LoadShopItem(c, i);
            var card = championsFrameArray[i].Find("champion")!;
            bool shiny = (uint)i < (uint)shop.availableShinyArray.Length && shop.availableShinyArray[i];
            card.Find("shiny")!.SetActive(shiny);
            if (shiny) card.Find<Image>("avatar")!.sprite = Sprites.Portrait(c, true);
            card.SetActive(true);
        }
    }

    // ---- 4. bonus panels ----

    public void UpdateBonusPanels()
    {
        for (int i = 0; i < bonusPanels.Length; i++) bonusPanels[i].SetActive(false);
        var g = gamePlayController;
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

    // ---- 5. unit info page ----

    public bool IsUnitInfoShown => championInfoPage.active;

    public void ShowUnitInfo(ChampionController unit)
    {
        infoUnit = unit;
        ShowChampionInfoPage(true);
    }

    public void HideUnitInfo() => ShowChampionInfoPage(false);

    public void HiddenChampionInfoPage() => ShowChampionInfoPage(false);

    public void ShowChampionInfoPage(bool active)
    {
        if (!active) HiddenDetailPage();
        combatInfo.SetActive(false);
        championInfoPage.SetActive(active);
        saleButton.SetActive(active);
        allChangeButtons.SetActive(active);
        HiddenChampionInfoMessage();
        if (!active)
        {
            infoUnit = null;
            return;
        }

        var u = gamePlayController.currentChampionController ?? infoUnit;
        if (u is null || !u || u.champion is null)
        {
            championInfoPage.SetActive(false);
            return;
        }
        infoUnit = u;
        var c = u.champion;
        Rarity.Apply(infoCost, c.cost);

        SetTypeBox(jobImage, c.job);
        if (u.isTerastal && u.terastalType is not null)
        {
            SetTypeBox(type1Image, u.terastalType);
            type2Image.SetActive(false);
        }
        else
        {
            SetTypeBox(type1Image, c.type1);
            type2Image.SetActive(c.type2 is not null);
            if (c.type2 is not null) SetTypeBox(type2Image, c.type2);
        }

        infoLevel.text = "Lv: " + Num.I(u.lvl);
        bool expMode = gameData is { isSingleton: true };
        infoExp.parent!.SetActive(expMode);
        if (expMode) infoExp.text = u.lvl > 2 ? "MAX" : Num.I(u.currentExp) + " / " + Num.I(u.maxExp);

        infoAvatar.sprite = Sprites.Portrait(c, u.isShiny);
        string name = c.uiname;
        if (u.isEgg) name = name + " [剩余" + Num.F(u.eggTime) + "回合孵化]";
        if (u.isShiny) name = "闪光" + name;
        infoName.text = name;

        infoAbility.text = c.ability?.name ?? "";
        abilityDetail.detailInfo = c.ability?.detail ?? "";
        var skill = u.isUseZSkill && c.zSkill is not null ? c.zSkill : c.morvantSkill;
        infoSkill.text = skill?.name ?? "";
        skillDetail.detailInfo = skill is null ? "" : skill.detail + " (威力:" + Num.F(skill.skillDamageRate) + "Ad)";

        SetNumbers(u.currentHealth, u.currentDamage, u.currentDefend);
        equipImage.sprite = u.toolID != 0 ? ToolAvatar(u.toolID) : defaultEquipImage;
        equipImage.color = u.toolID != 0 ? EquipColor : EmptyEquipColor;
        equipText.text = u.toolID != 0 ? ToolName(u.toolID) : "无";

        saleButton.Find<Text>("detail/text")!.text = "获得" + Num.I(c.cost * u.lvl) + "金币";

        if (u.isInCombat)
        {
            SetCombatNumbers(u.attackSpeed, u.totalDamage, u.totalHurt);
            combatInfo.SetActive(true);
        }
        if (u.isInCombat || u.teamID != ChampionController.TEAMID_PLAYER)
        {
            saleButton.SetActive(false);
            allChangeButtons.SetActive(false);
        }
    }

    static void SetTypeBox(Widget box, ChampionType? t)
    {
        var img = box.Find<Image>("img")!;
        img.sprite = t?.image;
        img.color = Sprites.TypeColor(t);
        box.Find<Text>("detail/text")!.text = t?.displayName ?? "";
    }

    string? ToolAvatar(int id)
    {
        var tools = gameData.toolsArray;
        return (uint)id < (uint)tools.Length ? tools[id].avatar : null;
    }

    string ToolName(int id)
    {
        var tools = gameData.toolsArray;
        return (uint)id < (uint)tools.Length ? tools[id].uiname : "";
    }

    void SetNumbers(float health, float damage, float defend)
    {
        shownHealth = health; shownDamage = damage; shownDefend = defend;
        infoHealth.text = Num.F(health);
        infoAttack.text = Num.F(damage);
        infoDefend.text = Num.F(defend);
    }

    void SetCombatNumbers(float speed, float totalDamage, float totalHurt)
    {
        shownSpeed = speed; shownTotalDamage = totalDamage; shownTotalHurt = totalHurt;
        infoSpeed.text = Num.F(speed);
        infoTotalDamage.text = Num.F(totalDamage);
        infoTotalHurt.text = Num.F(totalHurt);
    }

    /// <summary>While the page is open on a fighting unit its numbers follow it; text is rebuilt only on a change.</summary>
    void RefreshInfoNumbers()
    {
        if (!championInfoPage.active) return;
        var u = infoUnit;
        if (u is null || !u)
        {
            ShowChampionInfoPage(false);
            return;
        }
        if (!u.isInCombat) return;
        if (u.currentHealth != shownHealth || u.currentDamage != shownDamage || u.currentDefend != shownDefend)
            SetNumbers(u.currentHealth, u.currentDamage, u.currentDefend);
        if (u.attackSpeed != shownSpeed || u.totalDamage != shownTotalDamage || u.totalHurt != shownTotalHurt)
            SetCombatNumbers(u.attackSpeed, u.totalDamage, u.totalHurt);
        if (!combatInfo.active) combatInfo.SetActive(true);
    }

    public void ShowChampionInfoMessage(string text)
    {
        championInfoMessage.Find<Text>("text")!.text = text;
        championInfoMessage.SetActive(true);
        Invoke(nameof(HiddenChampionInfoMessage), InfoMessageSeconds);
    }

    public void HiddenChampionInfoMessage() => championInfoMessage.SetActive(false);

    // ---- notices ----

    public void ShowDetail(string message) => ShowDetailPage(message);

    public void ShowDetailPage(string message)
    {
        if (string.IsNullOrEmpty(message)) return;
        detailPageText.text = message;
        detailPage.SetActive(true);
        Invoke(nameof(HiddenDetailPage), DetailSeconds);
    }

    public void HiddenDetailPage() => detailPage.SetActive(false);

    public void ShowMessagePage(string text)
    {
        messagePage.Find<Text>("msg/text")!.text = text;
        messagePage.SetActive(true);
    }

    public void HiddenMessagePage() => messagePage.SetActive(false);

    public void ShowBossWarning() => ShowBossWarningPage();

    public void ShowBossWarningPage()
    {
        bossWarningPage.SetActive(true);
        Invoke(nameof(HiddenBossWarningPage), BossWarningSeconds);
    }

    public void HiddenBossWarningPage() => bossWarningPage.SetActive(false);

    public void ShowRewardPage(Dictionary<int, int> tools)
    {
        int i = 0;
        foreach (var pair in tools)
        {
            if (i >= rewardItems.Length) break;
            var slot = rewardItems[i++];
            slot.Find<Image>("RewardFrame/Icon")!.sprite = ToolAvatar(pair.Key);
            slot.Find<Text>("RewardFrame/Text")!.text = Num.I(pair.Value);
            slot.SetActive(true);
        }
        rewardPage.SetActive(true);
        Invoke(nameof(HiddenRewardPage), RewardSeconds);
    }

    public void HiddenRewardPage()
    {
        rewardPage.SetActive(false);
        for (int i = 0; i < rewardItems.Length; i++) rewardItems[i].SetActive(false);
    }

    // ---- the match's small switches ----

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

    public void SetPlacementHintVisible(bool visible) => SetTimerTextActive(visible);

    public void SetTimerTextActive(bool b)
    {
        placementText.SetActive(b);
        startButton.SetActive(b);
    }

    public void HideRestartButton() => restartButton.SetActive(false);

    public void SetOpponentHpBarVisible(bool visible) => opponentHP.parent!.SetActive(visible);

    public void RestockToolShop() { }

    public bool IsShopLockShown => lockShopPage.active;

    public void HideShopLock() => lockShopPage.SetActive(false);

    public void ShowLockShopPage() => lockShopPage.SetActive(!lockShopPage.active);

    public void ShowGameElements() => ShowGameScreen();

    public void ShowGameScreen()
    {
        placementText.SetActive(true);
        startButton.SetActive(true);
        shop.SetActive(true);
        gold.SetActive(true);
        winPage.SetActive(false);
        defeatedPage.SetActive(false);
        menuPage.SetActive(false);
    }

    // ---- 6. win page ----

    public void ShowWinPage() => Win();

    public void Win()
    {
        var g = gamePlayController;
        var p = gameData.currentPlayerGameData;
        var s = gameData.currentStageData!;
        g.isBanKeyboard = true;

        var exp = winPage.Find("panel/exp")!;
        if (p is not null)
        {
            exp.Find<Bar>("slider")!.value = p.maxExp > 0 ? p.currentExp / (float)p.maxExp : 0f;
            exp.Find<Text>("add")!.text = p.level < GamePlayController.MaxProfileLevel ? "+" + Num.I(s.expBonus) : "MAX";
            exp.Find<Text>("level")!.text = Num.I(p.level);
        }
        expBonusText.text = Num.I(s.expBonus);
        goldBonusText.text = Num.I(s.goldBonus);

        shinyBonus.SetActive(false);
        int shiny = g.currentLockShinyChampionId;
        if (shiny != 0 && p is not null && !p.availableShinyMorvantList.Contains(shiny))
        {
            p.availableShinyMorvantList.Add(shiny);
            var all = gameData.allChampionsArray;
            if ((uint)shiny < (uint)all.Length)
            {
                shinyBonus.Find<Image>("Item/Icon")!.sprite = Sprites.Portrait(all[shiny], true);
                shinyBonus.Find<Text>("text")!.text = "闪光" + all[shiny].uiname;
            }
            shinyBonus.SetActive(true);
        }

        var goals = winPage.Find("panel/goal")!;
        g.stageStars = 1;
        SetGoal(goals.children[0], "击败Boss", true);
        if (g.isEndlessMode)
        {
            goals.SetActive(false);
        }
        else
        {
            goals.SetActive(true);
            bool hpOk = g.currentHP >= s.goalHp;
            SetGoal(goals.children[1], "指挥官血量高于" + Num.I(s.goalHp), hpOk);
            if (hpOk) g.stageStars++;
            bool noLegend = !HasLegendOnBoard(g);
            SetGoal(goals.children[2], "没有使用传说莫凡特", noLegend);
            if (noLegend) g.stageStars++;
        }
        var stars = winPage.Find("panel/star")!;
        for (int i = 0; i < stars.children.Count; i++) stars.children[i].SetActive(i < g.stageStars);

        SetSaveState(s.isSave ? SaveState.Saving : SaveState.Saved);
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
        var grid = g.gridChampionsArray;
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int z = 0; z < grid.GetLength(1); z++)
                if (grid[x, z] is { champion.cost: > 4 }) return true;
        return false;
    }

    /// <summary>Shows at most one of the three save controls; Idle hides them all.</summary>
    public void SetSaveState(SaveState state)
    {
        savingButton.SetActive(state == SaveState.Saving);
        saveSucceedButton.SetActive(state == SaveState.Saved);
        saveFailedButton.SetActive(state == SaveState.Failed);
    }

    // ---- 7. loss page ----

    public void ShowLossScreen()
    {
        lossTextIndex = CosmeticRand.Range(0, LossTexts.Length);
        defeatedPage.Find<Text>("panel/message/body")!.text = LossTexts[lossTextIndex];
        // The save controls keep what the match controller set: nothing for a plain loss, the upload's state for an endless one.
        defeatedPage.SetActive(true);
    }

    // ---- 8. pause and speed ----

    public bool IsPauseShown => pausePage.active;
    public void Pause() => StopGame();
    public void Continue() => ContinueGame();

    public void StopGame()
    {
        gamePlayController.isBanKeyboard = true;
        Time.timeScale = 0f;
        pausePage.SetActive(true);
    }

    public void ContinueGame()
    {
        gamePlayController.isBanKeyboard = false;
        Time.timeScale = isSpeedUp ? 2f : 1f;
        pausePage.SetActive(false);
        defeatedPage.SetActive(false);
    }

    public void SpeedUp()
    {
        isSpeedUp = true;
        Time.timeScale = 2f;
        speedUpButton.SetActive(false);
        speedCutButton.SetActive(true);
    }

    public void SpeedCut()
    {
        isSpeedUp = false;
        Time.timeScale = 1f;
        speedUpButton.SetActive(true);
        speedCutButton.SetActive(false);
    }

    // ---- controls ----

    public void OnChampionClicked()
    {
        var pressed = EventSystem.lastPressed;
        if (pressed?.Find<Text>("id") is not { } id || !int.TryParse(id.text, out int index)) return;
        championShop?.OnChampionFrameClicked(index);
    }

    public void Refresh_Click() => championShop?.RefreshShop(false);

    public void BuyXP_Click()
    {
        if (gamePlayController.currentGameStage == GameStage.Combat)
        {
            ShowDetailPage(NoLevelUpInCombat);
            return;
        }
        gamePlayController.Buylvl();
    }

    public void QuickStartCombat() => gamePlayController.OnGameStageComplate();

    public void Restart_Click()
    {
        menuPage.SetActive(false);
        gamePlayController.RestartGame();
    }

    public void RestartGame()
    {
        Time.timeScale = 1f;
        toCombatScene();
    }

    public void GiveUpGame()
    {
        Time.timeScale = 1f;
        toHomeScene();
    }

    public void toHomeScene() => ChangeScene(HomeSceneName);

    public void toCombatScene() => ChangeScene(CombatSceneName);

    void ChangeScene(string sceneName)
    {
        if (isLoading) return;
        isLoading = true;
        Time.timeScale = 1f;
        // Until the home screen exists, leaving the match replays the stage instead of failing.
        if (sceneName == HomeSceneName && !SceneManager.GetSceneByBuildIndex(1).IsValid()) sceneName = CombatSceneName;
        SceneFader.FadeTo(sceneName, FadeSeconds, FadeColor);
    }

    public void toStartScene()
    {
        Time.timeScale = 1f;
        if (SceneManager.GetSceneByBuildIndex(0).IsValid()) SceneManager.LoadSceneAsync(0);
    }

    public void QuitGame() => Application.Quit();

    public void ShowMenuPage()
    {
        ShowChampionInfoPage(false);
        menuPage.SetActive(!menuPage.active);
    }

    public void ShowHelpPage() => helpPage.SetActive(!helpPage.active);

    public void ReSave() => gamePlayController.reSaveData();

    public void All3Lvl() => gamePlayController.All_3_Lvl();

    public void Sell() => gamePlayController.RemoveChampion();
}
