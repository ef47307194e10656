/*
 * Tests ability rules that cut across single abilities, on an AbilityArena with a fake weather and
 * a recorder of the abilities that acted. Most tests call one hook of the ability system directly
 * and compare unit stats with hand-worked numbers; the others start a combat and step it, 60 steps
 * to the second. Units have 1000 health, 100 damage and 20 defence unless a test says otherwise,
 * players stand in row 4 and opponents in row 0.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Unit;

/// <summary>The cross-cutting ability rules: once per side, suppression, the guard per ally, surviving once, faults.</summary>
public class AbilityRuleTests
{
    [Fact]
    public void Ability_15_acts_once_per_side_until_the_used_sets_are_cleared()
    {
        var f = new AbilityArena();
        var first = f.Player(15, x: 0);
        var second = f.Player(15, x: 1);
        var plain = f.Opponent(0, x: 0);
        var steadfast = f.Opponent(29, x: 1);
        var ironclad = f.Opponent(24, x: 2);
        var raging = f.Opponent(62, x: 3);
        var theirs = f.Opponent(15, x: 4);

        f.abilities.BeforeCombate(first);
        f.abilities.BeforeCombate(second);
        // One use cuts damage by a quarter, 100 to 75. A second cut from the same side would leave
        // 56.25, and the units with 29 and 24 keep their full 100.
        Assert.Equal((75f, 100f, 100f), (plain.currentDamage, steadfast.currentDamage, ironclad.currentDamage));
        // Ability 62 turns the cut into a gain on top of it: 100 × 1.5 × 0.75 = 112.5.
        Assert.Equal(100f * 1.5f * 0.75f, raging.currentDamage, 3);
        // the other side keeps its own record
        f.abilities.BeforeCombate(theirs);
        Assert.Equal((75f, 75f), (first.currentDamage, second.currentDamage));
        Assert.Equal([15], f.abilities.playerUsedAbiliySet);
        Assert.Equal([15], f.abilities.opponentUsedAbiliySet);

        f.abilities.ClearUsedAbiliySet();
        Assert.Empty(f.abilities.playerUsedAbiliySet);
        Assert.Empty(f.abilities.opponentUsedAbiliySet);
        // With the record cleared the side may act again, and the new cut multiplies the damage
        // already lowered: 75 × 0.75 = 56.25.
        f.abilities.BeforeCombate(second);
        Assert.Equal(56.25f, plain.currentDamage, 3);
    }

    [Fact]
    public void Abilities_94_and_95_keep_one_record_each()
    {
        var f = new AbilityArena();
        var blade = f.Player(94, x: 0);
        var bell = f.Player(95, x: 1);
        var again = f.Player(94, x: 2);
        var enemy = f.Opponent(0);
        f.abilities.BeforeCombate(blade);
        f.abilities.BeforeCombate(bell);
        f.abilities.BeforeCombate(again);
        // One cut from 94 and one from 95 give 20 × 0.75 × 0.75 = 11.25. If the second unit with
        // 94 also counted, the result would be about 8.44.
        Assert.Equal(20f * 0.75f * 0.75f, enemy.currentDefend, 3);
        // The unit with 94 loses a quarter of its own defence as well, but just once over the
        // three calls.
        Assert.Equal(15f, blade.currentDefend, 3);
    }

    // n allies with 59 besides the defender, living or not, with the defender's own 59 and suppression
    [Theory]
    [InlineData(0, 0, true, false, 0, 1f)]
    [InlineData(2, 0, true, false, 0, 0.64f)]
    [InlineData(2, 0, false, false, 0, 0.64f)]
    [InlineData(2, 1, true, false, 0, 0.8f)]
    [InlineData(3, 0, true, true, 0, 0.512f)]
    [InlineData(2, 0, true, false, 31, 1f)]
    public void Ability_59_guards_per_living_ally(int allies, int dead, bool own59, bool banned, int attackerAbility, float factor)
    {
        var f = new AbilityArena();
        var d = f.Opponent(own59 ? 59 : 0);
        for (int i = 0; i < allies; i++)
        {
            // Allies take columns 0 to 2 and so stay clear of the defender in column 3. The first
            // ones in the loop are the ones marked dead.
            var ally = f.Opponent(59, x: i);
            if (i < dead) ally.isDead = true;
        }
        d.isBanAbiliy = banned;
        var a = f.Player(attackerAbility);
        Assert.Equal(100f * factor, f.abilities.OnDefend(d, a, 100f, false), 3);
    }

    [Fact]
    public void Ability_54_survives_one_lethal_hit_then_falls_to_the_next_after_2_seconds()
    {
        var f = new AbilityArena();
        var d = f.Opponent(54);
        var a = f.Player(0);
        Arena.Steady(a);
        d.currentHealth = 30f;
        d.OnDefend(50f, a, false, null);
        // A hit of 50 on 30 health would kill, but the unit is left with 1. Its own ability is
        // then suppressed, which is what keeps it from surviving a second time.
        Assert.Equal((1f, false, true), (d.currentHealth, d.isDead, d.isBanAbiliy));
        d.OnDefend(50f, a, false, null);
        Assert.Equal(1f, d.currentHealth);
        // Two seconds of steps plus two spare ones, so that rounding in the timer can't leave a
        // remainder.
        f.arena.Step(60 * 2 + 2);
        Assert.Equal(0f, d.invincibleTimer);
        d.OnDefend(50f, a, false, null);
        Assert.True(d.isDead);
        // Reset lifts the suppression, so the ability is not lost for good once it has been spent.
        d.Reset();
        Assert.False(d.isBanAbiliy);
    }

    /// <summary>
    /// Names the entry point through which each suppressed ability is tried. Each case in the
    /// switch calls just one of them, and the checks after it are shared.
    /// </summary>
    public enum Hook { Attack, Defend, AfterAttacker, AfterDefender, HitStep, Second, Death, Killer }

    // A suppressed ability does nothing at the hooks that check it.
    [Theory]
    [InlineData(11, Hook.Attack)]
    [InlineData(86, Hook.Defend)]
    [InlineData(64, Hook.AfterAttacker)]
    [InlineData(9, Hook.AfterDefender)]
    [InlineData(54, Hook.HitStep)]
    [InlineData(65, Hook.Second)]
    [InlineData(55, Hook.Death)]
    [InlineData(84, Hook.Killer)]
    public void A_suppressed_ability_does_nothing(int ability, Hook hook)
    {
        var f = new AbilityArena();
        var own = f.Opponent(ability);
        var other = f.Player(0);
        own.isBanAbiliy = true;
        Arena.Steady(own);
        switch (hook)
        {
            case Hook.Attack: Assert.Equal(100f, f.abilities.OnAttack(own, other, 100f)); break;
            case Hook.Defend: Assert.Equal(100f, f.abilities.OnDefend(own, other, 100f, false)); break;
            // AfterDefend takes the defender first and the attacker second, so swapping the two
            // units is what tells this case from the next.
            case Hook.AfterAttacker: f.abilities.AfterDefend(other, own, 50f); break;
            case Hook.AfterDefender: f.abilities.AfterDefend(own, other, 50f); break;
            case Hook.HitStep:
                // With 10 health the hit of 50 would be lethal, which is the situation ability 54
                // answers; without it the case would prove nothing.
                own.currentHealth = 10f;
                f.abilities.OnGotHit(own, other, 50f);
                Assert.Equal(0f, own.invincibleTimer);
                break;
            case Hook.Second:
                f.abilities.OnCombate(own);
                Assert.Equal(1f, own.attackSpeed);
                break;
            case Hook.Death: own.Die(null, false); break;
            // The dead unit comes first and its killer second, so the suppressed unit is the
            // killer here.
            case Hook.Killer: f.abilities.OnDead(other, own); break;
        }
        Assert.False(other.isStatus || own.isStatus);
        Assert.Equal(1000f, other.currentHealth);
        Assert.Equal((100f, 20f, 1f), (own.currentDamage, own.currentDefend, own.attackSpeed));
        Assert.Empty(f.cues.acted);
    }

    [Fact]
    public void Before_combat_and_weather_steps_do_not_check_suppression()
    {
        var f = new AbilityArena();
        var u = f.Player(38);
        var rainy = f.Player(14, x: 0);
        // Both units are suppressed, yet damage still rises from 100 to 150 and attack speed from
        // 1 to 2: these two steps run without looking at the flag.
        u.isBanAbiliy = rainy.isBanAbiliy = true;
        f.weather.current = WeatherType.Rain;
        f.abilities.BeforeCombate(u);
        f.abilities.OnWeatherBuff(rainy);
        Assert.Equal((150f, 2f), (u.currentDamage, rainy.attackSpeed));
    }

    [Fact]
    public void Ability_99_stuns_its_unit_for_the_first_5_seconds_unless_it_is_immune()
    {
        var f = new AbilityArena();
        var slow = f.Player(99);
        var immune = f.Player(99, x: 0);
        immune.isImmuneStatus = true;
        // The large health keeps the opponent alive, so there is still something to target once
        // the stun is over.
        f.Opponent(0, health: 100000);
        f.abilities.BeforeCombate(slow);
        f.abilities.BeforeCombate(immune);
        f.arena.StartCombat();
        Assert.True(slow.isStuned);
        Assert.False(immune.isStuned);
        Assert.Null(slow.target);
        f.arena.Step(60 * 5 + 2);
        Assert.False(slow.isStuned);
        // and then it fights
        f.arena.StepUntil(() => slow.target is not null, 2f);
    }

    [Fact]
    public void Exploding_units_each_explode_once_and_the_chain_ends()
    {
        var f = new AbilityArena();
        var bombs = new List<ChampionController>();
        for (int x = 0; x < 7; x++)
        {
            bombs.Add(f.Opponent(55, x: x));
            bombs.Add(f.Player(55, x: x));
        }
        // each blast fells its neighbours, whose blasts fell theirs, across both rows
        foreach (var b in bombs)
        {
            Arena.Steady(b);
            b.currentHealth = 10f;
        }
        // One unit of the fourteen is killed directly; the rest, at 10 health each, must fall to
        // the blasts.
        bombs[0].Die(null, false);
        Assert.All(bombs, b => Assert.True(b.isDead));
        // An exact count catches both a unit that explodes twice and one that dies without
        // exploding.
        Assert.Equal(bombs.Count, f.cues.acted.Count(id => id == 55));
    }

    [Fact]
    public void Ability_10_with_no_findable_tool_finds_nothing()
    {
        var f = new AbilityArena();
        var gameData = new GameObject("session").AddComponent<GameData>();
        // One tool has the default id 0 and the other id 1. Neither may be handed out, so the
        // finder keeps 0.
        gameData.toolsArray = [new Tool(), new Tool { toolID = 1 }];
        var finder = f.Player(10);
        f.abilities.AfterCombate(finder);
        Assert.Equal(0, finder.toolID);
    }

    [Fact]
    public void Ability_44_with_no_opponent_copies_nothing_and_talent_25_copies_any_record()
    {
        var f = new AbilityArena();
        var copier = f.Player(44);
        Assert.Null(f.abilities.CopyForm(copier));
        var gameData = new GameObject("session").AddComponent<GameData>();
        var only = AbilityArena.Record(0);
        gameData.allChampionsArray = [only];
        f.arena.player.talents.Add(RuleIds.Talents.AnyCopy);
        Assert.Same(only, f.abilities.CopyForm(copier));
        // The talent was given to the player alone, so a unit of the other side still gets null
        // although the same records are loaded.
        Assert.Null(f.abilities.CopyForm(f.Opponent(44)));
    }

    [Fact]
    public void Ability_40_does_not_switch_into_the_form_it_already_has()
    {
        var f = new AbilityArena();
        var form = AbilityArena.Record(40);
        // The form names itself as its evolution, so the unit already has the record it would
        // switch into.
        form.ability!.evolutionTemplate = form;
        var u = f.arena.Unit(form, ChampionController.TEAMID_AI, 3, 0);
        int switches = 0;
        // Replaces the transform hook with a counter, so an attempted switch is counted and not
        // carried out.
        f.Hooks.TransformChampion = (unit, into, kind) => switches++;
        u.currentHealth = 100f;
        f.abilities.OnCombate(u);
        Assert.Equal(0, switches);
    }

    [Fact]
    public void Ability_steps_of_hits_and_seconds_allocate_nothing()
    {
        var f = new AbilityArena();
        // The recorder adds to a list on each act, and that growth would be counted as an
        // allocation of the ability steps.
        f.abilities.cues = null;
        // Ten million health on each unit keeps them all alive through both runs, so no death
        // falls inside the measured stretch.
        var a = f.Player(25, health: 1e7f);
        f.Player(65, x: 0, health: 1e7f);
        var d = f.Opponent(79, health: 1e7f);
        f.Opponent(59, x: 0, health: 1e7f);
        f.Opponent(59, x: 1, health: 1e7f);
        Arena.Steady(a);
        foreach (var o in f.arena.opponent.units) o.currentDamage = 0f;
        f.arena.StartCombat();
        // Ten seconds of combat before measuring let one-time work and list growth happen outside
        // the count.
        f.arena.Step(600);
        f.arena.indicators.numbers.Capacity = 4096;   // the recorder's own list is not the game's
        float hurt = d.totalHurt;
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.arena.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that hits landed during the measured run; with no hits, zero bytes would say
        // nothing about the hit steps.
        Assert.True(d.totalHurt > hurt, "no hit landed");
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_unit_felled_by_its_own_ability_in_its_second_step_is_not_healed_after()
    {
        var f = new AbilityArena();
        var u = f.Player(105);
        f.weather.current = WeatherType.Sun;
        f.arena.StartCombat();
        u.currentHealth = 40f;
        // Regeneration is switched on so that a heal would be due, while the health of 40 is low
        // enough for the unit's own ability to fell it under the sun.
        u.lifePerSecond = 0.5f;
        f.arena.StepUntil(() => u.isDead, 2f);
        f.arena.Step(2);
        // The indicators record each number shown, so a heal given after the death would leave an
        // entry here even if the health stayed below zero.
        Assert.DoesNotContain(f.arena.indicators.numbers, n => n.kind == DamageType.Heal);
        Assert.True(u.currentHealth <= 0f);
    }
}
