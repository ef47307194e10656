using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

// Raw damage, the defence pipeline, taking hits and heals.
public partial class ChampionController
{
    const int AbilityIgnoreStatus = RuleIds.Abilities.IgnoreStatus;
    const int AbilityReflectStatus = RuleIds.Abilities.ReflectStatus;
    const int AbilityNoCritical = RuleIds.Abilities.NoCritical;
    const float DamageTextHeight = 2.5f;

    // ---- 1. and 2. Raw damage ----

    public float GetNormalDamage(ChampionController own, ChampionController target)
    {
        float e = CombatHooks.SumBonusValues(own.OwnBonusList, own);
        int r = Rand.Range(0, 10);
        return (e + (own.currentDamage + r) * (1f + own.normalAttackBuff))
            * (100f - target.currentDefend * (1f - own.penetrationRate)) / 100f;
    }

    public float GetSkillDamage(ChampionController own, ChampionController target, MorvantSkill skill)
    {
        float e = CombatHooks.SumBonusValues(own.OwnBonusList, own);
        int r = Rand.Range(0, 10);
        float b = 0f;
        var slot = CombatHooks.SkillBeforeAttack;
        for (int i = 0; i < slot.Count; i++) b += slot[i](own, target, skill);
        return (e + (1f + own.skillBuff) * (own.currentDamage + r) * (skill.skillDamageRate + (own.lvl - 1) * 0.25f) + b)
            * (100f - target.currentDefend * (1f - own.penetrationRate)) / 100f;
    }

    // ---- 3. The defence pipeline, on the defender ----

    public void OnDefend(float damage, ChampionController target, bool isSkill, MorvantSkill? skill)
    {
        var a = target;
        if (a is null) return;
        var k = skill;
        bool skillHit = isSkill && k is not null;
        if (skillHit && k!.attackType is AttackType.Defend or AttackType.Buff or AttackType.Heal) return;

        int ability = AbilityId;
        if (skillHit && k!.attackType == AttackType.Status)
        {
            if (ability == AbilityIgnoreStatus) return;
            if (ability == AbilityReflectStatus && !IsCounterHit)
            {
                // turned back once: a reflected call is never reflected again, and nothing bounces off or onto the dead
                if (CanCounter(this, a)) Reflect(this, a, damage, k);
                return;
            }
        }

        int c = Rand.Range(0, 100);
        bool critical = isSkill
            ? c < a.criticalHitRate + (a.champion?.morvantSkill?.criticalHitRate ?? 0f)
            : a.criticalHitRate > c;
        if (!isBanAbiliy && ability == AbilityNoCritical) critical = false;

        bool landed = isStuned || critical || a.hitRate - dodgeRate > Rand.Range(0, 100);
        if (landed)
        {
            if (skillHit) damage = CombatHooks.Run(CombatHooks.SkillOnAttack, a, this, damage, k!);
            if (critical) damage *= a.criticalHitDamage;
            damage = CombatHooks.RunBonuses(CombatHooks.BonusOnAttack, a.OwnBonusList, a, this, damage);
            damage = CombatHooks.RunBonuses(CombatHooks.BonusOnDefend, OwnBonusList, this, a, damage);
            damage = CombatHooks.Run(CombatHooks.AbilityOnAttack, a, this, damage);
            damage = CombatHooks.Run(CombatHooks.AbilityOnDefend, this, a, damage, isSkill);
            damage = CombatHooks.Run(CombatHooks.ToolOnAttack, a, this, damage);
            damage = CombatHooks.Run(CombatHooks.ToolOnDefend, this, a, damage);
            damage = CombatHooks.Run(CombatHooks.TalentOnAttack, a, this, damage);
            damage = CombatHooks.Run(CombatHooks.TalentOnDefend, this, a, damage);
            bool masterUsed = playerSide is not null && playerSide.IsUsedMasterSkill;
            if (masterUsed && a.teamID == TEAMID_PLAYER) damage = CombatHooks.Run(CombatHooks.MasterSkillOnAttack, a, this, damage);
            if (masterUsed && teamID == TEAMID_PLAYER) damage = CombatHooks.Run(CombatHooks.MasterSkillOnDefend, this, a, damage);
            damage = CombatHooks.Run(CombatHooks.WeatherOnAttack, a, this, damage);
            damage = CombatHooks.Run(CombatHooks.TypeOnAttack, a, this, damage);
            damage = ApplyFixedFactors(damage, a, this);

            if (skillHit) CombatHooks.Run(CombatHooks.SkillAfterDefend, this, a, damage, k!);
            CombatHooks.Run(CombatHooks.AbilityAfterDefend, this, a, damage);
            CombatHooks.Run(CombatHooks.ToolAfterDefend, this, a, damage);
            CombatHooks.RunBonuses(CombatHooks.BonusAfterAttack, a.OwnBonusList, a, this, damage);
            CombatHooks.RunBonuses(CombatHooks.BonusAfterDefend, OwnBonusList, this, a, damage);
            if (masterUsed && teamID == TEAMID_PLAYER) CombatHooks.Run(CombatHooks.MasterSkillAfterDefend, this, a, damage);
        }

        if (skillHit && k!.attackType == AttackType.Status)
        {
            hitEffectiveness = HitEffectiveness.Neutral; // no number shows this hit's verdict
            return;
        }

        DamageType kind = critical ? DamageType.CriticalHit : landed ? DamageType.Normal : DamageType.Miss;
        if (!landed) damage = 0f;
        OnGotHit(a, damage, kind);
    }

    /// <summary>Light wall, poison, burn, the two buffs, then the floor of 1 for a landed hit.</summary>
    public static float ApplyFixedFactors(float damage, ChampionController attacker, ChampionController defender)
    {
        if (defender.isHasLightWall) damage *= 0.7f;
        if (defender.isPoison) damage *= 1.1f;
        if (attacker.isBurn) damage *= 0.9f;
        damage *= 1f + attacker.damageBuff;
        damage *= 1f - defender.defendBuff;
        return damage > 0f ? damage : 1f;
    }

    // Counters and reflections nest inside the hit they answer; matches may run on several threads at once.
    [ThreadStatic] static int counterDepth;

    /// <summary>True while damage dealt back by a reflection or counter is being resolved.</summary>
    public static bool IsCounterHit => counterDepth > 0;

    /// <summary>
    /// Strikes back as a normal attack of <paramref name="from"/> onto <paramref name="onto"/>, through
    /// the whole defence step (hit roll, module steps, light wall, floor). Damage dealt as a counter or
    /// reflection starts no further counter or reflection, and nothing is dealt from or onto a dead unit.
    /// Returns whether the counter was run.
    /// </summary>
    public static bool DealCounterDamage(ChampionController from, ChampionController onto, float damage)
    {
        if (!CanCounter(from, onto)) return false;
        counterDepth++;
        try { onto.OnDefend(damage, from, false, null); }
        finally { counterDepth--; }
        return true;
    }

    static void Reflect(ChampionController from, ChampionController onto, float damage, MorvantSkill k)
    {
        counterDepth++;
        try { onto.OnDefend(damage, from, true, k); }
        finally { counterDepth--; }
    }

    /// <summary>Whether a reflection or counter from one unit onto another may happen now.</summary>
    public static bool CanCounter(ChampionController? from, ChampionController? onto)
        => counterDepth == 0 && from is not null && onto is not null && !from.isDead && !onto.isDead;

    // ---- 4. Taking a hit ----

    public void OnGotHit(ChampionController? target, float damage, DamageType damageType)
    {
        if (isDead) return;
        currentPP += 0.5f;
        if (damage > 0f)
        {
            var hit = CombatHooks.AbilityOnGotHit;
            for (int i = 0; i < hit.Count; i++) hit[i](this, target, damage);
            var tool = CombatHooks.ToolOnGotHit;
            for (int i = 0; i < tool.Count; i++) damage = tool[i](this, target, damage);
            if (invincibleTimer > 0f) damage = 0f;
            currentHealth -= damage;
        }
        worldCanvasController?.AddDamageText(transform.position + new Vector3(0f, DamageTextHeight, 0f), damage, damageType, hitEffectiveness);
        hitEffectiveness = HitEffectiveness.Neutral;
        if (target is not null) target.totalDamage += damage;
        totalHurt += damage;
        injuredDamage += damage;
        // a module step above may already have killed this unit through a nested hit; it dies once
        if (currentHealth <= 0f && !isDead) Die(target, true);
    }

    // ---- 5. Healing ----

    public void OnGotHeal(float f, ChampionController? healer = null)
    {
        if (teamID == TEAMID_PLAYER && PlayerHoldsTalent(RuleIds.Talents.StrongerHeals)) f *= 1.3f;
        float before = currentHealth;
        currentHealth = MathF.Min(currentHealth + f, maxHealth);
        CountHeal(healer, currentHealth - before);
        worldCanvasController?.AddDamageText(transform.position + new Vector3(0f, DamageTextHeight, 0f), f, DamageType.Heal);
    }
}
