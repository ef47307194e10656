namespace Kestrune;

/// <summary>
/// Every place where a rule module takes part in a unit's life, in the order the unit calls them.
/// One set per world (<see cref="RuleHooks"/>); each unit caches its world's set. Each slot is a
/// list of handlers, filled once at scene set-up by <see cref="Rules.Register"/> — an empty slot
/// costs one count test. A damage slot takes the value as it stands
/// and returns the new one; handlers of one slot run in registration order.
///
/// One attack, from the attacker A onto the defender D, with skill K:
///   delivery        TalentOnNormalAttack(A) | SkillOnAttackStart(A, K)
///   resolution      ToolBeforeAttack(A), then per target the raw value:
///                   BonusBeforeAttack (summed, A's applying bonuses) and, for a skill, SkillBeforeAttack
///   D.OnDefend      critical and hit rolls, then for a landed hit:
///                    1 SkillOnAttack (skills only)   2 critical factor (unit)
///                    3 BonusOnAttack (A's bonuses)    4 BonusOnDefend (D's bonuses)
///                    5 AbilityOnAttack, AbilityOnDefend
///                    6 ToolOnAttack, ToolOnDefend
///                    7 TalentOnAttack, TalentOnDefend
///                    8 MasterSkillOnAttack (A player), MasterSkillOnDefend (D player), while the master skill is used
///                    9 WeatherOnAttack   10 TypeOnAttack
///                   11 fixed factors and 12 the floor of 1 (unit)
///                   after: SkillAfterDefend, AbilityAfterDefend, ToolAfterDefend, BonusAfterAttack,
///                          BonusAfterDefend, MasterSkillAfterDefend (D player, while used)
///   D.OnGotHit      AbilityOnGotHit, ToolOnGotHit (returns the damage), then health; at 0 the death steps:
///                   MissionOnDead (opponent killed by a hit), AbilityOnDead, TalentOnDead
///   animation end   SkillOnAttackEnd(A, K)
/// Every second of combat: WeatherOnCombate, AbilityOnCombate (has an ability), ToolOnCombate (holds a tool).
///
/// Damage a module deals back (reflection, counter) goes through <see cref="ChampionController.DealCounterDamage"/>
/// so that it never starts another reflection or counter.
/// </summary>
public sealed class CombatHooks
{
    public delegate float DamageStep(ChampionController first, ChampionController second, float damage);
    public delegate float DefendStep(ChampionController defender, ChampionController attacker, float damage, bool isSkill);
    public delegate float SkillDamageStep(ChampionController first, ChampionController second, float damage, MorvantSkill skill);
    public delegate float BonusDamageStep(ChampionType bonus, ChampionController own, ChampionController other, float damage);
    public delegate float BonusValue(ChampionType bonus, ChampionController own);
    public delegate float SkillValue(ChampionController attacker, ChampionController defender, MorvantSkill skill);
    public delegate void HitStep(ChampionController first, ChampionController second, float damage);
    public delegate void SkillHitStep(ChampionController first, ChampionController second, float damage, MorvantSkill skill);
    public delegate void BonusHitStep(ChampionType bonus, ChampionController own, ChampionController other, float damage);
    public delegate void UnitStep(ChampionController unit);
    public delegate void UnitSkillStep(ChampionController unit, MorvantSkill skill);
    public delegate void DeathStep(ChampionController unit, ChampionController? killer);
    public delegate void GotHitStep(ChampionController unit, ChampionController? attacker, float damage);
    public delegate float GotHitValue(ChampionController unit, ChampionController? attacker, float damage);
    public delegate void FormSwitch(ChampionController unit, Champion into, int kind);

    // ---- attack delivery and resolution ----
    public readonly List<UnitStep> TalentOnNormalAttack = new();
    public readonly List<UnitSkillStep> SkillOnAttackStart = new();
    public readonly List<UnitSkillStep> SkillOnAttackEnd = new();
    public readonly List<UnitStep> ToolBeforeAttack = new();
    public readonly List<BonusValue> BonusBeforeAttack = new();
    public readonly List<SkillValue> SkillBeforeAttack = new();

    // ---- defence pipeline, in order ----
    public readonly List<SkillDamageStep> SkillOnAttack = new();
    public readonly List<BonusDamageStep> BonusOnAttack = new();
    public readonly List<BonusDamageStep> BonusOnDefend = new();
    public readonly List<DamageStep> AbilityOnAttack = new();
    public readonly List<DefendStep> AbilityOnDefend = new();
    public readonly List<DamageStep> ToolOnAttack = new();
    public readonly List<DamageStep> ToolOnDefend = new();
    public readonly List<DamageStep> TalentOnAttack = new();
    public readonly List<DamageStep> TalentOnDefend = new();
    public readonly List<DamageStep> MasterSkillOnAttack = new();
    public readonly List<DamageStep> MasterSkillOnDefend = new();
    public readonly List<DamageStep> WeatherOnAttack = new();
    public readonly List<DamageStep> TypeOnAttack = new();
    /// <summary>Turns the type chart's base factor (1.5) into another, e.g. a talent that inverts the chart; run by the type chart.</summary>
    public readonly List<DamageStep> TalentTypeBaseFactor = new();

    // ---- after-steps, in order ----
    public readonly List<SkillHitStep> SkillAfterDefend = new();
    public readonly List<HitStep> AbilityAfterDefend = new();
    public readonly List<HitStep> ToolAfterDefend = new();
    public readonly List<BonusHitStep> BonusAfterAttack = new();
    public readonly List<BonusHitStep> BonusAfterDefend = new();
    public readonly List<HitStep> MasterSkillAfterDefend = new();

    // ---- taking a hit ----
    public readonly List<GotHitStep> AbilityOnGotHit = new();
    public readonly List<GotHitValue> ToolOnGotHit = new();

    // ---- every second of combat ----
    public readonly List<UnitStep> WeatherOnCombate = new();
    public readonly List<UnitStep> AbilityOnCombate = new();
    public readonly List<UnitStep> ToolOnCombate = new();

    // ---- death ----
    public readonly List<UnitStep> MissionOnDead = new();
    public readonly List<DeathStep> AbilityOnDead = new();
    public readonly List<UnitStep> TalentOnDead = new();

    // ---- star levels and eggs ----
    public readonly List<UnitStep> TalentOnUpgradeLevel = new();
    public readonly List<UnitStep> MissionOnUpgradeChampion = new();
    public readonly List<UnitStep> MissionOnBorn = new();
    /// <summary>The player mega-evolved a unit, by either mega action; the player dynamaxed a unit.</summary>
    public readonly List<Action> MissionOnMega = new();
    public readonly List<Action> MissionOnDynamax = new();

    /// <summary>The form switch (hatching, returning to the original form); served by the transformations.</summary>
    public FormSwitch? TransformChampion;

    /// <summary>Empties every slot (a new match scene registers its modules again).</summary>
    public void Clear()
    {
        TalentOnNormalAttack.Clear(); SkillOnAttackStart.Clear(); SkillOnAttackEnd.Clear();
        ToolBeforeAttack.Clear(); BonusBeforeAttack.Clear(); SkillBeforeAttack.Clear();
        SkillOnAttack.Clear(); BonusOnAttack.Clear(); BonusOnDefend.Clear();
        AbilityOnAttack.Clear(); AbilityOnDefend.Clear(); ToolOnAttack.Clear(); ToolOnDefend.Clear();
        TalentOnAttack.Clear(); TalentOnDefend.Clear(); MasterSkillOnAttack.Clear(); MasterSkillOnDefend.Clear();
        WeatherOnAttack.Clear(); TypeOnAttack.Clear(); TalentTypeBaseFactor.Clear();
        SkillAfterDefend.Clear(); AbilityAfterDefend.Clear(); ToolAfterDefend.Clear();
        BonusAfterAttack.Clear(); BonusAfterDefend.Clear(); MasterSkillAfterDefend.Clear();
        AbilityOnGotHit.Clear(); ToolOnGotHit.Clear();
        WeatherOnCombate.Clear(); AbilityOnCombate.Clear(); ToolOnCombate.Clear();
        MissionOnDead.Clear(); AbilityOnDead.Clear(); TalentOnDead.Clear();
        TalentOnUpgradeLevel.Clear(); MissionOnUpgradeChampion.Clear(); MissionOnBorn.Clear();
        MissionOnMega.Clear(); MissionOnDynamax.Clear();
        TransformChampion = null;
    }

    // Runners: index loops over the slot, no enumerator, no allocation.

    internal static float Run(List<DamageStep> slot, ChampionController a, ChampionController b, float damage)
    {
        for (int i = 0; i < slot.Count; i++) damage = slot[i](a, b, damage);
        return damage;
    }

    internal static float Run(List<DefendStep> slot, ChampionController d, ChampionController a, float damage, bool isSkill)
    {
        for (int i = 0; i < slot.Count; i++) damage = slot[i](d, a, damage, isSkill);
        return damage;
    }

    internal static float Run(List<SkillDamageStep> slot, ChampionController a, ChampionController b, float damage, MorvantSkill skill)
    {
        for (int i = 0; i < slot.Count; i++) damage = slot[i](a, b, damage, skill);
        return damage;
    }

    internal static void Run(List<HitStep> slot, ChampionController a, ChampionController b, float damage)
    {
        for (int i = 0; i < slot.Count; i++) slot[i](a, b, damage);
    }

    internal static void Run(List<SkillHitStep> slot, ChampionController a, ChampionController b, float damage, MorvantSkill skill)
    {
        for (int i = 0; i < slot.Count; i++) slot[i](a, b, damage, skill);
    }

    internal static void Run(List<UnitStep> slot, ChampionController unit)
    {
        for (int i = 0; i < slot.Count; i++) slot[i](unit);
    }

    internal static void Run(List<UnitSkillStep> slot, ChampionController unit, MorvantSkill skill)
    {
        for (int i = 0; i < slot.Count; i++) slot[i](unit, skill);
    }

    // The team bonuses run once per active bonus the unit qualifies for; the bonus module owns that rule.

    internal static float RunBonuses(List<BonusDamageStep> slot, List<ChampionType>? bonuses, ChampionController own, ChampionController other, float damage)
        => BonusSystem.RunQualifying(slot, bonuses, own, other, damage);

    internal static void RunBonuses(List<BonusHitStep> slot, List<ChampionType>? bonuses, ChampionController own, ChampionController other, float damage)
        => BonusSystem.RunQualifying(slot, bonuses, own, other, damage);

    internal float SumBonusValues(List<ChampionType>? bonuses, ChampionController own)
        => BonusSystem.SumQualifying(BonusBeforeAttack, bonuses, own);
}
