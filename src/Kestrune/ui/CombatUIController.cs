/*
 * Runs the match screen by passing the match's calls to page objects and the presses of its
 * controls to the gameplay controller, the shop and the rule systems. Attach adds the component,
 * and Awake builds the canvas and pages before Attach fills in the links; Start then reads the
 * stage data for the first full redraw, and Update keeps the pages in step each frame. The pause
 * page, the menu, the skill-16 page and the speed switch share Time.timeScale, and the first three
 * also decide whether isBanKeyboard stays set. Code that resumes play therefore has to check the
 * other holds first.
 */
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// The match screen: what the match asks of it (<see cref="ICombatScreen"/>, <see cref="IShopScreen"/>)
/// and the operations its controls call, over one class per page (ui/combat/). It creates the pages on
/// its own canvas, which lives and dies with the "Scripts" object; a new page is a new class made in
/// <see cref="BuildPages"/>.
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
    /// <summary>
    /// Color takes channels from 0 to 1, so byte values are divided by 255: 35 becomes about 0.137.
    /// </summary>
    public static readonly Color FadeColor = new(35f / 255f, 37f / 255f, 43f / 255f, 1f);

    // ---- links ----
    public GameData gameData = null!;
    public GamePlayController gamePlayController = null!;
    public ChampionShop? championShop;

    /// <summary>
    /// The chosen speed is kept apart from Time.timeScale, which is 0 during a hold, so that
    /// resuming can find it again through RunningScale.
    /// </summary>
    public bool isSpeedUp;
    /// <summary>
    /// Latch for ChangeScene: the first request sets it, and further requests return at once while
    /// it is true.
    /// </summary>
    public bool isLoading;
    public Talent?[] currentSelectTalent = new Talent?[3];
    public Champion?[] currentSelectMagicChampion = new Champion?[3];

    /// <summary>The canvas holding every widget of the screen.</summary>
    public Canvas canvas = null!;
    /// <summary>Where the master's model stands.</summary>
    public Transform masterTransform = null!;
    public GameObject? defaultMap, snowMap, desertMap;

    // ---- pages, in the order they are drawn ----
    public TopBar topBar = null!;
    public WeatherBadge weatherBadge = null!;
    public BonusList bonusList = null!;
    public ShopPanel shopPanel = null!;
    public UnitInfoPage unitInfo = null!;
    public NoticePage notice = null!;
    public BossWarningPage bossWarning = null!;
    public RoundBanner roundBanner = null!;
    public RecapPage recapPage = null!;
    public Button recapButton = null!;
    public RewardPage reward = null!;
    public MessagePage message = null!;
    public WinPage win = null!;
    public LossPage loss = null!;
    public SaveStatus saveStatus = null!;
    public MenuPage menu = null!;
    public HelpPage help = null!;
    public PausePage pause = null!;
    public HoverBox hover = null!;
    public BagStrip bagStrip = null!;
    public TalentPage talentPage = null!;
    public TalentRow talentRow = null!;
    public MasterSkillPages masterSkillPages = null!;

    /// <summary>The shop cards, which the match harness presses.</summary>
    public Widget[] championsFrameArray => shopPanel.championsFrameArray;

    public static CombatUIController Attach(StageScene.Parts parts)
    {
        // Awake has to have run by the time AddComponent returns, because weatherBadge, used
        // below, is made there. The links are assigned only afterwards, so page constructors,
        // which receive this object, cannot read gameData or gamePlayController through it yet.
        var ui = parts.scripts.AddComponent<CombatUIController>();
        ui.gameData = parts.gamePlayController.gameData;
        ui.gamePlayController = parts.gamePlayController;
        ui.championShop = parts.championShop;
        // Only an empty marker object is made here; Start later reads its position to place the
        // master's model.
        ui.masterTransform = MasterStand();
        StageDressing.FrameCamera(parts.camera);
        ui.BuildStage();
        if (RuleHooks.Current.weatherController is { } weather) WeatherStage.Build(weather, ui.weatherBadge);
        var fx = parts.scripts.AddComponent<CombatEffects>();
        fx.gamePlayController = parts.gamePlayController;
        fx.aIopponent = parts.aIopponent;
        StageScene.AttachScreen(parts, ui);
        // The skill system gets this object in both roles, as its screen and as the opener of its
        // side pages. Without a skill system nothing is linked, and the skill controls below do
        // nothing.
        if (RuleHooks.Current.masterSkillSystem is { } masterSkills)
        {
            masterSkills.screen = ui;
            masterSkills.sidePages = ui;
        }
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
        // The canvas is created on this component's own object, and BuildPages needs it as the
        // root that the pages are added to.
        canvas = UI.CreateCanvas("CombatUI", 10, RenderMode.ScreenSpace, gameObject);
        BuildPages(canvas);
    }

    /// <summary>
    /// The order of construction is the drawing order, so moving a line changes which page covers
    /// which. The hover box must exist before the first page that takes it, and bagStrip before its
    /// dragIcon is added at the end.
    /// </summary>
    void BuildPages(Widget root)
    {
        // Made first so the pages can hand it their detail widgets, added last so it draws over them.
        hover = new HoverBox();
        topBar = new TopBar(this, root, hover);
        weatherBadge = new WeatherBadge(root);
        bonusList = new BonusList(root, hover);
        shopPanel = new ShopPanel(this, root);
        unitInfo = new UnitInfoPage(this, root, hover);
        bagStrip = new BagStrip(this, root, hover);
        notice = new NoticePage(this, root);
        roundBanner = new RoundBanner(root);
        recapPage = new RecapPage(root);
        bossWarning = new BossWarningPage(this, root);
        reward = new RewardPage(this, root);
        message = new MessagePage(this, root);
        win = new WinPage(this, root);
        loss = new LossPage(this, root);
        saveStatus = new SaveStatus(this, root);
        menu = new MenuPage(this, root);
        help = new HelpPage(this, root);
        talentRow = new TalentRow(root, hover);
        talentPage = new TalentPage(this, root);
        masterSkillPages = new MasterSkillPages(this, root);
        pause = new PausePage(this, root);
        BuildChoicePages(root);
        BuildSidePages(root);
        recapButton = SideButton(root, "recapButton", 1, 648, RecapPage.ButtonLabel, ShowRecapPage);
        // The drag icon belongs to bagStrip but is added to the root after the pages, so a dragged
        // tool is drawn over them instead of at the strip's own depth.
        root.Add(bagStrip.dragIcon);
        root.Add(hover.hoverBox);
    }

    // ---- 1. scene start ----

    public override void Start()
    {
        // Attach normally sets the link and the shared instance is only a fallback. With neither,
        // Start stops here: no arena is switched on, since BuildStage left all three inactive, and
        // no first redraw happens.
        gameData ??= GameData.Instance!;
        if (gameData is null) return;
        var stage = gameData.currentStageData;
        // The name falls back from the player record to gameData and then to an empty text. The ??
        // operator passes over null only, so an empty name in the player record is kept.
        topBar.ShowStart(gameData.isTest, gameData.currentPlayerGameData?.username ?? gameData.username ?? "", stage);

        var master = gameData.currentMaster;
        if (master is not null)
        {
            var model = MasterLook.Build(master);
            // The position is set before LookAt because the direction to the world's origin
            // depends on where the model stands.
            model.transform.position = masterTransform.position;
            model.transform.LookAt(System.Numerics.Vector3.Zero);
            var skills = gameData.allMasterSkillArray;
            // The casts let one comparison reject both ends of the range: a skillId of -1 becomes
            // 4294967295, which no array length reaches. A master whose id fails the test still
            // gets a model, but no skill on the top bar.
            if ((uint)master.skillId < (uint)skills.Length)
            {
                topBar.ShowMasterSkill(skills[master.skillId], MasterLook.PortraitKey(master));
                topBar.masterSkillsPlayable = true;
            }
        }
        // A missing stage counts as map 0, the default arena.
        ShowMap(stage?.mapNum ?? 0);
        currentSelectTalent = new Talent?[3];
        RefreshToolsShop();
        UpdateUI();
    }

    /// <summary>Shows the arena of the stage: 0 default, 1 snow, 2 desert, anything else none.</summary>
    public void ShowMap(int mapNum)
    {
        // Each line compares with a different number, so at most one arena is active after the
        // call. The ?. skips arenas that have not been built.
        defaultMap?.SetActive(mapNum == 0);
        snowMap?.SetActive(mapNum == 1);
        desertMap?.SetActive(mapNum == 2);
    }

    /// <summary>
    /// All three arenas are built once and hidden, so ShowMap only switches them on and off. Attach
    /// calls this, which puts it ahead of the ShowMap call in Start.
    /// </summary>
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

    /// <summary>
    /// Polls the state of the match each frame, so changes to the shop, the talents or the master
    /// skill need no separate call to reach their pages.
    /// </summary>
    public override void Update()
    {
        shopPanel.SyncShopCards(championShop);
        unitInfo.RefreshInfoNumbers();
        bagStrip.Tick();
        TickSidePages();
        // Unscaled time keeps the timed pages running while Time.timeScale is 0, and at the same
        // pace when the match runs at double speed.
        float real = Time.unscaledDeltaTime;
        notice.Tick(real);
        unitInfo.Tick(real);
        bossWarning.Tick(real);
        reward.Tick(real);
        // A true result from the banner's Tick is what ends the hold that ShowRoundResult put on
        // the top bar.
        if (roundBanner.Tick(real)) ReleaseRoundNumbers();
        recapPage.Tick(gamePlayController);
        // The system is read once so that the page and the row are synced from the same one within
        // a frame; it may be null.
        var talents = Talents;
        talentPage.Sync(talents, currentSelectTalent);
        if (gamePlayController is { } g) talentRow.Sync(talents, g.talentSet);
        masterSkillPages.Sync(MasterSkills);
    }

    // ---- the talent page ----

    TalentSystem? Talents => RuleHooks.Current.talentSystem;

    public void ShowTalentPage() => Talents?.ShowTalentPage();
    public void ReFreshTalentPage() => Talents?.ReFreshTalentPage();
    /// <summary>
    /// The control names count from 1 and the talent system from 0, so SelectTalent1 picks index 0
    /// and SelectTalent3 index 2. Without a talent system the press is dropped.
    /// </summary>
    public void SelectTalent1() => Talents?.SelectTalent(0);
    public void SelectTalent2() => Talents?.SelectTalent(1);
    public void SelectTalent3() => Talents?.SelectTalent(2);

    // ---- the master skill ----

    static MasterSkillSystem? MasterSkills => RuleHooks.Current.masterSkillSystem;

    /// <summary>True while the skill-16 page stands the match still.</summary>
    bool MasterSkillHolds => MasterSkills is { isSkill16PageOpen: true };

    public void OnClickMasterSkill() => MasterSkills?.OnClickMasterSkill();
    public void ShowMasterSkill_15_Page() => MasterSkills?.ShowMasterSkill_15_Page();
    public void SelectMasterSkill_15_1() => MasterSkills?.SelectMasterSkill_15_1();
    public void SelectMasterSkill_15_2() => MasterSkills?.SelectMasterSkill_15_2();
    public void ShowMasterSkill_16_Page() => MasterSkills?.ShowMasterSkill_16_Page();
    public void SelectMasterSkill_16_1() => MasterSkills?.SelectMasterSkill_16_1();
    public void SelectMasterSkill_16_2() => MasterSkills?.SelectMasterSkill_16_2();
    public void SelectMasterSkill_16_3() => MasterSkills?.SelectMasterSkill_16_3();
    public void CancelMasterSkill_16() => MasterSkills?.CancelMasterSkill_16();

    // ---- the round's end ----

    public void ShowRoundResult(in RoundResult result)
    {
        // The hold starts before the banner appears and lasts until ReleaseRoundNumbers or
        // ShowGameScreen releases it. A new way of dismissing the banner has to release it too.
        topBar.HoldRoundNumbers();
        roundBanner.Show(result);
        if (gamePlayController is { } g) recapPage.Show(g.recap, g.currentGameStage, g.currentChampionController);
    }

    /// <summary>Opens the recap of the last combat, or closes it when it shows.</summary>
    public void ShowRecapPage()
    {
        if (recapPage.IsShown) recapPage.Hide();
        else if (gamePlayController is { } g) recapPage.Show(g.recap, g.currentGameStage, g.currentChampionController);
    }

    /// <summary>
    /// The release comes first so that the redraw in UpdateUI finds the top bar no longer held.
    /// </summary>
    void ReleaseRoundNumbers()
    {
        topBar.ReleaseRoundNumbers();
        UpdateUI();
    }

    // ---- 2. top bar ----

    public void UpdateUI()
    {
        // Redraws from the current state and can be called repeatedly. Without a controller it
        // does nothing; without stage data the pages are still redrawn and receive a null stage.
        var g = gamePlayController;
        if (g is null) return;
        var stage = gameData?.currentStageData;
        shopPanel.Redraw(g, stage);
        topBar.Redraw(g, stage);
        UpdateBonusPanels();
    }

    public void UpdateTimerText() => topBar.UpdateTimerText(gamePlayController.timerDisplay);

    // ---- 3. shop cards ----

    public void LoadShopItem(Champion champion, int index) => shopPanel.LoadShopItem(champion, index);
    public void LoadShopFrame(int slot, Champion? champion, bool isShiny) => shopPanel.LoadShopFrame(slot, champion, isShiny);
    /// <summary>
    /// Goes through ShowShopItems, so both names have the same effect and a change belongs in the
    /// one they share.
    /// </summary>
    public void ShowShopFrames() => ShowShopItems();
    public void HideShopFrame(int slot) => shopPanel.HideShopFrame(slot);
    public void ShowShopItems() => shopPanel.ShowShopItems();
    public void HideChampionFrame(int index) => shopPanel.HideChampionFrame(index);

    // ---- 4. bonus panels ----

    public void UpdateBonusPanels() => bonusList.UpdateBonusPanels(gamePlayController);

    // ---- 5. unit info page ----

    public bool IsUnitInfoShown => unitInfo.IsShown;
    public void ShowUnitInfo(ChampionController unit) => unitInfo.Show(unit);
    /// <summary>
    /// The ways of closing the info page here all end in ShowChampionInfoPage(false), so work
    /// needed on closing has one place to go.
    /// </summary>
    public void HideUnitInfo() => ShowChampionInfoPage(false);
    public void HiddenChampionInfoPage() => ShowChampionInfoPage(false);
    public void ShowChampionInfoPage(bool active) => unitInfo.ShowChampionInfoPage(active);
    public void ShowChampionInfoMessage(string text) => unitInfo.ShowChampionInfoMessage(text);
    public void HiddenChampionInfoMessage() => unitInfo.HiddenChampionInfoMessage();

    // ---- notices ----

    public void ShowDetail(string message) => ShowDetailPage(message);
    public void ShowDetailPage(string message) => notice.ShowDetailPage(message);
    public void HiddenDetailPage() => notice.HiddenDetailPage();
    public void ShowMessagePage(string text) => message.ShowMessagePage(text);
    public void HiddenMessagePage() => message.HiddenMessagePage();
    public void ShowBossWarning() => ShowBossWarningPage();
    public void ShowBossWarningPage() => bossWarning.ShowBossWarningPage();
    public void HiddenBossWarningPage() => bossWarning.HiddenBossWarningPage();
    public void ShowRewardPage(Dictionary<int, int> tools) => reward.ShowRewardPage(tools);
    public void HiddenRewardPage() => reward.HiddenRewardPage();

    // ---- the match's small switches ----

    public void SetStageTitleVisible(bool visible) => topBar.SetStageTitleVisible(visible);
    public void SetCombatTimeVisible(bool visible)
    {
        topBar.SetCombatTimeVisible(visible);
        // Only the hint text is taken away here; the start button keeps its state, and passing
        // false does not bring the hint back. SetTimerTextActive is the call that switches hint
        // and button together.
        if (visible && topBar.placementText.active) topBar.placementText.SetActive(false);
    }
    public void SetCombatTime(int secondsLeft) => topBar.SetCombatTime(secondsLeft);
    public void SetPlacementHintVisible(bool visible) => SetTimerTextActive(visible);

    public void SetTimerTextActive(bool b)
    {
        topBar.placementText.SetActive(b);
        shopPanel.startButton.SetActive(b);
        // The hint belongs to preparation and the countdown to combat: never both at once.
        if (b) topBar.SetCombatTimeVisible(false);
    }

    public void HideRestartButton() => menu.restartButton.SetActive(false);
    public void SetOpponentHpBarVisible(bool visible) => topBar.SetOpponentHpBarVisible(visible);
    public void RestockToolShop() => RefreshToolsShop();
    public bool IsShopLockShown => shopPanel.IsShopLockShown;
    public void HideShopLock() => shopPanel.HideShopLock();
    public void ShowLockShopPage() => shopPanel.ShowLockShopPage();
    public void ShowGameElements() => ShowGameScreen();

    public void ShowGameScreen()
    {
        // Brings back the preparation view: passing true shows the hint and the start button and
        // also hides the combat time.
        SetTimerTextActive(true);
        shopPanel.shop.SetActive(true);
        shopPanel.gold.SetActive(true);
        win.winPage.SetActive(false);
        loss.Hide();
        // Also lifts the menu's hold, so the keys and the time scale can change here as well as
        // the visible pages.
        HideMenu();
        roundBanner.Hide();
        // The banner has just been hidden by hand, so the hold is ended here instead of waiting
        // for Update. Unlike the private ReleaseRoundNumbers, this does not redraw the screen.
        topBar.ReleaseRoundNumbers();
    }

    // ---- 6. win page, 7. loss page ----

    public void ShowWinPage() => Win();
    public void Win()
    {
        // The win and loss pages share one save status widget, so it is moved to the spot of the
        // page about to open.
        saveStatus.MoveTo(WinPage.SaveStatusSpot);
        win.Win();
    }

    public void ShowLossScreen()
    {
        saveStatus.MoveTo(LossPage.SaveStatusSpot);
        // the match is over: no preparation hint or start control under the page
        SetTimerTextActive(false);
        loss.ShowLossScreen(HomeSceneExists);
    }
    public void SetSaveState(SaveState state) => saveStatus.SetSaveState(state);

    // ---- 8. pause and speed ----

    public bool IsPauseShown => pause.IsShown;
    public void Pause() => StopGame();
    public void Continue() => ContinueGame();

    public void StopGame()
    {
        // The previous key ban is not stored here; ContinueGame works out the new value from the
        // holds that remain.
        gamePlayController.isBanKeyboard = true;
        Time.timeScale = 0f;
        pause.SetShown(true);
    }

    public void ContinueGame()
    {
        // the open menu (or the skill-16 page) keeps the match still and the keys blocked
        bool held = menuPaused || MasterSkillHolds;
        // The pause page is left out of the test because it is the one being closed. With the menu
        // open the scale stays 0 and the keys stay banned; with no other hold and isSpeedUp set,
        // play resumes at 2.
        gamePlayController.isBanKeyboard = held;
        Time.timeScale = held ? 0f : RunningScale;
        pause.SetShown(false);
        loss.Hide();
    }

    float RunningScale => isSpeedUp ? 2f : 1f;

    /// <summary>True while the pause page or the menu holds the match still.</summary>
    public bool IsHeld => menuPaused || pause.IsShown || MasterSkillHolds;

    /// <summary>
    /// During a hold only the choice is recorded. Pressed on the pause page, it leaves the scale at
    /// 0, and ContinueGame then resumes at 2.
    /// </summary>
    public void SpeedUp()
    {
        isSpeedUp = true;
        if (!IsHeld) Time.timeScale = 2f;
        topBar.ShowSpeed(true);
    }

    /// <summary>
    /// Follows the same rule as SpeedUp: writing 1 during a hold would set the halted match running
    /// behind the open page.
    /// </summary>
    public void SpeedCut()
    {
        isSpeedUp = false;
        if (!IsHeld) Time.timeScale = 1f;
        topBar.ShowSpeed(false);
    }

    // The menu stands the match still while it is open (its page says so), and gives the keys back as they were.
    bool menuPaused, keysBannedBeforeMenu;

    void SetMenuPaused(bool paused)
    {
        // A repeated call must not get past this point. If the keys were free, the first opening
        // stores false and bans them; a second would store the menu's own ban as true, and closing
        // would then leave the keys banned.
        if (paused == menuPaused) return;
        menuPaused = paused;
        var g = gamePlayController;
        if (paused)
        {
            keysBannedBeforeMenu = g.isBanKeyboard;
            g.isBanKeyboard = true;
            Time.timeScale = 0f;
            return;
        }
        g.isBanKeyboard = keysBannedBeforeMenu;
        // menuPaused is already false here, so only the other two holds are left to check. If
        // either stands, the scale is left alone.
        if (!pause.IsShown && !MasterSkillHolds) Time.timeScale = RunningScale;
    }

    /// <summary>
    /// Can be called with the menu already closed: SetMenuPaused then returns early and touches
    /// neither the keys nor the time scale.
    /// </summary>
    void HideMenu()
    {
        menu.Hide();
        help.Hide();
        SetMenuPaused(false);
    }

    // ---- controls ----

    public void OnChampionClicked()
    {
        // The cards share this handler, so the slot is read from the pressed widget's "id" text:
        // "3" leads to OnChampionFrameClicked(3). A press without that text, or with one that is
        // not a whole number, is ignored.
        var pressed = EventSystem.lastPressed;
        if (pressed?.Find<Text>("id") is not { } id || !int.TryParse(id.text, out int index)) return;
        championShop?.OnChampionFrameClicked(index);
    }

    public void Refresh_Click() => championShop?.RefreshShop(false);

    public void BuyXP_Click()
    {
        // The refusal is decided here and shown as a notice, so Buylvl is not reached during
        // combat.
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
        // Closing the menu first lifts its hold before the controller restarts the match. This
        // route does not ask for a scene change, while RestartGame below loads the stage scene
        // again.
        HideMenu();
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
        // Stops a second press during the fade from asking for another scene.
        if (isLoading) return;
        isLoading = true;
        // Time.timeScale is not tied to a scene, so it is reset here for the next one, which could
        // otherwise begin at 0 or 2.
        Time.timeScale = 1f;
        // Until the home screen exists, leaving the match replays the stage instead of failing.
        if (sceneName == HomeSceneName && !SceneManager.GetSceneByBuildIndex(1).IsValid()) sceneName = CombatSceneName;
        // With FadeSeconds at 1, the cover takes half a second to reach full colour, the scene
        // loads, and the cover clears in another half second. If an earlier fade has not loaded
        // its scene yet, FadeTo returns that one and this name is not used.
        SceneFader.FadeTo(sceneName, FadeSeconds, FadeColor);
    }

    public void toStartScene()
    {
        Time.timeScale = 1f;
        // Loads directly, without the fade or the isLoading latch. If scene 0 is not valid, the
        // only effect of the method is the reset time scale.
        if (SceneManager.GetSceneByBuildIndex(0).IsValid()) SceneManager.LoadSceneAsync(0);
    }

    public void QuitGame() => Application.Quit();

    public void ShowMenuPage()
    {
        // The info page and the mission page are closed on each press, whether the menu is about
        // to open or to close.
        ShowChampionInfoPage(false);
        HiddenMissionPage();
        menu.Toggle(HomeSceneExists);
        if (!menu.IsShown) help.Hide();
        // the menu's panel lets the board show through; the recap's figures would clutter it
        else recapPage.Hide();
        // IsShown is read after Toggle, so the hold follows what the menu actually did, and the
        // help page does not outlive it.
        SetMenuPaused(menu.IsShown);
    }

    /// <summary>Whether there is a home screen to go back to; until there is, the controls for it are not shown.</summary>
    public static bool HomeSceneExists => SceneManager.GetSceneByBuildIndex(1).IsValid();

    public void ShowHelpPage() => help.Toggle();

    public void ReSave() => gamePlayController.reSaveData();

    public void All3Lvl() => gamePlayController.All_3_Lvl();

    public void Sell() => gamePlayController.RemoveChampion();

    /// <summary>Takes the tool off the unit on the info page; a refusal is shown.</summary>
    public void RemoveBringToolsClick()
    {
        var g = gamePlayController;
        var u = g.currentChampionController;
        // The null test covers no selection, and !u covers a unit the engine no longer counts as
        // alive. A toolID of 0 means there is nothing to take off.
        if (u is null || !u || u.toolID == 0) return;
        // Unequip returns null when it succeeds and otherwise the reason, which is shown as a
        // notice.
        if (ToolBag.Unequip(g, u) is { } why) ShowDetailPage(why);
        // the box under the pointer spoke of the tool just taken off
        else hover.hoverBox.SetActive(false);
    }
}
