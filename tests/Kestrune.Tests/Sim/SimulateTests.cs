/*
 * Checks simulated matches against rules worked out again in the tests, using only what the round
 * log holds. Seeds must repeat a match exactly, hit points and gold must follow from one round to
 * the next, and the logged bonuses must reach their thresholds. The settlement test carries the
 * expected hit points through the loop, so a wrong value in one round also fails the next. A last
 * test stops a match by its round limit.
 */
using Kestrune.Tests.Data;

namespace Kestrune.Tests.Sim;

public class SimulateTests
{
    static readonly Lazy<ContentSet> Content = new(() => ContentLoader.Load(RepoPaths.Content));

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_same_seed_replays_the_same_match(int gameMode)
    {
        var sim = new MatchSimulator(Content.Value) { gameMode = gameMode };
        string a = MatchSimulator.ToJson(sim.Play(0, 5, 8));
        string b = MatchSimulator.ToJson(sim.Play(0, 5, 8));
        Assert.Equal(a, b);
        // A different seed has to change the line, otherwise the equality above could pass with
        // the seed ignored.
        Assert.NotEqual(a, MatchSimulator.ToJson(sim.Play(0, 6, 8)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Round_logs_follow_the_income_and_settlement_rules(int seed)
    {
        var sim = new MatchSimulator(Content.Value);
        var stage = sim.FindStage(0)!;
        var r = sim.Play(0, seed, 40);
        Assert.NotEmpty(r.roundLog);
        Assert.Equal(r.rounds, r.roundLog.Count);
        // Both totals start from the stage data and are replaced at the end of the loop by the
        // logged values after the round.
        int hp = stage.basePlayerHP;
        float opp = stage.opponentHP;
        // talent 5 adds 10 to every income from the round it was taken
        bool extraIncome = false;
        for (int i = 0; i < r.roundLog.Count; i++)
        {
            var e = r.roundLog[i];
            Assert.Equal(i + 1, e.round);
            Assert.Equal(hp, e.playerHpBefore);
            Assert.Equal(opp, e.opponentHpBefore);

            // The weaker side loses the difference; a stronger player does not hurt the bosses.
            int diff = e.playerSurvivorCost - e.opponentSurvivorCost;
            // With survivors worth 3 against 5, diff is -2 and 100 hit points become 98. The
            // result stops at 0.
            int expectHp = diff < 0 ? Math.Max(0, hp + diff) : hp;
            Assert.Equal(expectHp, e.playerHpAfter);
            if (!e.boss && diff > 0 && opp - diff > 0) Assert.Equal(opp - diff, e.opponentHpAfter);
            if (!e.boss && diff <= 0) Assert.Equal(opp, e.opponentHpAfter);
            // When the difference uses up the opponent's hit points, the log shows them back at
            // the stage's full value: 4 left and a difference of 6 gives stage.opponentHP, not -2.
            if (!e.boss && opp - diff <= 0) Assert.Equal(stage.opponentHP, e.opponentHpAfter);

            // Income: the base plus a tenth of the gold below 60, else 5; nothing after the last loss.
            bool lost = e.playerHpAfter == 0;
            // Integer division drops the remainder: 37 gold adds 3 to the base, 59 adds 5, and so
            // does 60 or more.
            int income = lost ? 0 : stage.baseGoldIncome + (e.goldAtCombatEnd < 60 ? e.goldAtCombatEnd / 10 : 5);
            // The talent list does not say when a talent was taken, so the first round that pays
            // exactly 10 extra sets the flag. From then on the 10 is required in rounds that are
            // not lost.
            if (!lost && !extraIncome && r.talents.Contains(5) && e.income == income + 10) extraIncome = true;
            if (!lost && extraIncome) income += 10;
            Assert.Equal(income, e.income);
            // talent 7 may add 2 at the round's free restock
            int after = Math.Min(e.goldAtCombatEnd + income, 9999);
            if (r.talents.Contains(7) && e.goldAfterIncome == after + 2) after += 2;
            Assert.Equal(after, e.goldAfterIncome);

            hp = e.playerHpAfter;
            opp = e.opponentHpAfter;
        }
        Assert.Equal(hp, r.playerHp);
        Assert.Contains(r.result, new[] { "win", "loss", "unfinished" });
        if (r.result == "loss") Assert.Equal(0, r.playerHp);
        Assert.True(r.SimSeconds > 0);
    }

    [Fact]
    public void Round_logs_list_each_side_s_active_bonuses_at_combat_start()
    {
        var sim = new MatchSimulator(Content.Value);
        // the first seed whose bot reaches a bonus of its own; which one depends on the content
        MatchResult? found = null;
        // Stops at the first seed where both sides log a bonus, not necessarily in the same round.
        // If none of the 30 does, found stays null and the type check below fails.
        for (int seed = 1; seed <= 30 && found is null; seed++)
        {
            var m = sim.Play(0, seed, 14);
            if (m.roundLog.Any(e => e.playerBonuses.Length > 0) && m.roundLog.Any(e => e.opponentBonuses.Length > 0)) found = m;
        }
        var r = Assert.IsType<MatchResult>(found);
        var types = Content.Value.Types;
        Assert.Contains(r.roundLog, e => e.playerBonuses.Length > 0);
        Assert.Contains(r.roundLog, e => e.opponentBonuses.Length > 0);
        foreach (var e in r.roundLog)
        {
            foreach (var b in e.playerBonuses.Concat(e.opponentBonuses))
            {
                // The log stores the type as text, so it is matched to the content by name, and
                // exactly one type has to fit.
                var type = Assert.Single(types, t => t.championBonus.morvantType.ToString() == b.type);
                Assert.True(b.count >= type.championBonus.championCount, b.type + " listed below its threshold");
            }
        }
        var first = r.roundLog.First(e => e.playerBonuses.Length > 0).playerBonuses[0];
        Assert.Contains($"\"playerBonuses\":[{{\"type\":\"{first.type}\",\"count\":{first.count}}}", MatchSimulator.ToJson(r));
    }

    [Fact]
    public void A_round_limit_leaves_the_match_unfinished()
    {
        var sim = new MatchSimulator(Content.Value);
        // The third argument is the round limit, here two rounds.
        var r = sim.Play(0, 1, 2);
        Assert.Equal("unfinished", r.result);
        Assert.Equal(2, r.rounds);
        Assert.Contains("\"result\":\"unfinished\"", MatchSimulator.ToJson(r));
    }
}
