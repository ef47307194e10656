/*
 * Checks DealCounterDamage, the strike a unit gives back when it has been hit. The tests call it
 * directly or from an AbilityAfterDefend hook, the place where a bonus would answer a landed hit.
 * Its result tells whether a counter was dealt: it refuses while another counter is being
 * resolved, for a reflected status skill, and when either unit is dead. An accepted counter runs
 * through the normal defence steps, so it can miss or be reduced.
 */
namespace Kestrune.Tests.Unit;

public class CounterTests
{
    static CombatHooks CombatHooks => RuleHooks.Current.combat;

    /// <summary>
    /// Both units are steadied because either may be the one striking, and a chance miss or
    /// critical would spoil the exact health values.
    /// </summary>
    static (Arena arena, ChampionController a, ChampionController d) Pair()
    {
        var arena = new Arena();
        var a = arena.Unit(Arena.Record(health: 1000, damage: 100), ChampionController.TEAMID_PLAYER, 0, 0);
        var d = arena.Unit(Arena.Record(health: 1000, damage: 100), ChampionController.TEAMID_AI, 6, 4);
        arena.player.stage = GameStage.Combat;
        Arena.Steady(a);
        Arena.Steady(d);
        return (arena, a, d);
    }

    public enum Guard { None, LightWall, Miss, Floor }

    // A counter is a normal hit of the countering unit: it rolls, passes the modules, the light wall and the floor.
    [Theory]
    [InlineData(Guard.None, 40f, 960f, DamageType.Normal, 1)]
    [InlineData(Guard.LightWall, 40f, 972f, DamageType.Normal, 1)]
    [InlineData(Guard.Miss, 40f, 1000f, DamageType.Miss, 0)]
    [InlineData(Guard.Floor, 0f, 999f, DamageType.Normal, 1)]
    public void A_counter_goes_through_the_defence_step(Guard guard, float damage, float health, DamageType kind, int moduleSteps)
    {
        // Unit d counters and a receives, so guards go on a and the hit rate on d. Worked rows:
        // the light wall lets 40 x 0.7 = 28 through, leaving 972; 0 damage is lifted to the floor
        // of 1, leaving 999.
        var (arena, a, d) = Pair();
        if (guard == Guard.LightWall) a.isHasLightWall = true;
        if (guard == Guard.Miss)
        {
            d.hitRate = 20;
            a.dodgeRate = 100;
        }
        int steps = 0;
        CombatHooks.TypeOnAttack.Add((x, y, v) => { steps++; return v; });
        // True even in the miss row: the counter was made, though it did no harm.
        Assert.True(ChampionController.DealCounterDamage(d, a, damage));
        Assert.Equal(health, a.currentHealth, 3);
        Assert.Equal(kind, arena.indicators.numbers[^1].kind);
        Assert.Equal(moduleSteps, steps);
    }

    [Fact]
    public void Two_countering_units_strike_back_once_per_hit()
    {
        var (_, a, d) = Pair();
        int counters = 0;
        // both answer every landed hit with half of it, as the Rock bonus does: unguarded, this never ends
        CombatHooks.AbilityAfterDefend.Add((defender, attacker, v) =>
        {
            if (ChampionController.DealCounterDamage(defender, attacker, v * 0.5f)) counters++;
        });
        // The hit takes d to 900 and d answers with 50, taking a to 950. The hook then runs for a
        // as well, but its answer of 25 is refused because a counter is already under way.
        d.OnDefend(100f, a, false, null);
        Assert.Equal(1, counters);
        Assert.Equal(900f, d.currentHealth);
        Assert.Equal(950f, a.currentHealth);
        // The marker must be cleared once the hit is over, or later counters would be refused.
        Assert.False(ChampionController.IsCounterHit);
    }

    [Fact]
    public void A_reflected_status_skill_starts_no_counter()
    {
        var arena = new Arena();
        var a = arena.Unit(Arena.Record(), ChampionController.TEAMID_PLAYER, 0, 0);
        // Ability 103 sends the status skill back, so it is a that goes through the defence steps
        // and runs the hook.
        var d = arena.Unit(Arena.Record(ability: 103), ChampionController.TEAMID_AI, 6, 4);
        arena.player.stage = GameStage.Combat;
        Arena.Steady(a);
        Arena.Steady(d);
        int counters = 0, reflected = 0;
        CombatHooks.SkillAfterDefend.Add((def, att, v, k) => reflected++);
        CombatHooks.AbilityAfterDefend.Add((defender, attacker, v) =>
        {
            if (ChampionController.DealCounterDamage(defender, attacker, 10f)) counters++;
        });
        d.OnDefend(0f, a, true, new MorvantSkill { attackType = AttackType.Status });
        Assert.Equal(1, reflected);
        Assert.Equal(0, counters);
        Assert.Equal(d.maxHealth, d.currentHealth);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Nothing_is_countered_from_or_onto_a_dead_unit(bool fromDead, bool ontoDead)
    {
        var (_, a, d) = Pair();
        if (fromDead) d.OnGotHit(null, 1e6f, DamageType.Normal);
        if (ontoDead) a.OnGotHit(null, 1e6f, DamageType.Normal);
        // Read after the killing blows, so the comparison shows that the refused counter changed
        // nothing even on a dead unit.
        float before = a.currentHealth;
        Assert.False(ChampionController.DealCounterDamage(d, a, 50f));
        Assert.Equal(before, a.currentHealth);
    }
}
