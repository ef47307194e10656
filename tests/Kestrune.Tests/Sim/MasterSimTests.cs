using Kestrune.Tests.Data;

namespace Kestrune.Tests.Sim;

public class MasterSimTests
{
    static readonly Lazy<ContentSet> Content = new(() => ContentLoader.Load(RepoPaths.Content));

    // A preparation skill, a combat skill, the two choice pages and the copy: the bot uses each, and the match replays.
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    public void The_bot_uses_its_master_s_skill_and_the_match_replays(int masterId)
    {
        var sim = new MatchSimulator(Content.Value) { masterId = masterId };
        var r = sim.Play(0, 3, 12);
        int skill = Content.Value.Masters[masterId].skillId;
        Assert.NotEmpty(r.masterSkills);
        Assert.All(r.masterSkills, u => Assert.Equal(skill, u.skillId));
        string line = MatchSimulator.ToJson(r);
        Assert.Contains("\"masterSkills\":[{\"round\":", line);
        Assert.Equal(line, MatchSimulator.ToJson(sim.Play(0, 3, 12)));
    }
}
