/*
 * Follows skill casts from their start to the moment they land, through deaths and resets on the
 * way. The casts come from a fight run by the arena or from a direct call of the attack start, and
 * stepping the arena then lets the delays run out. The tests with a time limit count 60 steps as
 * one second. The second class repeats casts in one long fight and measures the bytes allocated
 * once it is warm.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Unit;

public class SkillCastTests
{
    // The hook slots of the world the test's arena runs in.
    static CombatHooks CombatHooks => RuleHooks.Current.combat;

    /// <summary>
    /// The damage delay of one second leaves a gap between the start of the cast and its blow, in
    /// which a test can kill or reset the caster.
    /// </summary>
    static MorvantSkill SlowBolt() => new()
    {
        id = 1, consumePP = 0, attackType = AttackType.Damage, attackTarget = AttackTarget.Enemy,
        attackRange = 6, skillDamageRate = 5, effectDelay = 0.1f, damageDelay = 1f,
    };

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)] // a fallen caster's cast still lands
    [InlineData(false, true, false)] // a reset ends the fight the cast belonged to
    public void A_cast_under_way_lands_unless_the_caster_is_reset(bool killCaster, bool reset, bool lands)
    {
        var arena = new Arena();
        var a = arena.Unit(Arena.Record(damage: 100, skill: SlowBolt()), ChampionController.TEAMID_PLAYER, 3, 4);
        var b = arena.Unit(Arena.Record(health: 1e7f, damage: 0), ChampionController.TEAMID_AI, 3, 0);
        Arena.Steady(a);
        int casts = 0;
        CombatHooks.SkillOnAttackStart.Add((u, k) => casts++);
        arena.StartCombat();
        // Stops as soon as the cast has started; the full health checked below shows that the blow
        // is still on its way.
        arena.StepUntil(() => casts == 1, 5f);
        if (killCaster) a.OnGotHit(null, 1e9f, DamageType.Normal);
        if (reset) a.Reset();
        Assert.Equal(b.maxHealth, b.currentHealth);
        // 90 steps are 1.5 seconds, longer than the effect delay of 0.1 and the damage delay of 1
        // together.
        arena.Step(90);
        Assert.Equal(lands, b.currentHealth < b.maxHealth);
        if (killCaster) Assert.True(a.isDead);
    }

    [Fact]
    public void A_group_skill_cast_without_a_target_gathers_around_the_caster()
    {
        var arena = new Arena();
        var a = arena.Unit(Arena.Record(damage: 100), ChampionController.TEAMID_PLAYER, 3, 4);
        var near = arena.Unit(Arena.Record(health: 1e7f, damage: 0), ChampionController.TEAMID_AI, 3, 0);
        var far = arena.Unit(Arena.Record(health: 1e7f, damage: 0), ChampionController.TEAMID_AI, 3, 4);
        Arena.Steady(a);
        arena.Step(3);
        float dNear = Vector3.Distance(a.transform.position, near.transform.position);
        float dFar = Vector3.Distance(a.transform.position, far.transform.position);
        // Rounding the nearer distance up puts the near enemy inside the range; the check below
        // makes sure the far one is still outside, or the test would prove nothing.
        int range = (int)MathF.Ceiling(dNear);
        Assert.True(range < dFar);
        var skill = new MorvantSkill
        {
            id = 2, attackType = AttackType.Damage, attackTarget = AttackTarget.EnemyGroup, skillTemplateStart = 1,
            skillDamageRate = 1, damageRange = range, damageDelay = 0.2f,
        };
        // With no target the gathering has to centre on the caster, so the list holds the near
        // enemy alone until the blow lands and empties it.
        a.target = null;
        a.OnAttackAnimationStartLogicBySkill(skill);
        Assert.Single(a.targetList);
        arena.Step(30);
        Assert.True(near.currentHealth < near.maxHealth);
        Assert.Equal(far.maxHealth, far.currentHealth);
        Assert.Empty(a.targetList);
    }

    [Theory]
    [InlineData(70)]
    [InlineData(79)]
    public void A_protection_of_the_last_fight_does_not_expire_one_given_after_the_reset(int skillId)
    {
        var arena = new Arena();
        var a = arena.Unit(Arena.Record(), ChampionController.TEAMID_PLAYER, 3, 4);
        bool Held() => skillId == 70 ? a.isHasLightWall : a.isImmuneStatus;
        // This guard of 5 seconds has 4 left at the reset. The next one runs 10 seconds, so at 6
        // seconds after the reset a leftover timer would have ended it too early, and at 11 it
        // must be gone by itself.
        a.AddSkillEffect("fx:guard", 5f, skillId);
        arena.Step(60);
        a.Reset();
        Assert.False(Held());
        a.AddSkillEffect("fx:guard", 10f, skillId);
        arena.Step(6 * 60);
        Assert.True(Held());
        arena.Step(5 * 60);
        Assert.False(Held());
    }
}

public class SkillCastAllocationTests
{
    static CombatHooks CombatHooks => RuleHooks.Current.combat;

    [Fact]
    public void Casts_landing_fight_after_fight_allocate_nothing()
    {
        var bolt = new MorvantSkill
        {
            id = 1, consumePP = 0, attackType = AttackType.Damage, attackTarget = AttackTarget.Enemy,
            attackRange = 6, skillDamageRate = 1, effectDelay = 0.1f, damageDelay = 0.5f,
        };
        var arena = new Arena();
        var a = arena.Unit(Arena.Record(damage: 10, skill: bolt), ChampionController.TEAMID_PLAYER, 3, 4);
        var b = arena.Unit(Arena.Record(health: 1e6f, damage: 0), ChampionController.TEAMID_AI, 3, 0);
        Arena.Steady(a);
        int casts = 0;
        CombatHooks.SkillOnAttackStart.Add((u, k) => casts++);
        arena.StartCombat();
        // The first 600 steps serve as warm-up; only casts counted after them belong to the
        // measured stretch.
        arena.Step(600);
        int warm = casts;
        arena.indicators.numbers.Capacity = 4096;   // the recorder's own list is not the game's
        long before = GC.GetAllocatedBytesForCurrentThread();
        arena.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // At least five casts must start in the measured stretch, otherwise zero bytes would say
        // little.
        Assert.True(casts - warm >= 5, $"only {casts - warm} casts");
        Assert.True(b.currentHealth < b.maxHealth);
        Assert.Equal(0, allocated);
    }
}
