/*
 * Tests the home screen's pages one at a time, without the menu. HomeFixture supplies a session
 * with a new profile, a root widget and links that record redraws and started matches, while its
 * uploader holds each upload until Answer is called. That lets a test look at the state before the
 * answer, after a success and after a failure. The pages treat failure differently: the shop and
 * the endless entry undo their change, while achievements, gift codes, the master choice and the
 * settings keep it for another attempt.
 */
using Kestrune.Engine;
using Kestrune.HomeScreen;

namespace Kestrune.Tests.UI.Home;

/// <summary>
/// Choosing a master changes the profile at once, but the upload waits until the page is closed.
/// </summary>
public class MasterPageTests
{
    [Fact]
    public void Browsing_wraps_at_both_ends()
    {
        var f = new HomeFixture();
        var page = new MasterPage(f.root, f.gameData, f.uploader, f.links);
        page.Show();
        Assert.Equal(0, page.currentMasterId);
        // Stepping back from 0 lands on the last index, length minus one, and the next step
        // forward returns to 0.
        page.PreMasterInfo();
        Assert.Equal(f.gameData.allMasterArray.Length - 1, page.currentMasterId);
        page.NextMasterInfo();
        Assert.Equal(0, page.currentMasterId);
    }

    [Fact]
    public void A_master_not_owned_is_transparent_locked_and_cannot_be_chosen()
    {
        var f = new HomeFixture();
        var page = new MasterPage(f.root, f.gameData, f.uploader, f.links);
        page.Show();
        // A new profile starts on master 0 and does not own master 1, so one step is enough to
        // reach a locked one.
        page.NextMasterInfo();
        Assert.True(page.lockMark.active);
        Assert.Equal(10f / 255f, page.portrait.color.a, 4);
        Assert.False(page.selectButton.active);
        // The call is made although the button is hidden, to show that the method itself refuses.
        // As nothing changed, Hide then closes the page without an upload.
        page.SelectMaster();
        Assert.Equal(0, f.profile.currentMasterId);
        Assert.False(page.isChangeMaster);
        page.Hide();
        Assert.False(page.IsShown);
        Assert.Empty(f.uploader.sent);
    }

    [Fact]
    public void A_choice_is_uploaded_on_closing_and_a_failure_keeps_the_page_open_until_a_retry_succeeds()
    {
        // The set-up runs before the profile is shared with the session, so master 3 counts as
        // owned from the start.
        var f = new HomeFixture(p => p.availableMasterList.Add(3));
        var page = new MasterPage(f.root, f.gameData, f.uploader, f.links);
        page.Show();
        page.OnClickMaster(3);
        Assert.Same(f.gameData.allMasterArray[3], f.gameData.currentMaster);
        // The card's choice goes into the profile, so the upload carries it.
        Assert.Equal(3, f.profile.currentMasterId);
        // With an unsaved choice Hide sends the profile and leaves the closing to the answer. The
        // failure therefore finds the page still open, its change still marked and the discard
        // button showing.
        page.Hide();
        Assert.Equal(3, f.uploader.LastSent.currentMasterId);
        f.uploader.Answer(false);
        Assert.True(page.IsShown);
        Assert.Equal(HomeTexts.SaveFailed, page.masterMessage.Shown);
        Assert.True(page.isChangeMaster);
        Assert.True(page.discardButton.active);

        // Closing again is the retry: it sends a second upload, and this time the success closes
        // the page.
        page.Hide();
        Assert.Equal(2, f.uploader.sent.Count);
        f.uploader.Answer(true);
        Assert.False(page.IsShown);
        Assert.False(page.isChangeMaster);
    }

    [Fact]
    public void Dropping_an_unsaved_choice_puts_back_the_stored_master()
    {
        var f = new HomeFixture(p => p.availableMasterList.Add(2));
        var page = new MasterPage(f.root, f.gameData, f.uploader, f.links);
        page.Show();
        // Two steps lead from master 0 to master 2, the one added to the profile above.
        page.NextMasterInfo();
        page.NextMasterInfo();
        page.SelectMaster();
        page.Hide();
        f.uploader.Answer(false);
        // Discarding must restore the profile and the session's current master together, because
        // the choice had changed both.
        page.DiscardChange();
        Assert.False(page.IsShown);
        Assert.Equal(0, f.profile.currentMasterId);
        // the uploader keeps the profile as it is now, not the failed upload's, for the next start
        Assert.Equal(f.profile.ToJson(), f.uploader.undone[^1]);
        Assert.Same(f.gameData.allMasterArray[0], f.gameData.currentMaster);
    }
}

public class ChampionShopPageTests
{
    [Fact]
    public void The_shop_lists_only_champions_on_sale_shown_and_not_owned()
    {
        var f = new HomeFixture();
        var page = new ChampionShopPage(f.root, f.gameData, f.uploader, f.links);
        page.Show();
        Assert.NotEmpty(page.listed);
        foreach (int n in page.listed)
        {
            var c = f.gameData.allChampionsArray[n];
            // Owned covers both the collection and the current team, so a champion in either list
            // must not be offered.
            Assert.True(c.isSale && !c.isHidden && !f.Owns(n), c.ToString());
        }
        // The list can be longer than one page; only PerPage cards are active at a time.
        Assert.Equal(ChampionShopPage.PerPage, page.shopPageContent.children.Count(w => w.active));
    }

    [Fact]
    public void One_gold_short_is_refused_and_the_exact_price_buys_with_the_gold_shown_at_once()
    {
        int n = -1, price = 0;
        var f = new HomeFixture();
        n = f.ForSale(3);
        // The price is 500 gold per point of cost, so this champion of cost 3 costs 1500.
        price = f.gameData.allChampionsArray[n].cost * 500;
        // Gold is held in both the profile and the session, so the tests set the two together and
        // later check both.
        f.profile.gold = f.gameData.gold = price - 1;
        var page = new ChampionShopPage(f.root, f.gameData, f.uploader, f.links);
        page.Show();
        page.BuyMorvant(n);
        Assert.Equal(HomeTexts.NotEnoughGold, page.shopMessage.Shown);
        Assert.Empty(f.uploader.sent);

        f.profile.gold = f.gameData.gold = price;
        page.BuyMorvant(n);
        // These checks come before the answer: gold, collection and list change on the press, and
        // only the "bought" message waits for the upload.
        Assert.Equal(0, f.profile.gold);
        Assert.Equal(0, f.gameData.gold);
        Assert.Equal("金币 0", page.goldText.text);
        Assert.Contains(n, f.profile.availableMorvantList);
        Assert.DoesNotContain(n, page.listed);
        f.uploader.Answer(true);
        Assert.Equal(HomeTexts.Bought, page.shopMessage.Shown);
        Assert.Contains(n, f.profile.availableMorvantList);
    }

    [Fact]
    public void A_failed_upload_restores_exactly_the_price_and_removes_one_copy()
    {
        var f = new HomeFixture();
        int n = f.ForSale(2);
        int price = f.gameData.allChampionsArray[n].cost * 500;
        // The 7 extra gold shows that the refund adds back the price. With cost 2 the player has
        // 1007, drops to 7 and must return to 1007.
        f.profile.gold = f.gameData.gold = price + 7;
        var page = new ChampionShopPage(f.root, f.gameData, f.uploader, f.links);
        page.Show();
        page.BuyMorvant(n);
        f.uploader.Answer(false);
        Assert.Equal(price + 7, f.profile.gold);
        Assert.Equal(price + 7, f.gameData.gold);
        Assert.DoesNotContain(n, f.profile.availableMorvantList);
        Assert.Contains(n, page.listed);
        Assert.Equal(HomeTexts.NetworkError, page.shopMessage.Shown);
        // The gold is redrawn at least twice, once for the purchase and once for the refund.
        Assert.True(f.goldRedraws >= 2);
    }

    [Fact]
    public void An_owned_champion_is_refused()
    {
        // Plenty of gold, so the refusal can come only from ownership.
        var f = new HomeFixture(p => p.gold = 999999);
        var page = new ChampionShopPage(f.root, f.gameData, f.uploader, f.links);
        page.BuyMorvant(f.profile.combatMorvantList[0]);
        Assert.Equal(HomeTexts.AlreadyOwned, page.shopMessage.Shown);
        Assert.Empty(f.uploader.sent);
    }

    [Fact]
    public void A_notice_goes_after_a_second()
    {
        var f = new HomeFixture();
        var page = new ChampionShopPage(f.root, f.gameData, f.uploader, f.links);
        page.BuyMorvant(f.ForSale(1));
        Assert.True(page.shopMessage.IsShown);
        // Time is passed by hand: the notice is still there at 0.9 seconds and gone at 1.1.
        page.Tick(0.9f);
        Assert.True(page.shopMessage.IsShown);
        page.Tick(0.2f);
        Assert.False(page.shopMessage.IsShown);
    }
}

public class AchievementPageTests
{
    // Achievement 0: collect 40 champions; a new profile's team is 30.
    static void Collect(PlayerGameData p, GameData gd, int count)
    {
        // Adds champions in index order until team and collection together reach the count; a team
        // of 30 and a target of 40 mean 10 additions. The reward of achievement 0 is skipped so
        // that a claim still has something to add. The loop has no other bound, so the count must
        // be reachable.
        for (int i = 0; p.availableMorvantList.Count + p.combatMorvantList.Count < count; i++)
            if (!p.combatMorvantList.Contains(i) && !p.availableMorvantList.Contains(i) && i != gd.allAchievementDataArray[0].rewardChampion!.id)
                p.availableMorvantList.Add(i);
        p.availableMorvantList.Sort();
    }

    [Fact]
    public void A_claim_adds_the_reward_and_a_failed_upload_is_shown_kept_and_saved_again()
    {
        HomeFixture? f = null;
        f = new HomeFixture();
        Collect(f.profile, f.gameData, f.gameData.allAchievementDataArray[0].targetCount);
        var page = new AchievementPage(f.root, f.gameData, f.uploader, f.links);
        page.Show();
        var card = page.achievementItem.children[0];
        Assert.True(card.Find("finish")!.active);
        int reward = f.gameData.allAchievementDataArray[0].rewardChampion!.id;

        page.FinishAchievement(0);
        // The claim is in the profile, on the card and in the upload before any answer arrives.
        Assert.Contains(0, f.profile.finishedAchievementList);
        Assert.Contains(reward, f.profile.availableMorvantList);
        Assert.True(card.Find("finish_icon")!.active);
        Assert.Contains(0, f.uploader.LastSent.finishedAchievementList);

        // A failed claim is not undone as a purchase would be. It stays in the profile and the
        // page offers a retry, which sends the profile a second time.
        f.uploader.Answer(false);
        Assert.Equal(HomeTexts.SaveFailed, page.message.Shown);
        Assert.True(page.retryButton.active);
        Assert.Contains(0, f.profile.finishedAchievementList);

        page.RetrySave();
        f.uploader.Answer(true);
        Assert.False(page.retryButton.active);
        Assert.False(page.IsUnsaved);
        Assert.Equal(2, f.uploader.sent.Count);
    }

    [Fact]
    public void A_reward_already_in_the_team_only_records_the_claim_and_uploads()
    {
        var f = new HomeFixture();
        int reward = f.gameData.allAchievementDataArray[0].rewardChampion!.id;
        // The reward joins the team before Collect runs, so it counts towards the target and the
        // collection does not contain it.
        f.profile.combatMorvantList.Add(reward);
        Collect(f.profile, f.gameData, f.gameData.allAchievementDataArray[0].targetCount);
        // A copy is needed here, since comparing the live list with itself would pass whatever the
        // claim did.
        var before = f.profile.availableMorvantList.ToArray();
        var page = new AchievementPage(f.root, f.gameData, f.uploader, f.links);
        page.FinishAchievement(0);
        Assert.Equal(before, f.profile.availableMorvantList);
        Assert.Equal([0], f.profile.finishedAchievementList);
        Assert.Single(f.uploader.sent);
    }

    [Fact]
    public void An_unreached_achievement_shows_its_progress_and_cannot_be_claimed()
    {
        var f = new HomeFixture();
        var page = new AchievementPage(f.root, f.gameData, f.uploader, f.links);
        page.Show();
        var card = page.achievementItem.children[1];
        Assert.True(card.Find("progress")!.active);
        Assert.Equal("0 / " + f.gameData.allAchievementDataArray[1].targetCount, card.Find<Text>("progress/count")!.text);
        // The claim is called directly, so the method itself has to check the progress and not
        // rely on the card.
        page.FinishAchievement(1);
        Assert.Empty(f.profile.finishedAchievementList);
        Assert.Empty(f.uploader.sent);
    }
}

public class GiftCodePageTests
{
    /// <summary>
    /// Opens a gift code page whose code requests and profile uploads both wait for the test. A
    /// redemption has two stages: the code service replies first, then the upload that stores the
    /// rewards is answered.
    /// </summary>
    static (HomeFixture f, GiftCodePage page, HeldGiftCodes codes) Open(Action<PlayerGameData>? setUp = null)
    {
        var f = new HomeFixture(setUp);
        var codes = new HeldGiftCodes();
        var page = new GiftCodePage(f.root, f.gameData, f.uploader, codes, f.links);
        page.Show();
        return (f, page, codes);
    }

    /// <summary>
    /// An empty code and one already in the profile's used list are both refused without asking the
    /// service, and the page is ready for another try.
    /// </summary>
    [Theory]
    [InlineData("", HomeTexts.CodeEmpty)]
    [InlineData("SPRING", HomeTexts.CodeUsed)]
    public void Refused_locally_without_a_request(string typed, string message)
    {
        var (_, page, codes) = Open(p => p.usedCDKEYList.Add("SPRING"));
        page.CDKEYText.text = typed;
        page.CheckCDKEY();
        Assert.Equal(message, page.CDKEYMessage.text);
        Assert.Empty(codes.pending);
        Assert.False(page.isCheckingCDKEY);
    }

    [Fact]
    public void A_second_press_while_redeeming_sends_nothing_and_a_server_refusal_is_shown_as_it_stands()
    {
        var (f, page, codes) = Open();
        page.CDKEYText.text = "abc";
        page.CheckCDKEY();
        // The first request is still pending, so this press must not add another.
        page.CheckCDKEY();
        Assert.Single(codes.pending);
        codes.Fail(HomeTexts.NetworkError);
        Assert.Equal(HomeTexts.NetworkError, page.CDKEYMessage.text);
        Assert.False(page.isCheckingCDKEY);
        // A refused code is not recorded as used, so the player can enter it again.
        Assert.Empty(f.profile.usedCDKEYList);
        Assert.Empty(f.uploader.sent);
    }

    [Fact]
    public void Gold_is_capped_slot_zero_shows_the_amount_and_the_code_is_uploaded_as_used()
    {
        var (f, page, codes) = Open(p => p.gold = 10);
        page.CDKEYText.text = "GOLD";
        page.CheckCDKEY();
        // The profile holds 10 gold, so the sum would be 1000009 and is capped at 999999. The slot
        // shows the code's own amount, not the 999989 actually gained.
        codes.Reply(new CDKEYData { gold = 999999 });
        Assert.Equal(999999, f.profile.gold);
        Assert.Equal(999999, f.gameData.gold);
        Assert.Equal("金币\n999999", page.CDKEY_reward_item.children[0].Find<Text>("text")!.text);
        Assert.True(page.CDKEY_reward_item.children[0].Find("Image/picture/coin")!.active);
        Assert.Equal(["GOLD"], f.uploader.LastSent.usedCDKEYList);
        Assert.Equal(999999, f.uploader.LastSent.gold);
        // The page stays busy until the upload is answered as well, which keeps a second code from
        // starting between the two stages.
        Assert.True(page.isCheckingCDKEY);
        f.uploader.Answer(true);
        Assert.Equal(HomeTexts.CodeRedeemed, page.CDKEYMessage.text);
        Assert.Equal("", page.CDKEYText.text);
        Assert.False(page.isCheckingCDKEY);
        Assert.False(page.CDKEY_input.active);
        Assert.True(page.CDKEY_reward.active);
    }

    [Fact]
    public void Rewards_whose_upload_fails_stay_in_the_profile_and_are_saved_again()
    {
        var (f, page, codes) = Open();
        page.CDKEYText.text = "MASTERS";
        page.CheckCDKEY();
        codes.Reply(new CDKEYData { masterArray = [9, 10], toolArray = [5] });
        // The rewards and the used code must stay together in the profile. If only the rewards
        // stayed, the same code could be redeemed again.
        f.uploader.Answer(false);
        Assert.Equal(HomeTexts.SaveFailed, page.CDKEYMessage.text);
        Assert.True(page.retryButton.active);
        Assert.True(page.IsUnsaved);
        Assert.Contains(9, f.profile.availableMasterList);
        Assert.Contains(5, f.profile.availableToolsList);
        Assert.Contains("MASTERS", f.profile.usedCDKEYList);
        Assert.Equal("指挥官\n" + f.gameData.allMasterArray[9].name, page.CDKEY_reward_item.children[0].Find<Text>("text")!.text);
        // with no gold in the code the first slot holds the master's portrait, untinted and without the coin
        var first = page.CDKEY_reward_item.children[0].Find<Image>("Image/picture")!;
        Assert.Equal(Color.white, first.color);
        Assert.False(first.Find("coin")!.active);

        // The retry uploads the current profile; it does not ask the code service again.
        page.RetrySave();
        var sent = f.uploader.LastSent;
        Assert.Contains(10, sent.availableMasterList);
        Assert.Contains("MASTERS", sent.usedCDKEYList);
        f.uploader.Answer(true);
        Assert.Equal(HomeTexts.CodeRedeemed, page.CDKEYMessage.text);
        Assert.False(page.retryButton.active);
    }

    [Fact]
    public void A_champion_already_in_the_team_is_skipped_yet_the_pages_are_redrawn_and_the_code_recorded()
    {
        var (f, page, codes) = Open();
        int inTeam = f.profile.combatMorvantList[0];
        var before = f.profile.availableMorvantList.ToArray();
        page.CDKEYText.text = "TEAM";
        page.CheckCDKEY();
        codes.Reply(new CDKEYData { championArray = [inTeam] });
        Assert.Equal(before, f.profile.availableMorvantList);
        // The redraw happens once although nothing was added, and the code still counts as used.
        Assert.Equal(1, f.collectionRedraws);
        Assert.All(page.CDKEY_reward_item.children, s => Assert.False(s.active));
        Assert.Equal(["TEAM"], f.uploader.LastSent.usedCDKEYList);
    }

    [Fact]
    public void A_random_shiny_when_every_one_is_owned_grants_nothing_and_uses_no_slot()
    {
        var (f, page, codes) = Open(p =>
        {
        });
        var all = f.gameData.allChampionsArray;
        // Marks each champion on sale that has a shiny form as owned, which leaves the random pick
        // with nothing to choose.
        for (int i = 0; i < all.Length; i++)
            if (all[i].isSale && all[i].isHasShiny) f.gameData.availableShinyMorvantList.Add(i);
        // Counted after the loop, so what the set-up added is not taken for a reward.
        int owned = f.profile.availableShinyMorvantList.Count;
        page.CDKEYText.text = "SHINY";
        page.CheckCDKEY();
        // An entry of -1 asks for a random shiny instead of naming a champion.
        codes.Reply(new CDKEYData { shinyChampionArray = [-1] });
        Assert.Equal(owned, f.profile.availableShinyMorvantList.Count);
        Assert.All(page.CDKEY_reward_item.children, s => Assert.False(s.active));
    }
}

public class ModePageTests
{
    [Fact]
    public void Endless_entry_with_exactly_the_fee_waits_for_its_upload_before_the_match()
    {
        var f = new HomeFixture();
        // Exactly the fee is enough and leaves 0 gold.
        f.profile.gold = f.gameData.gold = f.gameData.endlessMode_Cost;
        var page = new EndlessModePage(f.root, f.gameData, f.uploader, f.links);
        page.Show();
        page.FightEndlessMode();
        Assert.Equal(0, f.profile.gold);
        Assert.Equal(0, f.uploader.LastSent.gold);
        // The fee has been paid and uploaded, but the match must wait. A second press in that time
        // must not charge or upload again.
        Assert.Empty(f.started);
        page.FightEndlessMode();
        Assert.Single(f.uploader.sent);
        f.uploader.Answer(true);
        Assert.Equal([f.gameData.endlessModeStageData!], f.started);
        Assert.Same(f.gameData.endlessModeStageData, f.gameData.currentStageData);
    }

    [Fact]
    public void A_failed_endless_upload_gives_the_fee_back_says_so_and_lets_the_player_try_again()
    {
        var f = new HomeFixture();
        f.profile.gold = f.gameData.gold = f.gameData.endlessMode_Cost + 5;
        var page = new EndlessModePage(f.root, f.gameData, f.uploader, f.links);
        page.Show();
        page.FightEndlessMode();
        f.uploader.Answer(false);
        // The 5 extra gold shows that exactly the fee comes back, in the profile and in the
        // session.
        Assert.Equal(f.gameData.endlessMode_Cost + 5, f.profile.gold);
        Assert.Equal(f.profile.gold, f.gameData.gold);
        Assert.Equal(HomeTexts.NetworkError, page.message.Shown);
        // The loading flag has to be cleared after a failure, or the second attempt below would be
        // blocked.
        Assert.False(f.links.isLoading);
        Assert.Empty(f.started);
        page.FightEndlessMode();
        f.uploader.Answer(true);
        Assert.Single(f.started);
    }

    [Fact]
    public void Endless_entry_without_the_fee_does_nothing()
    {
        var f = new HomeFixture();
        f.profile.gold = f.gameData.gold = f.gameData.endlessMode_Cost - 1;
        var page = new EndlessModePage(f.root, f.gameData, f.uploader, f.links);
        page.FightEndlessMode();
        Assert.Empty(f.uploader.sent);
        Assert.Equal(f.gameData.endlessMode_Cost - 1, f.profile.gold);
        Assert.False(f.links.isLoading);
    }

    [Fact]
    public void Training_and_exercise_start_the_training_stage_once()
    {
        var f = new HomeFixture();
        var training = new TrainingPage(f.root, f.gameData, f.uploader, f.links);
        var exercise = new ExercisePage(f.root, f.gameData, f.uploader, f.links);
        // Both pages share the same links, so once the first call has started a match, the call
        // from the other page and the repeated one must start nothing.
        training.FightTrainingMode();
        exercise.Fight();
        training.FightTrainingMode();
        Assert.Equal([f.gameData.trainingModeStageData!], f.started);
        Assert.Same(f.gameData.trainingModeStageData, f.gameData.currentStageData);
    }
}

/// <summary>
/// Settings take effect as soon as they are changed or the page is left, but they are uploaded only
/// on closing and only when something changed.
/// </summary>
public class SettingsPageTests
{
    [Fact]
    public void Closing_with_nothing_changed_closes_without_an_upload()
    {
        var f = new HomeFixture();
        var page = new SettingsPage(f.root, f.gameData, f.uploader);
        page.Show();
        page.Tick(1f / 60);
        page.changeQuality2(); // already on: no change
        page.Hide();
        Assert.False(page.IsShown);
        Assert.Empty(f.uploader.sent);
    }

    [Fact]
    public void Only_moving_the_volume_uploads_the_new_volume()
    {
        var f = new HomeFixture();
        var page = new SettingsPage(f.root, f.gameData, f.uploader);
        page.Show();
        page.StepVolume(2);
        page.Tick(1f / 60);
        Assert.True(page.isChangeSettings);
        // The volume is already audible before the page closes; the upload only stores it.
        Assert.Equal(0.7f, AudioSource.masterVolume, 3);
        page.Hide();
        Assert.Equal(0.7f, f.uploader.LastSent.volume, 3);
        f.uploader.Answer(true);
        Assert.False(page.IsShown);
        Assert.False(page.isChangeSettings);
    }

    [Fact]
    public void A_failed_upload_is_shown_and_keeps_the_page_and_its_changes_until_a_retry()
    {
        var f = new HomeFixture();
        var page = new SettingsPage(f.root, f.gameData, f.uploader);
        page.Show();
        page.changeQuality1();
        page.changeGameMode1();
        // The quality choices exclude each other, so picking the first switches the second off.
        Assert.False(page.quality2.isOn);
        page.Hide();
        // Checked before the answer: quality and game mode already apply while the upload is
        // pending. The stored quality 0 means engine level 1.
        Assert.Equal(1, QualitySettings.GetQualityLevel());
        Assert.False(f.gameData.isSingleton);
        f.uploader.Answer(false);
        Assert.True(page.IsShown);
        Assert.True(page.isChangeSettings);
        Assert.Equal(HomeTexts.NetworkError, page.message.Shown);
        page.Hide();
        var sent = f.uploader.LastSent;
        // The stored values count from 0, so the first choice of each setting is saved as 0.
        Assert.Equal((0, 0), (sent.quality, sent.gameMode));
        f.uploader.Answer(true);
        Assert.False(page.IsShown);
    }

    [Fact]
    public void Dropping_unsaved_settings_puts_the_stored_ones_back()
    {
        var f = new HomeFixture();
        var page = new SettingsPage(f.root, f.gameData, f.uploader);
        page.Show();
        page.changeWindow1();
        page.Hide();
        f.uploader.Answer(false);
        page.DiscardChanges();
        // The stored value 1 stands for the second window choice, which is why window2 is on when
        // the page opens again.
        Assert.Equal(1, f.profile.window);
        Assert.Equal(f.profile.ToJson(), f.uploader.undone[^1]);
        Assert.False(page.IsShown);
        page.Show();
        Assert.True(page.window2.isOn);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    public void The_stored_quality_and_volume_apply_when_the_home_pages_are_built(int quality, int level)
    {
        var f = new HomeFixture(p => { p.quality = quality; p.volume = 0.25f; });
        // Level 0 matches neither expected result, so the level can come only from building the
        // page, which is never shown here. Stored quality 0 gives level 1 and stored quality 1
        // gives level 2.
        QualitySettings.SetQualityLevel(0);
        _ = new SettingsPage(f.root, f.gameData, f.uploader);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(0.25f, AudioSource.masterVolume, 3);
    }
}
