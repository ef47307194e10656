namespace Kestrune.Tests.Data;

[Collection(nameof(Kestrune.Tests.Match.MatchWorld))]
public class AchievementTests
{
    static AchievementSystem Profile(Action<PlayerGameData> fill)
    {
        MatchHarness.NewWorld(1);
        var g = MatchHarness.NewSession();
        g.allAchievementDataArray = [new() { id = 0, targetCount = 5 }, new() { id = 1, targetCount = 2 }, new() { id = 2, targetCount = 6 }, new() { id = 3, targetCount = 4 }, new() { id = 4, targetCount = 0 }];
        var p = new PlayerGameData();
        fill(p);
        g.currentPlayerGameData = p;
        return new AchievementSystem(g);
    }

    // One row per achievement id: progress text and whether it is reached.
    [Theory]
    [InlineData(0, "5 / 5", true)]   // 3 outside the team + 2 in it
    [InlineData(1, "2 / 2", true)]   // stages above 0 stars; locked (-1) and unstarred (0) do not count
    [InlineData(2, "5 / 6", false)]  // stars 3 + 2; the locked stage does not lower the total
    [InlineData(3, "4 / 4", true)]
    [InlineData(4, "", false)]       // ids above 3 are never reached and have no progress
    [InlineData(-1, "", false)]
    public void Each_achievement_reads_its_own_part_of_the_profile(int id, string progress, bool finished)
    {
        var a = Profile(p =>
        {
            p.availableMorvantList.AddRange([1, 2, 3]);
            p.combatMorvantList.AddRange([4, 5]);
            p.stageDataProgress.AddRange([3, 0, 2, -1, -1]);
            p.endlessModeHighestWin = 4;
        });
        Assert.Equal(progress, a.GetProgress(id));
        Assert.Equal(finished, a.IsFinished(id));
    }
}
