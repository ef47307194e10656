namespace Kestrune;

/// <summary>
/// The bag of a match (<see cref="GamePlayController.currentTools"/>, tool number to count) and the
/// operations a person uses on it: put a tool on one of their units, take it off, feed a candy.
/// Entry 0 holds the starting gold and is never a tool. Counts that reach 0 keep their entry.
/// </summary>
public static class ToolBag
{
    public const int LevelCandy = RuleIds.Tools.Candy;
    public const int ExtremeCandy = 68;

    public const string InCombatMessage = "战斗中的莫凡特不能更换道具";
    public const string NotOwnMessage = "只能给自己的莫凡特携带道具";
    public const string NoUnitMessage = "请先选择一只莫凡特";
    public const string NoToolMessage = "没有携带道具";
    public const string MaxLevelMessage = "已是最高星级";
    public const string EggCandyMessage = "蛋还不能使用糖果";

    public static int Count(GamePlayController gpc, int toolId)
        => toolId > 0 && gpc.currentTools.TryGetValue(toolId, out int n) ? n : 0;

    /// <summary>Whether the number names a real tool of the session.</summary>
    public static bool IsTool(GamePlayController gpc, int toolId) => toolId > 0 && toolId < gpc.gameData.toolsArray.Length;

    public static string NameOf(GamePlayController gpc, int toolId)
        => IsTool(gpc, toolId) ? gpc.gameData.toolsArray[toolId].uiname : "";

    /// <summary>Adds n of a real tool to the bag (entry 0 is not a tool and is left alone).</summary>
    public static void Add(GamePlayController gpc, int toolId, int n)
    {
        if (toolId <= 0 || n <= 0) return;
        gpc.AddTool(toolId, n);
    }

    /// <summary>One of every tool into the bag (trying tools out; the profile is not changed).</summary>
    public static void AddOneOfEach(GamePlayController gpc)
    {
        for (int t = 1; t < gpc.gameData.toolsArray.Length; t++) gpc.AddTool(t, 1);
    }

    /// <summary>Why the unit cannot change its tool now, or null: a player unit on the bench or the board, not fighting.</summary>
    public static string? Refusal(GamePlayController gpc, ChampionController? unit)
    {
        if (unit is null || !unit || unit.champion is null) return NoUnitMessage;
        if (unit.teamID != ChampionController.TEAMID_PLAYER || !InPlayerCell(gpc, unit)) return NotOwnMessage;
        if (unit.isInCombat) return InCombatMessage;
        return null;
    }

    static bool InPlayerCell(GamePlayController gpc, ChampionController u)
    {
        if (u.gridType == Map.GRIDTYPE_OWN_INVENTORY)
            return (uint)u.gridPositionX < (uint)gpc.ownChampionInventoryArray.Length
                && ReferenceEquals(gpc.ownChampionInventoryArray[u.gridPositionX], u);
        var grid = gpc.gridChampionsArray;
        return u.gridType == Map.GRIDTYPE_HEXA_MAP
            && (uint)u.gridPositionX < (uint)grid.GetLength(0) && (uint)u.gridPositionZ < (uint)grid.GetLength(1)
            && ReferenceEquals(grid[u.gridPositionX, u.gridPositionZ], u);
    }

    /// <summary>
    /// Puts one of the tool from the bag on the unit; a tool it held goes back to the bag. Returns the
    /// message that refused it, or null when it was done.
    /// </summary>
    public static string? Equip(GamePlayController gpc, ChampionController? unit, int toolId)
    {
        if (Refusal(gpc, unit) is { } why) return why;
        if (!IsTool(gpc, toolId)) return NoToolMessage;
        if (Count(gpc, toolId) <= 0) return NameOf(gpc, toolId) + "不足";
        var u = unit!;
        if (u.toolID == toolId) return null;
        int old = u.toolID;
        gpc.currentTools[toolId] -= 1;
        u.toolID = toolId;
        if (old != 0) gpc.AddTool(old, 1);
        Redraw(gpc, u);
        return null;
    }

    /// <summary>Takes the unit's tool back into the bag; nothing happens when it holds none.</summary>
    public static string? Unequip(GamePlayController gpc, ChampionController? unit)
    {
        if (Refusal(gpc, unit) is { } why) return why;
        var u = unit!;
        if (u.toolID == 0) return NoToolMessage;
        gpc.AddTool(u.toolID, 1);
        u.toolID = 0;
        Redraw(gpc, u);
        return null;
    }

    /// <summary>
    /// A candy dropped on a unit: the level candy raises its star level (three experience points in
    /// experience mode), the extreme candy takes a star-3 unit to star level 4. One is spent. These are
    /// the transformations' candy actions; this is the one place the bag calls them.
    /// </summary>
    public static string? UseCandy(GamePlayController gpc, ChampionController? unit, int toolId)
    {
        if (Refusal(gpc, unit) is { } why) return why;
        var u = unit!;
        if (u.isEgg && IsCandy(toolId)) return EggCandyMessage;
        int before = Count(gpc, toolId);
        if (toolId == LevelCandy)
        {
            if (before <= 0) return "神奇糖果不足";
            if (u.lvl >= 3) return MaxLevelMessage;
        }
        else if (toolId == ExtremeCandy)
        {
            if (before <= 0) return "七彩糖果不足";
            if (u.lvl != 3) return u.lvl > 3 ? MaxLevelMessage : "需要3星莫凡特";
        }
        else return NoToolMessage;
        // the match's own candy actions act on the selected unit, as the info page's buttons do
        gpc.currentChampionController = u;
        if (toolId == ExtremeCandy) gpc.ExtremeUpgradeLevel();
        else if (gpc.gameData.isSingleton) gpc.AddExp3();
        else gpc.UpgradeLevel();
        return Count(gpc, toolId) < before ? null : NoUnitMessage;
    }

    /// <summary>Whether dropping this tool on a unit feeds it rather than being held.</summary>
    public static bool IsCandy(int toolId) => toolId is LevelCandy or ExtremeCandy;

    /// <summary>Drops a tool from the bag on a unit: candy is fed, anything else is held.</summary>
    public static string? Drop(GamePlayController gpc, ChampionController? unit, int toolId)
        => IsCandy(toolId) ? UseCandy(gpc, unit, toolId) : Equip(gpc, unit, toolId);

    public const string TakeOffHint = "（点击取下）";

    /// <summary>The info page's words on the held tool: its name and text, and how to take it off a unit of the player's.</summary>
    public static string HeldDetail(GameData data, ChampionController u)
    {
        if (u.toolID <= 0 || u.toolID >= data.toolsArray.Length) return "";
        var t = data.toolsArray[u.toolID];
        bool mine = u.teamID == ChampionController.TEAMID_PLAYER && !u.isInCombat;
        return t.uiname + "\n" + t.detail + (mine ? "\n" + TakeOffHint : "");
    }

    static void Redraw(GamePlayController gpc, ChampionController u)
    {
        var ui = gpc.uIController;
        if (ui is null) return;
        if (ui.IsUnitInfoShown && ReferenceEquals(gpc.currentChampionController, u) && u) ui.ShowUnitInfo(u);
        ui.UpdateUI();
    }
}
