/*
 * Builds a side panel for one unit and keeps its text in step with that unit. The constructor
 * creates the widgets once; Show and ShowChampionInfoPage then fill them from the unit, and
 * ShowActions decides which transformation and level buttons appear and where. Between such full
 * redraws, RefreshInfoNumbers rewrites just the fighting figures of infoUnit, the unit last drawn,
 * and Tick takes down the short message when its time is up. The shown* fields hold the figures
 * last written, and wholeNumbers chooses their format, so it has to be set before SetNumbers or
 * SetCombatNumbers runs. Presses are passed to the controller objects reached through ui.
 */
using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>The unit info page on the right: the selected unit's types, level, stats, ability, skill and tool, its sale price and, while it fights, its running totals.</summary>
public sealed class UnitInfoPage
{
    public readonly Widget championInfoPage, jobImage, type1Image, type2Image, combatInfo, championInfoMessage, allChangeButtons;
    public readonly Image infoAvatar, equipImage;
    /// <summary>
    /// Sprite for the tool box while the unit holds no tool (toolID 0). While it is null the empty
    /// box has no sprite, just EmptyEquipColor and the text "无".
    /// </summary>
    public string? defaultEquipImage;
    public readonly Text infoName, infoLevel, infoExp, infoCost, infoAbility, infoSkill,
        infoHealth, infoAttack, infoDefend, infoSpeed, infoTotalDamage, infoTotalHurt, equipText;
    public readonly DetailController abilityDetail, skillDetail, equipDetail;
    public readonly Button saleButton;
    public readonly Button evolutionButton, megaButton, changedButton, UpgradeLevelButton, addExpButton,
        extremeUpgradeLevelButton, dynamaxButton, terastalButton, zSkillButton;
    public readonly Image evolutionToolImage;
    // in the order they take the free places of allChangeButtons
    readonly Button[] actionButtons;

    readonly CombatUIController ui;
    /// <summary>
    /// The unit RefreshInfoNumbers follows. ShowChampionInfoPage sets it to the unit it really drew
    /// and clears it on closing.
    /// </summary>
    ChampionController? infoUnit;
    /// <summary>
    /// Figures as last written, unrounded. They start as NaN because NaN is unequal to every value,
    /// itself included, so a comparison made before the first write counts as a change.
    /// </summary>
    float shownHealth = float.NaN, shownDamage = float.NaN, shownDefend = float.NaN, shownSpeed = float.NaN,
        shownTotalDamage = float.NaN, shownTotalHurt = float.NaN;

    public UnitInfoPage(CombatUIController ui, Widget root, HoverBox hover)
    {
        this.ui = ui;
        var page = Panel(root, "championInfoPage", new Rect(966, 64, 306, 484), PanelColor);
        championInfoPage = page;
        infoAvatar = Panel(page, "avatar", new Rect(8, 8, 96, 96), Color.white, false);
        infoName = Label(page, "name", new Rect(112, 6, 160, 30), "", 20);
        Btn(page, "close", new Rect(274, 6, 26, 26), "X", new Color(0.5f, 0.2f, 0.2f), ui.HiddenChampionInfoPage, 16);
        infoCost = Label(page, "cost", new Rect(112, 38, 56, 24), "", 18);
        infoLevel = Label(page, "level", new Rect(170, 38, 60, 24), "", 18);
        var expGroup = Group(page, "exp", new Rect(232, 38, 70, 24));
        infoExp = Label(expGroup, "text", new Rect(0, 0, 70, 24), "", 16);
        // The three boxes stand 64 apart and are 60 wide, which leaves gaps of 4. SetTypeBox fills
        // them on each redraw.
        jobImage = TypeBox(page, "job", 112);
        type1Image = TypeBox(page, "type1", 176);
        type2Image = TypeBox(page, "type2", 240);

        infoHealth = Stat(page, "healthLabel", "生命", "health", 8, 112, 60, 130, 18);
        infoAttack = Stat(page, "attackLabel", "攻击", "attack", 8, 140, 60, 130, 18);
        infoDefend = Stat(page, "defendLabel", "防御", "defend", 8, 168, 60, 130, 18);
        equipImage = Panel(page, "equip", new Rect(226, 112, 70, 56), EmptyEquipColor, false);
        equipText = Label(equipImage, "text", new Rect(0, 0, 70, 56), "无", 15, TextAlignment.MiddleCenter);
        equipDetail = hover.For(equipImage);
        equipImage.OnClick += ui.RemoveBringToolsClick;

        var ability = Panel(page, "ability", new Rect(8, 200, 290, 30), CardColor);
        Label(ability, "label", new Rect(6, 0, 50, 30), "特性", 17);
        infoAbility = Label(ability, "text", new Rect(56, 0, 230, 30), "", 17);
        abilityDetail = hover.For(ability);
        var skill = Panel(page, "skill", new Rect(8, 234, 290, 30), CardColor);
        Label(skill, "label", new Rect(6, 0, 50, 30), "技能", 17);
        infoSkill = Label(skill, "text", new Rect(56, 0, 230, 30), "", 17);
        skillDetail = hover.For(skill);

        combatInfo = Group(page, "combatInfo", new Rect(8, 270, 290, 84));
        infoSpeed = Stat(combatInfo, "speedLabel", "攻速", "speed", 0, 0, 80, 200, 17);
        infoTotalDamage = Stat(combatInfo, "damageLabel", "总伤害", "totalDamage", 0, 28, 80, 200, 17);
        infoTotalHurt = Stat(combatInfo, "hurtLabel", "总承伤", "totalHurt", 0, 56, 80, 200, 17);
        combatInfo.SetActive(false);

        // The button's own caption is empty because it carries two lines as children: the fixed
        // title, and "detail/text", which ShowChampionInfoPage looks up by that path to write the
        // price.
        saleButton = Btn(page, "sale", new Rect(8, 362, 140, 58), "", new Color(0.6f, 0.25f, 0.2f), ui.Sell, 18);
        Label(saleButton, "title", new Rect(0, 4, 140, 26), "出售 (S)", 18, TextAlignment.MiddleCenter);
        var detail = Group(saleButton, "detail", new Rect(0, 30, 140, 24));
        Label(detail, "text", new Rect(0, 0, 140, 24), "", 15, TextAlignment.MiddleCenter).color = GoldColor;
        // The transformation and level buttons: where the fight's totals show in combat, and right of the sale.
        allChangeButtons = Group(page, "allChangeButtons", new Rect(8, 270, 290, 150));
        // ActionButton puts its button into allChangeButtons, so that group has to exist before
        // this call. The lambdas read ui.gamePlayController when pressed, not while the page is
        // being built.
        evolutionButton = ActionButton("evolutionButton", "进化", () => ui.gamePlayController.Evolution());
        evolutionToolImage = Panel(evolutionButton, "toolImage", new Rect(2, 2, 20, 20), EquipColor, false);
        megaButton = ActionButton("megaButton", "超进化", () => ui.gamePlayController.Mega(), "消耗1点能量");
        changedButton = ActionButton("changedButton", "切换形态", () => ui.gamePlayController.Change());
        UpgradeLevelButton = ActionButton("UpgradeLevelButton", "升星", () => ui.gamePlayController.UpgradeLevel(), "消耗神奇糖果");
        addExpButton = ActionButton("addExpButton", "经验+3", () => ui.gamePlayController.AddExp3(), "消耗神奇糖果");
        extremeUpgradeLevelButton = ActionButton("extremeUpgradeLevelButton", "极限升级", () => ui.gamePlayController.ExtremeUpgradeLevel(), "消耗七彩糖果");
        dynamaxButton = ActionButton("dynamaxButton", "极巨化", () => ui.gamePlayController.Dynamax(), "消耗1点能量");
        terastalButton = ActionButton("terastalButton", "太晶化", () => ui.gamePlayController.Terastal(), "消耗1点能量");
        zSkillButton = ActionButton("zSkillButton", "Z招式", () => ui.gamePlayController.ZSkill(), "消耗1点能量");
        // The order is also the priority: LayOutActions hands out places from the front and hides
        // whatever is left over when they run out.
        actionButtons = [evolutionButton, megaButton, changedButton, UpgradeLevelButton, addExpButton,
            extremeUpgradeLevelButton, dynamaxButton, terastalButton, zSkillButton];

        championInfoMessage = Panel(page, "championInfoMessage", new Rect(8, 426, 290, 50), new Color(0.4f, 0.15f, 0.1f, 0.95f), false);
        Label(championInfoMessage, "text", new Rect(6, 0, 278, 50), "", 17, TextAlignment.MiddleCenter);
        championInfoMessage.SetActive(false);
        page.SetActive(false);
    }

    static readonly Color ActionColor = new(0.24f, 0.3f, 0.52f, 1f);
    /// <summary>
    /// Three columns fill the group's width exactly: 3 × 94 + 2 × 4 = 290. Three rows take 3 × 46 +
    /// 2 × 4 = 146 of its 150.
    /// </summary>
    const float ActionWidth = 94f, ActionHeight = 46f, ActionGap = 4f;
    // Places of the 3 × 3 grid the buttons may take; the sale button covers the first two of the last row.
    static readonly int[] ActionSlots = [0, 1, 2, 3, 4, 5, 8];

    /// <summary>
    /// Makes a hidden button at the group's corner; LayOutActions gives it its real place once it
    /// is shown. A price passed as detailText stays fixed, while evolution and change of form pass
    /// none because ShowActions writes theirs for each unit.
    /// </summary>
    Button ActionButton(string name, string title, Action click, string detailText = "")
    {
        var b = Btn(allChangeButtons, name, new Rect(0, 0, ActionWidth, ActionHeight), "", ActionColor, click, 15);
        Label(b, "title", new Rect(0, 2, ActionWidth, 22), title, 16, TextAlignment.MiddleCenter);
        var detail = Group(b, "detail", new Rect(0, 24, ActionWidth, 20));
        Label(detail, "text", new Rect(0, 0, ActionWidth, 20), detailText, 13, TextAlignment.MiddleCenter).color = GoldColor;
        b.SetActive(false);
        return b;
    }

    /// <summary>The shown buttons take the free places in order.</summary>
    void LayOutActions()
    {
        // Counts places handed out, not buttons visited, so hidden buttons leave no holes in the
        // grid.
        int slot = 0;
        for (int i = 0; i < actionButtons.Length; i++)
        {
            var b = actionButtons[i];
            if (!b.active) continue;
            // There are nine buttons but seven places, so an eighth shown button is hidden again
            // instead of landing on the sale button.
            if (slot >= ActionSlots.Length)
            {
                b.SetActive(false);
                continue;
            }
            // Column is the remainder by 3 and row the quotient. The fourth shown button gets
            // place 3, at x 0, y 50; the seventh gets place 8, at x 2 × 98 = 196, y 2 × 50 = 100,
            // clear of the sale button, which ends at x 140 within this group.
            int at = ActionSlots[slot++];
            b.rect = new Rect(at % 3 * (ActionWidth + ActionGap), at / 3 * (ActionHeight + ActionGap), ActionWidth, ActionHeight);
        }
    }

    static void SetDetail(Button b, string text) => b.Find<Text>("detail/text")!.text = text;

    /// <summary>The transformation and level buttons the unit is offered now, with their prices.</summary>
    void ShowActions(ChampionController u)
    {
        // Relies on HideActions having run just before: several branches below only switch a
        // button on, so one left over from the previous unit would otherwise stay.
        var g = ui.gamePlayController;
        var data = ui.gameData;
        if (TransformationSystem.EvolutionOffer(u, g) is { } e)
        {
            if (TransformationSystem.IsToolPaid(e))
            {
                evolutionToolImage.sprite = ToolAvatar(data, e.needUseToolId);
                // a tool without a picture is named in the text alone
                evolutionToolImage.SetActive(evolutionToolImage.sprite is not null);
                // Drawing also writes to the unit: evolutionGold is set here to match the way of
                // paying on offer, and in the other branch to the price shown.
                u.evolutionGold = TransformationSystem.ToolEvolutionGold;
                SetDetail(evolutionButton, "消耗" + ToolName(data, e.needUseToolId));
            }
            else
            {
                evolutionToolImage.sprite = ToolAvatar(data, 0);
                evolutionToolImage.SetActive(false);
                int price = TransformationSystem.EvolutionPrice(u, e);
                u.evolutionGold = price;
                SetDetail(evolutionButton, "消耗" + Num.I(price) + "金币");
            }
            evolutionButton.SetActive(true);
        }
        megaButton.SetActive(TransformationSystem.OffersMega(u, g));
        if (TransformationSystem.OffersChange(u))
        {
            SetDetail(changedButton, "消耗" + Num.I(TransformationSystem.ChangeGold) + "金币");
            changedButton.SetActive(true);
        }
        if (!u.isDynamax)
        {
            // At most one of the three level buttons shows. With isSingleton set, levels 1 and 2
            // offer experience; without it, level 1 offers the direct upgrade; level 3 offers the
            // extreme upgrade in both cases. A dynamaxed unit skips this block and keeps all three
            // hidden.
            bool expMode = data is { isSingleton: true };
            addExpButton.SetActive(expMode && u.lvl <= 2);
            UpgradeLevelButton.SetActive(!expMode && u.lvl <= 1);
            extremeUpgradeLevelButton.SetActive(u.lvl == 3);
        }
        // Two conditions meet here: the unit must be in its plain form, and the flag on the game
        // controller, which is not kept per unit, must still be unset.
        bool plain = TransformationSystem.IsPlainForm(u);
        terastalButton.SetActive(plain && !g.isTerastal);
        dynamaxButton.SetActive(plain && !g.isDynamax);
        zSkillButton.SetActive(TransformationSystem.OffersZSkill(u, g));
        // Has to come last, since it places the buttons by their final active state.
        LayOutActions();
    }

    void HideActions()
    {
        for (int i = 0; i < actionButtons.Length; i++) actionButtons[i].SetActive(false);
    }

    // A caption and, right of it, the value text the page writes.
    static Text Stat(Widget parent, string captionName, string caption, string name, float x, float y, float captionWidth, float valueWidth, int size)
    {
        Label(parent, captionName, new Rect(x, y, captionWidth, 26), caption, size);
        // Only the value text is returned; the caption never changes after this.
        return Label(parent, name, new Rect(x + captionWidth, y, valueWidth, 26), "", size);
    }

    /// <summary>
    /// The child names "img" and "detail/text" are the paths SetTypeBox looks up, so the two
    /// methods have to change together.
    /// </summary>
    static Widget TypeBox(Widget page, string name, float x)
    {
        var box = Group(page, name, new Rect(x, 68, 60, 30));
        Panel(box, "img", new Rect(0, 0, 60, 30), Color.gray, false);
        var detail = Group(box, "detail", new Rect(0, 0, 60, 30));
        Label(detail, "text", new Rect(0, 0, 60, 30), "", 15, TextAlignment.MiddleCenter).color = Color.black;
        return box;
    }

    public bool IsShown => championInfoPage.active;

    /// <summary>
    /// The unit given is a fallback: ShowChampionInfoPage prefers the controller's
    /// currentChampionController and uses this one when that is null.
    /// </summary>
    public void Show(ChampionController unit)
    {
        infoUnit = unit;
        ShowChampionInfoPage(true);
    }

    /// <summary>
    /// Opens or closes the page, and redraws it in full when called with true while open.
    /// Everything optional is reset first, because the previous unit may have left buttons, fight
    /// totals or a message behind.
    /// </summary>
    public void ShowChampionInfoPage(bool active)
    {
        if (!active) ui.HiddenDetailPage();
        HideActions();
        ui.HideChoicePages();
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

        var u = ui.gamePlayController.currentChampionController ?? infoUnit;
        // A unit can be a non-null reference and still test false through its own operator, so
        // both checks are needed. The page was already switched on above, hence it is switched off
        // again before leaving.
        if (u is null || !u || u.champion is null)
        {
            championInfoPage.SetActive(false);
            return;
        }
        // Stored again because the unit drawn may be the controller's current one and not the one
        // given to Show; the refresh must follow what is on screen.
        infoUnit = u;
        var c = u.champion;
        Rarity.Apply(infoCost, c.cost);

        SetTypeBox(jobImage, c.job);
        // A terastallized unit shows its one terastal type in place of its own types, so the
        // second box is hidden. Otherwise the second box appears only when the champion has a
        // second type.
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
        // Experience belongs to the player's own units: an opponent's would only ever read "0 / 0".
        bool expMode = ui.gameData is { isSingleton: true } && u.teamID == ChampionController.TEAMID_PLAYER;
        infoExp.parent!.SetActive(expMode);
        // Above level 2 there is nothing left to collect, so "MAX" replaces the count; below that,
        // 3 of 6 reads "3 / 6".
        if (expMode) infoExp.text = u.lvl > 2 ? "MAX" : Num.I(u.currentExp) + " / " + Num.I(u.maxExp);

        infoAvatar.sprite = Sprites.Portrait(c, u.isShiny);
        string name = c.uiname;
        // The egg note is appended and the shiny mark put in front, so a shiny egg reads mark,
        // name, rounds left.
        if (u.isEgg) name = name + " [剩余" + Num.F(u.eggTime) + "回合孵化]";
        if (u.isShiny) name = "闪光" + name;
        infoName.text = name;

        infoAbility.text = c.ability?.name ?? "";
        abilityDetail.detailInfo = c.ability?.detail ?? "";
        // The Z skill replaces the ordinary one only when the unit is flagged to use it and its
        // champion has one. With no skill at all, name and hover text are emptied so the last
        // unit's do not linger.
        var skill = u.isUseZSkill && c.zSkill is not null ? c.zSkill : c.morvantSkill;
        infoSkill.text = skill?.name ?? "";
        skillDetail.detailInfo = skill is null ? "" : skill.detail + " (威力:" + Num.F(skill.skillDamageRate) + "Ad)";

        // Must precede SetNumbers, which reads it to choose the format.
        wholeNumbers = u.isInCombat;
        SetNumbers(u.currentHealth, u.currentDamage, u.currentDefend);
        equipImage.sprite = u.toolID != 0 ? ToolAvatar(ui.gameData, u.toolID) : defaultEquipImage;
        equipImage.color = u.toolID != 0 ? EquipColor : EmptyEquipColor;
        equipText.text = u.toolID != 0 ? ToolName(ui.gameData, u.toolID) : "无";
        equipDetail.detailInfo = ToolBag.HeldDetail(ui.gameData, u);

        // Cost times level: a unit of cost 3 at level 2 reads "获得6金币". This writes the caption
        // only; the press itself runs ui.Sell.
        saleButton.Find<Text>("detail/text")!.text = "获得" + Num.I(c.cost * u.lvl) + "金币";

        ShowActions(u);

        if (u.isInCombat)
        {
            SetCombatNumbers(u.attackSpeed, u.totalDamage, u.totalHurt);
            combatInfo.SetActive(true);
        }
        // Runs after ShowActions so that it has the last word: a fighting unit or one of another
        // team can be looked at but not sold or changed from here.
        if (u.isInCombat || u.teamID != ChampionController.TEAMID_PLAYER)
        {
            saleButton.SetActive(false);
            allChangeButtons.SetActive(false);
            HideActions();
        }
    }

    /// <summary>
    /// A null type gives no sprite and an empty name, which matters for the job box, as it is
    /// filled without a null check.
    /// </summary>
    static void SetTypeBox(Widget box, ChampionType? t)
    {
        var img = box.Find<Image>("img")!;
        img.sprite = t?.image;
        img.color = Sprites.TypeColor(t);
        box.Find<Text>("detail/text")!.text = t?.displayName ?? "";
    }

    // During a fight the numbers change with every hit: they are shown whole, health rounded up as the
    // hover box shows it (a unit at 0.4 is not dead), so the page and the box agree.
    bool wholeNumbers;

    string StatText(float v) => wholeNumbers ? WorldCanvasController.NumberText(v) : Num.F(v);

    /// <summary>
    /// Records the raw values beside writing the text, so later comparisons are not blurred by
    /// rounding. In whole-number mode health is rounded up first: 0.4 reads as 1.
    /// </summary>
    void SetNumbers(float health, float damage, float defend)
    {
        shownHealth = health; shownDamage = damage; shownDefend = defend;
        infoHealth.text = wholeNumbers ? WorldCanvasController.NumberText(MathF.Ceiling(health)) : Num.F(health);
        infoAttack.text = StatText(damage);
        infoDefend.text = StatText(defend);
    }

    void SetCombatNumbers(float speed, float totalDamage, float totalHurt)
    {
        shownSpeed = speed; shownTotalDamage = totalDamage; shownTotalHurt = totalHurt;
        // attacks a second are small: two decimals say more than a whole number
        infoSpeed.text = Num.F(MathF.Round(speed, 2));
        infoTotalDamage.text = StatText(totalDamage);
        infoTotalHurt.text = StatText(totalHurt);
    }

    /// <summary>While the page is open on a fighting unit its numbers follow it; text is rebuilt only on a change.</summary>
    public void RefreshInfoNumbers()
    {
        // A closed page costs nothing more than this test.
        if (!championInfoPage.active) return;
        var u = infoUnit;
        if (u is null || !u)
        {
            // The followed unit is gone, so the page closes the full way, which also drops
            // infoUnit, the message and the buttons.
            ShowChampionInfoPage(false);
            return;
        }
        // Outside a fight the page keeps what its last full redraw wrote.
        if (!u.isInCombat) return;
        // Reached when the page was drawn before the fight began, so its figures are still in the
        // exact format.
        if (!wholeNumbers)
        {
            wholeNumbers = true;
            shownHealth = float.NaN;
            // Being unequal to any speed, NaN makes the comparison further down succeed, so the
            // totals are rewritten as whole numbers even if none of them has moved.
            shownSpeed = float.NaN;
        }
        if (u.currentHealth != shownHealth || u.currentDamage != shownDamage || u.currentDefend != shownDefend)
            wholeNumbers = u.isInCombat;
        SetNumbers(u.currentHealth, u.currentDamage, u.currentDefend);
        // One test covers the three figures, so a change in any of them rewrites all three.
        if (u.attackSpeed != shownSpeed || u.totalDamage != shownTotalDamage || u.totalHurt != shownTotalHurt)
            SetCombatNumbers(u.attackSpeed, u.totalDamage, u.totalHurt);
        // A page opened before the fight left the totals hidden; this brings them up without a
        // full redraw.
        if (!combatInfo.active) combatInfo.SetActive(true);
    }

    readonly RealTimer messageTimer = new();

    /// <summary>
    /// Call it after any redraw of the page, since ShowChampionInfoPage takes the message down both
    /// on opening and on closing.
    /// </summary>
    public void ShowChampionInfoMessage(string text)
    {
        championInfoMessage.Find<Text>("text")!.text = text;
        championInfoMessage.SetActive(true);
        messageTimer.Start(CombatUIController.InfoMessageSeconds);
    }

    /// <summary>
    /// Serves both the timer's end and every ShowChampionInfoPage call, so a message about one unit
    /// is not carried over to the next; with no message up it changes nothing visible.
    /// </summary>
    public void HiddenChampionInfoMessage()
    {
        messageTimer.Stop();
        championInfoMessage.SetActive(false);
    }

    /// <summary>The message's time runs on the real clock: at double speed it stays as long as at normal speed.</summary>
    public void Tick(float realSeconds)
    {
        if (messageTimer.Tick(realSeconds)) HiddenChampionInfoMessage();
    }
}
