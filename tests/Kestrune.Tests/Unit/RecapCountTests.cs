/*
 * Plays single hits, counters and heals on a small board and compares the round totals a unit
 * keeps with what really landed. Board gives two units on one side and one on the other; the tests
 * call OnDefend and OnGotHeal on them directly, without starting a fight, and then read
 * totalDamage, totalHurt and totalHeal. Counters and heals that answer a hit come from handlers
 * added to the combat hooks, so these have to be added before the hit.
 */
namespace Kestrune.Tests.Unit;

public class RecapCountTests
{
    static CombatHooks CombatHooks => RuleHooks.Current.combat;

    public enum Event { Hit, Counter, Skill, SelfHeal, AllyHeal, Overheal }

    /// <summary>
    /// Health of 1000 leaves room for the largest hit in the table, 250, without a death cutting
    /// the figures short.
    /// </summary>
    static (Arena arena, ChampionController a, ChampionController ally, ChampionController d) Board()
    {
        var arena = new Arena();
        var a = arena.Unit(Arena.Record(health: 1000), ChampionController.TEAMID_PLAYER, 0, 0);
        var ally = arena.Unit(Arena.Record(health: 1000), ChampionController.TEAMID_PLAYER, 1, 0);
        var d = arena.Unit(Arena.Record(health: 1000), ChampionController.TEAMID_AI, 6, 4);
        arena.player.stage = GameStage.Combat;
        Arena.Steady(a);
        Arena.Steady(d);
        return (arena, a, ally, d);
    }

    // Rows: what happens; then a's dealt, taken, healed; the ally's healed; d's dealt and taken.
    [Theory]
    [InlineData(Event.Hit, 100f, 0f, 0f, 0f, 0f, 100f)]
    [InlineData(Event.Counter, 100f, 40f, 0f, 0f, 40f, 100f)] // d answers the hit with 40
    [InlineData(Event.Skill, 250f, 0f, 0f, 0f, 0f, 250f)]
    [InlineData(Event.SelfHeal, 0f, 0f, 100f, 0f, 0f, 0f)]
    [InlineData(Event.AllyHeal, 0f, 0f, 100f, 0f, 0f, 0f)] // the healer gets the credit, not the healed
    [InlineData(Event.Overheal, 0f, 0f, 30f, 0f, 0f, 0f)] // only what was restored counts
    public void A_units_round_figures_count_what_landed(Event e, float aDealt, float aTaken, float aHealed, float allyHealed, float dDealt, float dTaken)
    {
        var (_, a, ally, d) = Board();
        switch (e)
        {
            case Event.Hit:
                d.OnDefend(100f, a, false, null);
                break;
            case Event.Counter:
                // The handler makes the defender strike back for a fixed 40, so one call moves
                // four figures: a dealt 100 and took 40, d dealt 40 and took 100.
                CombatHooks.AbilityAfterDefend.Add((def, att, v) => ChampionController.DealCounterDamage(def, att, 40f));
                d.OnDefend(100f, a, false, null);
                break;
            case Event.Skill:
                d.OnDefend(250f, a, true, new MorvantSkill { attackType = AttackType.Damage });
                break;
            case Event.SelfHeal:
                a.currentHealth = 500f;
                a.OnGotHeal(100f);
                break;
            case Event.AllyHeal:
                ally.currentHealth = 500f;
                ally.OnGotHeal(100f, a);
                break;
            case Event.Overheal:
                // Only 30 is missing from 1000, so a heal of 100 may count as 30.
                a.currentHealth = 970f;
                a.OnGotHeal(100f);
                break;
        }
        Assert.Equal((aDealt, aTaken, aHealed), (a.totalDamage, a.totalHurt, a.totalHeal));
        Assert.Equal(allyHealed, ally.totalHeal);
        Assert.Equal((dDealt, dTaken), (d.totalDamage, d.totalHurt));
    }

    [Fact]
    public void A_reset_starts_the_next_rounds_figures_from_zero()
    {
        var (_, a, _, d) = Board();
        d.OnDefend(100f, a, false, null);
        a.currentHealth = 500f;
        a.OnGotHeal(50f);
        a.Reset();
        Assert.Equal((0f, 0f, 0f), (a.totalDamage, a.totalHurt, a.totalHeal));
    }

    [Fact]
    public void Hits_counters_and_heals_count_without_allocating()
    {
        var (arena, a, _, d) = Board();
        // The 1010 hits of 10 come to 10100, far too little to fell either unit.
        a.maxHealth = a.currentHealth = 1e9f;
        d.maxHealth = d.currentHealth = 1e9f;
        CombatHooks.AbilityAfterDefend.Add((def, att, v) => ChampionController.DealCounterDamage(def, att, v * 0.5f));
        CombatHooks.ToolAfterDefend.Add((def, att, v) => att.OnGotHeal(v * 0.2f));
        // Room is made beforehand so that growth of this list does not show up in the measured
        // bytes.
        arena.indicators.numbers.Capacity = 8192;
        // Ten hits first let one-time allocations happen before the counter is read.
        for (int i = 0; i < 10; i++) d.OnDefend(10f, a, false, null);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) d.OnDefend(10f, a, false, null);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.Equal(0, allocated);
        // Totals above zero show that the hits and counters took place, so the zero bytes do not
        // come from an idle loop.
        Assert.True(a.totalDamage > 0f && a.totalHurt > 0f && d.totalHurt > 0f);
    }
}
