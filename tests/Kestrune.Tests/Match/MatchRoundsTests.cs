using Kestrune.Engine;

namespace Kestrune.Tests.Match;

[Collection(nameof(MatchWorld))]
public class MatchRoundsTests
{
    static void Expect(Match m, int round, int gold, int level, int price, int hp, float opponentHp, bool boss)
    {
        var g = m.gpc;
        Assert.Equal((round, gold, level, price, hp, opponentHp, boss),
            (g.currentRound, g.currentGold, g.currentChampionLimit, g.currentNeedUpgradeGold, g.currentHP, g.opponentHP, g.isBossStage));
        Assert.Equal(GameStage.Preparation, g.currentGameStage);
    }

    void SellByTap(Match m, System.Numerics.Vector3 at)
    {
        m.Drag(at, at);
        Assert.True(m.screen.infoShown);
        Input.PressKey(KeyCode.S);
        m.Step();
    }

    [Fact]
    public void A_stage_played_round_by_round_follows_the_match_rules()
    {
        var m = new Match();
        var g = m.gpc;
        Expect(m, 1, 10, 3, 10, 100, 20f, false);

        // Round 1: two units go up from the bench; nobody opposes them, so the full 10 seconds run.
        m.OnBench(Match.Cost2);
        m.OnBench(Match.Cost3);
        m.Drag(m.Bench(0), m.Cell(2, 1));
        m.Drag(m.Bench(1), m.Cell(4, 1));
        Assert.Equal(2, g.currentChampionCount);
        g.OnGameStageComplate();
        Assert.Equal(2, g.currentCombatChampionList.Count);
        m.StepSeconds(9.9f);
        Assert.Equal(GameStage.Combat, g.currentGameStage);
        Assert.Equal(9, g.timerDisplay);
        m.StepSeconds(0.2f);
        // 20 - (2 + 3); 10 + 5 + 1
        Expect(m, 2, 16, 3, 8, 100, 15f, false);
        Assert.Empty(g.currentCombatChampionList);
        Assert.Equal(10, g.currentPP);

        // Round 2: a level for 8 gold, and a third unit.
        g.Buylvl();
        Assert.Equal((8, 4, 40), (g.currentGold, g.currentChampionLimit, g.currentNeedUpgradeGold));
        m.OnBench(Match.Cost1);
        m.Drag(m.Bench(0), m.Cell(3, 0));
        Assert.Equal(3, g.currentChampionCount);
        m.PlayCombat();
        // 15 - 6; 8 + 5 + 0
        Expect(m, 3, 13, 4, 38, 100, 9f, false);

        // Round 3: everything sold, one opponent unit: an early end and 4 points of damage.
        SellByTap(m, m.Cell(2, 1));
        SellByTap(m, m.Cell(4, 1));
        SellByTap(m, m.Cell(3, 0));
        Assert.Equal(19, g.currentGold);
        Assert.Equal(0, g.currentChampionCount);
        m.Opponent(Match.Cost4, 0, 0);
        g.OnGameStageComplate();
        Assert.True(g.isStageEnd);
        m.StepSeconds(3.1f);
        Expect(m, 4, 25, 4, 36, 96, 9f, false);

        // Round 4: the opponent is gone and 9 points of cost bring it down: the boss phase begins.
        m.parts.aIopponent.Restart();
        m.OnBench(Match.Cost5);
        m.OnBench(Match.Cost4);
        m.Drag(m.Bench(0), m.Cell(0, 2));
        m.Drag(m.Bench(1), m.Cell(6, 2));
        m.PlayCombat();
        Expect(m, 5, 32, 4, 34, 96, 20f, true);
        Assert.Equal(0, g.bossNum);
        Assert.Equal(1, m.screen.bossWarnings);

        // Round 5: a stronger player does not wear a boss wave down; wiping it brings the next.
        m.PlayCombat();
        Expect(m, 6, 40, 4, 32, 96, 20f, true);
        Assert.Equal(1, g.bossNum);

        // Round 6: the last wave of a stage that does not save: the win page and nothing uploaded.
        m.PlayCombat();
        Expect(m, 7, 49, 4, 30, 96, 0f, true);
        Assert.Equal(1, m.screen.winPages);
        Assert.Equal(0, m.uploader.calls);
        Assert.Equal(2, g.currentChampionCount);
        Assert.Equal(1, g.currentGodCount);
    }
}
