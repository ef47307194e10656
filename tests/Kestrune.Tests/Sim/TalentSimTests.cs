/*
 * Plays up to 30 rounds on two stages and checks that the bot took talents, none of them twice,
 * that the JSON line lists them in the order taken from the result, and that a second run gives
 * the same line.
 */
using Kestrune.Tests.Data;

namespace Kestrune.Tests.Sim;

public class TalentSimTests
{
    static readonly Lazy<ContentSet> Content = new(() => ContentLoader.Load(RepoPaths.Content));

    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 4)]
    public void The_bot_chooses_talents_and_the_line_lists_them_the_same_every_run(int stage, int seed)
    {
        var sim = new MatchSimulator(Content.Value);
        var r = sim.Play(stage, seed, 30);
        Assert.NotEmpty(r.talents);
        Assert.Equal(r.talents.Count, r.talents.Distinct().Count());
        string line = MatchSimulator.ToJson(r);
        Assert.Contains("\"talents\":[" + string.Join(",", r.talents) + "]", line);
        Assert.Equal(line, MatchSimulator.ToJson(sim.Play(stage, seed, 30)));
    }
}
