/*
 * Calls the skill system's AfterDefend, OnAttackStart and OnAttackEnd directly, without playing a
 * combat. The id given to Skill selects the rule: 39 and 89 pay gold, 61 summons, and 4 serves as
 * a skill that pays nothing. Tests place caster and target on chosen sides, then compare gold,
 * redraws, the combat lists and the caster's target before and after the call.
 */
namespace Kestrune.Tests.Match;

/// <summary>The skill rules that reach into the match: gold for hits and the summon.</summary>
[Collection(nameof(MatchWorld))]
public class SkillMatchTests
{
    static MorvantSkill Skill(int id) => new() { id = id, effectTemplate = "fx:test", effectDuration = 1f };

    /// <summary>
    /// A paying skill gives 1 gold per hit, or 2 when the caster carries GoldBell. The last row
    /// shows that the bell earns nothing by itself: skill 4 still pays 0, and then no redraw may
    /// happen either.
    /// </summary>
    [Theory]
    [InlineData(39, 0, 1)]
    [InlineData(89, 0, 1)]
    [InlineData(39, RuleIds.Tools.GoldBell, 2)]
    [InlineData(89, RuleIds.Tools.GoldBell, 2)]
    [InlineData(4, RuleIds.Tools.GoldBell, 0)]
    public void A_player_s_gold_skill_pays_for_each_opponent_unit_it_hits(int id, int tool, int gold)
    {
        var m = new Match();
        var caster = m.OnBoard(Match.Cost1, 0, 0);
        caster.toolID = tool;
        var hit = m.Opponent(Match.Cost1, 0, 0);
        int before = m.gpc.currentGold, redraws = m.screen.redraws;
        m.hooks.skillSystem!.AfterDefend(hit, caster, 10f, Skill(id));
        Assert.Equal(before + gold, m.gpc.currentGold);
        Assert.Equal(gold > 0, m.screen.redraws > redraws);
    }

    [Fact]
    public void An_opponent_s_gold_skill_earns_nothing()
    {
        var m = new Match();
        var caster = m.Opponent(Match.Cost1, 0, 0);
        caster.toolID = RuleIds.Tools.GoldBell;
        var hit = m.OnBoard(Match.Cost1, 0, 0);
        var teammate = m.Opponent(Match.Cost1, 1, 0);
        int before = m.gpc.currentGold;
        // Neither a hit on the player's unit nor one on the caster's own teammate may pay, even
        // with GoldBell in hand, because the gold belongs to the player alone.
        m.hooks.skillSystem!.AfterDefend(hit, caster, 10f, Skill(39));
        m.hooks.skillSystem.AfterDefend(teammate, caster, 10f, Skill(89));
        Assert.Equal(before, m.gpc.currentGold);
    }

    [Fact]
    public void Gold_from_hits_stops_at_the_cap()
    {
        var m = new Match();
        var caster = m.OnBoard(Match.Cost1, 0, 0);
        var hit = m.Opponent(Match.Cost1, 0, 0);
        // Starting exactly at the cap, the 1 gold this hit would pay is dropped and does not push
        // the total over.
        m.gpc.currentGold = GamePlayController.GoldCap;
        m.hooks.skillSystem!.AfterDefend(hit, caster, 10f, Skill(39));
        Assert.Equal(GamePlayController.GoldCap, m.gpc.currentGold);
    }

    [Theory]
    [InlineData(ChampionController.TEAMID_PLAYER)]
    [InlineData(ChampionController.TEAMID_AI)]
    public void The_summon_joins_the_caster_s_side_at_its_star_level_and_the_cast_aims_at_it(int team)
    {
        var m = new Match();
        var caster = team == ChampionController.TEAMID_PLAYER ? m.OnBoard(Match.Cost1, 0, 0) : m.Opponent(Match.Cost1, 0, 0);
        // The star level does two jobs here: the summoned unit copies it, and it is the lowest
        // cost the drawn champion may have, so level 4 allows cost 4 and up.
        caster.lvl = 4;
        var own = team == ChampionController.TEAMID_PLAYER ? m.gpc.currentCombatChampionList : m.parts.aIopponent.currentCombatChampionList;
        var other = team == ChampionController.TEAMID_PLAYER ? m.parts.aIopponent.currentCombatChampionList : m.gpc.currentCombatChampionList;
        int ownBefore = own.Count, otherBefore = other.Count;
        m.hooks.skillSystem!.OnAttackStart(caster, Skill(61));
        Assert.Equal(ownBefore + 1, own.Count);
        Assert.Equal(otherBefore, other.Count);
        // The summon is appended to its side's combat list, so the last entry is the new unit.
        var summoned = own[^1];
        Assert.True(summoned.isTemp);
        Assert.Equal(team, summoned.teamID);
        Assert.Equal(4, summoned.lvl);
        Assert.True(summoned.champion!.cost >= 4);
        Assert.Same(summoned.gameObject, caster.target);
        // The cast leaves no effect on the caster itself, although the skill names an effect
        // template.
        Assert.Empty(caster.effects);
        // once the cast is over the caster turns back to its enemies
        m.hooks.skillSystem.OnAttackEnd(caster, Skill(61));
        Assert.Null(caster.target);
    }

    [Fact]
    public void The_summon_draws_only_among_champions_dear_enough_and_each_of_them()
    {
        var m = new Match();
        var caster = m.OnBoard(Match.Cost1, 0, 0);
        caster.lvl = 4;
        var seen = new HashSet<int>();
        // Three records qualify at level 4. If draws are even, the chance that 60 of them miss a
        // given one is (2/3)^60, far below one in a billion, so the exact set comparison below is
        // dependable.
        for (int i = 0; i < 60; i++)
        {
            m.hooks.skillSystem!.OnAttackStart(caster, Skill(61));
            var u = m.gpc.currentCombatChampionList[^1];
            Assert.True(u.champion!.cost >= 4, $"drew cost {u.champion.cost}");
            seen.Add(u.champion.id);
        }
        Assert.Equal(new HashSet<int> { Match.Cost4, Match.Cost5, Match.Cost5b }, seen);
    }

    [Fact]
    public void With_no_champion_dear_enough_the_summon_brings_nothing_and_ends()
    {
        var m = new Match();
        var caster = m.OnBoard(Match.Cost1, 0, 0);
        // Level 6 asks for a cost of at least 6, which no record in the roster meets, so the draw
        // has no candidates.
        caster.lvl = 6;
        var aim = m.Opponent(Match.Cost1, 0, 0);
        caster.target = aim.gameObject;
        int before = m.gpc.currentCombatChampionList.Count;
        m.hooks.skillSystem!.OnAttackStart(caster, Skill(61));
        Assert.Equal(before, m.gpc.currentCombatChampionList.Count);
        // A summon that brings nothing must leave the earlier aim alone, neither clearing it nor
        // replacing it.
        Assert.Same(aim.gameObject, caster.target);
    }
}
