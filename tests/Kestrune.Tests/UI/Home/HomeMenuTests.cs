/*
 * Runs the pages inside the built home screen, where the other page tests use a bare root. Home
 * creates a world, a session and a profile, registers the pages and only then builds the scene.
 * The tests open pages by id, act on them and answer the held upload to see the screen react.
 */
using Kestrune.Engine;
using Kestrune.HomeScreen;

namespace Kestrune.Tests.UI.Home;

/// <summary>The pages on the real home screen: its menu opens them and they redraw its top bar.</summary>
public class HomeMenuTests
{
    static HomeUIController Home(HomeUploader uploader, int gold, out GameData gameData)
    {
        MatchHarness.NewWorld(9);
        Input.screenWidth = 1280;
        Input.screenHeight = 720;
        var content = ContentLoader.Load(ContentLoader.FindContentFolder() ?? throw new InvalidOperationException("content/ not found"));
        gameData = MatchHarness.NewSession(content);
        var profile = gameData.CreateNewProfile("测试玩家");
        profile.gold = gold;
        profile.quality = 0;
        gameData.ShareProfile(profile);
        // Registration comes before the build, which makes the menu buttons. With isTest false
        // there is no training button.
        HomePageSet.Register(isTest: false);
        var home = HomeScene.Build(gameData, uploader);
        World.Current!.Step(1f / 60);
        return home;
    }

    [Fact]
    public void Every_page_has_a_menu_button_and_a_purchase_redraws_the_gold_of_the_top_bar()
    {
        var uploader = new HomeUploader();
        var home = Home(uploader, 5000, out var gd);
        foreach (var id in new[] { "master", "shop", "achievement", "gift", "endless", "exercise", "settings" })
            Assert.True(home.pageButtons.ContainsKey(id), id);
        Assert.False(home.pageButtons.ContainsKey("training"));
        // The stored quality holds from the home screen's start.
        Assert.Equal(SettingsPage.QualityLevel(0), QualitySettings.GetQualityLevel());

        home.OpenPage("shop");
        var shop = (ChampionShopPage)home.pages["shop"];
        Assert.True(shop.IsShown);
        int n = shop.listed[0];
        shop.BuyMorvant(n);
        // The purchase shows in the top bar before the upload is answered. The failed answer must
        // bring it back to 5000.
        Assert.Equal(Num.I(gd.gold), home.playerGoldText.text);
        Assert.Single(uploader.sent);
        uploader.Answer(false);
        Assert.Equal("5000", home.playerGoldText.text);

        // Opening another page closes the shop, and opening the same page again closes that page.
        home.OpenPage("settings");
        Assert.False(shop.IsShown);
        home.OpenPage("settings");
        Assert.False(home.pages["settings"].IsShown);
    }

    [Fact]
    public void The_endless_entry_starts_the_match_through_the_home_screen_once_its_upload_is_stored()
    {
        var uploader = new HomeUploader();
        var home = Home(uploader, 1000, out var gd);
        home.OpenPage("endless");
        var endless = (EndlessModePage)home.pages["endless"];
        endless.FightEndlessMode();
        // Paying the fee is not enough: loading may begin only after the upload has succeeded.
        Assert.False(home.isLoading);
        uploader.Answer(true);
        Assert.True(home.isLoading);
        Assert.Same(gd.endlessModeStageData, gd.currentStageData);
    }
}
