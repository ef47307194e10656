/*
 * Exercises the player's tool bag, the counts per tool number in currentTools, through Equip,
 * Unequip and Drop on a running match. WithTools builds a match over a small tool table, and the
 * tests place units in it and then compare the returned text, the unit's toolID and the counts.
 * Null means the call went through; any other text is the reason for a refusal, and a refusal must
 * leave unit and bag as they were.
 */
namespace Kestrune.Tests.Match;

[Collection(nameof(MatchWorld))]
public class ToolBagTests
{
    const int Blade = 27, Vest = 55, Candy = ToolBag.LevelCandy, Rainbow = ToolBag.ExtremeCandy;

    /// <summary>
    /// Index and toolID agree in this table, and the name is built from the index, so a shortage of
    /// tool 55 reads "t55不足". Candy needs its own name because the test of dropping it expects that
    /// name in the message.
    /// </summary>
    static Match WithTools(params int[] owned) => new(setUp: g =>
    {
        var tools = new Tool[78];
        for (int i = 0; i < tools.Length; i++) tools[i] = new Tool { toolID = i, uiname = "t" + i };
        tools[Candy].uiname = "神奇糖果";
        g.toolsArray = tools;
        g.availableToolsList.AddRange(owned);
    });

    [Fact]
    public void The_bag_starts_with_the_starting_gold_in_entry_0_and_one_of_each_owned_tool()
    {
        var m = WithTools(Blade, Vest);
        Assert.Equal(new Dictionary<int, int> { [0] = m.stage.baseGold, [Blade] = 1, [Vest] = 1 }, m.gpc.currentTools);
        Assert.Equal(0, ToolBag.Count(m.gpc, 0)); // entry 0 is no tool
    }

    [Fact]
    public void Equipping_swaps_with_the_held_tool_and_a_spent_tool_keeps_its_entry()
    {
        var m = WithTools(Blade, Vest);
        var u = m.OnBench(Match.Cost1);
        // The count falls from 1 to 0 but the key must stay, or the lookup on the next line would
        // throw.
        Assert.Null(ToolBag.Equip(m.gpc, u, Blade));
        Assert.Equal((Blade, 0, 1), (u.toolID, m.gpc.currentTools[Blade], m.gpc.currentTools[Vest]));
        Assert.Null(ToolBag.Equip(m.gpc, u, Vest));
        Assert.Equal((Vest, 1, 0), (u.toolID, m.gpc.currentTools[Blade], m.gpc.currentTools[Vest]));
        // The first unit still holds the single Vest, so the count is 0 and a second unit is
        // refused.
        Assert.Equal("t55不足", ToolBag.Equip(m.gpc, m.OnBench(Match.Cost2), Vest));
        Assert.Null(ToolBag.Unequip(m.gpc, u));
        Assert.Equal((0, 1, 1), (u.toolID, m.gpc.currentTools[Blade], m.gpc.currentTools[Vest]));
        Assert.Equal(ToolBag.NoToolMessage, ToolBag.Unequip(m.gpc, u));
    }

    [Fact]
    public void Fighting_units_and_opponent_units_cannot_change_tools()
    {
        var m = WithTools(Blade);
        var mine = m.OnBoard(Match.Cost1, 3, 4);
        var theirs = m.Opponent(Match.Cost1, 3, 0);
        Assert.Equal(ToolBag.NotOwnMessage, ToolBag.Equip(m.gpc, theirs, Blade));
        mine.isInCombat = true;
        Assert.Equal(ToolBag.InCombatMessage, ToolBag.Equip(m.gpc, mine, Blade));
        Assert.Equal(ToolBag.InCombatMessage, ToolBag.Unequip(m.gpc, mine));
        Assert.Equal((0, 0, 1), (mine.toolID, theirs.toolID, m.gpc.currentTools[Blade]));
    }

    [Fact]
    public void A_held_tool_comes_back_when_its_unit_is_sold()
    {
        var m = WithTools(Blade);
        var u = m.OnBench(Match.Cost1);
        ToolBag.Equip(m.gpc, u, Blade);
        // RemoveChampion takes no argument and sells whatever currentChampionController points to,
        // so this must be set first.
        m.gpc.currentChampionController = u;
        m.gpc.RemoveChampion();
        Assert.Equal(1, m.gpc.currentTools[Blade]);
    }

    [Fact]
    public void A_held_tool_fires_in_combat_and_stays_on_its_unit_for_the_next_round()
    {
        var m = WithTools(Blade);
        var u = m.OnBoard(Match.Cost1, 3, 4);
        ToolBag.Equip(m.gpc, u, Blade);
        m.gpc.OnGameStageComplate();
        Assert.Equal(30f, u.criticalHitRate); // the before-combat step of tool 27
        // At most 7200 steps are run, so a combat that never ends fails the stage check below
        // instead of hanging the test run.
        int guard = 0;
        while (m.gpc.currentGameStage == GameStage.Combat && guard++ < 60 * 120) m.Step();
        Assert.Equal(GameStage.Preparation, m.gpc.currentGameStage);
        // The rate is back to 10 from 30 while the tool stays held, so the next combat cannot
        // stack a second rise on the first.
        Assert.Equal((Blade, 10f), (u.toolID, u.criticalHitRate));
    }

    [Fact]
    public void Candy_dropped_on_a_unit_is_fed_to_it_and_spent()
    {
        var m = WithTools();
        var u = m.OnBench(Match.Cost1);
        Assert.Equal("神奇糖果不足", ToolBag.Drop(m.gpc, u, Candy));
        m.gpc.AddTool(Candy, 1);
        Assert.Null(ToolBag.Drop(m.gpc, u, Candy));
        // Candy raises the level and is used up; toolID stays 0 because it is eaten, not equipped.
        Assert.Equal((2, 0, 0), (u.lvl, u.toolID, m.gpc.currentTools[Candy]));
        // The table names this tool by its index, so this text does not come from uiname as the
        // candy's does.
        Assert.Equal("七彩糖果不足", ToolBag.Drop(m.gpc, u, Rainbow));
        m.gpc.AddTool(Rainbow, 1);
        Assert.Equal("需要3星莫凡特", ToolBag.Drop(m.gpc, u, Rainbow));
        Assert.Equal(1, m.gpc.currentTools[Rainbow]);
        m.gpc.AddTool(Candy, 1);
        Assert.Equal(ToolBag.EggCandyMessage, ToolBag.Drop(m.gpc, m.OnBench(Match.Egg), Candy));
        Assert.Equal(1, m.gpc.currentTools[Candy]);
    }
}
