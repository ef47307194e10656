/*
 * Builds and drives the two stage screens of the home scene: a grid of stage cards and a detail
 * panel for one stage. Both constructors create their widgets once and leave the page hidden;
 * later calls find those widgets by name path and fill them, so a name changed at build time must
 * change in the paths too. The pages share the session's currentStageData: switching a card on or
 * opening a detail sets it, and both fight controls end in the controller's StartMatch. The cards
 * have no stage text, stars or lock state until UpdateStagePage has run with the profile's
 * progress in place.
 */
using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>Difficulty labels of the stages, by the stage's <c>level</c>.</summary>
public static class StageDifficulty
{
    /// <summary>
    /// Levels 0 to 2 have a label; any other returns false with an empty label, so a caller can
    /// tell an unknown level from a real one.
    /// </summary>
    public static bool TryGet(int level, out string label, out Color color)
    {
        switch (level)
        {
            case 0: label = "简单"; color = new Color(0f, 1f, 0f); return true;
            case 1: label = "普通"; color = new Color(60f / 255f, 160f / 255f, 224f / 255f); return true;
            case 2: label = "困难"; color = new Color(1f, 0f, 0f); return true;
            default: label = ""; color = default; return false;
        }
    }

    /// <summary>Any other level leaves the text as it was.</summary>
    public static void Apply(Text text, int level)
    {
        if (!TryGet(level, out var label, out var color)) return;
        text.text = label;
        text.color = color;
    }

    /// <summary>The stage's own enemy picture, else the portrait of its first opponent.</summary>
    public static string? Avatar(StageData s)
    {
        // An empty string counts as no picture, just as null does, and falls through to the
        // opponents.
        if (!string.IsNullOrEmpty(s.enemyAvatar)) return s.enemyAvatar;
        // Empty places in the pool are skipped: for { null, A, B } the result is A's portrait.
        foreach (var c in s.opponentChampionsArray)
            if (c is not null) return Sprites.Portrait(c);
        // With no picture and no opponent the result is null, which UpdateStagePage assigns as the
        // sprite.
        return null;
    }
}

/// <summary>
/// The stage list: one card per stage with its stars, difficulty and first-clear rewards; a locked
/// stage's card is hidden. Choosing a card makes it the session's stage and shows the fight control.
/// </summary>
public sealed class StagePage : IHomePage
{
    /// <summary>
    /// Four cards of 275 and three gaps of 12 take 1136 of the 1160 units stageItems is wide, so a
    /// wider card or a fifth column needs a new layout.
    /// </summary>
    public const int Columns = 4;
    static readonly Color StarOn = new(1f, 0.84f, 0.3f, 1f);
    static readonly Color StarMark = new(0.5f, 0.3f, 0f, 1f);
    /// <summary>
    /// The toggle's own check mark is fully transparent, so this background is what shows which
    /// card is chosen.
    /// </summary>
    static readonly Color SelectedColor = new(0.34f, 0.3f, 0.16f, 1f);

    readonly HomeUIController home;
    public readonly Widget stagePage;
    public readonly Widget stageItems;
    public readonly Button stageButton;
    /// <summary>
    /// No card has to be on, which is the state ShowStagePage sets up each time the page opens.
    /// </summary>
    public readonly ToggleGroup group = new() { allowSwitchOff = true };
    /// <summary>
    /// A card's position here is also its stage's index in allStageData and in stageDataProgress,
    /// so the order must stay as built.
    /// </summary>
    public readonly List<Toggle> cards = new();

    public StagePage(HomeUIController home, Widget root)
    {
        this.home = home;
        stagePage = Panel(root, "stagePage", new Rect(40, 90, 1200, 610), HomeUIController.PageColor);
        Label(stagePage, "title", new Rect(0, 8, 1200, 44), "关卡挑战", 30, TextAlignment.MiddleCenter);
        Btn(stagePage, "close", new Rect(1090, 10, 90, 40), "关闭", ButtonColor, HiddenStagePage);
        stageItems = Group(stagePage, "stageItems", new Rect(20, 60, 1160, 460));
        // Without game data the page gets zero cards. The number is fixed here: UpdateStagePage
        // refills these cards but adds none.
        int count = home.gameData?.allStageData.Length ?? 0;
        for (int i = 0; i < count; i++) cards.Add(Card(i));
        stageButton = Btn(stagePage, "stageButton", new Rect(500, 536, 200, 60), "出战", StartColor, home.Fight, 28);
        stageButton.SetActive(false);
        // The widget is switched off directly because HiddenStagePage also uses home.stageData,
        // which the controller creates only after this page.
        stagePage.SetActive(false);
    }

    /// <summary>
    /// Builds the fixed parts of card i and leaves its texts blank; UpdateStagePage reaches them by
    /// the names given here.
    /// </summary>
    Toggle Card(int i)
    {
        float w = 275f, h = 220f;
        // Cards run left to right, then down: card 5 is in column 1, row 1, at x = 287 and y =
        // 232.
        var card = new Toggle(Num.I(i)) { rect = new Rect(i % Columns * (w + 12f), i / Columns * (h + 12f), w, h), color = CardColor, checkColor = new Color(0f, 0f, 0f, 0f) };
        card.group = group;
        int id = i;
        // The new value is ignored because the handler reads isOn from the cards themselves; it
        // runs for switching off as well as on.
        card.onValueChanged += _ => OnClickStageItem(id);
        stageItems.Add(card);
        // Inactive and without size, so it only carries the card's index as text.
        Label(card, "id", new Rect(0, 0, 0, 0), Num.I(i), 1).SetActive(false);
        var avatar = Group(card, "avatar", new Rect(10, 10, 96, 96));
        avatar.Add(new Image("img", new Rect(0, 0, 96, 96), Color.white) { raycastTarget = false, preserveAspect = true });
        var level = Group(card, "level", new Rect(116, 10, 150, 28));
        Label(level, "text", new Rect(0, 0, 150, 28), "", 18);
        Label(card, "title", new Rect(116, 40, 150, 36), "", 24);
        var stars = Group(card, "stars", new Rect(116, 80, 150, 26));
        // The stars are the group's only children, in order from the left; UpdateStagePage counts
        // on that when it shows the first few.
        for (int s = 0; s < 3; s++)
        {
            var star = Panel(stars, "star", new Rect(s * 30, 0, 24, 24), StarOn, false);
            Label(star, "text", new Rect(0, 0, 24, 24), "★", 17, TextAlignment.MiddleCenter).color = StarMark;
        }
        var rewards = Group(card, "rewards", new Rect(10, 116, 255, 50));
        Reward(rewards, "exp", 0, "经验");
        Reward(rewards, "gold", 128, "金币");
        // The detail button does not depend on the toggle: ShowStage sets the session's stage
        // itself, so no card has to be on.
        Btn(card, "detail", new Rect(10, 172, 255, 38), "关卡详情", ButtonColor, () => home.ShowStageDataPage(id), 18);
        var lockMark = Label(card, "lock", new Rect(0, 0, w, h), "未解锁", 28, TextAlignment.MiddleCenter);
        lockMark.SetActive(false);
        return card;
    }

    /// <summary>
    /// The name becomes part of the path used for filling, for example "rewards/exp/item/text".
    /// </summary>
    static void Reward(Widget rewards, string name, float x, string caption)
    {
        var g = Group(rewards, name, new Rect(x, 0, 127, 50));
        Label(g, "caption", new Rect(0, 0, 127, 22), caption, 16).color = new Color(0.7f, 0.75f, 0.85f, 1f);
        var item = Group(g, "item", new Rect(0, 22, 127, 28));
        Label(item, "text", new Rect(0, 0, 127, 28), "", 20).color = GoldColor;
    }

    public bool IsShown => stagePage.active;

    public void Show() => ShowStagePage();

    public void Hide() => HiddenStagePage();

    /// <summary>Every card's toggle off, the fight control hidden, the page open.</summary>
    public void ShowStagePage()
    {
        foreach (var c in cards)
        {
            // Switching off without notice keeps OnClickStageItem from running once per card, so
            // the colour has to be reset by hand. The session's stage is left as it was.
            c.SetIsOnWithoutNotify(false);
            c.color = CardColor;
        }
        stageButton.SetActive(false);
        stagePage.SetActive(true);
    }

    public void HiddenStagePage()
    {
        // The detail page is opened from a card of this list, so it closes together with the list.
        home.stageData.Hide();
        stagePage.SetActive(false);
    }

    /// <summary>Fills every card from the stage and the profile's progress (-1 locked, else 0 to 3 stars).</summary>
    public void UpdateStagePage()
    {
        // The fight control is hidden even if a card is still on; the next switch of a card works
        // out its state again.
        stageButton.SetActive(false);
        var gd = home.gameData;
        for (int i = 0; i < cards.Count; i++)
        {
            var card = cards[i];
            // A stage past the end of the progress list counts as locked. With progress { 3, 0 }
            // and three cards, card 0 shows three stars, card 1 is open with none, and card 2 is
            // hidden.
            int p = i < gd.stageDataProgress.Count ? gd.stageDataProgress[i] : -1;
            var lockMark = card.Find("lock")!;
            if (p < 0)
            {
                card.SetActive(false);
                card.interactable = false;
                lockMark.SetActive(true);
                continue;
            }
            var s = gd.allStageData[i];
            card.SetActive(true);
            card.interactable = true;
            lockMark.SetActive(false);
            card.Find<Text>("id")!.text = Num.I(i);
            var stars = card.Find("stars")!.children;
            // Progress 2 shows stars 0 and 1 and hides star 2; progress 0 hides all three on an
            // open card.
            for (int k = 0; k < stars.Count; k++) stars[k].SetActive(k < p);
            card.Find<Image>("avatar/img")!.sprite = StageDifficulty.Avatar(s);
            StageDifficulty.Apply(card.Find<Text>("level/text")!, s.level);
            card.Find<Text>("title")!.text = s.stageName;
            card.Find<Text>("rewards/exp/item/text")!.text = Num.I(s.expBonus);
            card.Find<Text>("rewards/gold/item/text")!.text = Num.I(s.goldBonus);
        }
    }

    /// <summary>A card was switched: while the page is open its stage becomes the session's; the fight control shows while a card is on.</summary>
    public void OnClickStageItem(int id)
    {
        var gd = home.gameData;
        // The range checks come before cards[id] is read. A card being switched off fails the isOn
        // test, so the session keeps the stage it had.
        if (stagePage.active && id >= 0 && id < gd.allStageData.Length && id < cards.Count && cards[id].isOn)
            gd.currentStageData = gd.allStageData[id];
        // All cards are looked at again, not just the one that was switched, since a group can
        // change another card too. A hidden, locked card does not count towards showing the fight
        // control, even when its toggle is on.
        bool any = false;
        foreach (var c in cards)
        {
            any |= c.isOn && c.active;
            c.color = c.isOn ? SelectedColor : CardColor;
        }
        stageButton.SetActive(any);
    }
}

/// <summary>
/// One stage in detail: its name, the opponents' pool, the first-clear rewards (experience, gold, a
/// champion, a master, a tool) and its own fight control. Opening it makes the stage the session's.
/// </summary>
public sealed class StageDataPage : IHomePage
{
    /// <summary>
    /// Slots stand 124 apart, so the sixth ends at 5 * 124 + 112 = 732 of the group's 740.
    /// Opponents past the sixth are not shown.
    /// </summary>
    public const int OpponentSlots = 6;

    readonly HomeUIController home;
    public readonly Widget stageDataPage;
    public readonly Button fightButton;

    public StageDataPage(HomeUIController home, Widget root)
    {
        this.home = home;
        stageDataPage = Panel(root, "stageDataPage", new Rect(240, 100, 800, 580), new Color(0.14f, 0.15f, 0.21f, 1f));
        Label(stageDataPage, "title", new Rect(0, 10, 800, 48), "", 32, TextAlignment.MiddleCenter);
        Label(stageDataPage, "levelCaption", new Rect(30, 64, 120, 30), "难度", 20);
        var level = Group(stageDataPage, "level", new Rect(120, 64, 200, 30));
        Label(level, "text", new Rect(0, 0, 200, 30), "", 22);
        Label(stageDataPage, "poolCaption", new Rect(30, 100, 300, 30), "对手阵容", 20);
        var items = Group(stageDataPage, "items", new Rect(30, 134, 740, 120));
        for (int k = 0; k < OpponentSlots; k++)
        {
            var slot = Group(items, Num.I(k), new Rect(k * 124, 0, 112, 120));
            var mask = Panel(slot, "Mask", new Rect(0, 0, 112, 90), CardColor, false);
            mask.Add(new Image("Character", new Rect(4, 4, 104, 82), Color.white) { raycastTarget = false, preserveAspect = true });
            Label(slot, "name", new Rect(0, 92, 112, 26), "", 16, TextAlignment.MiddleCenter);
        }
        Label(stageDataPage, "rewardCaption", new Rect(30, 266, 300, 30), "首次通关奖励", 20);
        var reward = Group(stageDataPage, "Reward", new Rect(30, 300, 740, 40));
        var exp = Group(reward, "exp", new Rect(0, 0, 200, 40));
        Label(exp, "caption", new Rect(0, 0, 70, 40), "经验", 20);
        Label(exp, "text", new Rect(70, 0, 130, 40), "", 24).color = GoldColor;
        var gold = Group(reward, "gold", new Rect(220, 0, 200, 40));
        Label(gold, "caption", new Rect(0, 0, 70, 40), "金币", 20);
        Label(gold, "text", new Rect(70, 0, 130, 40), "", 24).color = GoldColor;
        // The three slots are 240 wide and start 250 apart, so the last ends at 770 of the panel's
        // 800.
        UnlockSlot("unlockMorvant", 30, "解锁精灵");
        UnlockSlot("unlockMaster", 280, "解锁指挥官");
        UnlockSlot("unlockTool", 530, "获得道具");
        fightButton = Btn(stageDataPage, "fight", new Rect(190, 486, 200, 58), "出战", StartColor, Fight, 26);
        Btn(stageDataPage, "close", new Rect(410, 486, 200, 58), "返回", ButtonColor, Hide, 26);
        stageDataPage.SetActive(false);
    }

    /// <summary>
    /// Champion, master and tool slots use the same child names, "morvant" included, so ShowStage
    /// fills each of them through the same relative paths.
    /// </summary>
    void UnlockSlot(string name, float x, string caption)
    {
        var g = Group(stageDataPage, name, new Rect(x, 346, 240, 130));
        Label(g, "caption", new Rect(0, 0, 240, 26), caption, 18).color = new Color(0.7f, 0.75f, 0.85f, 1f);
        var morvant = Group(g, "morvant", new Rect(0, 28, 100, 100));
        var mask = Panel(morvant, "Mask", new Rect(0, 0, 100, 100), CardColor, false);
        mask.Add(new Image("Character", new Rect(4, 4, 92, 92), Color.white) { raycastTarget = false, preserveAspect = true });
        Label(g, "name", new Rect(108, 28, 132, 100), "", 20);
    }

    public bool IsShown => stageDataPage.active;

    public void Show()
    {
        // Without a chosen stage there is nothing to fill in, so the page stays closed.
        if (home.gameData.currentStageData is { } s) ShowStage(s);
    }

    public void Hide() => stageDataPage.SetActive(false);

    /// <summary>The detail control of stage card <paramref name="id"/>.</summary>
    public void ShowStageDataPage(int id)
    {
        var stages = home.gameData.allStageData;
        // An index outside the array is ignored and leaves both the page and the session's stage
        // unchanged.
        if (id < 0 || id >= stages.Length) return;
        ShowStage(stages[id]);
    }

    /// <summary>
    /// Show and ShowStageDataPage both end here. The page is opened last, after its fields are
    /// filled.
    /// </summary>
    void ShowStage(StageData s)
    {
        var gd = home.gameData;
        stageDataPage.Find<Text>("title")!.text = s.stageName;
        StageDifficulty.Apply(stageDataPage.Find<Text>("level/text")!, s.level);
        var items = stageDataPage.Find("items")!.children;
        var pool = s.opponentChampionsArray;
        for (int k = 0; k < items.Count; k++)
        {
            // A pool of two hides slots 2 to 5. A null inside the pool hides its own slot, and
            // later opponents do not move up.
            var c = k < pool.Length ? pool[k] : null;
            items[k].SetActive(c is not null);
            if (c is null) continue;
            items[k].Find<Image>("Mask/Character")!.sprite = Sprites.Portrait(c);
            items[k].Find<Text>("name")!.text = c.uiname;
        }
        stageDataPage.Find<Text>("Reward/exp/text")!.text = Num.I(s.expBonus);
        stageDataPage.Find<Text>("Reward/gold/text")!.text = Num.I(s.goldBonus);
        // The fight button goes by the session's stage, so the stage on display has to be stored
        // there.
        gd.currentStageData = s;

        var unlockMorvant = stageDataPage.Find("unlockMorvant")!;
        var champions = gd.allChampionsArray;
        // The bonus is an index into the champions, where 0 is a valid one; a negative or too
        // large value hides the slot.
        bool hasMorvant = s.morvantBonus >= 0 && s.morvantBonus < champions.Length;
        unlockMorvant.SetActive(hasMorvant);
        if (hasMorvant)
        {
            var c = champions[s.morvantBonus];
            unlockMorvant.Find<Image>("morvant/Mask/Character")!.sprite = Sprites.Portrait(c);
            unlockMorvant.Find<Text>("name")!.text = c.uiname;
        }

        var unlockMaster = stageDataPage.Find("unlockMaster")!;
        var masters = gd.allMasterArray;
        // A missing master makes the whole test false, so the unlockMaster!.id below is read only
        // when it exists.
        bool hasMaster = s.unlockMaster is { } um && um.id >= 0 && um.id < masters.Length;
        unlockMaster.SetActive(hasMaster);
        if (hasMaster)
        {
            // The id picks the record from the session's master array, and that record gives the
            // picture and name.
            var m = masters[s.unlockMaster!.id];
            SetPicture(unlockMaster.Find<Image>("morvant/Mask/Character")!, IconKeys.Master(m));
            unlockMaster.Find<Text>("name")!.text = m.name;
        }

        var unlockTool = stageDataPage.Find("unlockTool")!;
        // Unlike the champion index, 0 means no tool here.
        bool hasTool = s.toolBonus > 0 && s.toolBonus < gd.toolsArray.Length;
        unlockTool.SetActive(hasTool);
        if (hasTool)
        {
            SetPicture(unlockTool.Find<Image>("morvant/Mask/Character")!, ToolAvatar(gd, s.toolBonus));
            unlockTool.Find<Text>("name")!.text = ToolName(gd, s.toolBonus);
        }
        stageDataPage.SetActive(true);
    }

    // A record without a picture leaves its frame empty rather than a white square.
    static void SetPicture(Image image, string? sprite)
    {
        image.sprite = sprite;
        // The image is switched on again as well as off, because the same slot is reused for the
        // next stage.
        image.SetActive(!string.IsNullOrEmpty(sprite));
    }

    void Fight()
    {
        if (home.gameData.currentStageData is null) return;
        // The result is not needed: when a scene change is already under way, StartMatch does
        // nothing.
        home.StartMatch();
    }
}
