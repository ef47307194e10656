/*
 * Tests the home screen with authored content: stage cards, the stage detail page, the round trip
 * into a match and back, and the menu of registered pages. HomeFixture builds a world, a session
 * and a shared profile, registers both scenes and loads the home scene; its setUp callback is the
 * place to change the profile beforehand. Scene changes need frames to finish, so tests call Step
 * after starting or leaving a match and then look up the home controller again, because a new one
 * has been built. The page and menu tests build the home screen directly with HomeScene.Build.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.UI;

/// <summary>The home scene of the authored content with a signed-in profile, the stage scene registered behind it.</summary>
sealed class HomeFixture
{
    /// <summary>
    /// Loaded once and shared by later fixtures, so a test must not change the records inside it;
    /// replace them in a copy instead.
    /// </summary>
    static ContentSet? content;
    public readonly World world;
    public readonly GameData gameData;
    public readonly HomeUIController home;
    public readonly HeldUploader uploader = new();

    /// <summary>
    /// setUp runs after the profile is created and before it is shared and the scene is loaded, so
    /// the home screen is built from the changed values.
    /// </summary>
    public HomeFixture(Action<GameData, PlayerGameData>? setUp = null)
    {
        world = MatchHarness.NewWorld(7);
        Input.screenWidth = 1280;
        Input.screenHeight = 720;
        content ??= ContentLoader.Load(ContentLoader.FindContentFolder() ?? throw new InvalidOperationException("content/ not found"));
        gameData = MatchHarness.NewSession(content);
        var profile = gameData.CreateNewProfile("测试玩家");
        setUp?.Invoke(gameData, profile);
        gameData.ShareProfile(profile);
        // Both scenes must be registered before LoadScene: the home scene is loaded by index right
        // away, and starting a match needs the stage scene.
        StageScene.Register(uploader: uploader);
        HomeScene.Register();
        SceneManager.LoadScene(HomeScene.BuildIndex);
        home = Home() ?? throw new InvalidOperationException("no home screen");
        // One frame runs so that tests see the screen after its first update.
        world.Step(1f / 60);
    }

    /// <summary>
    /// Searches the active scene on each call and gives null when no home screen exists, for
    /// instance during a match. A controller kept from before a match is not the one shown
    /// afterwards.
    /// </summary>
    public static HomeUIController? Home() => GameObject.Find("HomeUI")?.GetComponent<HomeUIController>();

    /// <summary>
    /// Frames are 1/60 s long, so Step(90) advances 1.5 s.
    /// </summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(1f / 60);
    }

    /// <summary>
    /// The full name is needed because plain UI would resolve to the enclosing Kestrune.Tests.UI
    /// namespace.
    /// </summary>
    public static bool Click(Widget w) => Kestrune.Engine.UI.Click(w);
}

public sealed class HomeStageTests
{
    /// <summary>
    /// Progress -1 means locked and 0 means open without a star, so 0 must show the card and -1
    /// must hide it.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(1, -1)]
    [InlineData(4, 1)]
    public void A_stage_card_shows_as_many_stars_as_its_progress_and_a_locked_one_is_hidden(int stage, int progress)
    {
        var f = new HomeFixture((gd, p) => p.stageDataProgress[stage] = progress);
        var card = f.home.stages.cards[stage];
        Assert.Equal(progress >= 0, card.active);
        // A hidden card has no stars or texts worth checking.
        if (progress < 0) return;
        var stars = card.Find("stars")!.children;
        Assert.Equal(progress, stars.Count(s => s.active));
        var s = f.gameData.allStageData[stage];
        Assert.Equal(s.stageName, card.Find<Text>("title")!.text);
        Assert.Equal(Num.I(s.goldBonus), card.Find<Text>("rewards/gold/item/text")!.text);
        Assert.Equal(Num.I(s.expBonus), card.Find<Text>("rewards/exp/item/text")!.text);
    }

    /// <summary>
    /// Colours are channels from 0 to 1, written as n / 255f so they come out as the same floats as
    /// a colour given in bytes: 60 / 255 is about 0.235.
    /// </summary>
    [Theory]
    [InlineData(0, "简单", 0f, 1f, 0f)]
    [InlineData(1, "普通", 60f / 255f, 160f / 255f, 224f / 255f)]
    [InlineData(2, "困难", 1f, 0f, 0f)]
    public void Difficulty_labels_follow_the_stage_level(int level, string label, float r, float g, float b)
    {
        // The starting text differs from the labels, so a call that does nothing would be noticed.
        var t = new Text("t", "as authored");
        StageDifficulty.Apply(t, level);
        Assert.Equal(label, t.text);
        Assert.Equal(new Color(r, g, b), t.color);
    }

    [Fact]
    public void Any_other_level_leaves_the_label_as_authored()
    {
        var t = new Text("t", "as authored");
        // 7 is outside the known levels 0 to 2, so Apply must keep the text and not fall back to
        // one of them.
        StageDifficulty.Apply(t, 7);
        Assert.Equal("as authored", t.text);
    }

    [Fact]
    public void Choosing_a_card_picks_the_stage_and_shows_the_fight_control_while_one_is_on()
    {
        // Unlocks the second stage, because a locked card is hidden and couldn't be chosen.
        var f = new HomeFixture((gd, p) => p.stageDataProgress[1] = 0);
        f.home.ShowStagePage();
        var page = f.home.stages;
        Assert.True(page.IsShown);
        Assert.False(page.stageButton.active);

        Assert.True(HomeFixture.Click(page.cards[1]));
        Assert.Same(f.gameData.allStageData[1], f.gameData.currentStageData);
        Assert.True(page.stageButton.active);

        // Cards exclude each other: choosing the first must switch the second off and move
        // currentStageData along.
        HomeFixture.Click(page.cards[0]);
        Assert.Same(f.gameData.allStageData[0], f.gameData.currentStageData);
        Assert.False(page.cards[1].isOn);

        // A second click on the chosen card switches it off, and with no card on there is no stage
        // to fight.
        HomeFixture.Click(page.cards[0]);
        Assert.False(page.stageButton.active);

        // Reopening the page switches every card off again.
        HomeFixture.Click(page.cards[0]);
        f.home.HiddenStagePage();
        f.home.ShowStagePage();
        Assert.All(page.cards, c => Assert.False(c.isOn));
        Assert.False(page.stageButton.active);
    }

    [Fact]
    public void The_detail_page_shows_the_opponent_pool_and_the_rewards_and_hides_empty_slots()
    {
        var f = new HomeFixture((gd, p) =>
        {
            // A private copy: the authored stage stays as it is for every other test.
            gd.allStageData = (StageData[])gd.allStageData.Clone();
            var s0 = gd.allStageData[0];
            // Each value drives one check: two opponents for six slots, -1 for no champion reward,
            // tool 2 and master 1 as unlocks, and level 2 for the hardest label. The range ..2
            // makes a new array, so the authored one isn't shortened.
            gd.allStageData[0] = new StageData
            {
                id = 0, stageName = s0.stageName, opponentChampionsArray = s0.opponentChampionsArray[..2],
                goldBonus = 321, expBonus = 45, morvantBonus = -1, unlockMaster = gd.allMasterArray[1], level = 2, toolBonus = 2,
            };
        });
        f.home.ShowStageDataPage(0);
        var page = f.home.stageData.stageDataPage;
        Assert.True(page.active);
        // Opening the detail page also selects the stage, as choosing its card does.
        Assert.Same(f.gameData.allStageData[0], f.gameData.currentStageData);
        var slots = page.Find("items")!.children;
        Assert.Equal(StageDataPage.OpponentSlots, slots.Count);
        // Slots are reused widgets: the first two have opponents and the other four must be
        // switched off, not left with authored placeholders.
        Assert.Equal(new[] { true, true, false, false, false, false }, slots.Select(s => s.active));
        Assert.Equal(f.gameData.allStageData[0].opponentChampionsArray[1].uiname, slots[1].Find<Text>("name")!.text);
        Assert.Equal("321", page.Find<Text>("Reward/gold/text")!.text);
        Assert.Equal("45", page.Find<Text>("Reward/exp/text")!.text);
        Assert.False(page.Find("unlockMorvant")!.active);
        Assert.True(page.Find("unlockMaster")!.active);
        Assert.Equal(f.gameData.allMasterArray[1].name, page.Find<Text>("unlockMaster/name")!.text);
        // Records without an authored picture show the icon made from them, not an empty frame.
        var masterPicture = page.Find<Image>("unlockMaster/morvant/Mask/Character")!;
        Assert.True(masterPicture.active);
        // The expected sprite is the key built from the record itself, so a picture left over from
        // the layout would fail.
        Assert.Equal(IconKeys.Master(f.gameData.allMasterArray[1]), masterPicture.sprite);
        var toolPicture = page.Find<Image>("unlockTool/morvant/Mask/Character")!;
        Assert.True(page.Find("unlockTool")!.active && toolPicture.active);
        Assert.Equal(IconKeys.Tool(f.gameData.toolsArray[2]), toolPicture.sprite);
        Assert.Equal("困难", page.Find<Text>("level/text")!.text);
    }

    [Fact]
    public void Fight_starts_the_chosen_stage_once_and_leaving_the_match_comes_back_home()
    {
        var f = new HomeFixture((gd, p) => p.stageDataProgress[1] = 1);
        f.home.ShowStagePage();
        HomeFixture.Click(f.home.stages.cards[1]);
        Assert.True(HomeFixture.Click(f.home.stages.stageButton));
        Assert.True(f.home.isLoading);
        // The click has already begun loading, so a second start must be refused, or the match
        // would be loaded twice.
        Assert.False(f.home.StartMatch());
        // Gives the scene change time to finish before the active scene is checked.
        f.Step(90);

        Assert.Equal(StageScene.BuildIndex, SceneManager.GetActiveScene().buildIndex);
        var screen = GameObject.Find("Scripts")!.GetComponent<CombatUIController>()!;
        Assert.Same(f.gameData.allStageData[1], screen.gameData.currentStageData);

        screen.GiveUpGame();
        f.Step(90);
        Assert.Equal(HomeScene.BuildIndex, SceneManager.GetActiveScene().buildIndex);
        var again = HomeFixture.Home()!;
        // Coming back builds a new home screen, so its loading flag starts clear and another match
        // can be started.
        Assert.NotSame(f.home, again);
        Assert.False(again.isLoading);
        // Still the profile's own lists: what the match changed is what the home screen shows.
        Assert.Same(f.gameData.currentPlayerGameData!.stageDataProgress, f.gameData.stageDataProgress);
        Assert.True(again.stages.cards[1].active);
    }

    [Fact]
    public void A_won_match_shows_its_stars_the_next_stage_and_the_reward_back_home()
    {
        var f = new HomeFixture();
        f.home.ShowStagePage();
        HomeFixture.Click(f.home.stages.cards[0]);
        HomeFixture.Click(f.home.stages.stageButton);
        f.Step(90);
        var gpc = GameObject.Find("Scripts")!.GetComponent<GamePlayController>()!;
        // Records the win directly, without playing the match out.
        gpc.toSave();
        var stage = f.gameData.allStageData[0];
        // Used here as the way out of the match; the result is already saved, so leaving must not
        // take it back.
        GameObject.Find("Scripts")!.GetComponent<CombatUIController>()!.GiveUpGame();
        f.Step(90);

        var home = HomeFixture.Home()!;
        int stars = f.gameData.currentPlayerGameData!.stageDataProgress[0];
        // A win gives at least one star. The exact count depends on the match, so the card is
        // compared with the stored value.
        Assert.InRange(stars, 1, 3);
        Assert.Equal(stars, home.stages.cards[0].Find("stars")!.children.Count(c => c.active));
        Assert.True(home.stages.cards[1].active);
        Assert.Equal(Num.I(stage.goldBonus), home.playerGoldText.text);
        // Compares with the bonus alone, so this also relies on a new profile starting without
        // gold.
        Assert.Equal(stage.goldBonus, f.gameData.gold);
    }

    /// <summary>
    /// A page without widgets that records what the home screen asks of it, so menu behaviour can
    /// be tested apart from a real page.
    /// </summary>
    sealed class CountingPage : IHomePage
    {
        public int shows, hides;
        public bool IsShown { get; private set; }
        public void Show() { shows++; IsShown = true; }
        public void Hide() { hides++; IsShown = false; }
    }

    [Fact]
    public void A_registered_page_gets_a_menu_button_and_opening_it_closes_the_stage_page()
    {
        var world = MatchHarness.NewWorld(3);
        CountingPage? made = null;
        // The factory runs during Build, not here; made stays null until then, which is why it is
        // checked afterwards.
        HomePages.Register("shop", "商店", (home, root) => made = new CountingPage());
        var gd = MatchHarness.NewSession(ContentLoader.Load(ContentLoader.FindContentFolder()!));
        gd.ShareProfile(gd.CreateNewProfile("x"));
        var home = HomeScene.Build(gd);
        world.Step(1f / 60);

        Assert.NotNull(made);
        Assert.Equal("商店", home.pageButtons["shop"].label);
        home.ShowStagePage();
        Assert.True(HomeFixture.Click(home.pageButtons["shop"]));
        Assert.True(made!.IsShown);
        Assert.False(home.stages.IsShown);
        // The menu button toggles: a second click on the open page closes it.
        HomeFixture.Click(home.pageButtons["shop"]);
        Assert.False(made.IsShown);
        // The same exclusion the other way round: showing the stage page must close an open
        // registered page.
        home.OpenPage("shop");
        home.ShowStagePage();
        Assert.False(made.IsShown);
    }

    /// <summary>
    /// Covers an empty menu, a short one and a crowded one, since the buttons share a column of
    /// fixed height.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(9)]
    public void Every_page_button_and_the_quit_button_fit_the_menu_column(int count)
    {
        var world = MatchHarness.NewWorld(4);
        for (int i = 0; i < count; i++) HomePages.Register("p" + i, "页面" + i, (home, root) => new CountingPage());
        var gd = MatchHarness.NewSession(ContentLoader.Load(ContentLoader.FindContentFolder()!));
        gd.ShareProfile(gd.CreateNewProfile("x"));
        var home = HomeScene.Build(gd);
        world.Step(1f / 60);

        var buttons = home.menu.children;
        // Two buttons are there without registration, the quit button among them, so 9 pages make
        // 11 buttons.
        Assert.Equal(count + 2, buttons.Count);
        for (int i = 0; i < buttons.Count; i++)
        {
            var r = buttons[i].rect;
            // y grows downwards, so yMax is the lower edge and must stay within the column height.
            Assert.True(r.yMax <= home.menu.rect.height, $"button {i} leaves the column");
            // A button may touch the one above but not overlap it; the first has no neighbour
            // above and is skipped.
            if (i > 0) Assert.True(r.y >= buttons[i - 1].rect.yMax, $"button {i} overlaps the one above");
        }
    }
}
