using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Unit;

/// <summary>Runs a step inside a frame, in its place among the behaviours' updates.</summary>
sealed class FrameReferee : Behaviour
{
    public Action? next;

    public override void Update()
    {
        var a = next;
        next = null;
        a?.Invoke();
    }
}

public class CombatFaultTests
{
    static CombatHooks CombatHooks => RuleHooks.Current.combat;

    /// <summary>Where the end-of-round reset falls: between frames, or inside one before or after the units' own steps.</summary>
    public enum ResetAt { BetweenFrames, BeforeUnits, AfterUnits }

    static MorvantSkill Bolt(int id = 1, int cost = 2) => new()
    {
        id = id, consumePP = cost, attackType = AttackType.Damage, attackTarget = AttackTarget.Enemy,
        attackRange = 6, skillDamageRate = 3, effectDelay = 0.1f, damageDelay = 0.1f,
    };

    /// <summary>Counts an attacker's casts (the frames its skill flag comes on) and its skill hits.</summary>
    sealed class CastCounter
    {
        public int casts, skillHits;
        bool was;

        public CastCounter(ChampionController a) =>
            CombatHooks.SkillOnAttack.Add((x, y, v, k) => { if (ReferenceEquals(x, a)) skillHits++; return v; });

        public void Frame(ChampionController a)
        {
            if (a.isUsingSkill && !was) casts++;
            was = a.isUsingSkill;
        }
    }

    [Theory]
    [InlineData(ResetAt.BetweenFrames, 0)]
    [InlineData(ResetAt.BetweenFrames, 1)]
    [InlineData(ResetAt.BeforeUnits, 0)]
    [InlineData(ResetAt.BeforeUnits, 1)]
    [InlineData(ResetAt.AfterUnits, 0)]
    [InlineData(ResetAt.AfterUnits, 1)]
    [InlineData(ResetAt.AfterUnits, 2)]
    public void The_attack_cadence_holds_whatever_frame_combat_starts_in(ResetAt resetAt, int framesBeforeCombat)
    {
        var arena = new Arena();
        var before = new GameObject("RefereeBefore").AddComponent<FrameReferee>();
        var a = arena.Unit(Arena.Record(damage: 100, skill: Bolt()), ChampionController.TEAMID_PLAYER, 3, 4);
        var b = arena.Unit(Arena.Record(health: 1e9f, damage: 0), ChampionController.TEAMID_AI, 3, 0);
        var after = new GameObject("RefereeAfter").AddComponent<FrameReferee>();
        Arena.Steady(a);
        arena.StartCombat();
        // end the first fight mid-attack, as the round timer does
        arena.Step(100);
        void EndRound()
        {
            arena.player.stage = GameStage.Preparation;
            a.Reset();
            b.Reset();
        }
        if (resetAt == ResetAt.BetweenFrames) EndRound();
        else
        {
            (resetAt == ResetAt.BeforeUnits ? before : after).next = EndRound;
            arena.Step();
        }
        arena.Step(framesBeforeCombat);

        var deliveries = new List<float>();
        CombatHooks.TalentOnNormalAttack.Add(u => { if (ReferenceEquals(u, a)) deliveries.Add(Time.time); });
        CombatHooks.SkillOnAttackStart.Add((u, k) => { if (ReferenceEquals(u, a)) deliveries.Add(Time.time); });
        var counter = new CastCounter(a);
        arena.player.stage = GameStage.Combat;
        a.OnCombatStart();
        b.OnCombatStart();
        for (int i = 0; i < 8 * 60; i++)
        {
            arena.Step();
            counter.Frame(a);
        }

        // an attack clip lasts 1 s and a cast 1.2 s: deliveries never come closer than most of a clip
        Assert.InRange(deliveries.Count, 6, 8);
        for (int i = 1; i < deliveries.Count; i++) Assert.True(deliveries[i] - deliveries[i - 1] > 0.7f, $"deliveries {i - 1} and {i} came {deliveries[i] - deliveries[i - 1]} s apart");
        Assert.InRange(counter.casts, 1, 4);
        // the last cast's hit may still be due when the fight stops
        Assert.InRange(counter.skillHits, counter.casts - 1, counter.casts);
    }

    // A slow normal hit (damage 1 s after delivery) comes due while the next attack, a skill cast, plays.
    // Only skill 52's own hit may deal skill damage, and only while its animation has not ended.
    [Theory]
    [InlineData(1, 1f, true)]
    [InlineData(52, 0.1f, true)]
    [InlineData(52, 1f, false)]
    public void Only_a_skill_52_hit_under_its_own_cast_deals_skill_damage(int skillId, float damageDelay, bool hitPerCast)
    {
        var arena = new Arena();
        var a = arena.Unit(Arena.Record(damage: 100, skill: Bolt(skillId, cost: 1)), ChampionController.TEAMID_PLAYER, 3, 4,
            u => u.damageDelay = damageDelay);
        var b = arena.Unit(Arena.Record(health: 1e9f, damage: 0), ChampionController.TEAMID_AI, 3, 0);
        Arena.Steady(a);
        var counter = new CastCounter(a);
        arena.StartCombat();
        for (int i = 0; i < 10 * 60; i++)
        {
            arena.Step();
            counter.Frame(a);
        }
        Assert.True(counter.casts >= 3);
        // a cast whose hit is still due when the fight stops is not counted against it
        if (hitPerCast) Assert.InRange(counter.skillHits, counter.casts - 1, counter.casts);
        else Assert.Equal(0, counter.skillHits);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_stun_landing_in_the_hand_over_keeps_the_unit_still(int framesAfterStart)
    {
        var arena = new Arena();
        var a = arena.Unit(Arena.Record(), ChampionController.TEAMID_PLAYER, 3, 0);
        var b = arena.Unit(Arena.Record(), ChampionController.TEAMID_AI, 3, 4);
        arena.Step(3);
        // the reset arms the hand-over and combat starts in the same frame, as between rounds
        a.Reset();
        b.Reset();
        arena.player.stage = GameStage.Combat;
        a.OnCombatStart();
        b.OnCombatStart();
        arena.Step(framesAfterStart);
        a.OnGotStun(1f);
        var at = a.transform.position;
        arena.Step(50);
        Assert.True(a.isStuned);
        Assert.True(Vector3.Distance(at, a.transform.position) < 1e-4f, "a stunned unit walked");
        // once the stun is over the unit takes up the chase
        arena.Step(30);
        Assert.False(a.isStuned);
        Assert.True(Vector3.Distance(at, a.transform.position) > 0.1f);
    }
}
