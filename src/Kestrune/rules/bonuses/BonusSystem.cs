namespace Kestrune;

/// <summary>
/// Team bonuses: the membership rules and the runners that call a bonus step once per active bonus
/// a unit qualifies for, plus the bonus effects, one handler per hook. Effects by type follow the
/// bonus table's order when they come.
/// </summary>
public sealed class BonusSystem
{
    public const string StellarTypeName = "星晶";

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

    /// <summary>The player's count of types and jobs on the board.</summary>
    public void CalculateBonuses() { }

    public void BeforeCombate(ChampionType championType, ChampionController own) { }

    /// <summary>Flat extra damage of an attack.</summary>
    public float BeforeAttack(ChampionType championType, ChampionController own) => 0f;

    public float OnAttack(ChampionType championType, ChampionController own, ChampionController target, float damage) => damage;

    public float OnDefend(ChampionType championType, ChampionController own, ChampionController target, float damage) => damage;

    public void AfterAttack(ChampionType championType, ChampionController own, ChampionController target, float damage) { }

    public void AfterDefend(ChampionType championType, ChampionController own, ChampionController target, float damage) { }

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
