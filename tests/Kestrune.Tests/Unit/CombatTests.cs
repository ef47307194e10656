/*
 * Runs small fights in an Arena and checks timing, targeting, movement, projectiles, group attacks
 * and skill casts. A test places units on cells, usually steadies the attacker, starts combat and
 * then advances the simulation by frames, reading health, positions or hook calls as it goes. Two
 * tests skip StartCombat, set the stage to Combat themselves and call one method directly, so that
 * no movement or attack loop interferes. Hooks are added after the arena exists, because
 * CombatHooks reads the slots of the current world.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Unit;

public class CombatTests
{
    // The hook slots of the world the test's arena runs in.
    static CombatHooks CombatHooks => RuleHooks.Current.combat;

    const float Frame = Arena.Frame;

    /// <summary>
    /// The attacker cannot be worn down, since b deals 0 damage, so the length of the fight depends
    /// on a's speed and b's health. Speed goes in through the set-up callback, before combat
    /// starts.
    /// </summary>
    static (Arena arena, ChampionController a, ChampionController b) Duel(float attackSpeed = 1f, float bHealth = 1000f)
    {
        var arena = new Arena();
        // adjacent cells across the middle line: 2.9 apart, inside a range of 4
        var a = arena.Unit(Arena.Record(health: 100000, damage: 100), ChampionController.TEAMID_PLAYER, 3, 4, u => u.attackSpeed = attackSpeed);
        var b = arena.Unit(Arena.Record(health: bHealth, damage: 0), ChampionController.TEAMID_AI, 3, 0);
        Arena.Steady(a);
        arena.StartCombat();
        return (arena, a, b);
    }

    [Fact]
    public void Defender_dies_when_the_stats_say()
    {
        var (arena, a, b) = Duel();
        float start = Time.time;
        float died = arena.StepUntil(() => b.isDead);
        // 100 to 109 per hit against 1000 health: the tenth hit kills. The first lands after the
        // effect and damage delays, the others one attack period (clip ÷ speed + two frames) apart;
        // the clip's end may fall one frame late when the frame times do not add up to it exactly.
        float period = UnitTemplates.AttackClipLength + 2 * Frame;
        float predicted = start + UnitTemplates.DefaultEffectDelay + UnitTemplates.DefaultDamageDelay + 9 * period;
        // Allows one late frame for each of the nine periods plus three more, and two frames the
        // other way.
        Assert.InRange(died - predicted, -2 * Frame, 9 * Frame + 3 * Frame);
        Assert.False(b.gameObject.activeSelf);
        // One death raises the counter on both sides, not just on the side that lost the unit.
        Assert.Equal(1, arena.player.deaths);
        Assert.Equal(1, arena.opponent.deaths);
        Assert.False(a.isDead);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Attack_cadence_follows_attack_speed(float speed)
    {
        // With 1e7 health the target outlives the 12 seconds of hits, so the series of gaps is not
        // cut short.
        var (arena, a, b) = Duel(speed, bHealth: 1e7f);
        var hits = new List<float>();
        float last = b.currentHealth;
        for (int i = 0; i < 60 * 12; i++)
        {
            arena.Step();
            // A hit is recognised by the drop in health and stamped with the time of the frame
            // just run, so gaps are exact to about a frame.
            if (b.currentHealth < last) hits.Add(Time.time);
            last = b.currentHealth;
        }
        Assert.True(hits.Count >= 4);
        // Just the clip scales with speed. The two extra frames stay the same: speed 2 gives half
        // a clip plus two frames, speed 0.5 gives two clips plus two frames.
        float period = UnitTemplates.AttackClipLength / speed + 2 * Frame;
        for (int i = 1; i < hits.Count; i++) Assert.InRange(hits[i] - hits[i - 1], period - 0.5f * Frame, period + 1.5f * Frame);
        // effect and damage delays shrink with the speed
        Assert.Equal(UnitTemplates.DefaultEffectDelay / speed, a.effectDelay, 4);
    }

    [Fact]
    public void Attack_speed_is_kept_within_half_and_double()
    {
        var (arena, a, _) = Duel();
        a.AddAttribute(MorvantAttribute.AttackSpeed, 2f);
        // The limits are applied by the frame step, so the speed has to be read after it.
        arena.Step();
        Assert.Equal(2f, a.attackSpeed);
        Assert.Equal(0.5f * a.initEffectDelay, a.effectDelay, 5);
        a.AddAttribute(MorvantAttribute.AttackSpeed, -0.9f);
        arena.Step();
        // Taking 0.9 off the capped 2 would leave 1.1, inside the limits, so the 0.5 expected here
        // does not come from a plain subtraction.
        Assert.Equal(0.5f, a.attackSpeed);
        // Slowing down stretches the delay to 1.5 times its initial value, not to the 2 times that
        // dividing by 0.5 would give.
        Assert.Equal(1.5f * a.initDamageDelay, a.damageDelay, 5);
    }

    [Fact]
    public void Nearest_enemy_is_chosen_and_a_taunt_holder_before_it()
    {
        var arena = new Arena();
        var a = arena.Unit(Arena.Record(), ChampionController.TEAMID_PLAYER, 3, 4);
        var far = arena.Unit(Arena.Record(), ChampionController.TEAMID_AI, 3, 4);
        var near = arena.Unit(Arena.Record(), ChampionController.TEAMID_AI, 3, 0);
        arena.player.stage = GameStage.Combat;
        Assert.Same(near.gameObject, a.FindTarget());
        // Tool 60 is what makes a unit a taunt holder, and it outranks distance.
        far.toolID = 60;
        Assert.Same(far.gameObject, a.FindTarget());
        // With the taunt removed as well, far can be picked only because the nearer unit is dead
        // and skipped.
        near.isDead = true;
        far.toolID = 0;
        Assert.Same(far.gameObject, a.FindTarget());
    }

    [Fact]
    public void Units_walk_into_range_then_fight()
    {
        var arena = new Arena();
        var a = arena.Unit(Arena.Record(damage: 50), ChampionController.TEAMID_PLAYER, 3, 0);
        var b = arena.Unit(Arena.Record(damage: 50), ChampionController.TEAMID_AI, 3, 4);
        arena.StartCombat();
        float before = Vector3.Distance(a.transform.position, b.transform.position);
        // Both units must have been hurt, so each has closed to its own attack range within the 20
        // seconds.
        arena.StepUntil(() => b.currentHealth < b.maxHealth && a.currentHealth < a.maxHealth, 20f);
        Assert.True(Vector3.Distance(a.transform.position, b.transform.position) < before);
    }

    [Fact]
    public void Movement_speed_is_not_measured_while_paused()
    {
        var (arena, a, _) = Duel();
        arena.Step(5);
        // At time scale 0 no time passes between frames, so a speed taken as distance over time
        // would be 0 / 0, which is not finite.
        Time.timeScale = 0f;
        arena.Step(3);
        var anim = a.CharacterObject!.GetComponent<Animator>()!;
        Assert.True(float.IsFinite(anim.GetFloat("movementSpeed")));
        // Put back so that the pause does not outlast the test.
        Time.timeScale = 1f;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_projectile_whose_target_is_gone_stops_at_once(bool destroyTarget)
    {
        var arena = new Arena();
        // A range of 30 lets the unit fire from the far end of the board instead of walking first.
        var a = arena.Unit(Arena.Record(range: 30, projectile: "test:bolt"), ChampionController.TEAMID_PLAYER, 3, 0);
        var b = arena.Unit(Arena.Record(health: 1e6f, damage: 0), ChampionController.TEAMID_AI, 3, 4);
        Arena.Steady(a);
        arena.StartCombat();
        var projectiles = new List<Projectile>();
        arena.StepUntil(() =>
        {
            EngineObject.FindObjectsOfType(projectiles);
            // A projectile may exist before it sets off, so the wait goes on until it is in
            // flight.
            return projectiles.Count > 0 && projectiles[0].isMoving;
        }, 5f);
        if (destroyTarget) EngineObject.Destroy(b.gameObject);
        else b.OnGotHit(null, 1e7f, DamageType.Normal);
        arena.Step(2);
        EngineObject.FindObjectsOfType(projectiles);
        Assert.Empty(projectiles);
        // the attack logic still comes due against the fallen or vanished target without harm
        arena.Step(60);
    }

    [Fact]
    public void A_group_attack_reaches_only_units_within_its_range()
    {
        var arena = new Arena();
        var a = arena.Unit(Arena.Record(damage: 100), ChampionController.TEAMID_PLAYER, 3, 4, u =>
        {
            u.isAttackGroup = true;
            u.groupAttackRange = 4;
        });
        var near1 = arena.Unit(Arena.Record(), ChampionController.TEAMID_AI, 3, 0);
        var near2 = arena.Unit(Arena.Record(), ChampionController.TEAMID_AI, 4, 0);
        var far = arena.Unit(Arena.Record(), ChampionController.TEAMID_AI, 3, 3);
        Arena.Steady(a);
        arena.player.stage = GameStage.Combat;
        // Called directly and with no frame run, so the damage must be dealt within the call and
        // the units are still on their starting cells.
        a.GroupAttackLogic();
        Assert.True(near1.currentHealth < near1.maxHealth);
        Assert.True(near2.currentHealth < near2.maxHealth);
        Assert.Equal(far.maxHealth, far.currentHealth);
    }

    [Fact]
    public void A_skill_is_cast_when_power_points_reach_its_cost()
    {
        var skill = new MorvantSkill
        {
            id = 1, consumePP = 3, attackType = AttackType.Damage, attackTarget = AttackTarget.Enemy,
            attackRange = 6, skillDamageRate = 5, effectDelay = 0.1f, damageDelay = 0.1f,
        };
        var arena = new Arena();
        var a = arena.Unit(Arena.Record(damage: 100, skill: skill), ChampionController.TEAMID_PLAYER, 3, 4);
        var b = arena.Unit(Arena.Record(health: 1e7f, damage: 0), ChampionController.TEAMID_AI, 3, 0);
        Arena.Steady(a);
        int casts = 0;
        CombatHooks.SkillOnAttackStart.Add((u, k) => casts++);
        arena.StartCombat();
        arena.StepUntil(() => casts == 1, 10f);
        Assert.True(a.isUsingSkill);
        // Points are spent at the cast: the bar stood at the cost of 3 and is back to 0.
        Assert.Equal(0f, a.currentPP);
        float before = b.currentHealth;
        arena.StepUntil(() => b.currentHealth < before, 2f);
        // a skill hit is at least four normal hits
        Assert.True(before - b.currentHealth >= 400f);
    }
}
