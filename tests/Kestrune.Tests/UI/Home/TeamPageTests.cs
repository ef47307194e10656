/*
 * Checks the team editor and the champion catalogue directly, then the team editor as the home
 * screen opens it. The team tests start from Open, which gives an empty team over a full available
 * list, and then drive the page through its add, remove and Hide calls. Hide sends an edited team
 * to the uploader and the test settles it with Answer, so the state between sending and saving can
 * be inspected. Champions are passed around as their index into allChampionsArray. The picks come
 * from loaded content by cost or form, so the tests need content with enough matching champions.
 */
using Kestrune.Engine;
using Kestrune.HomeScreen;

namespace Kestrune.Tests.UI.Home;

public class TeamPageTests
{
    /// <summary>Shown champions of <paramref name="cost"/>, in number order.</summary>
    static List<int> OfCost(HomeFixture f, int cost, int count)
    {
        // The index in this array is the champion number that the page and the profile lists use,
        // so hidden entries are skipped but still counted in the numbering.
        var all = f.gameData.allChampionsArray;
        var found = new List<int>();
        for (int i = 0; i < all.Length && found.Count < count; i++)
            if (!all[i].isHidden && all[i].cost == cost) found.Add(i);
        // Too few matching champions in the content fails here, instead of showing up later as a
        // cap that was apparently never reached.
        Assert.Equal(count, found.Count);
        return found;
    }

    /// <summary>A profile whose team is empty and whose available list holds every shown champion.</summary>
    static (HomeFixture f, TeamPage page) Open(bool isTest = false, Action<HomeFixture>? setUp = null)
    {
        // Both lists are emptied while the fixture is being built, so no champion from the
        // starting profile takes up room under a cap.
        var f = new HomeFixture(p =>
        {
            p.combatMorvantList.Clear();
            p.availableMorvantList.Clear();
        });
        var all = f.gameData.allChampionsArray;
        for (int i = 0; i < all.Length; i++)
            if (!all[i].isHidden) f.profile.availableMorvantList.Add(i);
        f.gameData.isTest = isTest;
        // Runs after the available list is filled, so setUp can read or remove entries, and before
        // Show, so the page opens on whatever it left in the profile.
        setUp?.Invoke(f);
        var page = new TeamPage(f.root, f.gameData, () => f.uploader);
        page.Show();
        return (f, page);
    }

    /// <summary>Fills the team to 30: 15 of cost 1, 15 of cost 2.</summary>
    static List<int> FillTeam(HomeFixture f, TeamPage page)
    {
        // Two full rarities of 15 make exactly 30, the team size, without breaking either cap on
        // the way.
        var team = OfCost(f, 1, 15).Concat(OfCost(f, 2, 15)).ToList();
        foreach (int n in team) page.AddTeam(n);
        Assert.Equal(30, page.teamList.Count);
        return team;
    }

    /// <summary>
    /// The largest cap is 15, well below the team limit of 30, so a refusal here can come from the
    /// rarity and not from the total.
    /// </summary>
    [Theory]
    [InlineData(1, 15, "基础莫凡特数量已满")]
    [InlineData(2, 15, "普通莫凡特数量已满")]
    [InlineData(3, 15, "稀有莫凡特数量已满")]
    [InlineData(4, 8, "史诗莫凡特数量已满")]
    [InlineData(5, 2, "传说莫凡特数量已满")]
    public void Each_rarity_takes_up_to_its_cap_and_refuses_the_next_with_its_notice(int cost, int cap, string notice)
    {
        var (f, page) = Open();
        // One champion more than the cap: with cap 2 the picks are 0, 1 and 2, and picks[2] is the
        // one that must be refused.
        var picks = OfCost(f, cost, cap + 1);
        for (int i = 0; i < cap; i++) page.AddTeam(picks[i]);
        Assert.Equal(cap, page.currentCombatTeam[cost].Count);
        // Checked before the extra add, so the notice below is known to come from the refusal and
        // not from filling the last place.
        Assert.Equal("", page.teamMessage.Shown);

        page.AddTeam(picks[cap]);
        Assert.Equal(notice, page.teamMessage.Shown);
        Assert.Equal(cap, page.teamList.Count);
        // A refused champion must stay available, otherwise it would vanish from both lists.
        Assert.Contains(picks[cap], page.availableList);
    }

    [Fact]
    public void A_test_session_lifts_the_rarity_cap_but_not_the_thirty()
    {
        var (f, page) = Open(isTest: true);
        // Three of cost 5 is one above the normal cap of 2.
        foreach (int n in OfCost(f, 5, 3)) page.AddTeam(n);
        Assert.Equal(3, page.currentCombatTeam[5].Count);
        Assert.Equal("", page.teamMessage.Shown);
        // 3 + 27 = 30 fills the team, and 27 of cost 2 is again past the normal cap of 15.
        foreach (int n in OfCost(f, 2, 27)) page.AddTeam(n);
        Assert.Equal(30, page.teamList.Count);
        // Cost 3 has no entry in the team yet, so its own cap can't be what refuses this one.
        int extra = OfCost(f, 3, 1)[0];
        page.AddTeam(extra);
        Assert.Equal(TeamPage.TotalFull, page.teamMessage.Shown);
        Assert.Equal(30, page.teamList.Count);
    }

    [Fact]
    public void Twenty_nine_entries_keep_the_page_open_and_thirty_unchanged_close_it_without_an_upload()
    {
        // The f inside the lambda is the fixture handed over by Open; it hides the outer f, which
        // has no value until Open returns.
        var (f, page) = Open(setUp: f =>
        {
            var team = OfCost(f, 1, 15).Concat(OfCost(f, 2, 15)).ToList();
            // All thirty leave the available list but just 29 join the team, so the last one is in
            // neither list until it is added further down.
            foreach (int n in team) f.profile.availableMorvantList.Remove(n);
            f.profile.combatMorvantList.AddRange(team.Take(29));
        });
        page.Hide();
        Assert.True(page.IsShown);
        Assert.Equal(TeamPage.TotalNotFull, page.teamMessage.Shown);

        // Drops the refused state, so the next Show starts from the profile again.
        page.DiscardChange();
        // Index 14 of the cost 2 picks is entry 15 + 14 = 29 of the team, the one that Take(29)
        // left out.
        f.profile.combatMorvantList.Add(OfCost(f, 2, 15)[14]);
        page.Show();
        page.Hide();
        Assert.False(page.IsShown);
        // The thirtieth entry was written to the profile and not made on the page, so closing
        // finds no edit to send.
        Assert.Empty(f.uploader.sent);
    }

    [Fact]
    public void A_number_in_both_lists_leaves_one_list_and_never_becomes_a_second_copy()
    {
        // Set inside setUp, which runs during Open. The starting value is there because the
        // compiler can't tell that the callback has run.
        int n = -1;
        var (f, page) = Open(setUp: f =>
        {
            n = f.profile.availableMorvantList[0];
            // The number stays in the available list too, which gives the overlap under test.
            f.profile.combatMorvantList.Add(n);
        });
        page.AddTeam(n);
        Assert.DoesNotContain(n, page.availableList);
        Assert.Single(page.teamList, x => x == n);

        // Held by both again: removing drops it from the team only.
        page.availableList.Add(n);
        page.RemoveTeam(n);
        Assert.DoesNotContain(n, page.teamList);
        Assert.Single(page.availableList, x => x == n);
        // n was the whole team, so its cost group must be empty as well; a leftover would put the
        // groups out of step with teamList and distort the caps.
        Assert.Empty(page.currentCombatTeam[f.gameData.allChampionsArray[n].cost]);
    }

    [Fact]
    public void A_failed_save_leaves_the_profile_as_the_server_has_it_and_a_retry_that_succeeds_hands_over_the_lists()
    {
        var (f, page) = Open();
        // A string snapshot, which later changes to the live profile can't alter.
        var before = f.profile.ToJson();
        // Keeps the list object itself, to prove at the end that a save refills this list and
        // doesn't swap in another.
        var availableObject = f.gameData.availableMorvantList;
        var team = FillTeam(f, page);
        // Editing touches only the page's copy.
        Assert.Empty(f.profile.combatMorvantList);

        page.Hide();
        // The team was added cost 1 first, then cost 2, while the upload is expected in ascending
        // number order.
        Assert.Equal(team.OrderBy(x => x), f.uploader.LastSent.combatMorvantList);
        // Sending alone must not touch the profile; the edit is applied once the answer is a
        // success.
        Assert.Empty(f.profile.combatMorvantList);
        f.uploader.Answer(false);
        Assert.Equal(HomeTexts.SaveFailed, page.teamMessage.Shown);
        Assert.True(page.IsShown);
        Assert.Equal(before, f.profile.ToJson());
        Assert.True(page.discardButton.active);

        // No new edit is made: the failed save must leave the page marked as changed, or this Hide
        // would close without sending.
        page.Hide();
        f.uploader.Answer(true);
        Assert.False(page.IsShown);
        Assert.False(page.isChangeCombatList);
        Assert.Equal(f.uploader.LastSent.ToJson(), f.profile.ToJson());
        Assert.Equal(team.OrderBy(x => x), f.gameData.combatMorvantList);
        // The session keeps sharing the profile's own list objects.
        Assert.Same(availableObject, f.gameData.availableMorvantList);
        // Game data and profile must point at one list, or later changes through one would be
        // missed by the other.
        Assert.Same(f.profile.combatMorvantList, f.gameData.combatMorvantList);
    }

    [Fact]
    public void Dropping_the_edits_after_a_failure_closes_on_the_stored_team()
    {
        var (f, page) = Open();
        FillTeam(f, page);
        page.Hide();
        f.uploader.Answer(false);
        page.DiscardChange();
        Assert.False(page.IsShown);
        Assert.Empty(f.gameData.combatMorvantList);
        // The last undone entry must match the stored profile, not the dropped edits.
        Assert.Equal(f.profile.ToJson(), f.uploader.undone[^1]);
        // Reopening reloads from the profile, so a leftover of the thirty dropped picks would show
        // up here.
        page.Show();
        Assert.Empty(page.teamList);
        Assert.Equal(f.profile.availableMorvantList, page.availableList);
    }

    [Fact]
    public void The_shiny_switch_needs_the_shiny_owned_and_goes_into_the_saved_team()
    {
        int withShiny = -1, notOwned = -1;
        var (f, page) = Open(setUp: f =>
        {
            var all = f.gameData.allChampionsArray;
            // Needs at least two champions with a shiny form: one will be owned, the other not.
            var shiny = f.profile.availableMorvantList.Where(i => all[i].isHasShiny).ToList();
            withShiny = shiny[0];
            notOwned = shiny[1];
            f.profile.availableShinyMorvantList.Add(withShiny);
        });
        page.AddTeam(withShiny);
        page.AddTeam(notOwned);
        var cards = page.combatTeamPage.children;
        // Cards stand in teamList order. A switch for a shiny that isn't owned carries -1 in place
        // of the champion number, and passing that -1 to ChangeShiny brings up the notice.
        Assert.Equal(-1, cards[page.teamList.IndexOf(notOwned)].Find("shiny")!.userData);
        page.ChangeShiny(-1);
        Assert.Equal(TeamPage.NoShiny, page.teamMessage.Shown);

        var sw = cards[page.teamList.IndexOf(withShiny)].Find("shiny")!;
        Assert.Equal(withShiny, sw.userData);
        Assert.True(sw.Find("unactive")!.active);
        page.ChangeShiny(withShiny);
        // Looked up again from the card, so the check holds even if the change rebuilt the switch.
        Assert.True(cards[page.teamList.IndexOf(withShiny)].Find("shiny/active")!.active);
        Assert.Equal(new[] { withShiny }, page.shinyList);
        // Nothing has been saved yet, so the choice may live in the page's shinyList but not in
        // the profile.
        Assert.Empty(f.profile.combatShinyMorvantList);
    }

    [Fact]
    public void The_tank_filter_lists_only_tanks_and_choosing_it_again_does_not_redraw()
    {
        var (f, page) = Open();
        page.ChangeAvailableTeamFilterNum(2);
        Assert.NotEmpty(page.shownAvailable);
        Assert.All(page.shownAvailable, n => Assert.Equal("肉盾", f.gameData.allChampionsArray[n].job!.displayName));
        // Emptying the list by hand acts as a probe: a redraw would fill it again, so it stays
        // empty if the repeated choice is ignored.
        page.shownAvailable.Clear();
        page.ChangeAvailableTeamFilterNum(2);
        Assert.Empty(page.shownAvailable);
    }
}

public class CollectionPageTests
{
    /// <summary>
    /// Sets just the two tool numbers that decide the label, plus a name.
    /// </summary>
    static Champion Form(int useTool, int bringTool) => new() { uiname = "形态", needUseToolId = useTool, needBringToolId = bringTool };

    /// <summary>
    /// A use-tool of 0 means gold for evolutions and switches, though index 0 also exists in the
    /// tool array. A bring-tool above 0 names a carried tool: Changed with -1 and 2 reads as
    /// carrying tool 2, while Mega with 0 and 0 gets its plain label.
    /// </summary>
    [Theory]
    [InlineData(CollectionPage.FormKind.Evolution, 0, 0, "金币进化")]
    [InlineData(CollectionPage.FormKind.Evolution, 1, 0, "焚心石进化")]
    [InlineData(CollectionPage.FormKind.Mega, 0, 0, "超进化")]
    [InlineData(CollectionPage.FormKind.Mega, 0, 2, "携带潮汐石进化")]
    [InlineData(CollectionPage.FormKind.Changed, -1, 2, "携带潮汐石切换")]
    [InlineData(CollectionPage.FormKind.Changed, 1, 0, "焚心石切换")]
    [InlineData(CollectionPage.FormKind.Changed, 0, 0, "金币切换")]
    [InlineData(CollectionPage.FormKind.Dynamax, 0, 0, "超极巨化")]
    public void Each_form_is_labelled_by_what_it_costs_and_gold_is_never_read_as_tool_zero(CollectionPage.FormKind kind, int useTool, int bringTool, string label)
    {
        var f = new HomeFixture();
        // The expected labels spell out tool names, so this catches a reordered tool array before
        // it looks like a labelling error.
        Assert.Equal("焚心石", f.gameData.toolsArray[1].uiname);
        Assert.Equal(label, CollectionPage.FormLabel(f.gameData, kind, Form(useTool, bringTool)));
    }

    [Fact]
    public void Every_shown_champion_is_listed_and_those_not_owned_are_locked()
    {
        var f = new HomeFixture();
        var page = new CollectionPage(f.root, f.gameData);
        page.Show();
        var all = f.gameData.allChampionsArray;
        Assert.Equal(all.Count(c => !c.isHidden), page.champions.Count);
        Assert.DoesNotContain(page.champions, n => all[n].isHidden);
        for (int k = 0; k < CollectionPage.PerPage; k++)
        {
            var card = page.championGrid.children[k];
            int n = (int)card.Find("button")!.userData!;
            Assert.Equal(!f.Owns(n), card.Find("lock")!.active);
        }
        // Division rounded up: with 10 per page, 21 champions give (21 + 9) / 10 = 3 pages.
        int pages = (page.champions.Count + CollectionPage.PerPage - 1) / CollectionPage.PerPage;
        // Starts at 1 because Show already stands on the first page.
        for (int i = 1; i < pages; i++) page.TurnPage(1);
        // The last page may be partly filled, so the last active card is compared and not the last
        // card in the grid.
        Assert.Equal(page.champions[^1], (int)page.championGrid.children.Last(c => c.active).Find("button")!.userData!);
        page.ShowMorvalogToolItems();
        Assert.Equal(f.gameData.toolsArray.Count(t => !t.isHidden), page.tools.Count);
    }

    [Fact]
    public void The_detail_page_lists_the_forms_with_their_labels_and_the_divider_only_when_there_are_forms()
    {
        var f = new HomeFixture();
        var page = new CollectionPage(f.root, f.gameData);
        page.Show();
        var all = f.gameData.allChampionsArray;
        // A gold-paid evolution (tool 0, "无需道具") reads as paid with gold.
        var goldPaid = all.First(c => !c.isHidden && c.evolutionObject is { isHidden: false, needUseToolId: 0 });
        page.OnClickMorvalogMorvantItem(goldPaid.id);
        Assert.True(page.morvalogMorvantInfoPage.active);
        Assert.True(page.divider.active);
        var slot = page.formsContent.children[0];
        Assert.True(slot.active);
        Assert.Equal(goldPaid.evolutionObject!.uiname, slot.Find<Text>("item/button/name")!.text);
        Assert.Equal("金币进化", slot.Find<Text>("text")!.text);
        // Forms hidden from the catalogue stay off the detail page too.
        var hiddenMega = all.First(c => !c.isHidden && c.megaObject is { isHidden: true } && c.evolutionObject is null && c.evolutionObject2 is null);
        // The same page showed a form a moment ago, so this also proves that the earlier slot is
        // switched off.
        page.OnClickMorvalogMorvantItem(hiddenMega.id);
        Assert.DoesNotContain(page.formsContent.children, s => s.active);
        Assert.Contains(" (威力:", page.infoPanel.Find<Text>("morvant/skill/detail")!.text);

        // All five form links are null, so no slot has anything to show.
        var plain = all.First(c => !c.isHidden && c.evolutionObject is null && c.megaObject is null && c.changedObject is null && c.dynamaxObject is null && c.evolutionObject2 is null);
        page.OnClickMorvalogMorvantItem(plain.id);
        Assert.False(page.divider.active);
        Assert.DoesNotContain(page.formsContent.children, s => s.active);
    }
}

/// <summary>The team page as the home screen builds it: through the real uploader slot and its own notice timer.</summary>
public class TeamPageOnHomeTests
{
    [Fact]
    public void The_home_screen_opens_the_team_page_uploads_through_its_uploader_and_times_out_the_notice()
    {
        MatchHarness.NewWorld(9);
        var content = ContentLoader.Load(ContentLoader.FindContentFolder() ?? throw new InvalidOperationException("content/ not found"));
        var gameData = MatchHarness.NewSession(content);
        var profile = gameData.CreateNewProfile("测试玩家");
        gameData.ShareProfile(profile);
        // Registered before Build, which creates the registered pages and files them under this
        // key.
        HomePages.Register("team", "队伍编辑", (home, root) => new TeamPage(home, root));
        var uploader = new HomeUploader();
        var home = HomeScene.Build(gameData, uploader);
        World.Current!.Step(1f / 60);

        home.OpenPage("team");
        var page = (TeamPage)home.pages["team"];
        Assert.True(page.IsShown);
        Assert.Equal(profile.combatMorvantList, page.teamList);
        int n = page.teamList[0];
        page.RemoveTeam(n);
        // Opening a page that is already open asks it to close, and with one entry missing it must
        // refuse.
        home.OpenPage("team");
        Assert.Equal(TeamPage.TotalNotFull, page.teamMessage.Shown);
        // 90 steps of 1/60 s are 1.5 s of game time, by which the notice must be gone.
        for (int i = 0; i < 90; i++) World.Current!.Step(1f / 60);
        Assert.False(page.teamMessage.IsShown);

        // The same champions are back in the team, but the page has been edited, so closing it
        // uploads.
        page.AddTeam(n);
        home.OpenPage("team");
        uploader.Answer(true);
        Assert.False(page.IsShown);
        Assert.Equal(uploader.LastSent.combatMorvantList, profile.combatMorvantList);
    }
}
