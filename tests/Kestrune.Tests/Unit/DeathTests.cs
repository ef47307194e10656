/*
 * Puts a unit through two hits or two faints and counts how often the handlers in the death hooks
 * run. The handlers write to locals of the test, so they have to be in the hooks before the first
 * blow falls.
 */
namespace Kestrune.Tests.Unit;

public class DeathTests
{
    static CombatHooks CombatHooks => RuleHooks.Current.combat;

    // killed by a hit: every step; a faint (skill 12): no missions, no talents, no killer
    [Theory]
    [InlineData(false, 1, 1, true)]
    [InlineData(true, 0, 0, false)]
    public void The_death_steps_run_once_and_a_faint_leaves_out_missions_and_talents(bool faint, int missions, int talents, bool killerKnown)
    {
        var arena = new Arena();
        var a = arena.Unit(Arena.Record(), ChampionController.TEAMID_PLAYER, 0, 0);
        var d = arena.Unit(Arena.Record(), ChampionController.TEAMID_AI, 6, 4);
        arena.player.stage = GameStage.Combat;
        int missionSteps = 0, talentSteps = 0, abilitySteps = 0;
        ChampionController? killer = null;
        CombatHooks.MissionOnDead.Add(u => missionSteps++);
        CombatHooks.TalentOnDead.Add(u => talentSteps++);
        CombatHooks.AbilityOnDead.Add((u, k) => { abilitySteps++; killer = k; });

        // The second pass strikes or faints a unit that is already dead, so the counts of 1 below
        // hold only if it adds nothing.
        for (int i = 0; i < 2; i++)
        {
            if (faint) d.Faint();
            else d.OnGotHit(a, 1e6f, DamageType.Normal);
        }

        Assert.True(d.isDead);
        Assert.False(d.gameObject.activeSelf);
        Assert.True(d.currentHealth <= 0f);
        Assert.Equal(1, abilitySteps);
        Assert.Equal(missions, missionSteps);
        Assert.Equal(talents, talentSteps);
        // A faint has to hand over null, but killer also starts as null; the abilitySteps count is
        // what shows that the handler ran.
        Assert.Equal(killerKnown ? a : null, killer);
        Assert.Equal(1, arena.opponent.deaths);
        Assert.Equal(1, arena.player.deaths);
    }
}
