using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// Team bonuses: counting a side's board, the membership rules, the runners that call a bonus step
/// once per active bonus a unit qualifies for, and the bonus effects, one handler per hook.
/// Strengths grow with n − c: n the count of the bonus's type on the holder's side, c its threshold.
/// </summary>
public sealed class BonusSystem
{
    public const string StellarTypeName = "星晶";

    /// <summary>How long the visual of a one-off bonus effect shows.</summary>
    public const float EffectSeconds = 1f;
    /// <summary>How long the flash of a frequent effect shows.</summary>
    const float FlashSeconds = 0.5f;
    /// <summary>Status length when no stage says how long a combat lasts.</summary>
    const float FallbackStatusSeconds = 600f;
    /// <summary>The Dragon bonus adds damage at most this many times per combat.</summary>
    public const int DragonTriggerLimit = 10;

    public void Register(RuleHooks hooks)
    {
        var m = hooks.match;
        var c = hooks.combat;
        m.BonusCalculateBonuses.Add(CalculateBonuses);
        m.BonusBeforeCombate.Add(BeforeCombate);
        c.BonusBeforeAttack.Add(BeforeAttack);
        c.BonusOnAttack.Add(OnAttack);
        c.BonusOnDefend.Add(OnDefend);
        c.BonusAfterAttack.Add(AfterAttack);
        c.BonusAfterDefend.Add(AfterDefend);
    }

    // ---- counting ----

    /// <summary>The player's count, for the match controller of the running match.</summary>
    public void CalculateBonuses()
    {
        if (GameData.Instance?.currentGamePlayController is not { } g || !g) return;
        CountBoard(g.gridChampionsArray, g.championTypeCount, g.activeBonusList, terastal: true);
    }

    [ThreadStatic] static HashSet<Champion>? countedScratch;
    [ThreadStatic] static List<ChampionType>? keyScratch;

    /// <summary>
    /// Counts the types and jobs of the distinct champions on a side's board into <paramref name="counts"/>
    /// (first-counted order) and lists the types that reach their threshold in <paramref name="active"/>.
    /// With <paramref name="terastal"/> (the player's rule) each terastallised copy counts its tera type
    /// again; without it (the opponent's) every repeated record is skipped and natural types always count.
    /// A Stellar record or tera type raises every elemental type already counted by one.
    /// </summary>
    public static void CountBoard(ChampionController?[,] grid, Dictionary<ChampionType, int> counts, List<ChampionType> active, bool terastal)
    {
        counts.Clear();
        active.Clear();
        var seen = countedScratch ??= new HashSet<Champion>(ReferenceEqualityComparer.Instance);
        seen.Clear();
        int stellar = 0;
        for (int x = 0; x < grid.GetLength(0); x++)
        {
            for (int z = 0; z < grid.GetLength(1); z++)
            {
                var u = grid[x, z];
                var h = u?.champion;
                if (u is null || h is null) continue;
                bool first = seen.Add(h);
                bool tera = terastal && u.isTerastal;
                if (!first && !tera) continue;
                if (first) Add(counts, h.job);
                if (IsStellar(h.type1)) stellar++;
                if (tera)
                {
                    if (IsStellar(u.terastalType)) stellar++;
                    Add(counts, u.terastalType);
                }
                else
                {
                    Add(counts, h.type1);
                    Add(counts, h.type2);
                }
            }
        }
        seen.Clear();
        if (stellar > 0)
        {
            // Rewriting values keeps the first-counted order; the keys are collected first.
            var keys = keyScratch ??= new List<ChampionType>(24);
            keys.Clear();
            foreach (var key in counts.Keys)
                if (!key.isJob && !IsStellar(key)) keys.Add(key);
            for (int i = 0; i < keys.Count; i++) counts[keys[i]] += stellar;
            keys.Clear();
        }
        foreach (var pair in counts)
            if (pair.Value >= pair.Key.championBonus.championCount) active.Add(pair.Key);
    }

    static void Add(Dictionary<ChampionType, int> counts, ChampionType? t)
    {
        if (t is null) return;
        counts.TryGetValue(t, out int n);
        counts[t] = n + 1;
    }

    static bool IsStellar(ChampionType? t) => t is not null && t.displayName == StellarTypeName;

    /// <summary>n − c for a bonus held by a unit: its side's count of the type above the threshold.</summary>
    public static int Excess(ChampionType bonus, ChampionController own)
    {
        int c = bonus.championBonus.championCount;
        ICombatSide? side = own.teamID == ChampionController.TEAMID_PLAYER ? own.playerSide : own.opponentSide;
        // An active bonus is always counted; a side without a count gives the threshold's strength.
        if (side?.BonusCounts is not { } counts || !counts.TryGetValue(bonus, out int n)) return 0;
        return n - c;
    }

    static bool Roll(float chance) => Rand.Range(0, 100) < chance;

    static float StatusSeconds(ChampionController own)
        => own.gamePlayController is { CombatStageDuration: > 0 } g ? g.CombatStageDuration : FallbackStatusSeconds;

    // ---- effects ----

    /// <summary>Stat changes at the start of combat, once per unit per combat (its reset undoes them).</summary>
    public void BeforeCombate(ChampionType championType, ChampionController own)
    {
        var b = championType.championBonus;
        int k = Excess(championType, own);
        int n = k + b.championCount;
        switch (b.morvantType)
        {
            case MorvantType.Fighting:
                own.criticalHitRate += 5 * k + 20;
                break;
            case MorvantType.Flying:
                float f = 1.1f + 0.05f * k;
                own.attackSpeed *= f;
                own.effectDelay /= f;
                own.damageDelay /= f;
                break;
            case MorvantType.Grass:
                own.lifePerSecond += 0.02f + 0.01f * k;
                break;
            case MorvantType.Normal:
                own.normalAttackBuff += 0.2f + 0.05f * k;
                break;
            case MorvantType.Psychic:
                own.penetrationRate += 0.2f + 0.05f * k;
                break;
            case MorvantType.Shield:
                own.maxHealth *= n <= 5 ? 1.3f : 1.5f;
                own.defendBuff += n <= 5 ? 0.2f : 0.3f;
                own.currentHealth = own.maxHealth;
                break;
            case MorvantType.Warrior:
                own.currentDefend *= n <= 5 ? 1.3f : 1.5f;
                break;
            case MorvantType.Archer:
                own.currentDamage *= n <= 5 ? 1.3f : 1.5f;
                own.criticalHitRate += n <= 5 ? 20 : 30;
                break;
            default:
                return;
        }
        own.AddEffect(BonusVisuals.Ensure(championType), EffectSeconds);
    }

    /// <summary>Flat extra damage of an attack.</summary>
    public float BeforeAttack(ChampionType championType, ChampionController own)
    {
        if (championType.championBonus.morvantType != MorvantType.Ground) return 0f;
        Flash(own, championType);
        return own.maxHealth * (0.02f + 0.01f * Excess(championType, own));
    }

    public float OnAttack(ChampionType championType, ChampionController own, ChampionController target, float damage)
    {
        bool hit = championType.championBonus.morvantType switch
        {
            MorvantType.Electric => target.isParalysis,
            MorvantType.Fire => target.isBurn,
            MorvantType.Poison => target.isPoison,
            _ => false,
        };
        return hit ? damage * 1.2f : damage;
    }

    public float OnDefend(ChampionType championType, ChampionController own, ChampionController target, float damage)
    {
        if (championType.championBonus.morvantType != MorvantType.Steel) return damage;
        if (own.maxHealth <= 0f || own.currentHealth / own.maxHealth > 0.5f) return damage;
        Flash(own, championType);
        return damage * (1f - (0.2f + 0.05f * Excess(championType, own)));
    }

    /// <summary>Follow-ups of a landed hit; <paramref name="own"/> is the attacker.</summary>
    public void AfterAttack(ChampionType championType, ChampionController own, ChampionController target, float damage)
    {
        // a hit-back earlier in this hit's after-steps may have ended either side
        if (own.isDead || target.isDead) return;
        var b = championType.championBonus;
        if (!HasAfterAttack(b.morvantType)) return;
        int k = Excess(championType, own);
        switch (b.morvantType)
        {
            case MorvantType.Bug:
                own.OnGotHeal((0.2f + 0.05f * k) * damage);
                Flash(own, championType);
                break;
            case MorvantType.Dark:
                if (!Roll(10 * k + 20)) break;
                own.currentPP += 1f;
                // stealing from an empty unit takes nothing below zero
                target.currentPP = MathF.Max(target.currentPP - 1f, 0f);
                target.AddEffect(BonusVisuals.Ensure(championType), EffectSeconds);
                break;
            case MorvantType.Dragon:
                if (own.championBonusTriggerCount >= DragonTriggerLimit) break;
                own.damageBuff += 0.03f + 0.01f * k;
                own.championBonusTriggerCount += 1;
                own.AddEffect(BonusVisuals.Ensure(championType), EffectSeconds);
                break;
            case MorvantType.Electric:
                TryStatus(own, target, championType, MorvantStatus.Paralysis, k, StatusSeconds(own));
                break;
            case MorvantType.Fire:
                TryStatus(own, target, championType, MorvantStatus.Burn, k, StatusSeconds(own));
                break;
            case MorvantType.Poison:
                TryStatus(own, target, championType, MorvantStatus.Poison, k, StatusSeconds(own));
                break;
            case MorvantType.Ice:
                TryStatus(own, target, championType, MorvantStatus.Stun, k, 1f);
                break;
            case MorvantType.Fairy:
                Flash(target, championType);
                StatusHit(own, target, own.currentDamage * (0.2f + 0.05f * k));
                break;
            case MorvantType.Ghost:
                float g = 0.02f + 0.005f * k;
                float drain = target.maxHealth * g;
                own.maxHealth += drain;
                own.OnGotHeal(drain);
                target.maxHealth *= 1f - g;
                Flash(own, championType);
                if (target.currentHealth > target.maxHealth)
                    StatusHit(own, target, target.currentHealth - target.maxHealth);
                break;
            case MorvantType.Water:
                if (!Roll(5 * k + 25)) break;
                own.currentPP += 1f;
                Flash(own, championType);
                break;
        }
    }

    static bool HasAfterAttack(MorvantType t) => t is MorvantType.Bug or MorvantType.Dark or MorvantType.Dragon
        or MorvantType.Electric or MorvantType.Fire or MorvantType.Poison or MorvantType.Ice or MorvantType.Fairy
        or MorvantType.Ghost or MorvantType.Water;

    /// <summary>A Status hit inside another hit's after-steps: its number must not take the outer hit's type verdict.</summary>
    static void StatusHit(ChampionController own, ChampionController target, float damage)
    {
        var verdict = target.hitEffectiveness;
        target.hitEffectiveness = HitEffectiveness.Neutral;
        target.OnGotHit(own, damage, DamageType.Status);
        target.hitEffectiveness = verdict;
    }

    static void TryStatus(ChampionController own, ChampionController target, ChampionType bonus, MorvantStatus status, int k, float seconds)
    {
        if (target.isStatus || target.isImmuneStatus) return;
        if (!Roll(5 * k + 25)) return;
        target.AddStatus(status, BonusVisuals.Ensure(bonus), seconds, own);
    }

    /// <summary>Follow-ups of being hit; <paramref name="own"/> is the defender.</summary>
    public void AfterDefend(ChampionType championType, ChampionController own, ChampionController target, float damage)
    {
        if (championType.championBonus.morvantType != MorvantType.Rock) return;
        // through the guarded route: a Rock unit hit by a Rock counter does not answer it
        if (ChampionController.DealCounterDamage(own, target, (0.2f + 0.05f * Excess(championType, own)) * damage))
            Flash(own, championType);
    }

    /// <summary>
    /// A short flash of a bonus's visual on a unit, for the effects that come with many hits: a
    /// reused clone, so the hit allocates nothing once the first few are made.
    /// </summary>
    static void Flash(ChampionController unit, ChampionType bonus)
    {
        var template = UnitTemplates.Get(BonusVisuals.Ensure(bonus));
        if (template is null) return;
        var go = UnitTemplates.Spawn(template, unit.transform.position);
        go.transform.SetParent(unit.transform, true);
        go.GetComponent<PooledVisual>()?.ReleaseAfter(FlashSeconds);
    }

    // ---- membership ----

    /// <summary>The bonus membership rule: whether an active team bonus applies to a unit.</summary>
    public static bool BonusApplies(ChampionType bonus, ChampionController unit)
    {
        var c = unit.champion;
        if (c is null) return false;
        if (!bonus.isJob && c.type1 is not null && c.type1.displayName == StellarTypeName) return true;
        if (ReferenceEquals(c.job, bonus)) return true;
        // Terastallised: only the tera type counts (Stellar counts for all), never the natural types.
        if (unit.isTerastal)
        {
            var tera = unit.terastalType;
            return tera is not null && (ReferenceEquals(tera, bonus) || tera.displayName == StellarTypeName);
        }
        return ReferenceEquals(c.type1, bonus) || ReferenceEquals(c.type2, bonus);
    }

    /// <summary>The opponent's own, simpler test of whether a unit receives a bonus before combat.</summary>
    public static bool OpponentQualifies(ChampionType bonus, ChampionController u)
    {
        var c = u.champion;
        if (c is null) return false;
        if (!bonus.isJob && c.type1 is { displayName: StellarTypeName }) return true;
        if (c.job == bonus) return true;
        if (u.terastalType is not null && u.terastalType == bonus) return true;
        return c.type1 == bonus || c.type2 == bonus;
    }

    // ---- runners: each bonus of the side's list that applies to the unit, through every handler ----

    internal static float RunQualifying(List<CombatHooks.BonusDamageStep> slot, List<ChampionType>? bonuses, ChampionController own, ChampionController other, float damage)
    {
        if (slot.Count == 0 || bonuses is null) return damage;
        for (int b = 0; b < bonuses.Count; b++)
        {
            var type = bonuses[b];
            if (!BonusApplies(type, own)) continue;
            for (int i = 0; i < slot.Count; i++) damage = slot[i](type, own, other, damage);
        }
        return damage;
    }

    internal static void RunQualifying(List<CombatHooks.BonusHitStep> slot, List<ChampionType>? bonuses, ChampionController own, ChampionController other, float damage)
    {
        if (slot.Count == 0 || bonuses is null) return;
        for (int b = 0; b < bonuses.Count; b++)
        {
            var type = bonuses[b];
            if (!BonusApplies(type, own)) continue;
            for (int i = 0; i < slot.Count; i++) slot[i](type, own, other, damage);
        }
    }

    internal static float SumQualifying(List<CombatHooks.BonusValue> slot, List<ChampionType>? bonuses, ChampionController own)
    {
        if (slot.Count == 0 || bonuses is null) return 0f;
        float e = 0f;
        for (int b = 0; b < bonuses.Count; b++)
        {
            var type = bonuses[b];
            if (!BonusApplies(type, own)) continue;
            for (int i = 0; i < slot.Count; i++) e += slot[i](type, own);
        }
        return e;
    }

    /// <summary>Runs a before-combat bonus step for each of the side's active bonuses the unit qualifies for, in list order.</summary>
    internal static void RunBeforeCombate(List<MatchHooks.BonusStep> slot, List<ChampionType> bonuses, ChampionController unit)
    {
        if (slot.Count == 0) return;
        for (int b = 0; b < bonuses.Count; b++)
        {
            var type = bonuses[b];
            if (BonusApplies(type, unit)) MatchHooks.Run(slot, type, unit);
        }
    }
}
