/*
 * Looks through the bosses of each stage for held tools that would have no effect on an opponent
 * unit. Boss_tools_all_act walks the content and asks Useless about each boss and tool pair.
 */
namespace Kestrune.Tests.Data;

/// <summary>Every tool a boss holds does something for it: opponent units take no held-tool forms.</summary>
public class BossToolTests(RealContent content) : IClassFixture<RealContent>
{
    /// <summary>Tools that act whoever holds them, in this module or in the weather's and the targeting's rules.</summary>
    static readonly int[] ForAnyone = [20, 21, 23, 24, 25, 26, 27, 28, 30, 53, 55, 56, 58, 59, 60, 61, 66, 67, 77];

    /// <summary>
    /// Returns null when the tool acts and otherwise the reason it does not. A tool that no branch
    /// recognises counts as useless, so a new rule for opponent units needs an entry here.
    /// </summary>
    static string? Useless(Champion boss, Tool tool)
    {
        int t = tool.toolID;
        if (ForAnyone.Contains(t)) return null;
        // Matching either type is enough; a missing type matches nothing.
        if (ToolSystem.TypeOfTool(t) is { } type)
            return boss.type1?.displayName == type || boss.type2?.displayName == type ? null : "a type tool of another type";
        if (t is ToolSystem.ChampionFlag or ToolSystem.PartnerCrest) return tool.targetChampion.Contains(boss) ? null : "not on its list";
        if (t == ToolSystem.Eviolite) return boss.evolutionObject is not null ? null : "a final form";
        if (t == RuleIds.Tools.UniversalType) return boss.ability?.abilityID == RuleIds.Abilities.UniversalType ? null : "without ability 30";
        if (t == RuleIds.Tools.EnergyCore) return boss.ability?.abilityID is 81 or 82 ? null : "without ability 81 or 82";
        return "no rule uses it on an opponent unit";
    }

    [Fact]
    public void Boss_tools_all_act()
    {
        // Faults are collected so that one run names each bad pair.
        var faults = new List<string>();
        foreach (var stage in content.Set.Stages)
            foreach (var wave in stage.bossData)
                for (int i = 0; i < wave.bossArray.Length && i < wave.toolArray.Length; i++)
                    if (wave.bossArray[i] is { } boss && wave.toolArray[i] is { toolID: > 0 } tool && Useless(boss, tool) is { } why)
                        faults.Add($"stage {stage.id}: {boss.uiname} holds {tool.uiname} ({tool.toolID}): {why}");
        Assert.Empty(faults);
    }
}
