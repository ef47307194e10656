/*
 * Pins down the shop's rules: refresh cost, which champions may be drawn, purchases, merging,
 * experience mode, shiny finds, the offer lock and level prices. Each test builds its own
 * ShopMatch, sets gold, level or candidate lists directly, and checks gold, units and the last
 * notice afterwards. Most purchases call BuyChampionFromShop with a chosen champion, which keeps
 * them independent of the random offer; the card tests go through OnChampionFrameClicked instead.
 * Merge tests depend on the scan order, bench first and then board, because the third copy found
 * is the one that survives.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Shop;

public class ShopTests
{
    /// <summary>
    /// Exactly 2 gold is enough and leaves 0; 1 gold is refused and kept; a free refresh works with
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 10, 8, true)]
    [InlineData(false, 2, 0, true)]
    [InlineData(false, 1, 1, false)]
    [InlineData(true, 0, 0, true)]
    public void Refresh_costs_two_gold_unless_free(bool free, int gold, int goldAfter, bool renewed)
    {
        var m = new ShopMatch();
        m.gpc.currentGold = gold;
        int before = m.shop.refreshCount;
        m.shop.RefreshShop(free);
        Assert.Equal(goldAfter, m.gpc.currentGold);
        Assert.Equal(renewed, m.shop.refreshCount == before + 1);
        // The notice says there is not enough gold.
        if (!renewed) Assert.Equal("金币不足", m.screen.lastDetail);
    }

    [Fact]
    public void Only_champions_cheap_enough_for_the_level_are_drawn()
    {
        // Level 1 allows cost 2 at most: of costs 1, 3 and 4 only the cost-1 champion qualifies.
        var m = new ShopMatch(gd => gd.currentStageData!.baseChampionLimit = 1);
        m.gameData.combatMorvantList.Clear();
        m.gameData.combatMorvantList.AddRange([ShopMatch.Cost3, ShopMatch.Cost1, ShopMatch.Cost4, ShopMatch.Cost4]);
        // Draws are random, so several refreshes give a wrongly admitted champion more chances to
        // show up.
        for (int round = 0; round < 5; round++)
        {
            m.shop.RefreshShop(true);
            // Assert.Same also fails on an empty card, so each card must be filled even though one
            // champion alone qualifies.
            Assert.All(m.shop.availableChampionArray, c => Assert.Same(m.Champ(ShopMatch.Cost1), c));
        }
    }

    [Fact]
    public void A_team_with_no_candidate_leaves_the_cards_empty()
    {
        var m = new ShopMatch();
        m.gameData.combatMorvantList.Clear();
        m.shop.RefreshShop(true);
        Assert.All(m.shop.availableChampionArray, Assert.Null);

        // Only cost-1 champions and the talent that redraws them: nothing to offer either.
        m.gameData.combatMorvantList.AddRange([ShopMatch.Cost1, ShopMatch.Cost1]);
        m.gpc.talentSet.Add(ChampionShop.TalentNoCostOne);
        m.shop.RefreshShop(true);
        Assert.All(m.shop.availableChampionArray, Assert.Null);
        // Clicking an empty card buys nothing and returns false.
        Assert.False(m.shop.OnChampionFrameClicked(0));
    }

    [Fact]
    public void The_no_cost_one_talent_replaces_cost_one_picks_even_above_the_level()
    {
        var m = new ShopMatch(gd => gd.currentStageData!.baseChampionLimit = 1);
        m.gameData.combatMorvantList.Clear();
        m.gameData.combatMorvantList.AddRange([ShopMatch.Cost1, ShopMatch.Cost4]);
        // At level 1 the cost-4 champion cannot be drawn in the normal way; it gets in only as the
        // talent's replacement for a cost-1 pick, which ignores the level.
        m.gpc.talentSet.Add(ChampionShop.TalentNoCostOne);
        for (int round = 0; round < 5; round++)
        {
            m.shop.RefreshShop(true);
            Assert.All(m.shop.availableChampionArray, c => Assert.Same(m.Champ(ShopMatch.Cost4), c));
        }
    }

    [Fact]
    public void A_bought_card_is_paid_placed_and_gone_from_the_offer()
    {
        var m = new ShopMatch();
        // Writes the card straight into the offer so the test does not depend on what was drawn.
        m.shop.availableChampionArray[2] = m.Champ(ShopMatch.Cost3);
        int gold = m.gpc.currentGold;
        Assert.True(m.shop.OnChampionFrameClicked(2));
        Assert.Equal(gold - 3, m.gpc.currentGold);
        // The bench is empty before this purchase, so the unit lands in slot 0.
        Assert.Same(m.Champ(ShopMatch.Cost3), m.gpc.ownChampionInventoryArray[0]!.champion);
        Assert.Null(m.shop.availableChampionArray[2]);
        Assert.False(m.shop.OnChampionFrameClicked(2));
    }

    /// <summary>
    /// The first row fills all nine bench slots and expects the notice for no room; the second has
    /// 2 gold for a cost-3 champion and expects the one for too little gold.
    /// </summary>
    [Theory]
    [InlineData(9, 50, "位置不足")]
    [InlineData(0, 2, "金币不足")]
    public void Purchases_are_refused_without_room_or_gold(int benchFilled, int gold, string message)
    {
        var m = new ShopMatch();
        // The fillers are level 3 so that they do not combine; level-1 copies would merge in
        // threes and free slots again.
        for (int i = 0; i < benchFilled; i++) m.gpc.AddChampion(m.Champ(ShopMatch.Cost4), 3);
        m.gpc.currentGold = gold;
        Assert.False(m.gpc.BuyChampionFromShop(m.Champ(ShopMatch.Cost3), false));
        Assert.Equal(message, m.screen.lastDetail);
        Assert.Equal(gold, m.gpc.currentGold);
    }

    [Fact]
    public void Three_copies_on_the_bench_combine()
    {
        var m = new ShopMatch();
        m.Buy(ShopMatch.Cost2);
        m.Buy(ShopMatch.Cost2);
        var third = m.Buy(ShopMatch.Cost2);
        var left = m.PlayerUnits(ShopMatch.Cost2);
        Assert.Single(left);
        // The survivor is the third copy in slot order, here the one bought last.
        Assert.Same(third, left[0]);
        Assert.Equal(2, third.lvl);
        // Three purchases at 2 gold each from the starting 50; merging itself costs nothing.
        Assert.Equal(44, m.gpc.currentGold);
    }

    [Fact]
    public void Two_copies_on_the_board_and_one_bought_leave_the_survivor_on_the_board()
    {
        var m = new ShopMatch();
        var a = m.Buy(ShopMatch.Cost2);
        var b = m.Buy(ShopMatch.Cost2);
        m.ToBoard(a, 1, 1);
        m.ToBoard(b, 2, 1);
        // The return value is ignored because this copy is consumed by the merge and no bench copy
        // remains.
        m.Buy(ShopMatch.Cost2);
        var left = m.PlayerUnits(ShopMatch.Cost2);
        Assert.Single(left);
        // Scan order is bench, then board: the board unit at (2, 1) is the third found.
        Assert.Same(b, left[0]);
        Assert.Equal(2, b.lvl);
        Assert.Same(b, m.gpc.gridChampionsArray[2, 1]);
        Assert.Null(m.gpc.gridChampionsArray[1, 1]);
        // Two units stood on the board before the merge, so the count has to drop along with the
        // removed one.
        Assert.Equal(1, m.gpc.currentChampionCount);
    }

    [Fact]
    public void A_third_level_one_copy_with_two_level_two_copies_makes_level_three()
    {
        var m = new ShopMatch();
        // Two level-2 copies are placed in slots 0 and 1 without paying or merging.
        m.gpc.AddChampion(m.Champ(ShopMatch.Cost2), 2);
        m.gpc.AddChampion(m.Champ(ShopMatch.Cost2), 2);
        m.Buy(ShopMatch.Cost2);
        m.Buy(ShopMatch.Cost2);
        // This purchase sets off a chain: the three level-1 copies in slots 2 to 4 become one
        // level-2 unit in slot 4, which is then the third level-2 copy and rises to level 3.
        var s = m.Buy(ShopMatch.Cost2);
        var left = m.PlayerUnits(ShopMatch.Cost2);
        Assert.Single(left);
        Assert.Equal(3, s.lvl);
    }

    [Fact]
    public void Board_copies_wait_for_the_end_of_combat_to_combine()
    {
        var m = new ShopMatch();
        var a = m.Buy(ShopMatch.Cost2);
        m.ToBoard(a, 3, 4);
        m.Buy(ShopMatch.Cost2);
        // Ends preparation, so combat starts with one copy on the board and one on the bench.
        m.gpc.OnGameStageComplate();
        m.gpc.currentGold = 50;
        m.Buy(ShopMatch.Cost2);
        // The third copy would normally merge at once, but one of the three is fighting, so all
        // stay separate.
        Assert.Equal(3, m.PlayerUnits(ShopMatch.Cost2).Count);
        int guard = 0;
        while (m.gpc.currentGameStage == GameStage.Combat && guard++ < 3600) m.Step();
        var left = m.PlayerUnits(ShopMatch.Cost2);
        Assert.Single(left);
        // The merge after combat scans the bench first, which makes the board unit the third copy
        // and the survivor.
        Assert.Same(a, left[0]);
        Assert.Equal(2, a.lvl);
    }

    [Fact]
    public void A_shiny_is_found_once_per_match_and_announced()
    {
        // A server value of 99 makes every draw a find.
        var m = new ShopMatch(gd => gd.currentServerData = new ServerData { shiny = 99 });
        var u = m.Buy(ShopMatch.Shiny);
        Assert.True(u.isShiny);
        Assert.Equal(ShopMatch.Shiny, m.gpc.currentLockShinyChampionId);
        // The notice says that a shiny unit4 was found and can be unlocked after winning the
        // battle.
        Assert.Equal("发现了闪光" + "unit4" + ", 战斗胜利后即可解锁", m.screen.lastMessagePage);
        // Cleared so that the null check below proves the second purchase announced nothing.
        m.screen.lastMessagePage = null;
        var second = m.Buy(ShopMatch.Shiny);
        // The server value still allows every roll, so only the find already recorded for this
        // match can hold this one back.
        Assert.False(second.isShiny);
        Assert.Null(m.screen.lastMessagePage);
    }

    /// <summary>
    /// If the draw is 37, a server value of 37 finds the shiny and 36 does not. A draw of 0 works
    /// too, since the value then becomes -1.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void A_shiny_is_found_when_the_draw_is_at_or_below_the_server_value(int offset, bool found)
    {
        var m = new ShopMatch(gd => gd.currentServerData = new ServerData());
        // The purchase's only draw is the shiny roll: read it ahead and set the value around it.
        var state = Rand.GetState();
        int r = Rand.Range(0, 100);
        // Puts the generator back so the purchase draws the very number just read.
        Rand.SetState(state);
        m.gameData.currentServerData!.shiny = r + offset;
        var u = m.Buy(ShopMatch.Shiny);
        Assert.Equal(found, u.isShiny);
        // Zero means no find here, which cannot be confused with the shiny champion's id of 4.
        Assert.Equal(found ? ShopMatch.Shiny : 0, m.gpc.currentLockShinyChampionId);
        Assert.Equal(found, m.screen.lastMessagePage is not null);
    }

    [Fact]
    public void A_shiny_card_or_an_owned_shiny_gives_no_new_find()
    {
        var m = new ShopMatch(gd =>
        {
            gd.currentServerData = new ServerData { shiny = 99 };
            // Marks this shiny as already owned, which blocks a new find even though 99 lets every
            // roll succeed.
            gd.availableShinyMorvantList.Add(ShopMatch.Shiny);
        });
        Assert.False(m.Buy(ShopMatch.Shiny).isShiny);
        // The second argument buys the card as shiny: the unit is shiny without any find being
        // recorded or announced.
        Assert.True(m.gpc.BuyChampionFromShop(m.Champ(ShopMatch.Cost3), true));
        Assert.True(m.gpc.ownChampionInventoryArray[1]!.isShiny);
        Assert.Equal(0, m.gpc.currentLockShinyChampionId);
        Assert.Null(m.screen.lastMessagePage);
    }

    /// <summary>
    /// The first row refuses because the owned copy is fighting, the second because a level-3 copy
    /// has full experience.
    /// </summary>
    [Theory]
    [InlineData(true, 1, "正在战斗")]
    [InlineData(false, 3, "经验已满")]
    public void A_refused_experience_purchase_finds_no_shiny_and_pays_no_talent(bool fighting, int lvl, string reason)
    {
        // With 99 every roll would find the shiny.
        var m = new ShopMatch(gd => gd.currentServerData = new ServerData { shiny = 99 }, experience: true);
        // Adding the unit directly neither rolls for a shiny nor runs the talent step, so both
        // start untouched.
        var copy = m.gpc.AddChampion(m.Champ(ShopMatch.Shiny), lvl)!;
        copy.isInCombat = fighting;
        int talentSteps = 0;
        RuleHooks.Of(m.world).shop.TalentBuyChampionRun.Add(() => talentSteps++);
        var draws = Rand.GetState();

        Assert.False(m.gpc.BuyChampionFromShop(m.Champ(ShopMatch.Shiny), false));

        Assert.Equal(reason, m.screen.lastDetail);
        Assert.Equal(0, m.gpc.currentLockShinyChampionId);
        Assert.Null(m.screen.lastMessagePage);
        Assert.Equal(0, talentSteps);
        // An unchanged generator state proves that the refusal came before any roll; a wasted draw
        // would shift every later random result.
        Assert.Equal(draws, Rand.GetState());

        // Once the purchase can go through, the roll and the talents' step come back.
        copy.isInCombat = false;
        // Undoes the cause of refusal in the second row, where the copy stands at level 3.
        copy.lvl = 1;
        Assert.True(m.gpc.BuyChampionFromShop(m.Champ(ShopMatch.Shiny), false));
        Assert.Equal(ShopMatch.Shiny, m.gpc.currentLockShinyChampionId);
        Assert.Equal(1, talentSteps);
    }

    [Fact]
    public void Experience_mode_feeds_the_owned_copy_and_says_why_it_refuses()
    {
        var m = new ShopMatch(experience: true);
        var u = m.Buy(ShopMatch.Cost2);
        Assert.Same(m.Champ(ShopMatch.Cost2), u.expChampion);
        // A fresh copy has 0 of the 2 experience points needed for level 2.
        Assert.Equal((0, 2), (u.currentExp, u.maxExp));

        // A full bench does not block a champion already owned.
        for (int i = 1; i < 9; i++) m.gpc.AddChampion(m.Champ(ShopMatch.Cost4), 3);
        // -1 means that no bench slot is free.
        Assert.Equal(-1, m.gpc.FirstEmptyBenchSlot());
        int gold = m.gpc.currentGold;
        Assert.True(m.gpc.BuyChampionFromShop(m.Champ(ShopMatch.Cost2), false));
        // One purchase costs the champion's 2 gold and adds one experience point.
        Assert.Equal((1, 1, gold - 2), (u.lvl, u.currentExp, m.gpc.currentGold));
        Assert.True(m.gpc.BuyChampionFromShop(m.Champ(ShopMatch.Cost2), false));
        // The second point completes 2 of 2, so the unit reaches level 2 and now needs 6.
        Assert.Equal((2, 6), (u.lvl, u.maxExp));
        Assert.Single(m.PlayerUnits(ShopMatch.Cost2));

        // An unowned champion needs a slot of its own, so here the full bench does block it.
        Assert.False(m.gpc.BuyChampionFromShop(m.Champ(ShopMatch.Cost3), false));
        Assert.Equal("位置不足", m.screen.lastDetail);

        u.isInCombat = true;
        Assert.False(m.gpc.BuyChampionFromShop(m.Champ(ShopMatch.Cost2), false));
        Assert.Equal("正在战斗", m.screen.lastDetail);
        u.isInCombat = false;

        // Brings the unit to level 3, where it takes no more experience.
        u.UpgradeLevel();
        Assert.Equal(3, u.lvl);
        gold = m.gpc.currentGold;
        Assert.False(m.gpc.BuyChampionFromShop(m.Champ(ShopMatch.Cost2), false));
        Assert.Equal("经验已满", m.screen.lastDetail);
        Assert.Equal(gold, m.gpc.currentGold);
    }

    [Fact]
    public void The_lock_keeps_the_offer_for_one_round_only()
    {
        var m = new ShopMatch();
        // Keeps the array itself, because a refresh puts a new array in its place and identity
        // shows whether one happened.
        var offer = m.shop.availableChampionArray;
        int refreshes = m.shop.refreshCount;
        m.screen.shopLock = true;
        m.PlayCombat();
        Assert.Same(offer, m.shop.availableChampionArray);
        Assert.Equal(refreshes, m.shop.refreshCount);
        // The lock is used up by the round it protected, so the next combat ends with a normal
        // refresh.
        Assert.False(m.screen.shopLock);
        m.PlayCombat();
        Assert.Equal(refreshes + 1, m.shop.refreshCount);
        Assert.NotSame(offer, m.shop.availableChampionArray);
    }

    [Fact]
    public void Merged_copies_hand_over_their_attack_and_tools_and_close_the_info_page()
    {
        var m = new ShopMatch();
        var a = m.Buy(ShopMatch.Cost2);
        var b = m.Buy(ShopMatch.Cost2);
        a.extraAttack = 4;
        b.extraAttack = 6;
        a.toolID = 3;
        b.toolID = 3;
        // With one tool 3 already in the bag, the two returned by the merged copies make 3.
        m.gpc.currentTools[3] = 1;
        // Selects a unit that the merge will consume, so the open info page would otherwise point
        // at a removed unit.
        m.gpc.currentChampionController = a;
        m.screen.unitInfoShown = true;

        var s = m.Buy(ShopMatch.Cost2);
        // An unmerged level-2 unit supplies the expected base damage; the survivor must exceed it
        // by exactly the inherited 4 + 6 attack.
        var reference = GamePlayController.CreateUnit(m.Champ(ShopMatch.Cost2), ChampionController.TEAMID_PLAYER, false, 6);
        reference.lvl = 2;
        // Recomputes the stats after the level was set by hand.
        reference.Reset();

        Assert.Equal((2, 10f), (s.lvl, s.extraAttack));
        Assert.Equal(reference.currentDamage + 10f, s.currentDamage, 3);
        Assert.Equal(3, m.gpc.currentTools[3]);
        Assert.Equal(0, s.toolID);
        Assert.False(m.screen.unitInfoShown);
        Assert.Null(m.gpc.currentChampionController);
        m.Step();
        Assert.True(a.gameObject.isDestroyed && b.gameObject.isDestroyed);
    }

    /// <summary>
    /// The rows are one gold short, already at the top level, and exactly enough gold, which ends
    /// at level 4 with 0 left.
    /// </summary>
    [Theory]
    [InlineData(9, 10, 3, 9, "金币不足")]
    [InlineData(100, 10, 9, 9, null)]
    [InlineData(10, 10, 3, 9, null)]
    public void A_level_is_refused_without_gold_and_silently_at_the_stage_top(int gold, int price, int level, int top, string? message)
    {
        var m = new ShopMatch(gd => gd.currentStageData!.playerMaxChampionLimit = top);
        m.gpc.currentGold = gold;
        m.gpc.currentChampionLimit = level;
        m.gpc.currentNeedUpgradeGold = price;
        m.shop.BuyLvl();
        bool bought = gold >= price && level < top;
        Assert.Equal(bought ? level + 1 : level, m.gpc.currentChampionLimit);
        Assert.Equal(bought ? gold - price : gold, m.gpc.currentGold);
        // Null covers both the successful purchase and the refusal at the top level, neither of
        // which shows a notice.
        Assert.Equal(message, m.screen.lastDetail);
    }

    /// <summary>
    /// The next price is ten times the new level up to 80: reaching level 2 asks 20, level 8 asks
    /// 80, and level 9 still shows 80.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 20)]
    [InlineData(7, 70, 80)]
    [InlineData(8, 80, 80)]
    public void Level_prices_follow_the_level(int level, int price, int nextPrice)
    {
        var m = new ShopMatch();
        m.gpc.currentGold = 100;
        m.gpc.currentChampionLimit = level;
        m.gpc.currentNeedUpgradeGold = price;
        m.shop.BuyLvl();
        Assert.Equal(level + 1, m.gpc.currentChampionLimit);
        Assert.Equal(nextPrice, m.gpc.currentNeedUpgradeGold);
    }
}
