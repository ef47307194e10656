/*
 * Tests how the AI opponent fills its side: the first champion, growth from round to round, three
 * copies combining, boss waves and endless mode. Each test builds a ShopMatch, adjusting the stage
 * through a callback where needed, then plays combats or calls the opponent directly and reads its
 * grid. The opponent's grid counts rows from 0, while a unit's board position lies 5 rows further
 * on.
 */
namespace Kestrune.Tests.Shop;

public class OpponentTests
{
    [Fact]
    public void The_first_pool_champion_stands_in_column_six_row_zero()
    {
        // Building the match is enough to field the first unit; no round has been played yet.
        var m = new ShopMatch();
        var units = m.OpponentUnits();
        Assert.Single(units);
        Assert.Same(units[0], m.ai.gridChampionsArray[6, 0]);
        // Grid cell [6, 0] is board position (6, 5): the column stays, the row moves by 5.
        Assert.Equal((Map.GRIDTYPE_HEXA_MAP, 6, 5), (units[0].gridType, units[0].gridPositionX, units[0].gridPositionZ));
        Assert.Equal(ChampionController.TEAMID_AI, units[0].teamID);
        Assert.Single(m.ai.currentCombatChampionList);
    }

    [Fact]
    public void An_empty_pool_fields_nothing()
    {
        var m = new ShopMatch(gd => gd.currentStageData!.opponentChampionsArray = []);
        Assert.Empty(m.OpponentUnits());
        // A played round is where the opponent normally grows, so this shows that growth copes
        // with an empty pool too.
        m.PlayCombat();
        Assert.Empty(m.OpponentUnits());
    }

    [Fact]
    public void The_opponent_grows_every_round_and_keeps_growing_at_its_limit()
    {
        // Pool: one champion that evolves; limit 3.
        var m = new ShopMatch();
        m.PlayCombat();
        // Round 2 ending: the first unit evolved, a new one came.
        var units = m.OpponentUnits();
        Assert.Equal(2, units.Count);
        Assert.Same(m.Champ(ShopMatch.Evolved), m.ai.gridChampionsArray[6, 0]!.champion);
        Assert.Same(m.Champ(ShopMatch.Evolves), m.ai.gridChampionsArray[6, 1]!.champion);

        // The second unit evolves and a third arrives. That makes two evolved copies, one short of
        // combining, so all three stay at level 1.
        m.PlayCombat();
        units = m.OpponentUnits();
        Assert.Equal(3, units.Count);
        Assert.All(units, u => Assert.Equal(1, u.lvl));

        // At the limit: the last copy evolves, which makes three evolved copies: they combine into
        // the third found, and that one takes the round's star level.
        m.PlayCombat();
        units = m.OpponentUnits();
        Assert.Single(units);
        Assert.Same(units[0], m.ai.gridChampionsArray[6, 2]);
        Assert.Same(m.Champ(ShopMatch.Evolved), units[0].champion);
        Assert.Equal(3, units[0].lvl);

        // Below the limit again: nothing can evolve, one more champion comes.
        m.PlayCombat();
        Assert.Equal(2, m.OpponentUnits().Count);
        // The combined unit stands in [6, 2], which leaves [6, 0] free for the newcomer.
        Assert.Same(m.Champ(ShopMatch.Evolves), m.ai.gridChampionsArray[6, 0]!.champion);
    }

    [Fact]
    public void Exactly_three_copies_combine_and_four_do_not()
    {
        // A limit of 9 keeps the cap out of the way, so the count changes through adding and
        // combining alone.
        var m = new ShopMatch(gd => gd.currentStageData!.opponentMaxChampionLimit = 9);
        m.ai.Restart();
        m.ai.AddRandomChampion();
        // Restart fielded one unit and this call added the second; the third below completes the
        // set, and three become one at level 2.
        Assert.Equal(2, m.OpponentUnits().Count);
        m.ai.AddRandomChampion();
        var units = m.OpponentUnits();
        Assert.Single(units);
        Assert.Equal(2, units[0].lvl);

        // Four placed by hand, then the check: nothing happens.
        m.ai.Restart();
        var c = m.Champ(ShopMatch.Cost1);
        for (int z = 0; z < 4; z++)
        {
            var u = GamePlayController.CreateUnit(c, ChampionController.TEAMID_AI, false, 7);
            // Written straight into the grid to reach four copies, since adding them one by one
            // would combine them at the third.
            m.ai.gridChampionsArray[0, z] = u;
        }
        m.ai.TryUpgradeChampion(c);
        // Counts copies of c alone, because Restart has fielded a unit of its own as well.
        Assert.Equal(4, m.OpponentUnits().Count(u => u.champion == c));
    }

    [Fact]
    public void Boss_waves_come_in_order_at_their_positions()
    {
        var m = new ShopMatch(gd =>
        {
            var s = gd.currentStageData!;
            var all = gd.allChampionsArray;
            s.opponentHP = 1;
            s.isSave = false;
            s.bossData =
            [
                new BossData
                {
                    // The index is the column: the cost-3 boss at index 4 lands in [4, 0], and
                    // nulls leave their columns empty. Tools pair up by the same index, so tool 5
                    // goes to the boss in column 1.
                    bossArray = [all[ShopMatch.Cost1], all[ShopMatch.Cost2], null, null, all[ShopMatch.Cost3]],
                    toolArray = [null, new Tool { toolID = 5 }, null, null, null],
                },
                new BossData { bossArray = [all[ShopMatch.Cost4]], toolArray = [null] },
            ];
        });
        var g = m.gpc;
        // Two cost-3 units against one cost-1: the opponent's single point goes at once.
        g.AddChampion(m.Champ(ShopMatch.Cost3), 3);
        m.ToBoard(g.ownChampionInventoryArray[0]!, 3, 4);
        m.PlayCombat();
        Assert.True(g.isBossStage);
        Assert.Equal(0, g.bossNum);
        var wave = m.OpponentUnits();
        Assert.Equal(3, wave.Count);
        Assert.Same(m.Champ(ShopMatch.Cost1), m.ai.gridChampionsArray[0, 0]!.champion);
        Assert.Same(m.Champ(ShopMatch.Cost2), m.ai.gridChampionsArray[1, 0]!.champion);
        Assert.Null(m.ai.gridChampionsArray[3, 0]);
        Assert.Same(m.Champ(ShopMatch.Cost3), m.ai.gridChampionsArray[4, 0]!.champion);
        Assert.All(wave, u => Assert.True(u.isBoss && u.lvl == 3));
        Assert.Equal(5, m.ai.gridChampionsArray[1, 0]!.toolID);

        // Wipe the wave: the next one replaces it.
        foreach (var u in wave) u.isDead = true;
        g.currentGameStage = GameStage.Combat;
        // One past the combat's length, so the next Step ends the combat and finds the wave dead.
        g.timer = g.CombatStageDuration + 1;
        m.Step();
        Assert.Equal(1, g.bossNum);
        var second = m.OpponentUnits();
        Assert.Single(second);
        Assert.Same(m.Champ(ShopMatch.Cost4), m.ai.gridChampionsArray[0, 0]!.champion);

        foreach (var u in second) u.isDead = true;
        g.currentGameStage = GameStage.Combat;
        g.timer = g.CombatStageDuration + 1;
        m.Step();
        // That was the last wave, so the match ends with a single win page instead of a third
        // wave.
        Assert.Equal(1, m.screen.winPages);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_endless_wave_fills_its_nine_positions_from_the_bosses_drawn(bool withBoss)
    {
        var m = new ShopMatch(gd =>
        {
            var all = gd.allChampionsArray;
            // With a single entry to draw from, the result does not depend on chance: each
            // position gets this boss, or nothing when it is null.
            gd.currentStageData!.bossData =
            [
                new BossData { bossArray = [withBoss ? all[ShopMatch.Cost2] : null], toolArray = [new Tool { toolID = 5 }] },
            ];
        });
        m.gpc.isEndlessMode = true;
        m.ai.OnBossStage();
        var units = m.OpponentUnits();
        if (!withBoss)
        {
            Assert.Empty(units);
            return;
        }
        Assert.Equal(AIopponent.EndlessBossPositions.Length, units.Count);
        foreach (var (x, z) in AIopponent.EndlessBossPositions)
        {
            var u = m.ai.gridChampionsArray[x, z];
            Assert.NotNull(u);
            // The wave's data lists tool 5, yet endless bosses carry none, unlike those of an
            // ordinary boss wave.
            Assert.Equal((true, 3, 0), (u.isBoss, u.lvl, u.toolID));
            Assert.Equal((x, z + 5), (u.gridPositionX, u.gridPositionZ));
        }
        // An ordinary wave would put its first boss here; the endless positions leave this cell
        // out.
        Assert.Null(m.ai.gridChampionsArray[0, 0]);
        Assert.Equal(units.Count, m.ai.currentCombatChampionList.Count);
    }

    [Fact]
    public void Endless_units_enter_combat_with_more_health_by_the_streak()
    {
        var m = new ShopMatch(gd => gd.currentPlayerGameData!.endlessModeCurrentWin = 4);
        m.gpc.isEndlessMode = true;
        m.ai.endlessModeLvl = 4;
        var u = m.OpponentUnits()[0];
        float before = u.maxHealth;
        m.gpc.OnGameStageComplate();
        // At a streak of 4 the factor is 1.2, so 1000 health would become 1200. Current health
        // rises with the maximum, so the unit starts the fight at full health.
        Assert.Equal(before * 1.2f, u.maxHealth, 3);
        Assert.Equal(u.maxHealth, u.currentHealth, 3);
    }
}
