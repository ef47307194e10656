/*
 * Builds the match interface as a tree of widgets under the canvas and wires button presses to
 * handlers of the same class. BuildWidgets makes the shared hover box, then runs one builder per
 * screen area, each adding its widgets to the canvas root. The builders lean on small helpers that
 * create a widget, attach it to a parent and return it, and they store in fields the widgets that
 * need direct access later. Order matters twice: the hover box must exist before a hover
 * controller is created, and widgets added later lie above earlier ones. Pages and optional
 * controls are built once and start hidden, so changing the screen is a matter of toggling and
 * filling them.
 */
using Kestrune.Engine;

namespace Kestrune;

// The widget tree of the match screen, on the 1280 × 720 reference canvas.
public sealed partial class CombatUIController
{
    public const float PlayerHpRange = 100f;

    static readonly Color PanelColor = new(0.10f, 0.11f, 0.15f, 0.88f);
    static readonly Color ActiveBonusColor = new(0.35f, 0.28f, 0.08f, 0.92f);
    static readonly Color CardColor = new(0.16f, 0.18f, 0.24f, 1f);
    static readonly Color ButtonColor = new(0.22f, 0.36f, 0.58f, 1f);
    static readonly Color StartColor = new(0.78f, 0.36f, 0.16f, 1f);
    static readonly Color DimColor = new(0f, 0f, 0f, 0.55f);
    static readonly Color GoldColor = new(1f, 0.84f, 0.3f, 1f);
    static readonly Color EquipColor = new(0.85f, 0.75f, 0.4f, 1f);
    static readonly Color EmptyEquipColor = new(0.25f, 0.27f, 0.32f, 1f);
    /// <summary>
    /// The byte channels 35, 37 and 43 are scaled to the 0 to 1 range the other colours use, so 35
    /// becomes about 0.137. The f suffixes matter: integer division would turn each channel into 0.
    /// </summary>
    public static readonly Color FadeColor = new(35f / 255f, 37f / 255f, 43f / 255f, 1f);

    // ---- top bar ----
    public Text goldText = null!, timerText = null!, championCountText = null!, upgradeGoldText = null!, username = null!;
    /// <summary>
    /// The null! initialisers only quiet the nullable checks. These fields really are null until
    /// BuildWidgets has run, so nothing may read them before that.
    /// </summary>
    public Bar playerHP = null!, playerPP = null!, opponentHP = null!;
    public Text playerHPText = null!, playerPPText = null!, opponentHPText = null!, roundText = null!;
    public Button upgradeButton = null!, restartButton = null!, All3Lvl_button = null!;
    public Widget stageTitle = null!, combatTimeInfo = null!;
    /// <summary>
    /// Both are plain Image panels rather than Buttons, so they have no onClick wired by the
    /// builder.
    /// </summary>
    public Image masterSkillButton = null!, masterSkillLockButton = null!;
    public Text masterSkillCd = null!, combatTimeInfoText = null!;
    public Transform masterTransform = null!;
    public DetailController masterSkillDetail = null!;

    // ---- shop ----
    public Widget shop = null!, gold = null!, placementText = null!, lockShopPage = null!;
    /// <summary>
    /// Holds the outer card frames, not the champion buttons inside them. The array is empty until
    /// BuildShop fills it, so a loop over it before then simply does nothing.
    /// </summary>
    public Widget[] championsFrameArray = [];
    public Button refreshButton = null!, lockButton = null!, startButton = null!;

    // ---- bonuses and maps ----
    public Widget[] bonusPanels = [];
    /// <summary>
    /// Declared nullable and not set by BuildWidgets, so readers have to allow for null.
    /// </summary>
    public GameObject? defaultMap, snowMap, desertMap;

    // ---- unit info page ----
    public Widget championInfoPage = null!, jobImage = null!, type1Image = null!, type2Image = null!, combatInfo = null!,
        championInfoMessage = null!, allChangeButtons = null!;
    public Image infoAvatar = null!, equipImage = null!;
    public string? defaultEquipImage;
    public Text infoName = null!, infoLevel = null!, infoExp = null!, infoCost = null!, infoAbility = null!, infoSkill = null!,
        infoHealth = null!, infoAttack = null!, infoDefend = null!, infoSpeed = null!, infoTotalDamage = null!, infoTotalHurt = null!,
        equipText = null!;
    public DetailController abilityDetail = null!, skillDetail = null!;
    public Button saleButton = null!;

    // ---- notices and pages ----
    public Widget detailPage = null!, messagePage = null!, bossWarningPage = null!, rewardPage = null!, pausePage = null!,
        menuPage = null!, helpPage = null!, defeatedPage = null!, winPage = null!, shinyBonus = null!;
    public Widget[] rewardItems = [];
    public Text detailPageText = null!, expBonusText = null!, goldBonusText = null!;
    /// <summary>
    /// The three save controls share one rectangle, so at most one should be active at a time.
    /// </summary>
    public Button savingButton = null!, saveSucceedButton = null!, saveFailedButton = null!;
    /// <summary>
    /// speedUpButton and speedCutButton occupy the same spot in the top bar and stand for the two
    /// speeds. Whoever shows one must hide the other.
    /// </summary>
    public Button speedUpButton = null!, speedCutButton = null!, menuButton = null!;

    // The hover box shared by every widget with details.
    public Widget hoverBox = null!;
    public Text hoverText = null!;

    /// <summary>
    /// Eight rows is what fits on the left edge: the last one ends at y = 100 + 7 * 42 + 38 = 432,
    /// just above the master skill panel at 440. Raising the count means moving that panel or
    /// shrinking the rows.
    /// </summary>
    const int BonusPanelCount = 8;
    /// <summary>
    /// Four slots fill the 400 wide reward page evenly: the last spans 16 + 3 * 94 = 298 to 384,
    /// leaving the same margin of 16 as on the left. A fifth would run past the edge.
    /// </summary>
    const int RewardSlots = 4;

    /// <summary>
    /// Needs canvas to be set already. A second call would build and add a whole second tree and
    /// point the fields at it, leaving the first one still attached.
    /// </summary>
    void BuildWidgets()
    {
        var root = canvas;
        // Created before the builders because Hover passes hoverBox and hoverText by value at the
        // time of the call; built later, the controllers would be handed null. It takes no
        // raycasts, so the box does not come between the pointer and the widget being hovered.
        hoverBox = new Image("hoverBox", new Rect(380, 64, 520, 110), new Color(0.05f, 0.06f, 0.09f, 0.95f)) { raycastTarget = false };
        hoverText = Label(hoverBox, "text", new Rect(10, 6, 500, 98), "", 18);
        hoverText.alignment = TextAlignment.UpperLeft;
        hoverBox.SetActive(false);

        // The order of these calls is the stacking order. End pages cover the playing interface,
        // and the menu, help and pause pages cover the end pages in turn.
        BuildTopBar(root);
        BuildBonusPanels(root);
        BuildShop(root);
        BuildInfoPage(root);
        BuildNotices(root);
        BuildEndPages(root);
        BuildMenus(root);
        // The box was made first but joins the tree last, which puts its text above every page.
        root.Add(hoverBox);
    }

    // ---- builders ----

    static Text Label(Widget parent, string name, Rect r, string text, int size = 20, TextAlignment align = TextAlignment.MiddleLeft)
    {
        // The rectangle is relative to the parent, as for the other helpers: playerHPText sits at
        // (0, 0) inside a bar placed at (12, 30) of the top bar. Text wraps within the rectangle,
        // so long strings grow downward rather than sideways.
        var t = new Text(name, r, text, size) { alignment = align, wrap = true };
        parent.Add(t);
        return t;
    }

    /// <summary>
    /// Pass blocks = false for decoration laid over something that must receive the pointer, such
    /// as the avatar on a shop card. Leave it true for page backgrounds, so that presses do not
    /// fall through to the widgets behind them.
    /// </summary>
    static Image Panel(Widget parent, string name, Rect r, Color c, bool blocks = true)
    {
        var i = new Image(name, r, c) { raycastTarget = blocks };
        parent.Add(i);
        return i;
    }

    /// <summary>
    /// The handler is a bare Action, so it is not told which button was pressed. Buttons that share
    /// a handler need another way to tell themselves apart, as the shop cards do with their id
    /// label.
    /// </summary>
    static Button Btn(Widget parent, string name, Rect r, string label, Color c, Action click, int size = 20)
    {
        var b = new Button(name, r, label, c);
        b.labelText.fontSize = size;
        b.onClick += click;
        parent.Add(b);
        return b;
    }

    /// <summary>
    /// An invisible container: it gives children a common origin and lets them be shown or hidden
    /// together, without drawing anything or setting raycast behaviour.
    /// </summary>
    static Widget Group(Widget parent, string name, Rect r)
    {
        var w = new Widget(name, r);
        parent.Add(w);
        return w;
    }

    /// <summary>
    /// Every controller made here is given the same box and label, so the interface has room for
    /// one hover text at a time. Call it only after BuildWidgets has created them.
    /// </summary>
    DetailController Hover(Widget owner) => new(owner, hoverBox, hoverText);

    /// <summary>
    /// Besides the bar itself, this adds the placement hint, the master skill panels and the
    /// three-star button straight to the root, so hiding the bar would leave those on screen.
    /// </summary>
    void BuildTopBar(Widget root)
    {
        var bar = Panel(root, "topBar", new Rect(0, 0, 1280, 56), PanelColor);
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
        // Takes exactly the same rectangle as stageTitle, so the two are alternatives. The title
        // starts active and the countdown hidden; showing both would overlap their text.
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

        speedUpButton = Btn(bar, "speedUp", new Rect(1140, 8, 62, 40), "加速", ButtonColor, SpeedUp, 18);
        // Same rectangle as speedUpButton and added after it, so while active it covers that
        // button. It starts hidden, which makes normal speed the initial look.
        speedCutButton = Btn(bar, "speedCut", new Rect(1140, 8, 62, 40), "常速", StartColor, SpeedCut, 18);
        speedCutButton.SetActive(false);
        menuButton = Btn(bar, "menu", new Rect(1208, 8, 62, 40), "菜单", ButtonColor, ShowMenuPage, 18);

        All3Lvl_button = Btn(root, "All3Lvl_button", new Rect(12, 62, 120, 30), "全员三星", ButtonColor, All3Lvl, 16);
        All3Lvl_button.SetActive(false);

        placementText = Group(root, "placementText", new Rect(400, 60, 480, 30));
        var hint = Label(placementText, "text", new Rect(0, 0, 480, 30), "准备阶段：购买莫凡特并拖到棋盘上", 20, TextAlignment.MiddleCenter);
        hint.color = new Color(0.9f, 0.95f, 1f, 0.9f);

        masterSkillButton = Panel(root, "masterSkillButton", new Rect(12, 440, 150, 56), CardColor);
        Panel(masterSkillButton, "img", new Rect(4, 4, 48, 48), new Color(0.6f, 0.5f, 0.9f), false);
        Label(masterSkillButton, "text", new Rect(56, 4, 92, 48), "", 16);
        masterSkillDetail = Hover(masterSkillButton);
        // Laid over masterSkillButton with the same rectangle and with raycasts left on, so while
        // it is active it both hides the skill panel and takes the pointer in its place.
        masterSkillLockButton = Panel(root, "masterSkillLockButton", new Rect(12, 440, 150, 56), new Color(0.2f, 0.2f, 0.22f, 0.9f));
        Label(masterSkillLockButton, "label", new Rect(8, 4, 90, 48), "技能冷却", 16);
        masterSkillCd = Label(masterSkillLockButton, "cd", new Rect(100, 4, 46, 48), "", 22, TextAlignment.MiddleCenter);
        masterSkillLockButton.SetActive(false);
    }

    void BuildBonusPanels(Widget root)
    {
        bonusPanels = new Widget[BonusPanelCount];
        for (int i = 0; i < BonusPanelCount; i++)
        {
            // Rows are 38 high on a step of 42, leaving a gap of 4: row 0 starts at y = 100, row 1
            // at 142.
            var p = Group(root, "bonus" + i, new Rect(12, 100 + i * 42, 170, 38));
            Panel(p, "bg", new Rect(0, 0, 170, 38), PanelColor);
            Panel(p, "img", new Rect(4, 4, 30, 30), Color.white, false);
            // These labels are kept in no field, so code that fills a row has to find them through
            // the panel's children. Renaming or moving them can break such lookups; the same goes
            // for the other labels built here without a field.
            Label(p, "name", new Rect(40, 0, 70, 38), "", 18);
            Label(p, "current", new Rect(110, 0, 24, 38), "", 18, TextAlignment.MiddleRight);
            Label(p, "slash", new Rect(134, 0, 12, 38), "/", 18, TextAlignment.MiddleCenter);
            Label(p, "limit", new Rect(146, 0, 24, 38), "", 18);
            Hover(p);
            // Rows start hidden and must be activated once they have a bonus to show.
            p.SetActive(false);
            bonusPanels[i] = p;
        }
    }

    void BuildShop(Widget root)
    {
        // The group is created inline and not kept, so the next line gets it back through the
        // label's parent. That works because Label attaches the text before returning it.
        championCountText = Label(Group(root, "count", new Rect(190, 522, 200, 30)), "text", new Rect(60, 0, 140, 30), "", 22);
        Label(championCountText.parent!, "label", new Rect(0, 0, 60, 30), "人口", 20);

        // A child of the root and not of the shop panel, as is startButton below. Hiding the shop
        // therefore leaves both visible.
        gold = Panel(root, "gold", new Rect(1090, 560, 180, 44), PanelColor);
        Label(gold, "label", new Rect(10, 0, 70, 44), "金币", 20);
        goldText = Label(gold, "text", new Rect(80, 0, 96, 44), "", 26);
        goldText.color = GoldColor;

        shop = Panel(root, "shop", new Rect(180, 556, 906, 160), PanelColor);
        refreshButton = Btn(shop, "refresh", new Rect(8, 6, 130, 46), "刷新 (D)", ButtonColor, Refresh_Click, 18);
        // The button's own label stays empty; the title and the price are two separate labels
        // inside it, so the price can change and be coloured alone.
        upgradeButton = Btn(shop, "upgrade", new Rect(8, 56, 130, 48), "", ButtonColor, BuyXP_Click, 16);
        Label(upgradeButton, "title", new Rect(0, 2, 130, 22), "升级人口", 17, TextAlignment.MiddleCenter);
        upgradeGoldText = Label(upgradeButton, "gold", new Rect(0, 24, 130, 22), "", 15, TextAlignment.MiddleCenter);
        upgradeGoldText.color = GoldColor;
        lockButton = Btn(shop, "lock", new Rect(8, 108, 130, 46), "锁定商店", ButtonColor, ShowLockShopPage, 18);
        // Covers the whole lock button but lets raycasts through, so the button under the marker
        // can still be pressed while the shop is locked.
        lockShopPage = Panel(lockButton, "lockShopPage", new Rect(0, 0, 130, 46), new Color(0.85f, 0.6f, 0.15f, 0.9f), false);
        Label(lockShopPage, "text", new Rect(0, 0, 130, 46), "已锁定", 18, TextAlignment.MiddleCenter);
        lockShopPage.SetActive(false);

        championsFrameArray = new Widget[5];
        for (int i = 0; i < 5; i++)
        {
            // Cards are 148 wide on a step of 152. The last starts at 146 + 4 * 152 = 754 and ends
            // at 902, within the panel's 906, so a sixth card would not fit.
            var frame = Panel(shop, "card" + i, new Rect(146 + i * 152, 6, 148, 148), new Color(0.06f, 0.07f, 0.1f, 0.9f));
            var champ = Btn(frame, "champion", new Rect(0, 0, 148, 148), "", CardColor, OnChampionClicked);
            // All five cards call the same handler without an argument, so the card's index is
            // stored as text in this label, "0" to "4". It is inactive and only there to carry
            // data; removing it would lose the link between a button and its slot.
            var id = Label(champ, "id", new Rect(0, 0, 1, 1), Num.I(i), 1);
            id.active = false;
            Panel(champ, "avatar", new Rect(4, 4, 140, 90), Color.white, false);
            var types = Group(champ, "type", new Rect(4, 96, 140, 22));
            TypeSlot(types, "job", 0);
            TypeSlot(types, "type1", 47);
            TypeSlot(types, "type2", 94);
            Label(champ, "name", new Rect(6, 120, 92, 26), "", 17);
            var q = Panel(champ, "quality", new Rect(98, 122, 46, 22), new Color(0.2f, 0.2f, 0.2f, 0.9f), false);
            Label(q, "text", new Rect(0, 0, 46, 22), "", 15, TextAlignment.MiddleCenter);
            var hl = Panel(champ, "highlight", new Rect(0, 0, 148, 148), new Color(1f, 0.9f, 0.3f, 0.22f), false);
            hl.SetActive(false);
            var shiny = Panel(champ, "shiny", new Rect(96, 4, 48, 22), new Color(0.9f, 0.4f, 0.9f, 0.9f), false);
            Label(shiny, "text", new Rect(0, 0, 48, 22), "闪光", 15, TextAlignment.MiddleCenter);
            shiny.SetActive(false);
            // Only the inner button is hidden. The frame stays visible, so a slot without a
            // champion shows as an empty dark square.
            champ.SetActive(false);
            championsFrameArray[i] = frame;
        }

        startButton = Btn(root, "startCombat", new Rect(1090, 610, 180, 104), "开始战斗", StartColor, QuickStartCombat, 28);
    }

    /// <summary>
    /// Slots are 45 wide at x = 0, 47 and 94, so the third ends at 139 inside the 140 wide type
    /// row. The label is a child of the image, so it is hidden or moved along with it.
    /// </summary>
    static void TypeSlot(Widget types, string name, float x)
    {
        var slot = Group(types, name, new Rect(x, 0, 45, 22));
        var img = Panel(slot, "img", new Rect(0, 0, 45, 22), Color.gray, false);
        Label(img, "label", new Rect(0, 0, 45, 22), "", 13, TextAlignment.MiddleCenter).color = Color.black;
    }

    void BuildInfoPage(Widget root)
    {
        // Ends at y = 64 + 484 = 548, just short of the shop panel at 556, so the page and the
        // shop can be open together without overlapping.
        var page = Panel(root, "championInfoPage", new Rect(966, 64, 306, 484), PanelColor);
        championInfoPage = page;
        infoAvatar = Panel(page, "avatar", new Rect(8, 8, 96, 96), Color.white, false);
        infoName = Label(page, "name", new Rect(112, 6, 160, 30), "", 20);
        Btn(page, "close", new Rect(274, 6, 26, 26), "X", new Color(0.5f, 0.2f, 0.2f), HiddenChampionInfoPage, 16);
        infoCost = Label(page, "cost", new Rect(112, 38, 56, 24), "", 18);
        infoLevel = Label(page, "level", new Rect(170, 38, 60, 24), "", 18);
        var expGroup = Group(page, "exp", new Rect(232, 38, 70, 24));
        infoExp = Label(expGroup, "text", new Rect(0, 0, 70, 24), "", 16);
        jobImage = TypeBox(page, "job", 112);
        type1Image = TypeBox(page, "type1", 176);
        type2Image = TypeBox(page, "type2", 240);

        Label(page, "healthLabel", new Rect(8, 112, 60, 26), "生命", 18);
        infoHealth = Label(page, "health", new Rect(68, 112, 130, 26), "", 18);
        Label(page, "attackLabel", new Rect(8, 140, 60, 26), "攻击", 18);
        infoAttack = Label(page, "attack", new Rect(68, 140, 130, 26), "", 18);
        Label(page, "defendLabel", new Rect(8, 168, 60, 26), "防御", 18);
        infoDefend = Label(page, "defend", new Rect(68, 168, 130, 26), "", 18);
        equipImage = Panel(page, "equip", new Rect(226, 112, 70, 56), EmptyEquipColor, false);
        equipText = Label(equipImage, "text", new Rect(0, 0, 70, 56), "无", 15, TextAlignment.MiddleCenter);

        var ability = Panel(page, "ability", new Rect(8, 200, 290, 30), CardColor);
        Label(ability, "label", new Rect(6, 0, 50, 30), "特性", 17);
        infoAbility = Label(ability, "text", new Rect(56, 0, 230, 30), "", 17);
        abilityDetail = Hover(ability);
        var skill = Panel(page, "skill", new Rect(8, 234, 290, 30), CardColor);
        Label(skill, "label", new Rect(6, 0, 50, 30), "技能", 17);
        infoSkill = Label(skill, "text", new Rect(56, 0, 230, 30), "", 17);
        skillDetail = Hover(skill);

        // A separate group so that the speed and damage totals can be shown or hidden as one,
        // apart from the basic stats above. It starts hidden.
        combatInfo = Group(page, "combatInfo", new Rect(8, 270, 290, 84));
        Label(combatInfo, "speedLabel", new Rect(0, 0, 80, 26), "攻速", 17);
        infoSpeed = Label(combatInfo, "speed", new Rect(80, 0, 200, 26), "", 17);
        Label(combatInfo, "damageLabel", new Rect(0, 28, 80, 26), "总伤害", 17);
        infoTotalDamage = Label(combatInfo, "totalDamage", new Rect(80, 28, 200, 26), "", 17);
        Label(combatInfo, "hurtLabel", new Rect(0, 56, 80, 26), "总承伤", 17);
        infoTotalHurt = Label(combatInfo, "totalHurt", new Rect(80, 56, 200, 26), "", 17);
        combatInfo.SetActive(false);

        // As with the upgrade button, the built-in label is empty and two child labels hold the
        // title and the price line.
        saleButton = Btn(page, "sale", new Rect(8, 362, 140, 58), "", new Color(0.6f, 0.25f, 0.2f), Sell, 18);
        Label(saleButton, "title", new Rect(0, 4, 140, 26), "出售 (S)", 18, TextAlignment.MiddleCenter);
        var detail = Group(saleButton, "detail", new Rect(0, 30, 140, 24));
        Label(detail, "text", new Rect(0, 0, 140, 24), "", 15, TextAlignment.MiddleCenter).color = GoldColor;
        // The transformation and level buttons of later rounds of work go in here.
        allChangeButtons = Group(page, "allChangeButtons", new Rect(156, 362, 142, 112));

        // Spans y = 426 to 476 and so overlaps the lower part of allChangeButtons, which runs from
        // 362 to 474. Being added later it lies on top, and with raycasts off it does not take
        // presses from what it covers.
        championInfoMessage = Panel(page, "championInfoMessage", new Rect(8, 426, 290, 50), new Color(0.4f, 0.15f, 0.1f, 0.95f), false);
        Label(championInfoMessage, "text", new Rect(6, 0, 278, 50), "", 17, TextAlignment.MiddleCenter);
        championInfoMessage.SetActive(false);
        page.SetActive(false);
    }

    /// <summary>
    /// Boxes are 60 wide and placed at x = 112, 176 and 240, a gap of 4 each. Unlike TypeSlot, the
    /// text sits in a sibling group added after the image, which keeps it on top but means that
    /// hiding the image alone leaves the text showing.
    /// </summary>
    static Widget TypeBox(Widget page, string name, float x)
    {
        var box = Group(page, name, new Rect(x, 68, 60, 30));
        Panel(box, "img", new Rect(0, 0, 60, 30), Color.gray, false);
        var detail = Group(box, "detail", new Rect(0, 0, 60, 30));
        Label(detail, "text", new Rect(0, 0, 60, 30), "", 15, TextAlignment.MiddleCenter).color = Color.black;
        return box;
    }

    void BuildNotices(Widget root)
    {
        // This notice and the boss banner ignore raycasts, so the board and buttons under them
        // stay usable while they are up. The reward and message pages further down do block.
        detailPage = Panel(root, "detailPage", new Rect(440, 300, 400, 64), new Color(0.05f, 0.05f, 0.08f, 0.9f), false);
        detailPageText = Label(detailPage, "text", new Rect(10, 0, 380, 64), "", 24, TextAlignment.MiddleCenter);
        detailPage.SetActive(false);

        bossWarningPage = Panel(root, "bossWarningPage", new Rect(0, 290, 1280, 110), new Color(0.55f, 0.05f, 0.05f, 0.8f), false);
        Label(bossWarningPage, "text", new Rect(0, 0, 1280, 110), "Boss 来袭！", 48, TextAlignment.MiddleCenter).color = new Color(1f, 0.9f, 0.8f);
        bossWarningPage.SetActive(false);

        rewardPage = Panel(root, "rewardPage", new Rect(440, 240, 400, 200), PanelColor);
        Label(rewardPage, "title", new Rect(0, 6, 400, 34), "获得奖励", 24, TextAlignment.MiddleCenter);
        rewardItems = new Widget[RewardSlots];
        for (int i = 0; i < RewardSlots; i++)
        {
            var slot = Group(rewardPage, "slot" + i, new Rect(16 + i * 94, 50, 86, 130));
            var frame = Panel(slot, "RewardFrame", new Rect(0, 0, 86, 130), CardColor, false);
            Panel(frame, "Icon", new Rect(8, 8, 70, 70), EquipColor, false);
            Label(frame, "Text", new Rect(0, 86, 86, 36), "", 22, TextAlignment.MiddleCenter);
            // Each slot is hidden separately from the page, so showing rewards takes two steps:
            // activate the page and activate as many slots as there are rewards, up to
            // RewardSlots.
            slot.SetActive(false);
            rewardItems[i] = slot;
        }
        rewardPage.SetActive(false);

        messagePage = Panel(root, "messagePage", new Rect(390, 220, 500, 250), PanelColor);
        var msg = Group(messagePage, "msg", new Rect(20, 20, 460, 150));
        Label(msg, "text", new Rect(0, 0, 460, 150), "", 24, TextAlignment.MiddleCenter);
        Btn(messagePage, "ok", new Rect(180, 184, 140, 48), "确定", ButtonColor, HiddenMessagePage);
        messagePage.SetActive(false);
    }

    void BuildEndPages(Widget root)
    {
        // Covers the full canvas and blocks raycasts, so the match controls beneath are both
        // dimmed and out of reach. defeatedPage and pausePage work the same way.
        winPage = Panel(root, "winPage", new Rect(0, 0, 1280, 720), DimColor);
        var wp = Panel(winPage, "panel", new Rect(340, 70, 600, 580), PanelColor);
        Label(wp, "title", new Rect(0, 10, 600, 50), "挑战成功", 36, TextAlignment.MiddleCenter).color = GoldColor;
        var stars = Group(wp, "star", new Rect(180, 64, 240, 70));
        for (int i = 0; i < 3; i++)
        {
            var s = Panel(stars, "star" + i, new Rect(i * 84, 0, 70, 70), GoldColor, false);
            Label(s, "text", new Rect(0, 0, 70, 70), "★", 44, TextAlignment.MiddleCenter).color = new Color(0.5f, 0.3f, 0f);
        }
        var goals = Group(wp, "goal", new Rect(60, 146, 480, 120));
        for (int i = 0; i < 3; i++)
        {
            var goal = Group(goals, "goal" + i, new Rect(0, i * 40, 480, 36));
            Label(goal, "text", new Rect(0, 0, 400, 36), "", 22);
            var ok = Panel(goal, "ok", new Rect(420, 4, 56, 28), new Color(0.2f, 0.7f, 0.3f), false);
            Label(ok, "t", new Rect(0, 0, 56, 28), "达成", 16, TextAlignment.MiddleCenter);
            // Shares its rectangle with the ok mark, and both start active. Code that fills a goal
            // row has to show one and hide the other, or this one covers the ok mark.
            var err = Panel(goal, "error", new Rect(420, 4, 56, 28), new Color(0.7f, 0.2f, 0.2f), false);
            Label(err, "t", new Rect(0, 0, 56, 28), "未达成", 14, TextAlignment.MiddleCenter);
        }
        var exp = Group(wp, "exp", new Rect(60, 276, 480, 60));
        Label(exp, "label", new Rect(0, 0, 70, 28), "等级", 20);
        Label(exp, "level", new Rect(70, 0, 80, 28), "", 20);
        Label(exp, "add", new Rect(380, 0, 100, 28), "", 20, TextAlignment.MiddleRight).color = new Color(0.5f, 1f, 0.5f);
        // Kept only in a local variable, so later access to this bar goes through the exp group.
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
        Btn(wp, "again", new Rect(100, 470, 180, 54), "再来一次", ButtonColor, RestartGame, 22);
        Btn(wp, "home", new Rect(320, 470, 180, 54), "返回主页", ButtonColor, GiveUpGame, 22);
        winPage.SetActive(false);

        defeatedPage = Panel(root, "defeatedPage", new Rect(0, 0, 1280, 720), DimColor);
        var dp = Panel(defeatedPage, "panel", new Rect(390, 150, 500, 420), PanelColor);
        Label(dp, "title", new Rect(0, 14, 500, 50), "挑战失败", 36, TextAlignment.MiddleCenter).color = new Color(1f, 0.5f, 0.45f);
        var message = Group(dp, "message", new Rect(30, 80, 440, 160));
        Label(message, "body", new Rect(0, 0, 440, 160), "", 24, TextAlignment.MiddleCenter);
        Btn(dp, "retry", new Rect(50, 270, 180, 54), "重新挑战", ButtonColor, RestartGame, 22);
        Btn(dp, "home", new Rect(270, 270, 180, 54), "返回主页", ButtonColor, GiveUpGame, 22);
        defeatedPage.SetActive(false);

        // One set of save controls serves both end pages; it sits above them.
        savingButton = StatusButton(root, "savingButton", "保存中...", new Color(0.3f, 0.3f, 0.35f));
        saveSucceedButton = StatusButton(root, "saveSucceedButton", "保存成功", new Color(0.2f, 0.55f, 0.3f));
        saveFailedButton = Btn(root, "saveFailedButton", new Rect(520, 600, 240, 40), "保存失败，点击重试", new Color(0.65f, 0.25f, 0.2f), ReSave, 18);
        // Must follow the creation of all three save controls, since it sets which of them is
        // shown and their fields would otherwise still be null.
        SetSaveState(SaveState.Idle);
    }

    // A save state shown as a control that takes no press.
    static Button StatusButton(Widget root, string name, string label, Color c)
    {
        // disabledColor repeats the normal colour because the button is never interactable here;
        // otherwise the disabled tint would replace the colour that tells the states apart. The
        // rectangle must match saveFailedButton. Its top at 600 is 6 below the win page buttons,
        // which end at 70 + 470 + 54 = 594.
        var b = new Button(name, new Rect(520, 600, 240, 40), label, c) { interactable = false, disabledColor = c };
        b.labelText.fontSize = 18;
        root.Add(b);
        return b;
    }

    void BuildMenus(Widget root)
    {
        menuPage = Panel(root, "menuPage", new Rect(490, 150, 300, 380), PanelColor);
        Label(menuPage, "title", new Rect(0, 8, 300, 40), "菜单", 28, TextAlignment.MiddleCenter);
        // Wired to the same handler as the menu button in the top bar, so a change to ShowMenuPage
        // affects both opening the menu and this way out of it.
        Btn(menuPage, "continue", new Rect(50, 60, 200, 50), "继续游戏", ButtonColor, ShowMenuPage);
        Btn(menuPage, "help", new Rect(50, 120, 200, 50), "帮助", ButtonColor, ShowHelpPage);
        restartButton = Btn(menuPage, "restart", new Rect(50, 180, 200, 50), "重新开始", ButtonColor, Restart_Click);
        Btn(menuPage, "home", new Rect(50, 240, 200, 50), "返回主页", ButtonColor, GiveUpGame);
        Btn(menuPage, "quit", new Rect(50, 300, 200, 50), "退出游戏", new Color(0.55f, 0.2f, 0.2f), QuitGame);
        menuPage.SetActive(false);

        // Added after the menu page and larger on every side, so help opened from the menu covers
        // it completely. The close button uses the same handler as the menu's help button.
        helpPage = Panel(root, "helpPage", new Rect(340, 110, 600, 460), PanelColor);
        var help = Label(helpPage, "text", new Rect(24, 20, 552, 360),
            "准备阶段：点击商店卡片购买莫凡特，把它从后备区拖到棋盘上，按“开始战斗”。\n" +
            "战斗阶段：莫凡特自动战斗，存活单位的费用决定伤害。\n" +
            "三个相同星级的莫凡特会合成更高星级。\n" +
            "快捷键：D 刷新商店，S 出售选中的莫凡特，Esc 暂停。", 20);
        // Overrides the vertically centred default of Label, so this multi-line text starts at the
        // top of its box.
        help.alignment = TextAlignment.UpperLeft;
        Btn(helpPage, "close", new Rect(220, 394, 160, 48), "关闭", ButtonColor, ShowHelpPage);
        helpPage.SetActive(false);

        pausePage = Panel(root, "pausePage", new Rect(0, 0, 1280, 720), DimColor);
        Label(pausePage, "title", new Rect(0, 250, 1280, 80), "游戏暂停", 48, TextAlignment.MiddleCenter);
        Btn(pausePage, "continue", new Rect(540, 350, 200, 56), "继续游戏 (Esc)", ButtonColor, ContinueGame, 20);
        pausePage.SetActive(false);
    }
}
