/*
 * Checks what a status, a timed effect or an attribute change does to a unit, and how abilities,
 * talents and immunity alter it. The tests apply the change directly, with calls such as
 * AddStatus, AddEffect and AddAttribute, then read the unit's flags, timers and stats. Some
 * results are there as soon as the call returns; damage over time, expiry and the loss of a held
 * status to immunity need frames, so those tests step the arena first. Each test has a new arena,
 * made through Lone where one unit without opponents is enough.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Unit;

public class StatusTests
{
    /// <summary>
    /// With no opponent on the board, a change in health can only come from what the test puts on
    /// the unit. Combat has already begun on return, after the three frames StartCombat runs first.
    /// </summary>
    static (Arena arena, ChampionController u) Lone()
    {
        var arena = new Arena();
        var u = arena.Unit(Arena.Record(health: 1000), ChampionController.TEAMID_PLAYER, 3, 2);
        arena.StartCombat();
        return (arena, u);
    }

    [Theory]
    [InlineData(MorvantStatus.Burn)]
    [InlineData(MorvantStatus.Poison)]
    public void Burn_and_poison_take_2_percent_a_second(MorvantStatus status)
    {
        var (arena, u) = Lone();
        arena.Step();
        u.AddStatus(status, null, 3f, null);
        float start = u.currentHealth;
        // Remembers how many numbers were shown so far, so that the index below picks the first
        // one the status adds.
        int statusNumbers = arena.indicators.numbers.Count;
        // 2 percent of 1000 is 20 a second, so these 180 frames cost 60 health.
        arena.Step(60 * 3);
        Assert.Equal(start - 3 * 20f, u.currentHealth, 3);
        Assert.Equal(DamageType.Status, arena.indicators.numbers[statusNumbers].kind);
        u.Reset();
        Assert.False(u.isBurn || u.isPoison || u.isStatus);
    }

    [Fact]
    public void Burn_is_doubled_on_opponent_units_while_the_player_holds_talent_31()
    {
        var arena = new Arena();
        var u = arena.Unit(Arena.Record(health: 1000), ChampionController.TEAMID_AI, 3, 2);
        arena.player.talents.Add(31);
        arena.StartCombat();
        arena.Step();
        u.AddStatus(MorvantStatus.Burn, null, 3f, null);
        // The doubled rate takes 40 of the 1000 health a second, which leaves 920 after two
        // seconds.
        arena.Step(60 * 2);
        Assert.Equal(1000f - 2 * 40f, u.currentHealth, 3);
    }

    [Theory]
    [InlineData(MorvantStatus.Stun)]
    [InlineData(MorvantStatus.Sleep)]
    public void Stun_and_sleep_stop_acting_until_they_run_out(MorvantStatus status)
    {
        var arena = new Arena();
        var a = arena.Unit(Arena.Record(health: 1e6f, damage: 100), ChampionController.TEAMID_PLAYER, 3, 4);
        // Nobody may die during the test: b deals no damage, and its health far outlasts hits of
        // 100.
        var b = arena.Unit(Arena.Record(health: 1e7f, damage: 0), ChampionController.TEAMID_AI, 3, 0);
        Arena.Steady(a);
        arena.StartCombat();
        // Waits for a first hit, which proves that a was acting before the status came.
        arena.StepUntil(() => b.currentHealth < b.maxHealth, 5f);
        a.AddStatus(status, "fx:stun", 3f, null);
        Assert.True(a.isStuned);
        Assert.Equal(status == MorvantStatus.Sleep, a.isSleep);
        Assert.Single(a.effects);
        // one hit may already be on its way; after that nothing until the stun ends
        arena.Step(60);
        float held = b.currentHealth;
        // With the 60 frames above this makes 2.83 seconds, still inside the 3 second stun, so the
        // health must hold and the stun must still be on.
        arena.Step(60 + 50);
        Assert.Equal(held, b.currentHealth);
        Assert.True(a.isStuned);
        arena.StepUntil(() => !a.isStuned, 1f);
        Assert.False(a.isStatus);
        arena.StepUntil(() => b.currentHealth < held, 3f);
    }

    [Fact]
    public void Paralysis_stuns_for_a_second_about_one_time_in_four_and_deals_nothing()
    {
        var (arena, u) = Lone();
        arena.Step();
        u.AddStatus(MorvantStatus.Paralysis, null, 1f, null);
        int stuns = 0;
        bool was = false;
        for (int i = 0; i < 60 * 80; i++)
        {
            arena.Step();
            // Counts the frames where a stun begins, not the stunned frames; two stuns with no
            // free frame between them count as one. One in four over 80 seconds is about 20, and
            // the bounds 8 to 32 leave room for chance.
            if (u.isStuned && !was) stuns++;
            was = u.isStuned;
        }
        Assert.InRange(stuns, 8, 32);
        Assert.Equal(u.maxHealth, u.currentHealth);
        // The 1 second given to AddStatus does not end paralysis: it is still held after 80
        // seconds.
        Assert.True(u.isParalysis);
    }

    [Fact]
    public void A_unit_holds_one_status_at_a_time_but_can_still_be_stunned()
    {
        var (_, u) = Lone();
        u.AddStatus(MorvantStatus.Poison, null, 1f, null);
        // The second status is refused as a whole, its effect included. The direct stun below
        // takes another path, which a held status does not block.
        u.AddStatus(MorvantStatus.Burn, "fx:burn", 1f, null);
        Assert.True(u.isPoison);
        Assert.False(u.isBurn);
        Assert.Empty(u.effects);
        u.OnGotStun(1f);
        Assert.True(u.isStuned && u.isPoison);
    }

    [Fact]
    public void Immunity_refuses_statuses_and_clears_a_held_one()
    {
        var (arena, u) = Lone();
        u.AddStatus(MorvantStatus.Burn, null, 1f, null);
        u.isImmuneStatus = true;
        // The held burn needs a frame to go, while a new status is refused within the AddStatus
        // call itself.
        arena.Step();
        Assert.False(u.isStatus || u.isBurn);
        u.AddStatus(MorvantStatus.Stun, null, 1f, null);
        Assert.False(u.isStuned);
    }

    [Fact]
    public void Ability_23_puts_the_source_to_sleep_once()
    {
        var arena = new Arena();
        var a = arena.Unit(Arena.Record(ability: 23), ChampionController.TEAMID_PLAYER, 0, 0);
        var b = arena.Unit(Arena.Record(ability: 23), ChampionController.TEAMID_AI, 0, 0);
        // Both units have ability 23, so the sleep sent back to b could in turn be returned to a.
        // The exchange has to end with both asleep and the 2 seconds unchanged.
        a.AddStatus(MorvantStatus.Sleep, null, 2f, b);
        Assert.True(a.isSleep && b.isSleep);
        Assert.Equal(2f, b.stunTimer);
    }

    [Fact]
    public void Timed_effects_expire_and_skill_70_raises_a_light_wall_for_its_time()
    {
        var (arena, u) = Lone();
        u.AddEffect("fx:glow", 0.5f);
        u.AddSkillEffect("fx:wall", 1f, 70);
        u.AddSkillEffect(null, 1f, 79);
        Assert.True(u.isHasLightWall);
        Assert.False(u.isImmuneStatus);
        // 40 frames are 0.67 seconds, past the glow's 0.5 but not the wall's 1. The next 30 make
        // 1.17 seconds, which ends the wall and its protection together.
        arena.Step(40);
        Assert.Empty(u.effects);
        Assert.Single(u.skillEffects);
        arena.Step(30);
        Assert.False(u.isHasLightWall);
        Assert.Empty(u.skillEffects);
    }

    /// <summary>
    /// Starting from 100, a plain +0.3 gives 130. Ability 101 turns the sign round (70), ability 24
    /// refuses the drop (100), and ability 62 answers a drop with a raise by half: 100 × 0.5 × 1.5
    /// = 75.
    /// </summary>
    [Theory]
    [InlineData(MorvantAttribute.Attack, 0.3f, 0, 130f)]
    [InlineData(MorvantAttribute.Attack, 0.3f, 101, 70f)]
    [InlineData(MorvantAttribute.Attack, -0.5f, 24, 100f)]
    [InlineData(MorvantAttribute.Attack, -0.5f, 62, 75f)]
    public void Attribute_changes_meet_the_unit_ability(MorvantAttribute attribute, float value, int ability, float expectedAttack)
    {
        var arena = new Arena();
        var u = arena.Unit(Arena.Record(damage: 100, ability: ability), ChampionController.TEAMID_PLAYER, 0, 0);
        u.AddAttribute(attribute, value);
        Assert.Equal(expectedAttack, u.currentDamage, 3);
    }

    [Fact]
    public void Lowering_attack_speed_stretches_the_delays_by_one_plus_the_value()
    {
        var arena = new Arena();
        var u = arena.Unit(Arena.Record(), ChampionController.TEAMID_PLAYER, 0, 0);
        float e = u.effectDelay;
        // A drop multiplies the delays by 1 minus the value, here 1.2, and not by 1 / 0.8 = 1.25.
        // Delay and speed are therefore not exact inverses after a drop, though they are after a
        // raise from 1.
        u.AddAttribute(MorvantAttribute.AttackSpeed, -0.2f);
        Assert.Equal(0.8f, u.attackSpeed, 4);
        Assert.Equal(1.2f * e, u.effectDelay, 4);
    }

    /// <summary>
    /// Attack and defence are scaled by 1 plus the value (20 × 1.5 = 30), while the rates have the
    /// value added: a hit rate of 90 falls to 80, or climbs to 100 when ability 101 reverses the
    /// change.
    /// </summary>
    [Theory]
    [InlineData(MorvantAttribute.Defend, 0.5f, 0, false, 30f)]
    [InlineData(MorvantAttribute.DodgeRate, 15f, 0, false, 15f)]
    [InlineData(MorvantAttribute.HitRate, -10f, 0, false, 80f)]
    [InlineData(MorvantAttribute.HitRate, -10f, 101, false, 100f)]
    [InlineData(MorvantAttribute.CriticalHitRate, 5f, 0, false, 15f)]
    [InlineData(MorvantAttribute.PenetrationRate, 0.3f, 0, false, 0.3f)]
    [InlineData(MorvantAttribute.Attack, 0.3f, 24, false, 130f)] // raises pass ability 24
    [InlineData(MorvantAttribute.Attack, 0.3f, 62, false, 130f)] // no rage on a raise
    [InlineData(MorvantAttribute.Attack, -0.5f, 24, true, 50f)] // suppressed abilities change nothing
    [InlineData(MorvantAttribute.Attack, -0.5f, 62, true, 50f)]
    [InlineData(MorvantAttribute.Attack, 0.3f, 101, true, 130f)]
    public void Each_attribute_changes_its_own_field(MorvantAttribute attribute, float value, int ability, bool banned, float expected)
    {
        var arena = new Arena();
        var u = arena.Unit(Arena.Record(damage: 100, defend: 20, ability: ability), ChampionController.TEAMID_PLAYER, 0, 0);
        u.isBanAbiliy = banned;
        u.AddAttribute(attribute, value);
        // The last arm stands for PenetrationRate. A row for a new attribute needs its own arm, or
        // it would be compared with the penetration rate.
        float actual = attribute switch
        {
            MorvantAttribute.Attack => u.currentDamage,
            MorvantAttribute.Defend => u.currentDefend,
            MorvantAttribute.DodgeRate => u.dodgeRate,
            MorvantAttribute.HitRate => u.hitRate,
            MorvantAttribute.CriticalHitRate => u.criticalHitRate,
            _ => u.penetrationRate,
        };
        Assert.Equal(expected, actual, 4);
    }

    [Fact]
    public void Doubling_attack_speed_halves_the_delays_and_the_frame_step_caps_it()
    {
        var (arena, u) = Lone();
        float e = u.initEffectDelay, d = u.initDamageDelay;
        u.AddAttribute(MorvantAttribute.AttackSpeed, 1f);
        Assert.Equal(2f, u.attackSpeed, 4);
        Assert.Equal(0.5f * e, u.effectDelay, 4);
        Assert.Equal(0.5f * d, u.damageDelay, 4);
        // This raise goes beyond the cap of 2. The frame step applies the cap, so the asserts come
        // after it, and the delays must match the capped speed too.
        u.AddAttribute(MorvantAttribute.AttackSpeed, 0.5f);
        arena.Step();
        Assert.Equal(2f, u.attackSpeed);
        Assert.Equal(0.5f * e, u.effectDelay, 4);
        Assert.Equal(0.5f * d, u.damageDelay, 4);
    }

    [Theory]
    [InlineData(ChampionController.TEAMID_AI, true, 3f)]
    [InlineData(ChampionController.TEAMID_AI, false, 2f)]
    [InlineData(ChampionController.TEAMID_PLAYER, true, 2f)]
    public void Talent_26_lengthens_stuns_on_opponent_units(int team, bool talent, float expected)
    {
        var arena = new Arena();
        if (talent) arena.player.talents.Add(26);
        var u = arena.Unit(Arena.Record(), team, 0, 0);
        var v = arena.Unit(Arena.Record(), team, 2, 2);
        // The two units cover both ways into a stun: a status that stuns, and a direct stun. The
        // talent must turn 2 seconds into 3 on either way, and only for the opponent's units.
        u.AddStatus(MorvantStatus.Sleep, null, 2f, null);
        v.OnGotStun(2f);
        Assert.Equal(expected, u.stunTimer);
        Assert.Equal(expected, v.stunTimer);
        Assert.True(v.isStatus && v.isStuned && !v.isSleep);
    }

    [Fact]
    public void Ability_23_does_not_pass_a_status_on_while_suppressed_or_onto_an_immune_source()
    {
        var arena = new Arena();
        var a = arena.Unit(Arena.Record(ability: 23), ChampionController.TEAMID_PLAYER, 0, 0);
        var b = arena.Unit(Arena.Record(), ChampionController.TEAMID_AI, 0, 0);
        a.isBanAbiliy = true;
        a.AddStatus(MorvantStatus.Burn, null, 2f, b);
        Assert.True(a.isBurn);
        Assert.False(b.isStatus);
        // A unit holds one status at a time, so the burn has to go before the poison can be taken
        // and offered to b.
        a.ClearStatus();
        a.isBanAbiliy = false;
        b.isImmuneStatus = true;
        a.AddStatus(MorvantStatus.Poison, "fx:poison", 2f, b);
        Assert.True(a.isPoison);
        Assert.False(b.isStatus || b.isPoison);
        Assert.Empty(b.effects);
    }

    [Fact]
    public void Clearing_ends_a_stun_and_every_status_but_keeps_skill_effects()
    {
        var (_, u) = Lone();
        u.AddStatus(MorvantStatus.Poison, "fx:poison", 5f, null);
        // The sleep comes on top of the held poison, so ClearStatus has two states to end at once.
        // It must also let the agent move again, or the unit would stay rooted after its stun.
        u.OnGotSleep(4f);
        u.AddSkillEffect("fx:skill", 5f, 12);
        u.ClearStatus();
        Assert.False(u.isStatus || u.isStuned || u.isSleep || u.isPoison);
        Assert.Equal(0f, u.stunTimer);
        Assert.Empty(u.effects);
        Assert.Single(u.skillEffects);
        Assert.False(u.navMeshAgent!.isStopped);
    }

    /// <summary>
    /// The protection of a skill comes with its effect, so without a template neither is given. A
    /// status does not depend on its effect: the burn takes hold all the same.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Without_a_template_no_effect_and_no_protection(string? template)
    {
        var (_, u) = Lone();
        u.AddEffect(template, 1f);
        u.AddSkillEffect(template, 1f, 70);
        u.AddSkillEffect(template, 1f, 79);
        u.AddStatus(MorvantStatus.Burn, template, 1f, null);
        Assert.Empty(u.effects);
        Assert.Empty(u.skillEffects);
        Assert.False(u.isHasLightWall || u.isImmuneStatus);
        Assert.True(u.isBurn);
    }

    [Fact]
    public void An_effect_sits_on_the_unit_grown_by_the_record_size()
    {
        var arena = new Arena();
        var c = Arena.Record();
        // The size is an addition to a scale of 1, so 0.5 gives an effect scaled to 1.5.
        c.size = 0.5f;
        var u = arena.Unit(c, ChampionController.TEAMID_PLAYER, 2, 2);
        u.AddEffect("fx:scaled", 1f);
        var clone = u.effects[0].effectGO!;
        Assert.Same(u.transform, clone.transform.parent);
        Assert.Equal(System.Numerics.Vector3.Zero, clone.transform.localPosition);
        Assert.Equal(new System.Numerics.Vector3(1.5f, 1.5f, 1.5f), clone.transform.localScale);
        u.RemoveEffect(u.effects[0]);
        Assert.Empty(u.effects);
        // RemoveEffect empties the list at once, but the object is checked only after a frame. The
        // check uses its truth value, because the local reference itself never becomes null.
        arena.Step();
        Assert.False(clone);
    }
}
