/*
 * Plays the bot with every tool in its bag and checks where the tools end up, then that such
 * matches replay identically. Both tests share content that is loaded once, on first use.
 */
using Kestrune.Tests.Data;

namespace Kestrune.Tests.Sim;

public class BotToolTests
{
    static readonly Lazy<ContentSet> Content = new(() => ContentLoader.Load(RepoPaths.Content));

    [Fact]
    public void The_bot_puts_bag_tools_on_its_board_units_and_leaves_bench_units_bare()
    {
        var sim = new MatchSimulator(Content.Value) { allTools = true };
        var run = sim.Build(0, 3);
        var gpc = run.gpc;
        var bot = new BotPlayer(run.parts);
        Assert.Equal(1, gpc.currentTools[ToolSystem.Revival]);

        bot.PlayPreparation();

        int held = 0, board = 0;
        var grid = gpc.gridChampionsArray;
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int z = 0; z < grid.GetLength(1); z++)
            {
                if (grid[x, z] is not { } u) continue;
                board++;
                if (u.toolID == 0) continue;
                held++;
                Assert.Equal(0, gpc.currentTools[u.toolID]); // the bag held one of each
            }
        Assert.True(board > 0);
        // Equal counts mean that no board unit was left without a tool.
        Assert.Equal(board, held);
        foreach (var u in gpc.ownChampionInventoryArray) Assert.True(u is null || u.toolID == 0);
        // the level candy went to a unit that could grow
        Assert.Equal(0, gpc.currentTools[ToolBag.LevelCandy]);
    }

    [Fact]
    public void Matches_with_every_tool_replay_exactly()
    {
        var sim = new MatchSimulator(Content.Value) { allTools = true };
        // Both runs use the same simulator and arguments, so state left over from the first match
        // would show up as a difference in the second.
        Assert.Equal(MatchSimulator.ToJson(sim.Play(1, 4, 10)), MatchSimulator.ToJson(sim.Play(1, 4, 10)));
    }
}
