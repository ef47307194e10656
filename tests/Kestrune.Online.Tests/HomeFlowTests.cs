using Kestrune.Engine;
using Kestrune.HomeScreen;
using Kestrune.Server;

namespace Kestrune.Online.Tests;

/// <summary>
/// The game from its start screen to a won stage against a real server on loopback: the screens are the real
/// ones, driven by their own controls, and every upload goes over a socket to the server's database.
/// </summary>
public sealed class HomeFlowTests : IAsyncLifetime
{
    const string User = "p246810";
    const string Password = "FLOWTEST1234";
    // The bot wins stage 0 on this seed with the collection the flow leaves.
    const int MatchSeed = 2;
    const int ReplyWaitMs = 5000;

    static ContentSet? content;
    TestServer t = null!;
    World world = null!;
    GameData gameData = null!;
    StageScene.Parts? stage;

    public async Task InitializeAsync()
    {
        t = await TestServer.StartAsync();
        // The game's own data folder (the local account's unsent profile lands there), apart from the server's.
        Storage.persistentDataPath = Directory.CreateDirectory(Path.Combine(t.Folder, "game")).FullName;
        HttpRequest.Configure(t.Settings);
        StringEncryption.Configure(t.Settings);
        content ??= ContentLoader.Load(ContentLoader.FindContentFolder() ?? throw new InvalidOperationException("content/ not found"));
        world = MatchHarness.NewWorld(7);
        Input.screenWidth = 1280;
        Input.screenHeight = 720;
        Input.SetMousePosition(-100f, -100f);
        gameData = MatchHarness.NewSession(content);
        StartScene.Register(ui => ui.localAccount = (User, Password));
        HomeScene.Register();
        HomePageSet.Register(isTest: false);
        StageScene.Register(attach: p => stage = p, starting: () => MatchHarness.ResetForMatch(MatchSeed));
    }

    public async Task DisposeAsync()
    {
        Storage.persistentDataPath = null!;
        await t.DisposeAsync();
    }

    /// <summary>One frame; replies come from a real socket, so each frame first waits (bounded) for those under way.</summary>
    void Step()
    {
        Http.WaitForReplies(ReplyWaitMs);
        world.Step(MatchHarness.Frame);
    }

    void StepUntil(Func<bool> done, int frames, string what)
    {
        for (int i = 0; i < frames && !done(); i++) Step();
        Assert.True(done(), what);
    }

    bool SceneIs(int index) => SceneManager.GetActiveScene().buildIndex == index;

    /// <summary>The account as the server holds it before this copy of the game first signs in: a profile with some gold.</summary>
    void StoreAccount(int gold)
    {
        var store = t.Server.Store!;
        var (salt, hash) = Passwords.Hash(Password, TestServer.FastOptions().PasswordIterations);
        Assert.True(store.CreateAccount(User, salt, hash, TestServer.FastOptions().PasswordIterations));
        var profile = gameData.CreateNewProfile(User);
        profile.gold = gold;
        Assert.True(store.SaveProfile(User, StringEncryption.EncryptDES(profile.ToJson(), StringEncryption.KEY)!));
    }

    PlayerGameData StoredProfile()
    {
        var envelope = t.Server.Store!.FindAccount(User)!.Profile;
        Assert.False(string.IsNullOrEmpty(envelope));
        return PlayerGameData.FromJson(StringEncryption.DecryptDES(envelope!, StringEncryption.KEY)!);
    }

    /// <summary>Presses the buy control on the shop card of champion <paramref name="n"/>, turning pages to find it.</summary>
    static void PressBuy(ChampionShopPage shop, int n)
    {
        int at = shop.listed.IndexOf(n);
        Assert.True(at >= 0, $"champion {n} is not on sale");
        shop.TurnPage(at / ChampionShopPage.PerPage - shop.pageIndex);
        var button = shop.shopPageContent.children[at % ChampionShopPage.PerPage].Find<Button>("button")!;
        Assert.Equal(n, button.userData);
        Assert.True(UI.Click(button));
    }

    [Fact]
    public async Task Sign_in_buy_lose_the_server_restore_then_win_stage_0_and_the_server_keeps_it()
    {
        // The world belongs to a thread; awaits may come back on another one.
        world.MakeCurrent();
        var stage0 = content!.Stages[0];
        var cheapest = gameData.allChampionsArray.Where(c => c.isSale && !c.isHidden).Min(c => ChampionShopPage.Price(c));
        int startGold = 2 * cheapest + 123;
        StoreAccount(startGold);

        // ---- the start screen signs in with this machine's account and loads the home screen ----
        SceneManager.LoadScene(StartScene.BuildIndex);
        Step();
        var start = GameObject.Find("StartUI")!.GetComponent<StartUIController>()!;
        Assert.True(UI.Click(start.buttonStart));
        StepUntil(() => SceneIs(HomeScene.BuildIndex), 1000, "the home screen did not load");
        Step();
        var home = GameObject.Find("HomeUI")!.GetComponent<HomeUIController>()!;
        var profile = gameData.currentPlayerGameData!;
        Assert.Equal(User, profile.username);
        Assert.Equal(startGold, gameData.gold);
        Assert.Equal(Num.I(startGold), home.playerGoldText.text);

        // ---- a purchase the server confirms ----
        home.OpenPage("shop");
        var shop = (ChampionShopPage)home.pages["shop"];
        Assert.True(shop.IsShown);
        int first = shop.listed.First(n => ChampionShopPage.Price(gameData.allChampionsArray[n]) == cheapest);
        PressBuy(shop, first);
        StepUntil(() => shop.shopMessage.IsShown, 60, "the first purchase got no answer");
        Assert.Equal(HomeTexts.Bought, shop.shopMessage.Shown);
        int afterFirst = startGold - cheapest;
        Assert.Equal(afterFirst, profile.gold);
        Assert.Contains(first, StoredProfile().availableMorvantList);

        // ---- the server goes away: the next purchase shows at once, then is undone with the failure shown ----
        await t.StopAsync();
        world.MakeCurrent();
        var listBefore = profile.availableMorvantList.ToArray();
        var listedBefore = shop.listed.ToArray();
        int second = shop.listed.First(n => ChampionShopPage.Price(gameData.allChampionsArray[n]) == cheapest);
        PressBuy(shop, second);
        Assert.Contains(second, profile.availableMorvantList);
        Assert.Equal(afterFirst - cheapest, gameData.gold);
        StepUntil(() => shop.shopMessage.Shown == HttpRequest.HomeNetworkError, 60, "the failed upload was not shown");
        Assert.Equal("网络或服务器异常", shop.shopMessage.Shown);
        Assert.Equal(afterFirst, profile.gold);
        Assert.Equal(afterFirst, gameData.gold);
        Assert.Equal(Num.I(afterFirst), home.playerGoldText.text);
        Assert.Equal("金币 " + Num.I(afterFirst), shop.goldText.text);
        Assert.Equal(listBefore, profile.availableMorvantList);
        Assert.Same(profile.availableMorvantList, gameData.availableMorvantList);
        Assert.Equal(listedBefore, shop.listed);
        // Closing the game now keeps what the server never confirmed for the next start: the profile as the
        // screen left it, not the purchase it undid.
        Assert.True(HttpRequest.Instance.KeepUnsent());
        var kept = HttpRequest.TakeKept(User)!;
        Assert.Equal(afterFirst, kept.gold);
        Assert.DoesNotContain(second, kept.availableMorvantList);

        // ---- the server comes back on the same database; stage 0 from the stage page ----
        await t.StartAgainAsync();
        world.MakeCurrent();
        var before = StoredProfile();
        Assert.Equal(afterFirst, before.gold);
        Assert.DoesNotContain(second, before.availableMorvantList);

        home.OpenPage("shop");
        Assert.False(shop.IsShown);
        home.ShowStagePage();
        Assert.True(UI.Click(home.stages.cards[0]));
        Assert.True(home.stages.stageButton.active);
        Assert.True(UI.Click(home.stages.stageButton));
        StepUntil(() => SceneIs(StageScene.BuildIndex) && stage is not null, 300, "the stage scene did not load");
        var parts = stage!;
        // As in the headless runs: the bot hands the cells to the pointer readers, its pointer rests off the
        // window (the frames below let the screen see it there).
        parts.inputController.enabled = false;
        parts.inputChampionController.enabled = false;
        Input.SetMousePosition(-100f, -100f);
        // The fade back in covers the screen: like a player, the bot waits for it.
        StepUntil(() => SceneFader.current is null, 120, "the fade did not end");
        var gpc = parts.gamePlayController;
        Assert.Same(stage0, gameData.currentStageData);

        // ---- the bot plays it through the match's own controls; the win's rewards go up through the real path ----
        var bot = new BotPlayer(parts);
        for (int round = 0; round < MatchSimulator.DefaultMaxRounds && !gpc.isWin && gpc.currentHP > 0; round++)
        {
            bot.PlayPreparation();
            gpc.OnGameStageComplate();
            for (int f = 0; f < 60 * 600 && gpc.currentGameStage == GameStage.Combat; f++)
            {
                bot.PlayCombat();
                Step();
            }
        }
        Assert.True(gpc.isWin, $"the bot lost stage 0 on seed {MatchSeed} (hp {gpc.currentHP})");
        StepUntil(() => gpc.saveState != SaveState.Saving, 120, "the win's upload got no answer");
        Assert.Equal(SaveState.Saved, gpc.saveState);
        int stars = gpc.stageStars;
        Assert.InRange(stars, 1, 3);
        int expectedGold = afterFirst + stage0.goldBonus;

        // ---- the server holds the stars, the next stage opened and the reward ----
        var stored = StoredProfile();
        Assert.Equal(stars, stored.stageDataProgress[0]);
        Assert.Equal(0, stored.stageDataProgress[1]);
        Assert.Equal(expectedGold, stored.gold);
        Assert.Contains(first, stored.availableMorvantList);
        Assert.DoesNotContain(second, stored.availableMorvantList);
        if (stage0.morvantBonus != -1)
            Assert.True(stored.availableMorvantList.Contains(stage0.morvantBonus) || stored.combatMorvantList.Contains(stage0.morvantBonus));
        if (stage0.toolBonus != -1) Assert.Contains(stage0.toolBonus, stored.availableToolsList);
        var summary = t.Server.Store!.ListAccounts().Single(a => a.Username == User);
        Assert.NotNull(summary.Updated);

        // ---- back on the home screen, which shows what was won ----
        var screen = parts.screen!;
        Assert.True(screen.win.winPage.active);
        Assert.True(UI.Click(screen.win.homeButton));
        StepUntil(() => SceneIs(HomeScene.BuildIndex) && GameObject.Find("HomeUI") is not null, 300, "the win did not return home");
        Step();
        home = GameObject.Find("HomeUI")!.GetComponent<HomeUIController>()!;
        Assert.Equal(Num.I(expectedGold), home.playerGoldText.text);
        Assert.Equal(stars, gameData.stageDataProgress[0]);
    }
}
