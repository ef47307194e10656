/*
 * Changes a unit's attributes during play and tracks its status, its immunity and the visuals that
 * run with them. AddStatus goes through TakeStatus, which admits one status at a time and may then
 * be mirrored onto the source; OnGotStun and OnGotSleep skip those checks and freeze the unit
 * directly. ClearStatus undoes all of these. Visuals are Effect components held in two lists, and
 * an expiring Effect comes back through RemoveEffect to leave them.
 */
using Kestrune.Engine;

namespace Kestrune;

// Attribute changes, statuses and timed effects.
public partial class ChampionController
{
    const int AbilityIgnoreLowering = RuleIds.Abilities.IgnoreLowering;
    const int AbilityRageOnLowering = RuleIds.Abilities.RageOnLowering;
    const int AbilityInvertChanges = RuleIds.Abilities.InvertChanges;
    const int AbilityReflectStatusOnSource = RuleIds.Abilities.ReflectStatusOnSource;
    const int SkillStatusImmunity = RuleIds.Skills.StatusImmunity;
    const int SkillLightWall = RuleIds.Skills.LightWall;

    // ---- 1. Attribute changes ----

    public void AddAttribute(MorvantAttribute attribute, float value)
    {
        // The ability adjusts the change before the factor is computed, so an inverted -0.2 acts
        // as +0.2 throughout. A banned ability has no say.
        if (!isBanAbiliy)
        {
            int ability = AbilityId;
            if (value < 0f && ability == AbilityIgnoreLowering) return;
            // The lowering itself still applies afterwards: an attack change of -0.2 ends at 1.5 *
            // 0.8 = 1.2 times the old attack.
            if (value < 0f && ability == AbilityRageOnLowering) currentDamage *= 1.5f;
            else if (ability == AbilityInvertChanges) value = -value;
        }
        // Attack, defence and attack speed are multiplied, so repeated changes compound; the rates
        // below take the plain value as an addition.
        float a = 1f + value;
        switch (attribute)
        {
            case MorvantAttribute.Attack: currentDamage *= a; break;
            case MorvantAttribute.Defend: currentDefend *= a; break;
            case MorvantAttribute.AttackSpeed:
                attackSpeed *= a;
                if (value > 0f)
                {
                    // Faster attacks shorten the delays in proportion: +0.25 gives 1.25 times the
                    // speed and 0.8 times the delays.
                    effectDelay /= a;
                    damageDelay /= a;
                }
                else
                {
                    // Slowing multiplies instead of dividing by the factor, which would be zero at
                    // -1. A change of -0.2 gives 0.8 times the speed and 1.2 times the delays.
                    effectDelay *= 1f - value;
                    damageDelay *= 1f - value;
                }
                break;
            case MorvantAttribute.DodgeRate: dodgeRate += value; break;
            case MorvantAttribute.HitRate: hitRate += value; break;
            case MorvantAttribute.CriticalHitRate: criticalHitRate += value; break;
            case MorvantAttribute.PenetrationRate: penetrationRate += value; break;
        }
    }

    // ---- 2. Statuses ----

    public void AddStatus(MorvantStatus status, string? effect, float duration, ChampionController? source)
    {
        // A refused status is not reflected either.
        if (!TakeStatus(status, effect, duration)) return;
        // Reflection calls TakeStatus rather than AddStatus, so two units with this ability cannot
        // bounce a status between them endlessly.
        if (AbilityId == AbilityReflectStatusOnSource && source is not null && !isBanAbiliy && !ReferenceEquals(source, this) && !source.isDead)
            source.TakeStatus(status, effect, duration);
    }

    /// <summary>Gives a status with the one-status and immunity checks; no reflection.</summary>
    bool TakeStatus(MorvantStatus status, string? effect, float duration)
    {
        // The first status wins: a later one neither replaces nor prolongs it.
        if (isStatus || isImmuneStatus) return false;
        isStatus = true;
        switch (status)
        {
            case MorvantStatus.Stun:
                isStuned = true;
                Freeze(duration);
                break;
            case MorvantStatus.Sleep:
                isStuned = isSleep = true;
                Freeze(duration);
                break;
            // Burn, poison and paralysis only set a flag here; the duration reaches nothing but
            // the visual.
            case MorvantStatus.Burn: isBurn = true; break;
            case MorvantStatus.Poison: isPoison = true; break;
            case MorvantStatus.Paralysis: isParalysis = true; break;
        }
        if (effect is not null) AddEffect(effect, duration);
        return true;
    }

    void Freeze(float duration)
    {
        // The timer is replaced, not extended. Opposing units stay frozen one second longer while
        // the player holds the talent.
        stunTimer = duration + (teamID == TEAMID_AI && PlayerHoldsTalent(RuleIds.Talents.LongerStun) ? 1f : 0f);
        if (characterAnimator is not null) characterAnimator.enabled = false;
        if (navMeshAgent is not null) navMeshAgent.isStopped = true;
    }

    public void OnGotStun(float duration)
    {
        // Applies even to an immune unit or one that already has a status.
        isStatus = isStuned = true;
        Freeze(duration);
    }

    public void OnGotSleep(float duration)
    {
        isStatus = isStuned = isSleep = true;
        Freeze(duration);
    }

    public void ClearStatus()
    {
        // Animator and agent are released only if a stun or sleep stopped them.
        if (isStuned)
        {
            isStuned = isSleep = false;
            stunTimer = 0f;
            if (characterAnimator is not null) characterAnimator.enabled = true;
            if (navMeshAgent is not null) navMeshAgent.isStopped = false;
        }
        isPoison = isBurn = isParalysis = false;
        // Skill visuals sit in the other list and outlive the status, as do immunity and the light
        // wall.
        RemoveAll(effects);
        isStatus = false;
    }

    // ---- 3. Timed effects ----

    public void AddEffect(string? effect, float duration)
    {
        // an empty key names no template, as for every other template lookup
        if (string.IsNullOrEmpty(effect)) return;
        var e = gameObject.AddComponent<Effect>();
        e.Init(effect, gameObject, duration);
        effects.Add(e);
    }

    public void AddSkillEffect(string? effect, float duration, int skillId)
    {
        if (string.IsNullOrEmpty(effect)) return;
        var e = gameObject.AddComponent<Effect>();
        e.Init(effect, gameObject, duration);
        skillEffects.Add(e);
        if (skillId == SkillStatusImmunity)
        {
            isImmuneStatus = true;
            // The flag is dropped by a timer of its own, not by the visual's end.
            Invoke(nameof(clearImmuneStatus), duration);
        }
        else if (skillId == SkillLightWall)
        {
            isHasLightWall = true;
            Invoke(nameof(clearLightWall), duration);
        }
    }

    public void RemoveEffect(Effect effect)
    {
        if (effect is null) return;
        // The caller need not know which list holds the effect; removing from a list without it
        // does nothing.
        skillEffects.Remove(effect);
        effects.Remove(effect);
        effect.Remove();
    }

    public void clearLightWall() => isHasLightWall = false;

    public void clearImmuneStatus() => isImmuneStatus = false;
}
