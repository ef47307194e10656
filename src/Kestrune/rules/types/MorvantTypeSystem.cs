namespace Kestrune;

/// <summary>
/// The type chart: every landed hit is scaled by how the attacker's types meet the defender's,
/// as the type records' hard-hit and resisted lists say. Last module step of a landed hit; it
/// changes no unit except the defender's verdict, which its damage number shows.
/// </summary>
public sealed class MorvantTypeSystem
{
    public const float StrongFactor = 1.5f;
    /// <summary>Added to the strong factor for a holder of tool 58.</summary>
    public const float SharperBonus = 0.2f;
    const int SharperTool = RuleIds.Tools.SharperTypeHits;
    const int UniversalTool = RuleIds.Tools.UniversalType;
    const int UniversalAbility = RuleIds.Abilities.UniversalType;

    CombatHooks? hooks;

    public void Register(RuleHooks hooks)
    {
        this.hooks = hooks.combat;
        hooks.combat.TypeOnAttack.Add(OnAttack);
    }

    public float OnAttack(ChampionController own, ChampionController target, float damage)
    {
        float factor = Factor(own, target);
        target.hitEffectiveness = factor > 1f ? HitEffectiveness.Super : factor < 1f ? HitEffectiveness.Resisted : HitEffectiveness.Neutral;
        return damage * factor;
    }

    /// <summary>The factor of a hit from <paramref name="own"/> onto <paramref name="target"/>.</summary>
    public float Factor(ChampionController own, ChampionController target)
    {
        // the base factor; a talent may turn the chart over (it fills the slot)
        float b = StrongFactor;
        if (hooks is { } h) b = CombatHooks.Run(h.TalentTypeBaseFactor, own, target, b);
        float s = own.toolID == SharperTool ? b + SharperBonus : b;

        if (IsUniversal(own))
        {
            if (IsUniversal(target) || IsStellarUnit(target)) return 1f;
            return HasOneChartType(target) ? s : s * s;
        }
        if (IsUniversal(target))
        {
            if (IsStellarUnit(own)) return 1f;
            return HasOneChartType(own) ? 1f / b : 1f / b / b;
        }

        ChartTypes(own, out var a1, out var a2);
        ChartTypes(target, out var d1, out var d2);
        float f = 1f;
        f = Pair(a1, d1, f, s, b);
        f = Pair(a1, d2, f, s, b);
        f = Pair(a2, d1, f, s, b);
        f = Pair(a2, d2, f, s, b);
        return f;
    }

    static float Pair(ChampionType? attacking, ChampionType? defending, float f, float s, float b)
    {
        if (attacking is null || defending is null) return f;
        var chart = attacking.championBonus;
        var d = defending.championBonus.morvantType;
        // both lists are checked: a type in both gives s ÷ b
        if (Contains(chart.attackBuffBonus, d)) f *= s;
        if (Contains(chart.attackDebuffBonus, d)) f /= b;
        return f;
    }

    static bool Contains(MorvantType[] list, MorvantType t)
    {
        for (int i = 0; i < list.Length; i++) if (list[i] == t) return true;
        return false;
    }

    /// <summary>The tera type alone while terastallised, else the record's first and second type.</summary>
    public static void ChartTypes(ChampionController u, out ChampionType? first, out ChampionType? second)
    {
        if (u.isTerastal)
        {
            first = u.terastalType;
            second = null;
            return;
        }
        first = u.champion?.type1;
        second = u.champion?.type2;
    }

    static bool IsUniversal(ChampionController u) => u.toolID == UniversalTool && u.AbilityId == UniversalAbility;

    /// <summary>Terastallised to Stellar, or a Stellar first type whether terastallised or not.</summary>
    static bool IsStellarUnit(ChampionController u)
        => (u.isTerastal && IsStellar(u.terastalType)) || IsStellar(u.champion?.type1);

    static bool HasOneChartType(ChampionController u) => u.isTerastal || u.champion?.type2 is null;

    static bool IsStellar(ChampionType? t) => t is not null && t.displayName == BonusSystem.StellarTypeName;
}
