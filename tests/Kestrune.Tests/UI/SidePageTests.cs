/*
 * Checks the side pages of the combat screen: missions, the wishing dial, the magic builder, eggs,
 * the tools shop, the equip page and the master skills that open two of them. Most tests open a
 * page through ScreenMatch by pressing its button or calling the screen, act on it, and then
 * compare the page with the state in the GamePlayController and the tool bag. Some rules, such as
 * the rewards of the dial, are called directly. Changes to the session data that must exist before
 * the scene is built go through the setUp callback.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.UI;

public class SidePageTests
{
    /// <summary>
    /// Gives an empty string while the notice is closed, so text left from an earlier notice cannot
    /// satisfy a check.
    /// </summary>
    static string Notice(ScreenMatch m) => m.ui.notice.detailPage.active ? m.ui.notice.detailPageText.text : "";

    /// <summary>
    /// Adds star 1 units until no bench slot is free. The team list must have at least as many ids
    /// as there are free slots, or the index runs off its end.
    /// </summary>
    static void FillBench(ScreenMatch m)
    {
        var c = m.gameData.allChampionsArray;
        // distinct records, so no three copies combine and free a slot
        for (int i = 0; m.gpc.FirstEmptyBenchSlot() >= 0; i++) m.gpc.AddChampion(c[m.gameData.combatMorvantList[i]], 1);
    }

    /// <summary>
    /// Plays one round: ends the preparation, steps through the combat and lets three seconds of
    /// the next preparation pass. The guard allows 18000 frames, 300 seconds; a combat still
    /// running then fails the check on the stage.
    /// </summary>
    static void PlayCombat(ScreenMatch m)
    {
        m.gpc.OnGameStageComplate();
        int guard = 0;
        while (m.gpc.currentGameStage == GameStage.Combat && guard++ < 60 * 300) m.Step();
        Assert.Equal(GameStage.Preparation, m.gpc.currentGameStage);
        m.StepSeconds(3f);
    }

    // ---- missions ----

    static ScreenMatch AllMissionsOpen() => new(setUp: g =>
    {
        // Removes the tie to a particular champion from each mission before the scene is built, so
        // the tests do not depend on which champions are in the team.
        foreach (var mission in g.allMissionData) mission.triggerChampionId = -1;
    });

    [Fact]
    public void Every_open_mission_has_a_row_on_some_page_and_no_row_is_left_over()
    {
        var m = AllMissionsOpen();
        int n = m.gameData.allMissionData.Length;
        Assert.True(n > 20, "the content has more open missions than the old page's 20 slots");
        m.Click(m.ui.missionButton);
        var page = m.ui.missionPage;
        var shown = new List<int>();
        for (int p = 0; p < page.Pages; p++)
        {
            for (int i = 0; i < MissionPage.PerPage; i++)
            {
                // A row without a mission reports a negative index and must then be hidden; a row
                // with one must be visible.
                bool used = page.MissionInRow(i) >= 0;
                Assert.Equal(used, page.missionItems[i].active);
                if (used) shown.Add(page.MissionInRow(i));
            }
            // The last page has no next one, so the button is pressed one time fewer than there
            // are pages.
            if (p + 1 < page.Pages) m.Click(page.nextButton);
        }
        // Comparing the sequence with 0 to n - 1 rules out a missing mission, one shown twice and
        // a wrong order all at once.
        Assert.Equal(Enumerable.Range(0, n), shown);
    }

    [Fact]
    public void A_reached_mission_is_claimed_on_its_page_pays_its_tool_and_the_rest_move_up()
    {
        var m = AllMissionsOpen();
        var missions = m.gameData.allMissionData;
        int reward = missions[0].rewardTool!.toolID;
        int before = ToolBag.Count(m.gpc, reward);
        // Runs the hook once, as the game would on that event, which brings the first mission's
        // count to 1.
        MatchHooks.Run(RuleHooks.Of(m.world).combat.MissionOnDynamax);
        m.Click(m.ui.missionButton);
        var row0 = m.ui.missionPage.missionItems[0];
        Assert.Equal(missions[0].detail, row0.Find<Text>("name")!.text);
        Assert.Equal("1 / " + missions[0].targetCount, row0.Find<Text>("progress/count/text")!.text);
        // The second mission has not been reached, so its row must not offer the claim.
        Assert.False(m.ui.missionPage.missionItems[1].Find("finish")!.active);
        m.Click(row0.Find("finish")!);
        Assert.Equal(before + 1, ToolBag.Count(m.gpc, reward));
        Assert.True(m.gpc.currentMissionList[0]);
        // The claimed mission has left the list, so the same top row now shows the one that was
        // second.
        Assert.Equal(missions[1].detail, row0.Find<Text>("name")!.text);
    }

    // ---- wishing ----

    [Fact]
    public void Over_a_thousand_spins_the_dial_never_lands_on_an_excluded_outcome()
    {
        var m = new ScreenMatch();
        var w = m.ui.wishingPage;
        // Full hit points are the starting condition here: they are the reason the healing
        // outcomes 2 and 6 are missing from the first set.
        Assert.Equal(m.gameData.currentStageData!.basePlayerHP, m.gpc.currentHP);
        var seen = new HashSet<int>();
        // The set keeps each drawn outcome once, so the comparison shows both that nothing
        // excluded was drawn and that each allowed outcome did come up.
        for (int i = 0; i < 1000; i++) seen.Add(w.Start(m.gpc));
        Assert.Equal([0, 1, 3, 4, 5, 7], seen.Order());

        FillBench(m);
        seen.Clear();
        for (int i = 0; i < 1000; i++) seen.Add(w.Start(m.gpc));
        // A full bench takes out 3 and 7 as well, leaving four outcomes.
        Assert.Equal([0, 1, 4, 5], seen.Order());

        m.gpc.currentHP -= 1;
        seen.Clear();
        for (int i = 0; i < 1000; i++) seen.Add(w.Start(m.gpc));
        // One lost hit point is enough to bring 2 and 6 back, while 3 and 7 stay out because the
        // bench is still full.
        Assert.Equal([0, 1, 2, 4, 5, 6], seen.Order());
    }

    [Fact]
    public void The_champion_outcome_checks_the_bench_when_it_grants_and_the_page_goes_idle()
    {
        var m = new ScreenMatch();
        m.ui.ShowWishingPage();
        Assert.True(m.gpc.isBanKeyboard);
        m.Click(m.ui.wishingPage.WishingDialButton);
        // Overwrites the drawn outcome after the spin has begun. The bench is filled only after
        // that, so the check made at the draw cannot help and the one at the grant has to.
        m.ui.wishingPage.currentWishingDialId = 3; // the spin drew the champion with a slot free
        FillBench(m);
        m.StepSeconds(WishingPage.SpinSeconds);
        Assert.Equal(GamePlayController.BenchFull, Notice(m));
        // Outcomes lie 45 degrees apart on the dial, so outcome 3 stops at 135.
        Assert.Equal(3 * 45f, m.ui.wishingPage.wishingDial_1.z);
        Assert.Equal(0, m.ui.currentWishingDialId);
        // After the closing time the page must be ready for another use: hidden, button back,
        // second dial at 0 and the keyboard released.
        m.StepSeconds(WishingPage.CloseSeconds);
        Assert.False(m.ui.wishingPage.IsShown);
        Assert.True(m.ui.wishingPage.WishingDialButton.active);
        Assert.Equal(0f, m.ui.wishingPage.wishingDial_2.z);
        Assert.False(m.gpc.isBanKeyboard);
    }

    [Theory]
    [InlineData(0, 30, 0, 0)]
    [InlineData(1, 0, 0, 3)]
    [InlineData(4, 20, 0, 0)]
    [InlineData(5, 0, 0, 2)]
    [InlineData(2, 0, 30, 0)]
    [InlineData(6, 0, 20, 0)]
    public void Each_outcome_grants_its_reward(int outcome, int gold, int hp, int candies)
    {
        var m = new ScreenMatch();
        // 50 leaves room for the largest heal, 30, so the cap on hit points does not cut the
        // expected amounts.
        m.gpc.currentHP = 50;
        int g0 = m.gpc.currentGold, c0 = ToolBag.Count(m.gpc, WishingPage.WishTool);
        WishingPage.Grant(m.gpc, outcome);
        // All three amounts are compared together, so a reward that also changed another one
        // fails: outcome 0 must give 30 gold and leave hit points at 50 and the candies as they
        // were.
        Assert.Equal((g0 + gold, 50 + hp, c0 + candies), (m.gpc.currentGold, m.gpc.currentHP, ToolBag.Count(m.gpc, WishingPage.WishTool)));
    }

    [Fact]
    public void The_heal_never_passes_full_hit_points_nor_lowers_them_and_outcomes_3_and_7_add_a_star_3_unit_and_a_tool()
    {
        var m = new ScreenMatch();
        int max = m.gameData.currentStageData!.basePlayerHP;
        // Only 5 points are missing, so outcome 2, worth 30, must stop at the maximum and not go
        // 25 past it.
        m.gpc.currentHP = max - 5;
        WishingPage.Grant(m.gpc, 2);
        Assert.Equal(max, m.gpc.currentHP);
        m.gpc.currentHP = max + 10; // an endless run may carry more
        WishingPage.Grant(m.gpc, 6);
        // A cap that simply took the smaller value would pull max + 10 down to max; the heal must
        // leave it alone.
        Assert.Equal(max + 10, m.gpc.currentHP);
        WishingPage.Grant(m.gpc, 3);
        // The bench was empty, so the granted unit is in the first slot.
        var u = m.gpc.ownChampionInventoryArray[0]!;
        Assert.Equal(3, u.lvl);
        Assert.Contains(u.champion!.id, m.gameData.combatMorvantList);
        int before = ToolBag.Count(m.gpc, WishingPage.RareWishTool);
        WishingPage.Grant(m.gpc, 7);
        Assert.Equal(before + 1, ToolBag.Count(m.gpc, WishingPage.RareWishTool));
    }

    // ---- the magic builder ----

    static Button Slot(ScreenMatch m, int i) => m.ui.magicPage.magicItems[i];

    [Fact]
    public void The_builder_egg_keeps_what_was_chosen_and_hatches_after_its_cost_in_rounds()
    {
        var m = new ScreenMatch();
        Assert.True(m.ui.GetIllegalEgg());
        Assert.Equal(MagicBuilder.BodyTitle, m.ui.magicPage.titleText.text);
        // Copied with ToArray because the same list is filled with new candidates after each
        // choice.
        var bodies = m.ui.currentSelectMagicChampion.ToArray();
        Assert.Equal(3, bodies.Distinct().Count());
        // No evolution left means that the offered bodies are final forms.
        foreach (var b in bodies) Assert.Null(b!.evolutionObject);
        // The body, the ability and the type are each noted before the press that chooses them,
        // from slots 1, 2 and 0, so that a builder which always took the same slot would be
        // caught.
        var body = bodies[1]!;
        m.Click(Slot(m, 1));
        Assert.Equal(MagicBuilder.AbilityTitle, m.ui.magicPage.titleText.text);
        Assert.Equal(3, m.ui.currentSelectMagicChampion.Select(c => c!.ability).Distinct().Count());
        var ability = m.ui.currentSelectMagicChampion[2]!.ability;
        m.Click(Slot(m, 2));
        Assert.Equal(MagicBuilder.TypeTitle, m.ui.magicPage.titleText.text);
        Assert.Equal(3, m.ui.currentSelectMagicChampion.Select(c => c!.type1).Distinct().Count());
        var type = m.ui.currentSelectMagicChampion[0]!.type1;
        Assert.True(m.gpc.isBanKeyboard);
        m.Click(Slot(m, 0));

        Assert.False(m.ui.magicPage.IsShown);
        Assert.False(m.gpc.isBanKeyboard);
        var egg = m.gpc.ownChampionInventoryArray[0]!;
        Assert.True(egg.isEgg);
        // The egg already has star 3, and its waiting time in rounds equals the cost of the chosen
        // body.
        Assert.Equal((Eggs.IllegalEggName, 3, (float)body.cost), (egg.champion!.uiname, egg.lvl, egg.eggTime));
        // One combat per point of cost; after the last one the same bench slot must hold the
        // hatched unit.
        for (int r = 0; r < body.cost; r++) PlayCombat(m);

        var hatched = m.gpc.ownChampionInventoryArray[0]!;
        Assert.False(hatched.isEgg);
        var c = hatched.champion!;
        // The hatched champion combines the three choices: id, health, damage and skill from the
        // body, then the ability from the second step and the single type from the third.
        Assert.Equal((MagicBuilder.IllegalName, body.id, body.health, body.damage, body.morvantSkill), (c.uiname, c.id, c.health, c.damage, c.morvantSkill));
        Assert.Same(ability, c.ability);
        Assert.Same(type, c.type1);
        Assert.Null(c.type2);
    }

    [Fact]
    public void A_bench_filled_while_the_builder_is_open_stops_it_with_the_message()
    {
        var m = new ScreenMatch();
        Assert.True(m.ui.GetIllegalEgg());
        m.Click(Slot(m, 0));
        m.Click(Slot(m, 0));
        // The bench had room when the builder opened and is filled between the second and third
        // choice, so the last press finds no slot for the egg.
        FillBench(m);
        m.Click(Slot(m, 0));
        Assert.Equal(GamePlayController.BenchFull, Notice(m));
        Assert.False(m.ui.magicPage.IsShown);
        Assert.False(m.gpc.isBanKeyboard);
        Assert.Equal(0, m.ui.magicStepNum);
        // The bench is full at this point, so no entry is null and each can be asked whether it is
        // an egg.
        Assert.DoesNotContain(m.gpc.ownChampionInventoryArray, u => u!.isEgg);
    }

    [Fact]
    public void With_a_full_bench_the_builder_does_not_open()
    {
        var m = new ScreenMatch();
        FillBench(m);
        Assert.False(m.ui.GetIllegalEgg());
        Assert.Equal(GamePlayController.BenchFull, Notice(m));
        Assert.False(m.ui.magicPage.IsShown);
    }

    [Fact]
    public void With_fewer_than_three_final_forms_in_the_team_the_builder_says_why_instead_of_looping()
    {
        var m = new ScreenMatch(setUp: g =>
        {
            // two lines only: a base form and its evolution share one final form
            var all = g.allChampionsArray;
            var evolved = Array.Find(all, c => c.evolutionObject is not null)!;
            g.combatMorvantList.Clear();
            // Three ids but at most two final forms: the first two belong to one line and end in
            // the same form, and the champion with id 0 adds one more at best.
            g.combatMorvantList.AddRange([evolved.id, evolved.evolutionObject!.id, 0]);
        });
        // Confirms the premise from the data itself, so a change of content shows here and not as
        // a puzzling failure further down.
        var finals = m.gameData.combatMorvantList.Select(id => MagicBuilder.FinalForm(m.gameData.allChampionsArray[id])).Distinct().Count();
        Assert.True(finals < 3);
        Assert.False(m.ui.GetIllegalEgg());
        Assert.Equal(MagicBuilder.TooFewBodies, Notice(m));
        Assert.False(m.gpc.isBanKeyboard);
    }

    [Fact]
    public void An_ordinary_egg_is_named_as_such_and_hatches_into_its_champion()
    {
        var m = new ScreenMatch();
        var target = m.gameData.allChampionsArray[m.gameData.combatMorvantList[0]];
        var egg = m.ui.GetEgg(target, 1)!;
        Assert.Equal((Eggs.EggName, 100f, 0.5f, -1, -1), (egg.champion!.uiname, egg.champion.health, egg.champion.size, egg.champion.needUseToolId, egg.champion.needBringToolId));
        // The egg refers to the champion record itself, not to an equal one.
        Assert.Same(target, egg.champion.eggChampion);
        FillBench(m);
        // With no free slot the call returns null and gives the reason in the notice.
        Assert.Null(m.ui.GetEgg(target, 1));
        Assert.Equal(GamePlayController.BenchFull, Notice(m));
    }

    // ---- tools shop and equip ----

    [Fact]
    public void The_tools_shop_sells_only_tools_on_sale_and_a_bought_slot_hides_alone()
    {
        var m = new ScreenMatch();
        var shop = m.ui.toolsShop;
        var tools = m.gameData.toolsArray;
        for (int i = 0; i < ToolsShopPage.SlotCount; i++) Assert.True(tools[shop.slotTool[i]].isSale);
        m.Click(m.ui.toolsShopButton);
        int id = shop.slotTool[0], price = tools[id].gold;
        // With the same tool in both slots, a shop that hid slots by tool id would hide the two
        // together.
        shop.slotTool[1] = id; // two slots of one tool
        // One gold short: the press must leave the gold, the bag and the slot as they were.
        m.gpc.currentGold = price - 1;
        int bag = ToolBag.Count(m.gpc, id);
        m.Click(shop.slots[0].Find("button")!);
        Assert.Equal((price - 1, bag, true), (m.gpc.currentGold, ToolBag.Count(m.gpc, id), shop.slots[0].active));
        // Enough for exactly two purchases: the gold goes from twice the price to the price, then
        // to 0, while the bag gains one each time.
        m.gpc.currentGold = price * 2;
        m.Click(shop.slots[0].Find("button")!);
        Assert.Equal((price, bag + 1, false, true), (m.gpc.currentGold, ToolBag.Count(m.gpc, id), shop.slots[0].active, shop.slots[1].active));
        m.Click(shop.slots[1].Find("button")!);
        Assert.Equal((0, bag + 2, false), (m.gpc.currentGold, ToolBag.Count(m.gpc, id), shop.slots[1].active));
    }

    [Fact]
    public void Equipping_from_the_page_never_drives_a_bag_count_below_zero()
    {
        // The tools have to be in the list before the scene is built, since the match takes its
        // bag from the session.
        var m = new ScreenMatch(setUp: g => g.availableToolsList.AddRange([ToolSystem.Cleanse, ToolSystem.Endure]));
        var u = m.gpc.AddChampion(m.gameData.allChampionsArray[m.gameData.combatMorvantList[0]], 1)!;
        m.gpc.currentChampionController = u;
        m.ui.ShowUnitInfo(u);
        m.Click(m.ui.bringToolsButton);
        Assert.True(m.ui.bringToolsPage.IsShown);
        m.Click(m.ui.bringToolsPage.slots[0]);
        Assert.Equal(ToolSystem.Cleanse, u.toolID);
        Assert.Equal(0, ToolBag.Count(m.gpc, ToolSystem.Cleanse));
        // the spent tool is gone from the list; pressing for it again anyway changes nothing
        Assert.NotEqual(ToolSystem.Cleanse.ToString(), m.ui.bringToolsPage.slots[0].Find<Text>("button/id")!.text);
        var other = m.gpc.AddChampion(m.gameData.allChampionsArray[m.gameData.combatMorvantList[1]], 1)!;
        m.gpc.currentChampionController = other;
        // Calls the handler directly, as a late press would, with the count already at 0. The
        // count must stay there and the second unit must stay without a tool, which is toolID 0.
        m.ui.OnBringToolsClick(ToolSystem.Cleanse);
        Assert.Equal((0, 0), (other.toolID, m.gpc.currentTools[ToolSystem.Cleanse]));
        // Back to the unit that carries the tool: removing it puts the one copy into the bag
        // again, so the count goes from 0 to 1.
        m.gpc.currentChampionController = u;
        m.Click(m.ui.bringToolsPage.removeButton);
        Assert.Equal((0, 1), (u.toolID, m.gpc.currentTools[ToolSystem.Cleanse]));
    }

    [Fact]
    public void The_equip_page_does_not_open_for_an_opponent_or_a_fighting_unit()
    {
        var m = new ScreenMatch();
        var u = m.gpc.AddChampion(m.gameData.allChampionsArray[m.gameData.combatMorvantList[0]], 1)!;
        m.gpc.currentChampionController = u;
        u.isInCombat = true;
        m.ui.ShowBringToolsPage();
        Assert.False(m.ui.bringToolsPage.IsShown);
        // Taken back before the team is changed, so that each refusal has a single cause.
        u.isInCombat = false;
        u.teamID = ChampionController.TEAMID_AI;
        m.ui.ShowBringToolsPage();
        Assert.False(m.ui.bringToolsPage.IsShown);
    }

    // ---- reached through the master skills ----

    static ScreenMatch WithMaster(int masterId) => new(setUp: gd =>
    {
        // The master is chosen in the profile and then shared with the session before the scene is
        // built, so the match starts with that master's skill.
        gd.currentPlayerGameData!.currentMasterId = masterId;
        gd.ShareProfile(gd.currentPlayerGameData);
    });

    [Fact]
    public void Master_skill_8_opens_the_wishing_page_and_skill_9_the_builder()
    {
        var m = WithMaster(8);
        // Makes sure that master 8 really leads to skill 8 in the content before the button is
        // judged by what it opens.
        Assert.Equal(8, m.gameData.allMasterSkillArray[m.gameData.currentMaster!.skillId].id);
        m.Click(m.ui.topBar.masterSkillButton);
        Assert.True(m.ui.wishingPage.IsShown);

        var n = WithMaster(9);
        n.Click(n.ui.topBar.masterSkillButton);
        Assert.True(n.ui.magicPage.IsShown);
        Assert.Equal(MagicBuilder.BodyTitle, n.ui.magicPage.titleText.text);
    }

    [Fact]
    public void With_a_full_bench_master_skill_9_keeps_its_cooldown_unspent()
    {
        var m = WithMaster(9);
        FillBench(m);
        m.Click(m.ui.topBar.masterSkillButton);
        Assert.False(m.ui.magicPage.IsShown);
        Assert.Equal(GamePlayController.BenchFull, Notice(m));
        // The skill was refused, so no cooldown may start and the button has to stay available for
        // another try.
        Assert.Equal(0, m.gpc.masterSkillCd);
        Assert.True(m.ui.topBar.masterSkillButton.active);
    }
}
