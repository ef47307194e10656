/*
 * Checks which match events advance which mission, when a mission is closed, and how a finished
 * one pays its tool. WithMissions builds a match with 23 one-count missions, Fire_ raises a single
 * event through the hooks or through real units, and Triggers pairs each mission that can count
 * with its event. The tests then read currentMissionProgress and currentMissionList, or claim
 * through MissionSystem and look in the ToolBag.
 */
namespace Kestrune.Tests.Match;

[Collection(nameof(MatchWorld))]
public class MissionTests
{
    const int Missions = 23; // 0..21 have triggers, 22 has none
    static readonly ChampionType Fire = new() { displayName = "火" };
    static readonly ChampionType Water = new() { displayName = "水" };
    static readonly ChampionType Melee = new() { displayName = "近战", isJob = true };
    static readonly int[] ByType = [1, 2, 8, 11, 13, 14, 15, 16, 17, 18, 19, 20, 21];

    /// <summary>Every mission needs one count and pays tool 30 + id; typed missions want fire, job missions melee. Champion 0 is a fire melee unit.</summary>
    static Match WithMissions(Action<GameData>? more = null) => new(setUp: g =>
    {
        var tools = new Tool[80];
        for (int i = 0; i < tools.Length; i++) tools[i] = new Tool { toolID = i, uiname = "t" + i, detail = "d" + i };
        g.toolsArray = tools;
        var all = new MissionData[Missions];
        for (int i = 0; i < Missions; i++)
        {
            all[i] = new MissionData { id = i, detail = "m" + i, targetCount = 1, rewardTool = tools[30 + i] };
            if (Array.IndexOf(ByType, i) >= 0) all[i].targetChampionType = Fire;
            if (i is 6 or 7) all[i].targetChampionType = Melee;
        }
        g.allMissionData = all;
        g.allChampionsArray[Match.Cost1].type1 = Water;
        // Fire stands in the second type slot behind Water, so a typed mission counts this unit
        // only if both slots are looked at.
        g.allChampionsArray[Match.Cost1].type2 = Fire;
        g.allChampionsArray[Match.Cost1].job = Melee;
        // Runs last, so a test can override the missions, roster or team prepared above.
        more?.Invoke(g);
    });

    public enum Event { Dynamax, Mega, UpgradeFireMelee, UpgradePlain, UpgradeToThree, AddAtThree, Born, OpponentKilled, OwnUnitKilled }

    /// <summary>
    /// The upgrade events act on a freshly benched unit and raise it one star, from 1 to 2 or, for
    /// UpgradeToThree, from 2 to 3. AddAtThree reaches three stars without an upgrade, and
    /// OwnUnitKilled is there to show that a lost unit of the player's is not a kill.
    /// </summary>
    static void Fire_(Match m, Event e)
    {
        var c = m.hooks.combat;
        switch (e)
        {
            case Event.Dynamax: MatchHooks.Run(c.MissionOnDynamax); break;
            case Event.Mega: MatchHooks.Run(c.MissionOnMega); break;
            case Event.UpgradeFireMelee: m.OnBench(Match.Cost1).UpgradeLevel(); break;
            case Event.UpgradePlain: m.OnBench(Match.Cost2).UpgradeLevel(); break;
            case Event.UpgradeToThree: m.OnBench(Match.Cost5, 2).UpgradeLevel(); break;
            case Event.AddAtThree: m.OnBench(Match.Cost5b, 3); break;
            case Event.Born: CombatHooks.Run(c.MissionOnBorn, m.OnBench(Match.Cost3)); break;
            case Event.OpponentKilled: m.Opponent(Match.Cost2, 3, 0).Die(null, true); break;
            case Event.OwnUnitKilled: m.OnBoard(Match.Cost4, 3, 4).Die(null, true); break;
        }
    }

    // Each event uses its own champion, so no three copies ever combine and count an upgrade of their own.
    // One row per mission id: the event that counts it.
    public static TheoryData<int, Event> Triggers()
    {
        var d = new TheoryData<int, Event> { { 0, Event.Dynamax }, { 3, Event.Mega }, { 9, Event.Born }, { 10, Event.OpponentKilled } };
        foreach (int id in ByType) d.Add(id, Event.UpgradeFireMelee);
        d.Add(4, Event.UpgradePlain);
        d.Add(12, Event.UpgradePlain);
        d.Add(5, Event.UpgradeToThree);
        d.Add(6, Event.UpgradeFireMelee);
        d.Add(7, Event.UpgradeFireMelee);
        return d;
    }

    /// <summary>
    /// Raises the foreign events first, expects 0, then raises the mission's own and expects 1.
    /// Events that rightly count as well are left out: missions 4 and 12 take any upgrade, and 5
    /// takes any arrival at three stars.
    /// </summary>
    [Theory]
    [MemberData(nameof(Triggers))]
    public void Each_mission_counts_its_own_event_and_no_other(int id, Event trigger)
    {
        var m = WithMissions();
        foreach (Event e in Enum.GetValues<Event>())
        {
            if (e == trigger) continue;
            bool alsoCounts = (id, e) switch
            {
                (4 or 12, Event.UpgradeFireMelee or Event.UpgradeToThree) => true,
                (5, Event.AddAtThree) => true,
                _ => false,
            };
            if (!alsoCounts) Fire_(m, e);
        }
        Assert.Equal(0, m.gpc.currentMissionProgress[id]);
        Fire_(m, trigger);
        Assert.Equal(1, m.gpc.currentMissionProgress[id]);
    }

    [Fact]
    public void A_mission_without_a_trigger_never_counts_and_a_closed_mission_stops_counting()
    {
        var m = WithMissions();
        // Closes mission 3 by hand before its Mega event is raised, so its progress has to stay at
        // 0.
        m.gpc.currentMissionList[3] = true;
        foreach (Event e in Enum.GetValues<Event>()) Fire_(m, e);
        Assert.Equal(0, m.gpc.currentMissionProgress[22]);
        Assert.Equal(0, m.gpc.currentMissionProgress[3]);
        Assert.Equal(2, m.gpc.currentMissionProgress[5]); // to three stars, and added at three
    }

    /// <summary>
    /// The egg is in the default team and is taken out here, which closes mission 2; champion Cost1
    /// stays, so mission 1 remains open.
    /// </summary>
    [Fact]
    public void A_mission_whose_trigger_champion_is_outside_the_team_is_closed_from_the_start()
    {
        var m = WithMissions(g =>
        {
            g.allMissionData[1].triggerChampionId = Match.Cost1;
            g.allMissionData[2].triggerChampionId = Match.Egg;
            g.combatMorvantList.Remove(Match.Egg);
        });
        Assert.False(m.gpc.currentMissionList[1]);
        Assert.True(m.gpc.currentMissionList[2]);
    }

    /// <summary>
    /// Mission 4 counts any upgrade and pays tool 30 + 4 = 34. A claim at 1 of 2 is refused; at 3
    /// of 2 it succeeds and closes the mission, so a second claim pays nothing and a later upgrade
    /// leaves the count at 3.
    /// </summary>
    [Fact]
    public void A_mission_opens_counts_past_its_target_and_its_claim_puts_its_tool_in_the_bag_once()
    {
        var m = WithMissions(g => g.allMissionData[4].targetCount = 2);
        var u = m.OnBench(Match.Cost2);
        u.UpgradeLevel();
        Assert.False(MissionSystem.Claim(m.gpc, 4)); // 1 / 2
        u.UpgradeLevel();
        m.OnBench(Match.Cost1).UpgradeLevel();
        Assert.Equal("3 / 2", MissionSystem.ProgressText(m.gpc, 4));
        Assert.True(MissionSystem.Claim(m.gpc, 4));
        Assert.Equal(1, ToolBag.Count(m.gpc, 34));
        Assert.False(MissionSystem.Claim(m.gpc, 4));
        Assert.Equal(1, ToolBag.Count(m.gpc, 34));
        m.OnBench(Match.Cost2).UpgradeLevel();
        Assert.Equal(3, m.gpc.currentMissionProgress[4]);
    }
}
