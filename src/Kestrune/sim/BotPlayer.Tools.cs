namespace Kestrune;

// Tools: what the bag holds goes onto the board, candy to the strongest unit that can still grow.
public sealed partial class BotPlayer
{
    /// <summary>Tools that help whoever holds them (the type tools, the lists and the form stones are matched to a unit).</summary>
    static bool HelpsAnyone(int tool) => tool is ToolSystem.Regeneration or ToolSystem.BloodPact or ToolSystem.Thorns
        or ToolSystem.Emergency or ToolSystem.Cleanse or ToolSystem.Endure or ToolSystem.CriticalLens or ToolSystem.StunHammer
        or ToolSystem.LifeSteal or ToolSystem.PowerBand or ToolSystem.GuardVest or ToolSystem.Revenge or ToolSystem.SwiftPlume
        or ToolSystem.SpiritCharm or ToolSystem.Revival or RuleIds.Tools.Taunt or RuleIds.Tools.WeatherShield
        or RuleIds.Tools.WeatherCloak or RuleIds.Tools.SharperTypeHits;

    bool Suits(ChampionController u, int tool)
    {
        var c = u.champion;
        if (c is null || u.isEgg) return false;
        if (HelpsAnyone(tool)) return true;
        if (ToolSystem.TypeOfTool(tool) is { } type) return AbilitySystem.IsOfType(u, type);
        if (tool == ToolSystem.Eviolite) return c.evolutionObject is not null;
        if (tool is ToolSystem.ChampionFlag or ToolSystem.PartnerCrest)
        {
            var tools = gpc.gameData.toolsArray;
            return tool < tools.Length && Array.IndexOf(tools[tool].targetChampion, c) >= 0;
        }
        if (tool == RuleIds.Tools.UniversalType) return u.AbilityId == RuleIds.Abilities.UniversalType;
        // a stone its record's held-tool form asks for
        return c.megaObject?.needBringToolId == tool || c.changedObject?.needBringToolId == tool;
    }

    /// <summary>The strongest board unit without a tool that the tool suits; the first of equals in board order.</summary>
    ChampionController? HolderFor(int tool)
    {
        ChampionController? best = null;
        var grid = gpc.gridChampionsArray;
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int z = 0; z < grid.GetLength(1); z++)
                if (grid[x, z] is { toolID: 0 } u && Suits(u, tool) && (best is null || Strength(u) > Strength(best))) best = u;
        return best;
    }

    /// <summary>The strongest unit, board then bench, the candy can raise.</summary>
    ChampionController? CandyTarget(int candy)
    {
        ChampionController? best = null;
        var grid = gpc.gridChampionsArray;
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int z = 0; z < grid.GetLength(1); z++)
                Consider(grid[x, z], candy, ref best);
        var bench = gpc.ownChampionInventoryArray;
        for (int i = 0; i < bench.Length; i++) Consider(bench[i], candy, ref best);
        return best;
    }

    static void Consider(ChampionController? u, int candy, ref ChampionController? best)
    {
        if (u is null || u.isEgg || u.champion is null) return;
        if (candy == ToolBag.ExtremeCandy ? u.lvl != 3 : u.lvl >= 3) return;
        if (best is null || Strength(u) > Strength(best)) best = u;
    }

    /// <summary>Bench units give their tools back; then each tool in the bag, by number, goes where it helps.</summary>
    void UseTools()
    {
        var bench = gpc.ownChampionInventoryArray;
        for (int i = 0; i < bench.Length; i++)
            if (bench[i] is { toolID: not 0 } idle) ToolBag.Unequip(gpc, idle);

        var bag = gpc.currentTools;
        int count = gpc.gameData.toolsArray.Length;
        for (int tool = 1; tool < count; tool++)
        {
            while (bag.TryGetValue(tool, out int n) && n > 0)
            {
                var u = ToolBag.IsCandy(tool) ? CandyTarget(tool) : HolderFor(tool);
                if (u is null || ToolBag.Drop(gpc, u, tool) is not null || bag[tool] >= n) break;
            }
        }
    }
}
