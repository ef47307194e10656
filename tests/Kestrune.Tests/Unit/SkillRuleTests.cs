/*
 * Checks the rules of the skill system step by step: cast, damage bonus, hit factor, after the
 * hit, end of the animation and weather. SkillBench sets up three units with known values, and the
 * table tests read them, call one step of the system directly, read again and let Expect compare
 * both readings with a row. Chance rules are run hundreds of times and their share is checked
 * against a band. Two tests start a real fight instead, where the system is reached through the
 * hooks it was registered with. A bench keeps its changes between calls, so loops have to restore
 * or reread what they measure.
 */
using System.Globalization;
using Kestrune.Engine;

namespace Kestrune.Tests.Unit;

/// <summary>
/// A caster, one ally and one enemy, each with attack 100 and defence 50 and part of their health
/// lost (caster 400, ally 500, enemy 700 of 1000); the ally is poisoned. A row of a skill table
/// names what its skill changes; everything it does not name must stay as it was.
/// </summary>
sealed class SkillBench
{
    public readonly Arena arena;
    public readonly ChampionController caster, ally, enemy;
    public readonly MorvantSkillSystem sys = new();

    public SkillBench(int seed = 1)
    {
        arena = new Arena(seed);
        caster = arena.Unit(Arena.Record(health: 1000, damage: 100, defend: 50), ChampionController.TEAMID_PLAYER, 3, 4);
        ally = arena.Unit(Arena.Record(health: 1000, damage: 100, defend: 50), ChampionController.TEAMID_PLAYER, 1, 4);
        enemy = arena.Unit(Arena.Record(health: 1000, damage: 100, defend: 50), ChampionController.TEAMID_AI, 3, 0);
        // These steps run before the losses are set, so the tests start from exactly 400, 500 and
        // 700 health.
        arena.Step(3);
        caster.currentHealth = 400;
        ally.currentHealth = 500;
        enemy.currentHealth = 700;
        // The poison gives skill 65 something to cleanse and shows that other skills leave it
        // alone. It comes without an effect template and adds nothing to a.Fx: row 70 expects 1
        // there with the poison still held.
        ally.AddStatus(MorvantStatus.Poison, null, 30f, null);
        // Direct calls on sys do not go through the hooks; the tests that start combat depend on
        // this registration.
        sys.Register(RuleHooks.Current);
    }

    /// <summary>
    /// The template is filled in because some rules do nothing without one, and because it lets the
    /// rows show through .Fx which units receive an effect.
    /// </summary>
    public static MorvantSkill Skill(int id) => new()
    {
        id = id, name = "k" + id, effectTemplate = "fx:test", effectDuration = 3f, attackType = AttackType.Damage,
    };

    /// <summary>
    /// Flags become 1 or 0 so that one float comparison serves the whole reading. A new value added
    /// here is at once checked for being unchanged in the tables, so rows whose skills change it
    /// must then name it.
    /// </summary>
    static void Read(Dictionary<string, float> into, string who, ChampionController u)
    {
        into[who + ".A"] = u.currentDamage;
        into[who + ".D"] = u.currentDefend;
        into[who + ".S"] = u.attackSpeed;
        into[who + ".H"] = u.currentHealth;
        into[who + ".Hit"] = u.hitRate;
        // Both effect lists are added up, so a row does not tell in which of them an effect was
        // put.
        into[who + ".Fx"] = u.effects.Count + u.skillEffects.Count;
        into[who + ".Inv"] = u.invincibleTimer;
        into[who + ".PP"] = u.currentPP;
        into[who + ".Buff"] = u.skillBuff;
        into[who + ".Dead"] = u.deadTimer;
        into[who + ".IsDead"] = u.isDead ? 1 : 0;
        into[who + ".Ban"] = u.isBanAbiliy ? 1 : 0;
        into[who + ".Wall"] = u.isHasLightWall ? 1 : 0;
        into[who + ".Immune"] = u.isImmuneStatus ? 1 : 0;
        // A unit that is both stunned and asleep counts only under .Sleep, which is why row 19
        // names c.Sleep and not c.Stun.
        into[who + ".Stun"] = u.isStuned && !u.isSleep ? 1 : 0;
        into[who + ".Sleep"] = u.isSleep ? 1 : 0;
        into[who + ".Burn"] = u.isBurn ? 1 : 0;
        into[who + ".Poison"] = u.isPoison ? 1 : 0;
        into[who + ".Par"] = u.isParalysis ? 1 : 0;
    }

    public Dictionary<string, float> Read()
    {
        var d = new Dictionary<string, float>();
        Read(d, "c", caster);
        Read(d, "a", ally);
        Read(d, "d", enemy);
        // Both sides' counts are summed: one death told to each side once reads as 2.
        d["deaths"] = arena.player.deaths + arena.opponent.deaths;
        return d;
    }

    /// <summary>
    /// Checks a row: "c.A=1.3 d.Burn=1". Attack, defence and attack speed (.A .D .S) are factors on the
    /// value before; everything else is the value after. Unnamed values must not have changed.
    /// </summary>
    public static void Expect(Dictionary<string, float> before, Dictionary<string, float> after, string row)
    {
        var want = new Dictionary<string, float>();
        foreach (var part in row.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = part.Split('=');
            // The loop below walks the keys of the reading, so a mistyped key in a row would go
            // unnoticed without this check.
            Assert.True(before.ContainsKey(kv[0]), "unknown key " + kv[0]);
            // The invariant culture keeps "1.3" the same number on machines that write decimals
            // with a comma.
            want[kv[0]] = float.Parse(kv[1], CultureInfo.InvariantCulture);
        }
        foreach (var (key, was) in before)
        {
            bool factor = key.EndsWith(".A") || key.EndsWith(".D") || key.EndsWith(".S");
            // With attack 100 before, c.A=1.3 expects 130, while c.H=900 expects 900 whatever the
            // health was. A key missing from the row expects its old value, so an empty row means
            // that nothing may change.
            float expected = want.TryGetValue(key, out var w) ? (factor ? was * w : w) : was;
            Assert.True(MathF.Abs(after[key] - expected) < 1e-3f, $"{key}: expected {expected}, got {after[key]} (was {was})");
        }
    }
}

public class SkillRuleTests
{
    const int Player = ChampionController.TEAMID_PLAYER;
    const int Opponent = ChampionController.TEAMID_AI;

    // ---- the cast ----

    [Theory]
    [InlineData(2, "c.Inv=2 c.Fx=1")]
    [InlineData(17, "c.A=1.3 c.S=1.3 c.Fx=1")]
    [InlineData(19, "c.H=900 c.Sleep=1 c.Fx=1")]
    [InlineData(27, "c.A=1.5 c.Fx=1")]
    [InlineData(69, "c.A=1.5 c.Fx=1")]
    [InlineData(31, "c.H=750 c.Fx=1")]
    [InlineData(54, "c.H=750 c.Fx=1")]
    [InlineData(38, "c.A=1.2 c.D=1.2 c.S=1.2 c.Fx=1")]
    [InlineData(65, "c.H=650 a.H=750 a.Poison=0 c.Fx=1 a.Fx=1")]
    [InlineData(70, "c.Wall=1 a.Wall=1 c.Fx=1 a.Fx=1")]
    [InlineData(74, "c.H=650 a.H=750 c.Fx=1 a.Fx=1")]
    [InlineData(79, "c.Immune=1 a.Immune=1 c.Fx=1 a.Fx=1")]
    [InlineData(80, "a.A=1.1 a.D=1.1 a.Fx=1")]
    [InlineData(84, "c.S=1.1 a.S=1.1 c.Fx=1 a.Fx=1")]
    [InlineData(94, "c.A=1.3 c.D=1.3 c.Fx=1")]
    [InlineData(97, "c.A=1.5 c.D=0.5 c.S=1.5 c.Fx=1")]
    [InlineData(121, "c.A=1.21 c.D=1.21 c.S=1.21 c.Fx=1 a.A=1.1 a.D=1.1 a.S=1.1 a.Fx=1")]
    [InlineData(4, "")] // no cast rule: nothing at all, not even the effect
    public void Cast_step(int id, string changes)
    {
        // Health in the rows is the total after the cast: 65 and 74 add 250 to both, giving 400 +
        // 250 = 650 and 500 + 250 = 750. In row 121 the caster's 1.21 is 1.1 times 1.1, while the
        // ally gets 1.1 once.
        var b = new SkillBench();
        var before = b.Read();
        b.sys.OnAttackStart(b.caster, SkillBench.Skill(id));
        SkillBench.Expect(before, b.Read(), changes);
    }

    [Fact]
    public void Skill_120_gives_1_to_5_power_points_each_as_often()
    {
        var b = new SkillBench();
        // Seven slots leave room for 0 and 6, so a draw just outside 1 to 5 is counted and
        // reported. 500 casts over five values make about 100 each, and the band allows 40 either
        // way.
        var seen = new int[7];
        for (int i = 0; i < 500; i++)
        {
            // Clearing the points first makes the value read below the gift of this one cast.
            b.caster.currentPP = 0;
            b.sys.OnAttackStart(b.caster, SkillBench.Skill(120));
            seen[(int)b.caster.currentPP]++;
        }
        Assert.Equal(0, seen[0] + seen[6]);
        for (int v = 1; v <= 5; v++) Assert.InRange(seen[v], 60, 140);
        Assert.Empty(b.caster.effects);
    }

    [Fact]
    public void Skill_19_on_an_immune_caster_heals_and_cleanses_but_does_not_sleep()
    {
        var b = new SkillBench();
        b.caster.AddStatus(MorvantStatus.Burn, null, 30f, null);
        // Immunity is switched on after the burn is given, so that there is a burn to cleanse; the
        // heal is the same 500 as in the cast table.
        b.caster.isImmuneStatus = true;
        b.sys.OnAttackStart(b.caster, SkillBench.Skill(19));
        Assert.Equal(900f, b.caster.currentHealth);
        Assert.False(b.caster.isBurn);
        Assert.False(b.caster.isSleep);
    }

    [Fact]
    public void Ally_steps_pass_over_the_fallen_and_leave_the_other_side_alone()
    {
        var b = new SkillBench();
        // The ally dies before the cast, so its attack speed must stay at 1 while the caster's
        // rises to 1.1.
        b.ally.Die(null, false);
        float enemyDamage = b.enemy.currentDamage;
        b.sys.OnAttackStart(b.caster, SkillBench.Skill(84));
        Assert.Equal(1f, b.ally.attackSpeed, 3);
        Assert.Equal(enemyDamage, b.enemy.currentDamage);
        Assert.Equal(1.1f, b.caster.attackSpeed, 3);
    }

    [Fact]
    public void Protections_without_an_effect_template_never_happen()
    {
        var b = new SkillBench();
        var k = SkillBench.Skill(70);
        // The missing template is what differs from rows 70 and 79 of the cast table, where both
        // units do get their protection.
        k.effectTemplate = null;
        b.sys.OnAttackStart(b.caster, k);
        k.id = 79;
        b.sys.OnAttackStart(b.caster, k);
        Assert.False(b.caster.isHasLightWall);
        Assert.False(b.ally.isImmuneStatus);
    }

    // ---- the damage bonus and the hit factors ----

    [Fact]
    public void Skill_40_adds_twice_the_damage_taken_once()
    {
        var b = new SkillBench();
        b.caster.injuredDamage = 120;
        var k = SkillBench.Skill(40);
        // Twice 120 is 240. The same call again gives 0, so the first one has used up the stored
        // damage; skill 39 has no such bonus and must leave the stored 50 untouched.
        Assert.Equal(240f, b.sys.BeforeAttack(b.caster, b.enemy, k));
        Assert.Equal(0f, b.sys.BeforeAttack(b.caster, b.enemy, k));
        b.caster.injuredDamage = 50;
        Assert.Equal(0f, b.sys.BeforeAttack(b.caster, b.enemy, SkillBench.Skill(39)));
        Assert.Equal(50f, b.caster.injuredDamage);
    }

    /// <summary>
    /// The hit of 100 grows by a share of health: 400 of 1000 gives 100 * 1.4 = 140, 700 of 1000
    /// gives 170, and 600 of 1000 lost gives 160. Skills 3, 42, 43 and 53 double it against a
    /// defender with isDynamax set, and skill 4 leaves it as it is.
    /// </summary>
    [Theory]
    [InlineData(1, false, 140)] // caster at 400 of 1000
    [InlineData(95, false, 140)]
    [InlineData(130, false, 140)]
    [InlineData(3, false, 100)]
    [InlineData(3, true, 200)]
    [InlineData(42, true, 200)]
    [InlineData(43, true, 200)]
    [InlineData(53, true, 200)]
    [InlineData(53, false, 100)]
    [InlineData(132, false, 170)] // defender at 700 of 1000
    [InlineData(137, false, 160)] // 600 of 1000 lost
    [InlineData(4, true, 100)]
    public void Hit_factor(int id, bool defenderDynamaxed, float expected)
    {
        var b = new SkillBench();
        b.enemy.isDynamax = defenderDynamaxed;
        Assert.Equal(expected, b.sys.OnAttack(b.caster, b.enemy, 100f, SkillBench.Skill(id)), 3);
    }

    // ---- after the hit (the defender first, the caster second) ----

    [Theory]
    [InlineData(10, "d.Burn=1 d.Fx=1")]
    [InlineData(41, "d.Burn=1 d.Fx=1")]
    [InlineData(127, "d.Burn=1 d.Fx=1")]
    [InlineData(11, "d.Par=1 d.Fx=1")]
    [InlineData(45, "d.Par=1 d.Fx=1")]
    [InlineData(28, "d.A=0.9")]
    [InlineData(55, "d.A=0.9")]
    [InlineData(72, "d.A=0.9")]
    [InlineData(78, "d.A=0.9")]
    [InlineData(34, "d.Stun=1 d.Fx=1")]
    [InlineData(131, "d.Stun=1 d.Fx=1")]
    [InlineData(44, "d.D=0.8")]
    [InlineData(76, "d.D=0.8")]
    [InlineData(56, "c.A=1.1 c.D=1.1 d.A=0.9 d.D=0.9 c.Fx=1")]
    [InlineData(60, "d.S=0.9")]
    [InlineData(77, "d.S=0.9")]
    [InlineData(63, "d.Ban=1")]
    [InlineData(67, "d.H=650 d.PP=0.5")]
    [InlineData(123, "d.H=650 d.PP=0.5")]
    [InlineData(71, "d.Hit=70")]
    [InlineData(73, "d.D=0.9")]
    [InlineData(83, "d.D=0.9")]
    [InlineData(81, "d.S=0.8")]
    [InlineData(82, "d.A=0.8")]
    [InlineData(88, "c.H=450")] // half of the hit's 100
    [InlineData(122, "c.H=450")]
    [InlineData(93, "d.Poison=1 d.Fx=1")]
    [InlineData(96, "d.Poison=1 d.Fx=1")]
    [InlineData(98, "d.Hit=89.9")]
    [InlineData(104, "d.Fx=1")]
    [InlineData(115, "d.Fx=1")]
    [InlineData(117, "d.Fx=1")]
    [InlineData(129, "c.Dead=5 d.Dead=5 d.Fx=1")]
    [InlineData(133, "d.D=0.9 d.Fx=1")]
    [InlineData(138, "d.D=0.9 d.Fx=1")]
    [InlineData(4, "")]
    public void After_hit_step(int id, string changes)
    {
        // The 100 passed in is only the size of a hit already dealt. This step does not take it
        // from the enemy, whose health stays at 700 unless the row names d.H, as 67 and 123 do
        // with 650.
        var b = new SkillBench();
        var before = b.Read();
        b.sys.AfterDefend(b.enemy, b.caster, 100f, SkillBench.Skill(id));
        SkillBench.Expect(before, b.Read(), changes);
    }

    [Theory]
    [InlineData(5, "Stun", 50)]
    [InlineData(24, "Sleep", 50)]
    [InlineData(49, "Poison", 50)]
    [InlineData(50, "Stun", 50)]
    [InlineData(64, "Sleep", 75)]
    [InlineData(66, "Sleep", 50)]
    [InlineData(92, "Burn", 50)]
    public void Chance_statuses_land_as_often_as_their_chance(int id, string status, int percent)
    {
        var b = new SkillBench();
        int landed = 0;
        const int tries = 400;
        for (int i = 0; i < tries; i++)
        {
            // A held status keeps a new one from landing, so without this the first success would
            // spoil the tries after it.
            b.enemy.ClearStatus();
            b.sys.AfterDefend(b.enemy, b.caster, 100f, SkillBench.Skill(id));
            // Names other than the three listed are read as a burn; a row with a further status
            // needs its own arm here.
            bool has = status switch
            {
                "Stun" => b.enemy.isStuned && !b.enemy.isSleep,
                "Sleep" => b.enemy.isSleep,
                "Poison" => b.enemy.isPoison,
                _ => b.enemy.isBurn,
            };
            if (has) landed++;
        }
        // For a chance of 50 percent the share may lie between 42 and 58. Over 400 tries the usual
        // spread is about 2.5 points, so the band is a little over three times that.
        Assert.InRange(landed * 100 / tries, percent - 8, percent + 8);
    }

    [Fact]
    public void Skill_75_raises_the_caster_half_the_time()
    {
        var b = new SkillBench();
        int raised = 0;
        for (int i = 0; i < 400; i++)
        {
            // Raises stay on the caster from one try to the next, so each try compares with the
            // attack just before it. The band below is 200 plus or minus 32.
            float before = b.caster.currentDamage;
            b.sys.AfterDefend(b.enemy, b.caster, 100f, SkillBench.Skill(75));
            if (b.caster.currentDamage > before) raised++;
        }
        Assert.InRange(raised, 168, 232);
    }

    [Theory]
    [InlineData(50)]
    [InlineData(66)]
    public void Status_only_when_none_draws_nothing_against_a_held_status(int id)
    {
        var b = new SkillBench();
        b.enemy.AddStatus(MorvantStatus.Burn, null, 30f, null);
        // An unchanged generator state proves that no number was drawn, which a missing status
        // alone could not show. A stray draw would shift the random results that follow.
        var state = Rand.GetState();
        b.sys.AfterDefend(b.enemy, b.caster, 100f, SkillBench.Skill(id));
        Assert.Equal(state, Rand.GetState());
        Assert.False(b.enemy.isStuned);
    }

    [Fact]
    public void A_status_row_still_draws_against_a_held_status_and_gives_nothing()
    {
        var b = new SkillBench();
        b.enemy.AddStatus(MorvantStatus.Burn, null, 30f, null);
        var state = Rand.GetState();
        // One draw is made to learn the state it leaves, then the generator is set back so that
        // the rule starts from the same point. Equal states afterwards mean that the rule drew
        // once, although the burn kept the stun out.
        Rand.Range(0, 2);
        var drawnOnce = Rand.GetState();
        Rand.SetState(state);
        b.sys.AfterDefend(b.enemy, b.caster, 100f, SkillBench.Skill(5));
        Assert.Equal(drawnOnce, Rand.GetState());
        Assert.False(b.enemy.isStuned);
    }

    [Fact]
    public void Skill_129_against_a_boss_counts_down_only_the_caster()
    {
        var b = new SkillBench();
        // In row 129 of the after-hit table an ordinary enemy gets the countdown of 5 and an
        // effect; a boss gets neither, while the caster still counts down.
        b.enemy.isBoss = true;
        b.sys.AfterDefend(b.enemy, b.caster, 100f, SkillBench.Skill(129));
        Assert.Equal(5f, b.caster.deadTimer);
        Assert.Equal(0f, b.enemy.deadTimer);
        Assert.Empty(b.enemy.effects);
    }

    [Fact]
    public void Skill_56_takes_nothing_from_a_unit_whose_lowerings_are_ignored()
    {
        var b = new SkillBench();
        b.enemy.champion!.ability = new Ability { abilityID = RuleIds.Abilities.IgnoreLowering };
        var before = b.Read();
        b.sys.AfterDefend(b.enemy, b.caster, 100f, SkillBench.Skill(56));
        // The empty row covers the caster too: when the enemy's ability blocks the lowering, the
        // caster's own raise must not happen either.
        SkillBench.Expect(before, b.Read(), "");
        // Banning the ability lifts that protection, and the same call now takes the attack from
        // 100 to 90.
        b.enemy.isBanAbiliy = true;
        b.sys.AfterDefend(b.enemy, b.caster, 100f, SkillBench.Skill(56));
        Assert.Equal(90f, b.enemy.currentDamage, 3);
    }

    // ---- the end of the animation ----

    [Theory]
    [InlineData(12, "c.H=0 c.IsDead=1 deaths=2")] // each side told once
    [InlineData(13, "c.A=1.1 c.Fx=1")]
    [InlineData(47, "c.H=600 a.H=700")]
    [InlineData(58, "c.Buff=0.5")]
    [InlineData(59, "c.Buff=0.5")]
    [InlineData(4, "")]
    public void Animation_end_step(int id, string changes)
    {
        // Skill 47 adds 200 to both, from 400 to 600 and from 500 to 700, and must leave the
        // ally's poison in place. Skill 12 brings the caster down in the step itself, with no
        // fight running.
        var b = new SkillBench();
        var before = b.Read();
        b.sys.OnAttackEnd(b.caster, SkillBench.Skill(id));
        SkillBench.Expect(before, b.Read(), changes);
    }

    [Fact]
    public void Skill_12_faints_once_without_the_talents_step_through_a_real_cast()
    {
        var b = new SkillBench();
        var hooks = RuleHooks.Current.combat;
        int talentDeaths = 0, abilityDeaths = 0;
        // Starting from the caster and not from null makes the later null check prove that the
        // handler was given no killer.
        ChampionController? killer = b.caster;
        hooks.TalentOnDead.Add(u => talentDeaths++);
        hooks.AbilityOnDead.Add((u, k) => { abilityDeaths++; killer = k; });
        var k = new MorvantSkill
        {
            id = 12, consumePP = 1, attackType = AttackType.Damage, attackTarget = AttackTarget.EnemyGroup,
            damageRange = 30, skillDamageRate = 0.1f, attackRange = 30,
        };
        b.caster.champion!.morvantSkill = k;
        // One point at a cost of one pays for the first cast.
        b.caster.currentPP = 1;
        Arena.Steady(b.caster);
        b.arena.StartCombat();
        b.arena.StepUntil(() => b.caster.isDead, 10f);
        // A further 60 steps give a second death time to show up in the counts.
        b.arena.Step(60);
        Assert.Equal(1, abilityDeaths);
        Assert.Null(killer);
        Assert.Equal(0, talentDeaths);
        Assert.Equal(1, b.arena.player.deaths);
        Assert.Equal(1, b.arena.opponent.deaths);
        // The enemy started at 700, so less than that shows that the faint did not cancel the
        // skill's damage.
        Assert.True(b.enemy.currentHealth < 700f, "the blast landed before the faint");
    }

    [Fact]
    public void An_armed_Z_skill_casts_by_its_own_record_at_the_regular_cost()
    {
        var b = new SkillBench();
        var regular = new MorvantSkill { id = 4, consumePP = 2, attackType = AttackType.Damage, attackTarget = AttackTarget.Enemy, attackRange = 30 };
        var z = new MorvantSkill { id = 17, consumePP = 9, attackType = AttackType.Buff, attackTarget = AttackTarget.Own, attackRange = 30, effectTemplate = "fx:test", effectDuration = 2f };
        b.caster.champion!.morvantSkill = regular;
        b.caster.champion.zSkill = z;
        b.caster.isUseZSkill = true;
        var cast = new List<int>();
        var ended = new List<int>();
        // Other units may cast in the same fight, so only the caster's ids are kept.
        RuleHooks.Current.combat.SkillOnAttackStart.Add((u, k) => { if (u == b.caster) cast.Add(k.id); });
        RuleHooks.Current.combat.SkillOnAttackEnd.Add((u, k) => { if (u == b.caster) ended.Add(k.id); });
        float attack = b.caster.currentDamage;
        // Two points cover the regular cost of 2 but not the 9 in the other record. Skill 17 can
        // therefore start only if the price is taken from the regular skill.
        b.caster.currentPP = 2;
        b.arena.StartCombat();
        b.arena.StepUntil(() => ended.Count > 0, 10f);
        Assert.Equal([17], cast);
        Assert.Equal([17], ended);
        // The factor is the one row 17 of the cast table expects, so the armed skill's own rule
        // ran, and ran once.
        Assert.Equal(attack * 1.3f, b.caster.currentDamage, 2);
    }

    // ---- weather ----

    [Theory]
    [InlineData(126, WeatherType.Cloud, true, 0.5f)]
    [InlineData(126, WeatherType.Sun, false, 0f)]
    [InlineData(124, WeatherType.Sun, false, 1f)]
    [InlineData(124, WeatherType.DesolateLand, false, 1f)]
    [InlineData(124, WeatherType.Rain, true, 0f)]
    [InlineData(4, WeatherType.Sun, true, 0f)]
    public void Weather_step(int id, WeatherType weather, bool terrain, float buff)
    {
        var b = new SkillBench();
        var w = new WeatherController();
        // The weather step is handed only the caster and the skill, so the controller has to be in
        // the current rules before the call.
        RuleHooks.Current.weatherController = w;
        w.currentWeather = weather;
        // Terrain is set apart from the weather. Skill 126 gets its 0.5 in the row with terrain
        // and cloud, while skill 124 gets 1 under Sun and DesolateLand without terrain and nothing
        // in rain with it.
        if (terrain) w.ShowElectricTerrain();
        b.sys.OnWeatherBuff(b.caster, SkillBench.Skill(id));
        Assert.Equal(buff, b.caster.skillBuff, 3);
    }

    [Fact]
    public void Skill_buffs_are_gone_after_the_reset()
    {
        var b = new SkillBench();
        // Skill 58 leaves a buff of 0.5, as the animation-end table shows, so the zero below is
        // the work of the reset.
        b.sys.OnAttackEnd(b.caster, SkillBench.Skill(58));
        b.caster.Reset();
        Assert.Equal(0f, b.caster.skillBuff);
    }
}
