namespace Kestrune;

/// <summary>Mission progress of the match: one handler per counted event; cases follow the mission table.</summary>
public sealed class MissionSystem
{
    // Mission ids the triggers are fixed to.
    public const int Dynamax = 0, Mega = 3, AnyUpgrade = 4, AnyUpgrade2 = 12, ThreeStars = 5, Born = 9, Defeated = 10;
    static readonly int[] ByType = [1, 2, 8, 11, 13, 14, 15, 16, 17, 18, 19, 20, 21];
    static readonly int[] ByJob = [6, 7];

    public GamePlayController? gamePlayController;

    public void Register(RuleHooks hooks)
    {
        var c = hooks.combat;
        c.MissionOnDead.Add(OnDead);
        c.MissionOnUpgradeChampion.Add(OnUpgradeChampion);
        c.MissionOnBorn.Add(OnBorn);
        c.MissionOnMega.Add(OnMega);
        c.MissionOnDynamax.Add(OnDynamax);
        hooks.shop.MissionOnAddChampion.Add(OnAddChampion);
    }

    /// <summary>Links the module to the match whose mission state it counts.</summary>
    public void Attach(GamePlayController gpc) => gamePlayController = gpc ?? throw new ArgumentNullException(nameof(gpc));

    /// <summary>An opponent unit died from a hit.</summary>
    public void OnDead(ChampionController unit) => Count(Defeated);

    public void OnUpgradeChampion(ChampionController championController)
    {
        var g = gamePlayController;
        var c = championController.champion;
        if (g is null || c is null) return;
        var missions = g.gameData.allMissionData;
        for (int i = 0; i < ByType.Length; i++)
        {
            int id = ByType[i];
            if ((uint)id >= (uint)missions.Length) continue;
            var t = missions[id].targetChampionType;
            if (t is not null && (Same(c.type1, t) || Same(c.type2, t))) Count(id);
        }
        Count(AnyUpgrade);
        Count(AnyUpgrade2);
        if (championController.lvl > 2) Count(ThreeStars);
        for (int i = 0; i < ByJob.Length; i++)
        {
            int id = ByJob[i];
            if ((uint)id < (uint)missions.Length && missions[id].targetChampionType is { } job && Same(c.job, job)) Count(id);
        }
    }

    static bool Same(ChampionType? a, ChampionType b) => a is not null && (ReferenceEquals(a, b) || a.displayName == b.displayName);

    public void OnBorn(ChampionController unit) => Count(Born);

    public void OnAddChampion(ChampionController championController)
    {
        if (championController.lvl > 2) Count(ThreeStars);
    }

    /// <summary>The player mega-evolved a unit (either mega action).</summary>
    public void OnMega() => Count(Mega);

    /// <summary>The player dynamaxed a unit.</summary>
    public void OnDynamax() => Count(Dynamax);

    void Count(int id)
    {
        var g = gamePlayController;
        if (g is null || (uint)id >= (uint)g.currentMissionList.Length || g.currentMissionList[id]) return;
        g.currentMissionProgress[id]++;
    }

    // ---- the page's side ----

    /// <summary>Whether mission <paramref name="id"/> is open in this match.</summary>
    public static bool IsOpen(GamePlayController g, int id)
        => (uint)id < (uint)g.currentMissionList.Length && !g.currentMissionList[id];

    /// <summary>Whether the open mission has reached its target and can be claimed.</summary>
    public static bool CanClaim(GamePlayController g, int id)
        => IsOpen(g, id) && (uint)id < (uint)g.gameData.allMissionData.Length
           && g.currentMissionProgress[id] >= g.gameData.allMissionData[id].targetCount;

    /// <summary>The open missions in id order, into <paramref name="into"/>.</summary>
    public static void OpenMissions(GamePlayController g, List<int> into)
    {
        into.Clear();
        int n = Math.Min(g.currentMissionList.Length, g.gameData.allMissionData.Length);
        for (int i = 0; i < n; i++) if (!g.currentMissionList[i]) into.Add(i);
    }

    /// <summary>Closes a reached mission and puts its reward tool in the bag; false when it cannot be claimed.</summary>
    public static bool Claim(GamePlayController g, int id)
    {
        if (!CanClaim(g, id)) return false;
        g.currentMissionList[id] = true;
        if (g.gameData.allMissionData[id].rewardTool is { } tool) ToolBag.Add(g, tool.toolID, 1);
        return true;
    }

    /// <summary>"progress / target", as the page shows it.</summary>
    public static string ProgressText(GamePlayController g, int id)
        => Num.I(g.currentMissionProgress[id]) + " / " + Num.I(g.gameData.allMissionData[id].targetCount);
}
