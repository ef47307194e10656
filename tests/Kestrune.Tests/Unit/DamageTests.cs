/*
 * Pins down the numbers and the order of the damage pipeline. Most tests call OnDefend on the
 * defender directly, with the raw damage, the attacker, a skill flag and an optional skill, and
 * then read health, power points, the last number shown and the hooks that ran. A hit first draws
 * for a critical and for landing, then passes the hooks that may change its value, the fixed
 * factors and the floor of 1, and last the after-hit hooks. GetNormalDamage and GetSkillDamage,
 * which work out the raw damage, are tested on their own with a replayed random seed.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Unit;

public class DamageTests
{
    // The hook slots of the world the test's arena runs in.
    static CombatHooks CombatHooks => RuleHooks.Current.combat;

    static (Arena arena, ChampionController a, ChampionController d) Pair(int defenderAbility = 0, int attackerAbility = 0)
    {
        // Setting the stage alone is enough for hits to count. Combat is not started, so the units
        // do not attack by themselves and the hit under test is the one that changes health.
        var arena = new Arena();
        var a = arena.Unit(Arena.Record(damage: 100, ability: attackerAbility), ChampionController.TEAMID_PLAYER, 0, 0);
        var d = arena.Unit(Arena.Record(health: 1000, ability: defenderAbility), ChampionController.TEAMID_AI, 6, 4);
        arena.player.stage = GameStage.Combat;
        return (arena, a, d);
    }

    [Fact]
    public void A_miss_deals_nothing_shows_miss_and_still_gives_power_points()
    {
        var (arena, a, d) = Pair();
        // A critical lands whatever the odds, so it has to be ruled out first. The chance is then
        // 20 - 100 = -80, below any draw from 0 to 99.
        a.criticalHitRate = 0;
        a.hitRate = 20;
        d.dodgeRate = 100;
        int steps = 0;
        CombatHooks.TypeOnAttack.Add((x, y, dmg) => { steps++; return dmg; });
        d.OnDefend(100, a, false, null);
        Assert.Equal(1000f, d.currentHealth);
        // The defender gains half a point just for being attacked, landed or not.
        Assert.Equal(0.5f, d.currentPP);
        Assert.Equal((0f, DamageType.Miss), arena.indicators.numbers[^1]);
        // A miss leaves before the modules, so hooks may assume that the hit has landed.
        Assert.Equal(0, steps);
    }

    [Fact]
    public void A_stunned_defender_is_always_hit()
    {
        var (_, a, d) = Pair();
        a.criticalHitRate = 0;
        a.hitRate = 20;
        d.dodgeRate = 100;
        // Same hopeless odds as for a miss, but the stun skips the roll and the full 100 lands.
        d.OnGotStun(5);
        d.OnDefend(100, a, false, null);
        Assert.Equal(900f, d.currentHealth);
    }

    [Fact]
    public void A_critical_hit_always_lands_and_multiplies()
    {
        var (arena, a, d) = Pair();
        a.criticalHitRate = 100;
        a.hitRate = 20;
        d.dodgeRate = 100;
        a.criticalHitDamage = 2.5f;
        d.OnDefend(100, a, false, null);
        // 100 x 2.5 = 250. The same figure must reach the health, the number shown and the totals
        // of both units.
        Assert.Equal(750f, d.currentHealth);
        Assert.Equal((250f, DamageType.CriticalHit), arena.indicators.numbers[^1]);
        Assert.Equal(250f, a.totalDamage);
        Assert.Equal(250f, d.totalHurt);
    }

    [Fact]
    public void Ability_69_is_never_hit_critically()
    {
        var (_, a, d) = Pair(defenderAbility: 69);
        a.criticalHitRate = 100;
        // With the critical cancelled the hit still has to pass the normal roll, and 1000 makes
        // that certain. The result is the plain 100.
        a.hitRate = 1000;
        d.OnDefend(100, a, false, null);
        Assert.Equal(900f, d.currentHealth);
    }

    [Theory]
    [InlineData(100f, 0f, 0f, 100f)]
    [InlineData(-5f, 0f, 0f, 1f)] // below zero: the floor of 1
    [InlineData(0f, 0f, 0f, 1f)] // an attack passed in as 0 still deals 1
    [InlineData(100f, 0f, 3f, 1f)] // defend buff past 100 %
    [InlineData(100f, 0.5f, 0.2f, 120f)]
    public void Landed_hits_pass_the_fixed_factors_and_the_floor(float raw, float damageBuff, float defendBuff, float expected)
    {
        // The buffs multiply and do not add: 100 x 1.5 x 0.8 = 120, where a sum would give 130. A
        // defend buff of 3 makes the factor 1 - 3 = -2, and the floor turns the negative result
        // into 1.
        var (_, a, d) = Pair();
        Arena.Steady(a);
        a.damageBuff = damageBuff;
        d.defendBuff = defendBuff;
        d.OnDefend(raw, a, false, null);
        Assert.Equal(1000f - expected, d.currentHealth, 3);
    }

    [Fact]
    public void Light_wall_poison_and_burn_multiply_to_0_693()
    {
        var (_, a, d) = Pair();
        d.isHasLightWall = true;
        d.isPoison = true;
        a.isBurn = true;
        // The light wall passes 0.7, so poison on the defender and burn on the attacker together
        // account for 0.99. Each flag must sit on its own side to count.
        Assert.Equal(69.3f, ChampionController.ApplyFixedFactors(100f, a, d), 3);
    }

    [Fact]
    public void An_invulnerable_unit_takes_0_and_shows_0()
    {
        var (arena, a, d) = Pair();
        Arena.Steady(a);
        d.invincibleTimer = 1f;
        // The same 0 would be lifted to 1 on an ordinary unit, so the running timer is what
        // exempts this one from the floor.
        d.OnDefend(0f, a, false, null);
        Assert.Equal(1000f, d.currentHealth);
        Assert.Equal((0f, DamageType.Normal), arena.indicators.numbers[^1]);
    }

    [Theory]
    [InlineData(30f, 0.5f, 85f)]
    [InlineData(200f, 0f, 10f)] // defence capped at 90 by the frame step: a tenth passes
    [InlineData(90f, 1f, 100f)] // full penetration ignores defence
    [InlineData(0f, 0f, 100f)]
    public void Normal_damage_formula_with_defence_and_penetration(float defend, float penetration, float percentPassing)
    {
        var (arena, a, d) = Pair();
        d.currentDefend = defend;
        a.penetrationRate = penetration;
        // The cap on defence is applied in the frame step and not in the formula, so without this
        // step the 200 would go in as it is.
        arena.Step();
        Assert.True(d.currentDefend <= 90f);
        Rand.Seed(42);
        // Peeks at the draw the method is about to make, then seeds again so that it gets the same
        // value. This holds as long as the method's first draw is this one.
        int r = Rand.Range(0, 10);
        Rand.Seed(42);
        float dmg = a.GetNormalDamage(a, d);
        // Penetration removes its share of the defence: 30 x (1 - 0.5) = 15 is held back, so 85
        // percent passes.
        Assert.Equal((100f + r) * percentPassing / 100f, dmg, 3);
    }

    [Fact]
    public void Normal_damage_with_attack_buff_matches_the_worked_case()
    {
        var (_, a, d) = Pair();
        a.normalAttackBuff = 0.2f;
        d.currentDefend = 30;
        a.penetrationRate = 0.5f;
        Rand.Seed(3);
        int r = Rand.Range(0, 10);
        Rand.Seed(3);
        // The attack buff multiplies the rolled damage before defence: with a roll of 0 that is
        // 100 x 1.2 x 0.85 = 102.
        Assert.Equal((100f + r) * 1.2f * 0.85f, a.GetNormalDamage(a, d), 3);
    }

    [Fact]
    public void Skill_damage_adds_a_quarter_rate_per_star_level()
    {
        var (_, a, d) = Pair();
        a.lvl = 3;
        var k = new MorvantSkill { skillDamageRate = 1.5f, attackType = AttackType.Damage };
        Rand.Seed(9);
        int r = Rand.Range(0, 10);
        Rand.Seed(9);
        // Level 3 is two levels above the first, so 1.5 + 2 x 0.25 = 2. The bonus is added to the
        // rate, not multiplied with it.
        Assert.Equal((100f + r) * 2f, a.GetSkillDamage(a, d, k), 3);
    }

    [Fact]
    public void The_hook_order_of_a_landed_hit_is_fixed()
    {
        var (_, a, d) = Pair();
        Arena.Steady(a);
        var order = new List<string>();
        CombatHooks.SkillOnAttack.Add((x, y, v, k) => { order.Add("skill"); return v; });
        CombatHooks.AbilityOnAttack.Add((x, y, v) => { order.Add("abilityA"); return v; });
        CombatHooks.AbilityOnDefend.Add((x, y, v, s) => { order.Add("abilityD"); return v; });
        CombatHooks.ToolOnAttack.Add((x, y, v) => { order.Add("toolA"); return v; });
        CombatHooks.ToolOnDefend.Add((x, y, v) => { order.Add("toolD"); return v; });
        CombatHooks.TalentOnAttack.Add((x, y, v) => { order.Add("talentA"); return v; });
        CombatHooks.TalentOnDefend.Add((x, y, v) => { order.Add("talentD"); return v; });
        CombatHooks.WeatherOnAttack.Add((x, y, v) => { order.Add("weather"); return v; });
        // Doubling in the last changing step shows that the after-hit hooks get the final value:
        // 50 goes in and they see 100.
        CombatHooks.TypeOnAttack.Add((x, y, v) => { order.Add("type"); return v * 2; });
        CombatHooks.SkillAfterDefend.Add((x, y, v, k) => order.Add("skillAfter " + v));
        CombatHooks.AbilityAfterDefend.Add((x, y, v) => order.Add("abilityAfter"));
        CombatHooks.ToolAfterDefend.Add((x, y, v) => order.Add("toolAfter"));
        CombatHooks.AbilityOnGotHit.Add((x, y, v) => order.Add("gotHit"));
        // A skill is passed so that the two skill hooks take part as well.
        var k = new MorvantSkill { attackType = AttackType.Damage };
        d.OnDefend(50f, a, true, k);
        Assert.Equal(new[] { "skill", "abilityA", "abilityD", "toolA", "toolD", "talentA", "talentD", "weather", "type",
            "skillAfter 100", "abilityAfter", "toolAfter", "gotHit" }, order);
        Assert.Equal(900f, d.currentHealth);
    }

    [Fact]
    public void A_reflected_status_skill_is_never_reflected_again()
    {
        // Both units can reflect, so without a stop the skill would go back and forth between them
        // without end.
        var (_, a, d) = Pair(defenderAbility: 103, attackerAbility: 103);
        Arena.Steady(a);
        Arena.Steady(d);
        var hitOnto = new List<ChampionController>();
        CombatHooks.SkillAfterDefend.Add((def, att, v, k) => hitOnto.Add(def));
        var status = new MorvantSkill { attackType = AttackType.Status };
        d.OnDefend(0f, a, true, status);
        // The steps run once, with a as the one hit. The skill neither takes effect on d nor
        // returns to it.
        Assert.Equal(new[] { a }, hitOnto);
    }

    [Fact]
    public void Ability_78_ignores_status_skills()
    {
        var (_, a, d) = Pair(defenderAbility: 78);
        Arena.Steady(a);
        int calls = 0;
        CombatHooks.SkillAfterDefend.Add((def, att, v, k) => calls++);
        d.OnDefend(0f, a, true, new MorvantSkill { attackType = AttackType.Status });
        Assert.Equal(0, calls);
        // An ignored skill gives no power points either, unlike a missed attack.
        Assert.Equal(0f, d.currentPP);
    }

    [Fact]
    public void Heals_are_capped_at_maximum_health_and_show_the_full_amount()
    {
        var (arena, a, _) = Pair();
        // Talent 27 on the unit's side raises the heal of 100 to 130. Only 20 health is missing,
        // yet the number shown is the 130.
        arena.player.talents.Add(27);
        a.currentHealth = a.maxHealth - 20;
        a.OnGotHeal(100);
        Assert.Equal(a.maxHealth, a.currentHealth);
        Assert.Equal((130f, DamageType.Heal), arena.indicators.numbers[^1]);
    }

    // Each seed is replayed: the critical draw c comes first, the hit draw h only when still needed.
    [Theory]
    [InlineData(90f, 0f, 10f, false, false)]
    [InlineData(90f, 0f, 0f, false, false)] // rolls 90 to 99 miss
    [InlineData(60f, 25f, 30f, false, false)]
    [InlineData(90f, 0f, 10f, true, true)] // a skill adds the rate of the unit's own skill, not the cast one
    [InlineData(50f, 10f, 5f, true, false)] // skill flag without a skill record still rolls as a skill
    public void Critical_and_hit_rolls_follow_the_draws(float hitRate, float dodge, float critRate, bool isSkill, bool withSkill)
    {
        var arena = new Arena();
        // The unit's own skill has 15 and the cast one 60, so using the wrong record would change
        // which seeds turn critical.
        var own = new MorvantSkill { criticalHitRate = 15f, attackType = AttackType.Damage };
        var a = arena.Unit(Arena.Record(skill: own), ChampionController.TEAMID_PLAYER, 0, 0);
        var d = arena.Unit(Arena.Record(health: 1e9f), ChampionController.TEAMID_AI, 6, 4);
        arena.player.stage = GameStage.Combat;
        a.hitRate = hitRate;
        a.criticalHitRate = critRate;
        d.dodgeRate = dodge;
        var cast = withSkill ? new MorvantSkill { criticalHitRate = 60f, attackType = AttackType.Damage } : null;
        float skillRate = isSkill ? 15f : 0f;
        int misses = 0, crits = 0;
        for (int seed = 0; seed < 300; seed++)
        {
            Rand.Seed(seed);
            // Repeats the draws in the order the code under test makes them, then seeds again
            // before the real hit. A change in the number or order of draws there breaks this
            // test.
            int c = Rand.Range(0, 100);
            bool critical = isSkill ? c < critRate + skillRate : critRate > c;
            // The landing chance is the hit rate less the dodge rate: 60 - 25 = 35 lets draws 0 to
            // 34 land and 35 to 99 miss.
            bool landed = critical || hitRate - dodge > Rand.Range(0, 100);
            var expected = critical ? DamageType.CriticalHit : landed ? DamageType.Normal : DamageType.Miss;
            Rand.Seed(seed);
            d.OnDefend(100f, a, isSkill, cast);
            var shown = arena.indicators.numbers[^1];
            Assert.Equal(expected, shown.kind);
            // An untouched unit multiplies criticals by 2, hence 200.
            Assert.Equal(critical ? 200f : landed ? 100f : 0f, shown.damage);
            if (!landed) misses++;
            if (critical) crits++;
        }
        // Makes sure the 300 seeds really reached both outcomes. The row with a critical rate of 0
        // is left out, as it can have none.
        if (critRate + skillRate > 0f) Assert.True(crits > 0);
        if (hitRate - dodge < 100f) Assert.True(misses > 0);
    }

    [Theory]
    [InlineData(AttackType.Defend)]
    [InlineData(AttackType.Buff)]
    [InlineData(AttackType.Heal)]
    public void Defend_buff_and_heal_skills_do_nothing_at_the_target(AttackType kind)
    {
        var (arena, a, d) = Pair();
        Arena.Steady(a);
        int steps = 0;
        CombatHooks.SkillOnAttack.Add((x, y, v, k) => { steps++; return v; });
        d.OnDefend(100f, a, true, new MorvantSkill { attackType = kind });
        // SkillOnAttack is the first hook of a skill hit, so a count of 0 shows that these kinds
        // turn back before the pipeline.
        Assert.Equal(0, steps);
        Assert.Empty(arena.indicators.numbers);
        Assert.Equal(0f, d.currentPP);
        Assert.Equal(1000f, d.currentHealth);
    }

    [Fact]
    public void A_status_skill_runs_its_steps_but_shows_no_number_and_does_not_hit()
    {
        var (arena, a, d) = Pair();
        Arena.Steady(a);
        // Starts at -1, a value the floor cannot produce, so a hook that never ran would be
        // noticed.
        float after = -1f;
        CombatHooks.SkillAfterDefend.Add((x, y, v, k) => after = v);
        d.OnDefend(0f, a, true, new MorvantSkill { attackType = AttackType.Status });
        Assert.Equal(1f, after); // the floor still applies to the value the steps see
        Assert.Empty(arena.indicators.numbers);
        Assert.Equal(0f, d.currentPP);
        Assert.Equal(1000f, d.currentHealth);
    }

    [Theory]
    [InlineData(78, false)]
    [InlineData(78, true)]
    [InlineData(103, false)]
    [InlineData(103, true)]
    public void Status_skill_guards_hold_even_while_the_ability_is_suppressed(int ability, bool banned)
    {
        var (_, a, d) = Pair(defenderAbility: ability);
        Arena.Steady(a);
        Arena.Steady(d);
        // The ban flag must make no difference: 103 still sends the skill to a, and 78 still lets
        // nothing through.
        d.isBanAbiliy = banned;
        var hitOnto = new List<ChampionController>();
        CombatHooks.SkillAfterDefend.Add((def, att, v, k) => hitOnto.Add(def));
        d.OnDefend(0f, a, true, new MorvantSkill { attackType = AttackType.Status });
        Assert.Equal(ability == 103 ? new[] { a } : Array.Empty<ChampionController>(), hitOnto);
    }

    [Fact]
    public void Nothing_is_reflected_onto_a_dead_caster()
    {
        var (_, a, d) = Pair(defenderAbility: 103);
        Arena.Steady(a);
        // The flag is set by hand so that the caster is dead while its skill is still arriving.
        a.isDead = true;
        int steps = 0;
        CombatHooks.SkillAfterDefend.Add((def, att, v, k) => steps++);
        d.OnDefend(0f, a, true, new MorvantSkill { attackType = AttackType.Status });
        // The skill is dropped altogether: it is not sent back, and it does not take effect on d
        // instead.
        Assert.Equal(0, steps);
    }

    [Fact]
    public void Team_bonuses_and_the_master_skill_take_their_places_in_the_pipeline()
    {
        var (_, a, d) = Pair();
        Arena.Steady(a);
        a.criticalHitRate = 100;
        var fire = new ChampionType { displayName = "火" };
        var water = new ChampionType { displayName = "水" };
        var rock = new ChampionType { displayName = "岩石" };
        // Each side has two active bonuses, but a is Fire and d is Water. Rock is active on both
        // sides and fits neither unit, so it must not show up in the order.
        a.champion!.type1 = fire;
        d.champion!.type1 = water;
        a.playerSide!.ActiveBonuses.AddRange(new[] { rock, fire });
        a.opponentSide!.ActiveBonuses.AddRange(new[] { water, rock });
        ((TestPlayerSide)a.playerSide).masterUsed = true;
        var order = new List<string>();
        // The hooks log the value they receive before changing it, so the list proves the order of
        // the arithmetic as well as of the calls.
        CombatHooks.BonusOnAttack.Add((t, x, y, v) => { order.Add("bonusA " + t + " " + v); return v + 10; });
        CombatHooks.BonusOnDefend.Add((t, x, y, v) => { order.Add("bonusD " + t + " " + v); return v * 2; });
        CombatHooks.AbilityOnDefend.Add((x, y, v, s) => { order.Add("abilityD"); return v; });
        CombatHooks.TalentOnDefend.Add((x, y, v) => { order.Add("talentD"); return v; });
        CombatHooks.MasterSkillOnAttack.Add((x, y, v) => { order.Add("masterA"); return v; });
        CombatHooks.MasterSkillOnDefend.Add((x, y, v) => { order.Add("masterD"); return v; });
        CombatHooks.WeatherOnAttack.Add((x, y, v) => { order.Add("weather " + v); return v; });
        CombatHooks.ToolAfterDefend.Add((x, y, v) => order.Add("toolAfter"));
        CombatHooks.BonusAfterAttack.Add((t, x, y, v) => order.Add("bonusAfterA " + t));
        CombatHooks.BonusAfterDefend.Add((t, x, y, v) => order.Add("bonusAfterD " + t));
        CombatHooks.MasterSkillAfterDefend.Add((x, y, v) => order.Add("masterAfter"));
        d.OnDefend(50f, a, false, null);
        // 50 critical x2 = 100, +10 = 110, x2 = 220; only the bonuses a unit belongs to run
        Assert.Equal(new[] { "bonusA 火 100", "bonusD 水 110", "abilityD", "talentD", "masterA", "weather 220",
            "toolAfter", "bonusAfterA 火", "bonusAfterD 水" }, order);
        // 1000 - 220. The master skill's defend hooks are missing from the list because d is not a
        // player unit.
        Assert.Equal(780f, d.currentHealth);
    }

    [Theory]
    [InlineData(true, false, true, "masterA")]
    [InlineData(false, true, true, "masterD masterAfter")]
    [InlineData(true, true, true, "masterA masterD masterAfter")]
    [InlineData(true, false, false, "")]
    [InlineData(false, true, false, "")]
    public void The_master_skill_serves_player_units_only_when_used(bool attackerIsPlayer, bool defenderIsPlayer, bool used, string expected)
    {
        var arena = new Arena();
        // Both units may be on the player's side, which gives the row where the attacking and the
        // defending hooks all run.
        var a = arena.Unit(Arena.Record(), attackerIsPlayer ? ChampionController.TEAMID_PLAYER : ChampionController.TEAMID_AI, 0, 0);
        var d = arena.Unit(Arena.Record(), defenderIsPlayer ? ChampionController.TEAMID_PLAYER : ChampionController.TEAMID_AI, 3, 3);
        arena.player.stage = GameStage.Combat;
        // The mark is set on the player's side alone. Without it no master hook runs, whichever
        // unit belongs to the player.
        arena.player.masterUsed = used;
        Arena.Steady(a);
        var order = new List<string>();
        CombatHooks.MasterSkillOnAttack.Add((x, y, v) => { order.Add("masterA"); return v; });
        CombatHooks.MasterSkillOnDefend.Add((x, y, v) => { order.Add("masterD"); return v; });
        CombatHooks.MasterSkillAfterDefend.Add((x, y, v) => order.Add("masterAfter"));
        d.OnDefend(10f, a, false, null);
        Assert.Equal(expected, string.Join(" ", order));
    }

    [Fact]
    public void A_unit_killed_inside_its_own_hit_step_dies_once()
    {
        var (arena, a, d) = Pair();
        Arena.Steady(a);
        // a module that finishes the unit off while the hit is still being taken
        CombatHooks.AbilityOnGotHit.Add((unit, attacker, v) =>
        {
            // The inner hit has no attacker, and this check uses that to stop the hook from
            // setting itself off again.
            if (attacker is not null) unit.OnGotHit(null, 5000f, DamageType.Status);
        });
        d.OnDefend(100f, a, false, null);
        Assert.True(d.isDead);
        // The inner hit has already killed the unit when the outer one carries on, so the outer
        // one must not report the death a second time to either side.
        Assert.Equal(1, arena.opponent.deaths);
        Assert.Equal(1, arena.player.deaths);
    }
}
