/*
 * Plays ten-round simulated matches and checks the damage recap kept in the round log. One theory
 * runs a match per seed and hands both sides of the logged rounds to Check, which compares the top
 * list with the units that side fielded. The same match is then played again, and its JSON line
 * has to come out identical.
 */
using Kestrune.Tests.Data;

namespace Kestrune.Tests.Sim;

public class RecapLogTests
{
    static readonly Lazy<ContentSet> Content = new(() => ContentLoader.Load(RepoPaths.Content));

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Each_round_logs_both_sides_top_three_dealers_of_what_they_fielded(int seed)
    {
        var sim = new MatchSimulator(Content.Value);
        var r = sim.Play(0, seed, 10);
        Assert.NotEmpty(r.roundLog);
        bool anyDamage = false;
        foreach (var e in r.roundLog)
        {
            Check(e.playerTop, e.playerFielded);
            Check(e.opponentTop, e.opponentFielded);
            anyDamage |= e.playerTop.Length > 0 && e.playerTop[0].dealt > 0f;
        }
        Assert.True(anyDamage, "no round logged any damage");
        string line = MatchSimulator.ToJson(r);
        Assert.Contains("\"playerTop\":[{\"champion\":", line);
        Assert.Contains("\"opponentTop\":[", line);
        Assert.Equal(line, MatchSimulator.ToJson(sim.Play(0, seed, 10)));
    }

    static void Check(RecapTop[] top, FieldedUnit[] fielded)
    {
        // A side with fewer units than TopCount lists just those it has, so an empty board gives
        // an empty list.
        Assert.Equal(Math.Min(MatchLog.TopCount, fielded.Length), top.Length);
        for (int i = 0; i < top.Length; i++)
        {
            Assert.Contains(new FieldedUnit(top[i].champion, top[i].star), fielded);
            Assert.True(top[i].taken >= 0f && top[i].healed >= 0f);
            // Neighbours may tie, so equal damage passes in either order.
            if (i > 0) Assert.True(top[i - 1].dealt >= top[i].dealt, "not sorted by damage dealt");
        }
    }
}
