/*
 * Checks the strength of the team bonuses by calling BonusSystem's steps directly on two units in
 * a small arena. Pair gives the player side one bonus and a hand-set count; the tests then run the
 * step before combat, on attack or on defence, and compare stats, health, status or shown numbers
 * with the expected row. Strength comes from how far the count lies above the threshold, so both
 * numbers appear in the test data. Two further tests register the rules and let whole fights run,
 * one for counters that must not answer each other and one for memory use.
 */
using Kestrune.Engine;
using Kestrune.Tests.Unit;

namespace Kestrune.Tests.Rules;

/// <summary>Every team-bonus row at its threshold and above it, each on a pair of units with nothing else.</summary>
public class BonusEffectTests
{
    static readonly BonusSystem Bonuses = new();

    /// <summary>
    /// The threshold is passed in, so a row can be tested at or above it without the authored
    /// records. The effect name is a marker that the status test looks for on the unit.
    /// </summary>
    static ChampionType Bonus(MorvantType type, int threshold) => new()
    {
        displayName = type.ToString(),
        isJob = type is MorvantType.Shield or MorvantType.Warrior or MorvantType.Archer,
        championBonus = new ChampionBonus { morvantType = type, championCount = threshold, effectTemplate = "bonus:test" },
    };

    /// <summary>A player unit holding the bonus with the side's count n, and an opponent unit to hit.</summary>
    static (Arena arena, ChampionController own, ChampionController other) Pair(ChampionType bonus, int n)
    {
        var arena = new Arena();
        var own = arena.Unit(Arena.Record(health: 1000, damage: 100, defend: 40), ChampionController.TEAMID_PLAYER, 0, 0);
        var other = arena.Unit(Arena.Record(health: 1000, damage: 100), ChampionController.TEAMID_AI, 6, 4);
        Arena.Steady(own);
        Arena.Steady(other);
        // Counts are looked up by the record object, so a test must pass this same instance to the
        // bonus step, not an equal copy.
        arena.player.counts[bonus] = n;
        arena.player.bonuses.Add(bonus);
        arena.player.stage = GameStage.Combat;
        return (arena, own, other);
    }

    /// <summary>
    /// Lets the test data name a stat, since an attribute cannot hold a delegate; Read turns the
    /// name into the field's value.
    /// </summary>
    public enum Stat { CriticalHitRate, AttackSpeed, EffectDelay, LifePerSecond, NormalAttackBuff, PenetrationRate, MaxHealth, DefendBuff, Defend, Damage }

    /// <summary>
    /// Damage is the fallback arm, so a new Stat member without its own arm would be read as damage
    /// without any error.
    /// </summary>
    static float Read(ChampionController u, Stat s) => s switch
    {
        Stat.CriticalHitRate => u.criticalHitRate,
        Stat.AttackSpeed => u.attackSpeed,
        Stat.EffectDelay => u.effectDelay,
        Stat.LifePerSecond => u.lifePerSecond,
        Stat.NormalAttackBuff => u.normalAttackBuff,
        Stat.PenetrationRate => u.penetrationRate,
        Stat.MaxHealth => u.maxHealth,
        Stat.DefendBuff => u.defendBuff,
        Stat.Defend => u.currentDefend,
        _ => u.currentDamage,
    };

    // '+' adds the amount to the stat, '*' multiplies it.
    [Theory]
    [InlineData(MorvantType.Fighting, 3, 3, Stat.CriticalHitRate, '+', 20f)]
    [InlineData(MorvantType.Fighting, 3, 5, Stat.CriticalHitRate, '+', 30f)]
    [InlineData(MorvantType.Flying, 3, 3, Stat.AttackSpeed, '*', 1.1f)]
    [InlineData(MorvantType.Flying, 3, 5, Stat.AttackSpeed, '*', 1.2f)]
    [InlineData(MorvantType.Flying, 3, 5, Stat.EffectDelay, '*', 1f / 1.2f)]
    [InlineData(MorvantType.Grass, 3, 3, Stat.LifePerSecond, '+', 0.02f)]
    [InlineData(MorvantType.Grass, 3, 4, Stat.LifePerSecond, '+', 0.03f)]
    [InlineData(MorvantType.Normal, 3, 3, Stat.NormalAttackBuff, '+', 0.2f)]
    [InlineData(MorvantType.Normal, 3, 5, Stat.NormalAttackBuff, '+', 0.3f)]
    [InlineData(MorvantType.Psychic, 2, 2, Stat.PenetrationRate, '+', 0.2f)]
    [InlineData(MorvantType.Psychic, 2, 4, Stat.PenetrationRate, '+', 0.3f)]
    [InlineData(MorvantType.Shield, 3, 3, Stat.MaxHealth, '*', 1.3f)]
    [InlineData(MorvantType.Shield, 3, 5, Stat.MaxHealth, '*', 1.3f)]
    [InlineData(MorvantType.Shield, 3, 6, Stat.MaxHealth, '*', 1.5f)]
    [InlineData(MorvantType.Shield, 3, 3, Stat.DefendBuff, '+', 0.2f)]
    [InlineData(MorvantType.Shield, 3, 6, Stat.DefendBuff, '+', 0.3f)]
    [InlineData(MorvantType.Warrior, 3, 5, Stat.Defend, '*', 1.3f)]
    [InlineData(MorvantType.Warrior, 3, 6, Stat.Defend, '*', 1.5f)]
    [InlineData(MorvantType.Archer, 3, 3, Stat.Damage, '*', 1.3f)]
    [InlineData(MorvantType.Archer, 3, 3, Stat.CriticalHitRate, '+', 20f)]
    [InlineData(MorvantType.Archer, 3, 6, Stat.Damage, '*', 1.5f)]
    [InlineData(MorvantType.Archer, 3, 6, Stat.CriticalHitRate, '+', 30f)]
    // rows without a before-combat effect change nothing
    [InlineData(MorvantType.Fire, 3, 5, Stat.Damage, '*', 1f)]
    [InlineData(MorvantType.Steel, 2, 4, Stat.MaxHealth, '*', 1f)]
    public void A_before_combat_bonus_changes_its_stat_by_its_row(MorvantType type, int c, int n, Stat stat, char op, float amount)
    {
        // Fighting at threshold 3 gives +20 with a count of 3 and +30 with 5, which is 5 more for
        // each unit above the threshold. Shield moves in a jump instead: 1.3 still holds at 5 and
        // becomes 1.5 at 6, twice the threshold.
        var bonus = Bonus(type, c);
        var (_, own, _) = Pair(bonus, n);
        // Read before the step, because the expected value is relative to the unit's own start and
        // not a fixed number.
        float before = Read(own, stat);
        Bonuses.BeforeCombate(bonus, own);
        Assert.Equal(op == '+' ? before + amount : before * amount, Read(own, stat), 4);
        // Raising the maximum must also fill the unit up, or it would enter combat already
        // wounded.
        if (type == MorvantType.Shield) Assert.Equal(own.maxHealth, own.currentHealth);
    }

    [Fact]
    public void Flying_speeds_every_part_of_the_attack()
    {
        var bonus = Bonus(MorvantType.Flying, 3);
        var (_, own, _) = Pair(bonus, 4);
        float speed = own.attackSpeed, effect = own.effectDelay, damage = own.damageDelay;
        Bonuses.BeforeCombate(bonus, own);
        // One unit over the threshold gives 1.1 + 0.05 = 1.15. Speed is multiplied by it and both
        // delays are divided by it, so the swing and the moment it lands stay in step.
        Assert.Equal(speed * 1.15f, own.attackSpeed, 4);
        Assert.Equal(effect / 1.15f, own.effectDelay, 4);
        Assert.Equal(damage / 1.15f, own.damageDelay, 4);
    }

    /// <summary>The value a hit-time row gives: a share of the hit, a factor, or a per-trigger step.</summary>
    [Theory]
    [InlineData(MorvantType.Bug, 3, 3, 0.2f)]
    [InlineData(MorvantType.Bug, 3, 5, 0.3f)]
    [InlineData(MorvantType.Fairy, 2, 2, 0.2f)]
    [InlineData(MorvantType.Fairy, 2, 4, 0.3f)]
    [InlineData(MorvantType.Ghost, 2, 2, 0.02f)]
    [InlineData(MorvantType.Ghost, 2, 4, 0.03f)]
    [InlineData(MorvantType.Dragon, 2, 2, 0.03f)]
    [InlineData(MorvantType.Dragon, 2, 5, 0.06f)]
    [InlineData(MorvantType.Ground, 3, 3, 0.02f)]
    [InlineData(MorvantType.Ground, 3, 5, 0.04f)]
    [InlineData(MorvantType.Steel, 2, 2, 0.8f)]
    [InlineData(MorvantType.Steel, 2, 4, 0.7f)]
    [InlineData(MorvantType.Rock, 3, 3, 0.2f)]
    [InlineData(MorvantType.Rock, 3, 5, 0.3f)]
    [InlineData(MorvantType.Electric, 3, 3, 1.2f)]
    [InlineData(MorvantType.Fire, 3, 6, 1.2f)]
    [InlineData(MorvantType.Poison, 2, 2, 1.2f)]
    public void A_hit_time_bonus_does_what_its_row_says(MorvantType type, int c, int n, float value)
    {
        // The value column means something different per type: a share of a hit, a share of
        // health, a step per trigger or a factor. The switch below decides which, so a new type in
        // the data needs a look at the default arm first.
        var bonus = Bonus(type, c);
        var (arena, own, other) = Pair(bonus, n);
        switch (type)
        {
            case MorvantType.Bug:
                // Starting at half health leaves room for the heal, which a full unit could not
                // show. With a count of 5 the unit gets back 0.3 × 100 and ends at 530.
                own.currentHealth = 500;
                Bonuses.AfterAttack(bonus, own, other, 100);
                Assert.Equal(500 + value * 100, own.currentHealth, 3);
                break;
            case MorvantType.Fairy:
                Bonuses.AfterAttack(bonus, own, other, 100);
                // The extra hit is a share of the attacker's own damage, not of the 100 passed in
                // as the hit.
                Assert.Equal(1000 - value * own.currentDamage, other.currentHealth, 3);
                Assert.Equal(DamageType.Status, arena.indicators.numbers[^1].kind);
                break;
            case MorvantType.Ghost:
                own.currentHealth = 500;
                Bonuses.AfterAttack(bonus, own, other, 100);
                // At a count of 2 the attacker takes 2% of 1000: its maximum becomes 1020 and its
                // health 520, while the target's maximum drops to 980.
                Assert.Equal(1000 + 1000 * value, own.maxHealth, 3);
                Assert.Equal(500 + 1000 * value, own.currentHealth, 3);
                Assert.Equal(1000 * (1 - value), other.maxHealth, 3);
                // the health above the new maximum is taken as a Status hit
                Assert.Equal(other.maxHealth, other.currentHealth, 3);
                Assert.Equal(DamageType.Status, arena.indicators.numbers[^1].kind);
                break;
            case MorvantType.Dragon:
                // ten triggers a combat, then no more
                for (int i = 0; i < 12; i++) Bonuses.AfterAttack(bonus, own, other, 100);
                // Twelve calls count as ten, so at a count of 5 the buff stops at 10 × 0.06 = 0.6.
                Assert.Equal(10 * value, own.damageBuff, 4);
                Assert.Equal(BonusSystem.DragonTriggerLimit, own.championBonusTriggerCount);
                break;
            case MorvantType.Ground:
                // This step returns an amount to add and takes no target: 0.02 of a maximum of
                // 1000 gives 20.
                Assert.Equal(own.maxHealth * value, Bonuses.BeforeAttack(bonus, own), 3);
                break;
            case MorvantType.Steel:
                // The reduction depends on the holder's health. At 60% the hit passes whole, at
                // exactly 50% it is already cut, to 80 at a count of 2.
                own.currentHealth = own.maxHealth * 0.6f;
                Assert.Equal(100f, Bonuses.OnDefend(bonus, own, other, 100));
                own.currentHealth = own.maxHealth * 0.5f;
                Assert.Equal(100 * value, Bonuses.OnDefend(bonus, own, other, 100), 3);
                break;
            case MorvantType.Rock:
                // the share goes back through the attacker's defence step, as its own hit
                Bonuses.AfterDefend(bonus, own, other, 100);
                // Here own is the one that was hit and other the attacker, so the loss shows on
                // other: 20 of the 100 at a count of 3.
                Assert.Equal(1000 - value * 100, other.currentHealth, 3);
                Assert.Equal(DamageType.Normal, arena.indicators.numbers[^1].kind);
                break;
            default:
                // The first call shows that a target without the status takes the plain 100. The
                // status is then set by hand, as this step reads the flag and the chance of
                // causing it is tested elsewhere.
                Assert.Equal(100f, Bonuses.OnAttack(bonus, own, other, 100));
                if (type == MorvantType.Electric) other.isParalysis = true;
                if (type == MorvantType.Fire) other.isBurn = true;
                if (type == MorvantType.Poison) other.isPoison = true;
                // Fire is tested at twice its threshold and still gives 1.2, the same factor that
                // Electric and Poison show at theirs.
                Assert.Equal(100 * value, Bonuses.OnAttack(bonus, own, other, 100), 3);
                break;
        }
    }

    // The chance of a row: 2000 seeded tries land within a few points of it.
    [Theory]
    [InlineData(MorvantType.Dark, 2, 2, 20)]
    [InlineData(MorvantType.Dark, 2, 4, 40)]
    [InlineData(MorvantType.Electric, 3, 3, 25)]
    [InlineData(MorvantType.Electric, 3, 5, 35)]
    [InlineData(MorvantType.Fire, 3, 4, 30)]
    [InlineData(MorvantType.Poison, 2, 2, 25)]
    [InlineData(MorvantType.Ice, 2, 2, 25)]
    [InlineData(MorvantType.Ice, 2, 4, 35)]
    [InlineData(MorvantType.Water, 3, 3, 25)]
    [InlineData(MorvantType.Water, 3, 6, 40)]
    // past 100 it always happens
    [InlineData(MorvantType.Dark, 2, 12, 100)]
    public void A_chance_bonus_happens_as_often_as_its_row_says(MorvantType type, int c, int n, int percent)
    {
        var bonus = Bonus(type, c);
        var (_, own, other) = Pair(bonus, n);
        const int tries = 2000;
        int happened = 0;
        for (int i = 0; i < tries; i++)
        {
            // Each try must start clean: a status left over would block the next one, and leftover
            // PP would spoil the checks for exactly 1 and 4.
            other.ClearStatus();
            own.currentPP = 0;
            other.currentPP = 5;
            Bonuses.AfterAttack(bonus, own, other, 100);
            // Dark must move one point from target to attacker, so both sides are checked. The
            // last arm is Water, which is judged by the attacker's gain alone.
            bool hit = type switch
            {
                MorvantType.Dark => own.currentPP == 1 && other.currentPP == 4,
                MorvantType.Electric => other.isParalysis,
                MorvantType.Fire => other.isBurn,
                MorvantType.Poison => other.isPoison,
                MorvantType.Ice => other.isStuned,
                _ => own.currentPP == 1,
            };
            if (hit) happened++;
        }
        // With 2000 tries at 40% the standard deviation is about 1.1 points, so a band of 3.5 is
        // roughly three of them. A narrower band would start to fail on a mere change of seed.
        Assert.InRange(happened * 100f / tries, percent - 3.5f, percent + 3.5f);
    }

    [Theory]
    [InlineData(MorvantType.Electric)]
    [InlineData(MorvantType.Fire)]
    [InlineData(MorvantType.Poison)]
    [InlineData(MorvantType.Ice)]
    public void A_status_bonus_spares_a_unit_that_has_a_status_or_is_immune(MorvantType type)
    {
        // count high enough that the chance is certain
        var bonus = Bonus(type, 2);
        // The count lies 38 above the threshold, so a missing status can come from the sparing
        // rule and not from luck.
        var (_, own, other) = Pair(bonus, 40);
        other.isImmuneStatus = true;
        Bonuses.AfterAttack(bonus, own, other, 100);
        Assert.False(other.isStatus);
        other.isImmuneStatus = false;
        // Sleep stands for a status that none of the tested bonuses gives, so any overwrite would
        // show up in the flags below.
        other.AddStatus(MorvantStatus.Sleep, null, 5, null);
        Bonuses.AfterAttack(bonus, own, other, 100);
        Assert.True(other.isSleep);
        Assert.False(other.isBurn || other.isPoison || other.isParalysis);
        // The closing check is the control: with immunity and sleep gone the same call does give a
        // status, so the two refusals above were real.
        other.ClearStatus();
        Bonuses.AfterAttack(bonus, own, other, 100);
        Assert.True(other.isStatus);
        // the status shows the bonus's effect
        Assert.Contains(other.effects, e => e.effectTemplate == "bonus:test");
    }

    [Fact]
    public void Dark_steals_from_an_empty_unit_without_pushing_it_below_zero()
    {
        var bonus = Bonus(MorvantType.Dark, 2);
        // Dark rises by 10 points per unit from 20 at the threshold, so a count of 20 gives 200
        // and the steal is certain.
        var (_, own, other) = Pair(bonus, 20);
        other.currentPP = 0;
        Bonuses.AfterAttack(bonus, own, other, 100);
        Assert.Equal(0f, other.currentPP);
        // The attacker gains its point even though the target had none to lose; the two changes
        // are not tied together.
        Assert.Equal(1f, own.currentPP);
    }

    [Fact]
    public void A_bonus_hit_inside_a_hit_does_not_take_that_hit_s_type_verdict()
    {
        var bonus = Bonus(MorvantType.Fairy, 2);
        var (arena, own, other) = Pair(bonus, 2);
        // Set as if an outer hit had just been judged against this unit. The bonus hit runs while
        // that verdict is still waiting to be shown, so it must use its own and put the old one
        // back.
        other.hitEffectiveness = HitEffectiveness.Super;
        Bonuses.AfterAttack(bonus, own, other, 100);
        Assert.Equal(HitEffectiveness.Neutral, arena.indicators.verdicts[^1]);
        // the outer hit still shows its own
        Assert.Equal(HitEffectiveness.Super, other.hitEffectiveness);
    }

    [Fact]
    public void The_strength_follows_the_count_of_the_holder_s_side()
    {
        var bonus = Bonus(MorvantType.Fighting, 3);
        var (arena, own, other) = Pair(bonus, 3);
        // The same bonus gets a different count on each side. At 7 the opponent gains 20 + 4 × 5 =
        // 40; were the player's count used for both, it would gain 20.
        arena.opponent.counts[bonus] = 7;
        float mine = own.criticalHitRate, theirs = other.criticalHitRate;
        Bonuses.BeforeCombate(bonus, own);
        Bonuses.BeforeCombate(bonus, other);
        Assert.Equal(mine + 20, own.criticalHitRate);
        Assert.Equal(theirs + 40, other.criticalHitRate);
    }

    [Fact]
    public void Two_rock_sides_fight_to_an_end()
    {
        var arena = new Arena(3);
        // Hits here go through the units' own OnDefend and not straight to BonusSystem, so the
        // rules must be registered for the bonus to take part.
        Kestrune.Rules.Register(RuleHooks.Current);
        var rock = Bonus(MorvantType.Rock, 1);
        arena.player.bonuses.Add(rock);
        arena.opponent.bonuses.Add(rock);
        arena.player.counts[rock] = 20;
        arena.opponent.counts[rock] = 20;
        var mine = new List<ChampionController>();
        var theirs = new List<ChampionController>();
        for (int i = 0; i < 3; i++)
        {
            var r = Arena.Record(health: 600, damage: 60, range: 2);
            // The counts are set by hand above, but a unit also needs the type on its record to
            // have the bonus; both sides share this record.
            r.type1 = rock;
            mine.Add(arena.Unit(r, ChampionController.TEAMID_PLAYER, i * 2, 2));
            theirs.Add(arena.Unit(r, ChampionController.TEAMID_AI, i * 2, 2));
        }

        // one hit starts exactly one counter: the counter is not countered
        var (a, d) = (mine[0], theirs[0]);
        Arena.Steady(a);
        Arena.Steady(d);
        float aHealth = a.currentHealth, dHealth = d.currentHealth;
        arena.player.stage = GameStage.Combat;
        // The call is made on the unit being hit, with the attacker as argument. The defender must
        // lose exactly 100: a countered counter would take more from it.
        d.OnDefend(100, a, false, null);
        Assert.Equal(dHealth - 100, d.currentHealth, 3);
        // 20 of a count over a threshold of 1: (0.2 + 0.05 × 19) = 1.15 of the hit
        Assert.Equal(aHealth - 115, a.currentHealth, 3);

        arena.StartCombat();
        // Every counter is worth 1.15 of the hit behind it, so counters that answered each other
        // would grow without end. The fight must instead finish with one side dead, within the
        // limit given.
        arena.StepUntil(() => mine.TrueForAll(u => u.isDead) || theirs.TrueForAll(u => u.isDead), 300f);
    }
}

/// <summary>
/// Guards the hit path against garbage: once two units have fought long enough to warm up, further
/// fighting must not allocate on the heap. The four bonuses used act on nearly every hit, so an
/// allocation in them would repeat all through a combat.
/// </summary>
public class BonusAllocationTests
{
    static ChampionType Bonus(MorvantType type) => new()
    {
        displayName = type.ToString(),
        championBonus = new ChampionBonus { morvantType = type, championCount = 1, effectTemplate = "bonus:" + type },
    };

    [Fact]
    public void Hits_with_the_frequent_bonuses_allocate_nothing_once_warm()
    {
        var arena = new Arena(4);
        Kestrune.Rules.Register(RuleHooks.Current);
        // the attacker heals and adds damage every hit, the defender resists and strikes back
        ChampionType bug = Bonus(MorvantType.Bug), ground = Bonus(MorvantType.Ground), steel = Bonus(MorvantType.Steel), rock = Bonus(MorvantType.Rock);
        arena.player.bonuses.AddRange([bug, ground]);
        arena.opponent.bonuses.AddRange([steel, rock]);
        foreach (var t in new[] { bug, ground }) arena.player.counts[t] = 3;
        foreach (var t in new[] { steel, rock }) arena.opponent.counts[t] = 3;
        // A million health against 20 damage keeps both units alive through warm-up and
        // measurement, so no death or round end falls inside the window.
        var a = Arena.Record(health: 1e6f, damage: 20);
        a.type1 = bug;
        a.type2 = ground;
        var d = Arena.Record(health: 1e6f, damage: 20);
        d.type1 = steel;
        d.type2 = rock;
        var attacker = arena.Unit(a, ChampionController.TEAMID_PLAYER, 3, 4);
        var defender = arena.Unit(d, ChampionController.TEAMID_AI, 3, 0);
        Arena.Steady(attacker);
        Arena.Steady(defender);
        arena.StartCombat();
        // The first steps may fill caches and grow lists once; they run before the measurement so
        // that such one-time costs do not count.
        arena.Step(600);
        // Below half health the steel reduction starts to act. The 300 steps that follow warm up
        // that branch too.
        defender.currentHealth = defender.maxHealth * 0.4f;
        arena.Step(300);
        // The arena keeps the shown damage numbers in a list. Without room set aside, its growth
        // during the window would be counted as an allocation of the hit.
        arena.indicators.numbers.Capacity = 4096;
        float before = defender.currentHealth + attacker.currentHealth;
        // The counter covers the calling thread alone, so the arena has to be stepped on this same
        // thread for the figure to mean anything.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        arena.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Proves that health changed in the window; without it, two idle units would pass with
        // zero bytes.
        Assert.NotEqual(before, defender.currentHealth + attacker.currentHealth);
        Assert.Equal(0, allocated);
    }
}
