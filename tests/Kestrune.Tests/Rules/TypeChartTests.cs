using Kestrune.Tests.Unit;

namespace Kestrune.Tests.Rules;

public class TypeChartTests
{
    // A small chart: Fire hits Grass and Steel hard and is resisted by Water and Fire; Water hits Fire hard
    // and is resisted by Grass; Grass hits Water; Stellar hits Stellar hard.
    static readonly Dictionary<char, ChampionType> Types = new()
    {
        ['F'] = T("火", MorvantType.Fire, [MorvantType.Grass, MorvantType.Steel], [MorvantType.Water, MorvantType.Fire]),
        ['W'] = T("水", MorvantType.Water, [MorvantType.Fire], [MorvantType.Grass]),
        ['G'] = T("草", MorvantType.Grass, [MorvantType.Water], []),
        ['M'] = T("钢", MorvantType.Steel, [], []),
        ['N'] = T("一般", MorvantType.Normal, [], []),
        ['S'] = T("星晶", MorvantType.Stellar, [MorvantType.Stellar], []),
        // listed both as hit hard and as resisted
        ['X'] = T("毒", MorvantType.Poison, [MorvantType.Normal], [MorvantType.Normal]),
    };

    static ChampionType T(string name, MorvantType type, MorvantType[] hard, MorvantType[] resisted) => new()
    {
        displayName = name,
        championBonus = new ChampionBonus { morvantType = type, attackBuffBonus = hard, attackDebuffBonus = resisted },
    };

    /// <summary>"FW" a Fire/Water record; "FW>G" the same terastallised to Grass; "+58" and "+U" (tool 62 with ability 30) what it carries.</summary>
    static ChampionController Unit(Arena arena, string code, int team)
    {
        var parts = code.Split('+');
        var types = parts[0].Split('>');
        int ability = parts.Length > 1 && parts[1] == "U" ? RuleIds.Abilities.UniversalType : 0;
        var record = Arena.Record(ability: ability);
        record.type1 = Types[types[0][0]];
        record.type2 = types[0].Length > 1 ? Types[types[0][1]] : null;
        var u = arena.Unit(record, team, team == ChampionController.TEAMID_PLAYER ? 0 : 6, 2);
        if (types.Length > 1)
        {
            u.isTerastal = true;
            u.terastalType = Types[types[1][0]];
        }
        if (parts.Length > 1) u.toolID = parts[1] == "U" ? RuleIds.Tools.UniversalType : int.Parse(parts[1]);
        return u;
    }

    [Theory]
    // single attacking type against one and two defending types
    [InlineData("F", "G", 1.5f)]
    [InlineData("F", "W", 0.6666667f)]
    [InlineData("F", "GM", 2.25f)]
    [InlineData("F", "GW", 1f)]
    [InlineData("F", "WF", 0.4444444f)]
    [InlineData("F", "N", 1f)]
    [InlineData("X", "N", 1f)]
    // a dual-typed attacker applies its second type's pairs on top
    [InlineData("FW", "F", 1f)]
    [InlineData("FG", "GW", 1.5f)]
    [InlineData("WF", "G", 1f)]
    // tera types replace the record's types on either side
    [InlineData("F", "GM>W", 0.6666667f)]
    [InlineData("F>W", "F", 1.5f)]
    [InlineData("N>F", "GM", 2.25f)]
    // tool 58: 1.7 a hard pair, the resisted factor stays
    [InlineData("F+58", "G", 1.7f)]
    [InlineData("F+58", "GM", 2.89f)]
    [InlineData("F+58", "W", 0.6666667f)]
    // ability 30 with tool 62 ignores the chart
    [InlineData("N+U", "F", 1.5f)]
    [InlineData("N+U", "GW", 2.25f)]
    [InlineData("N+U", "GW>F", 1.5f)]
    [InlineData("N+U", "N+U", 1f)]
    [InlineData("N+U", "S", 1f)]
    [InlineData("N+U", "SF>W", 1f)]
    [InlineData("N+U", "F>S", 1f)]
    [InlineData("F", "G+U", 0.6666667f)]
    [InlineData("FW", "G+U", 0.4444444f)]
    [InlineData("FW>G", "F+U", 0.6666667f)]
    [InlineData("S", "G+U", 1f)]
    [InlineData("F>S", "G+U", 1f)]
    // tool 62 alone is an ordinary tool
    [InlineData("F+62", "G", 1.5f)]
    // Stellar goes by its record's lists in the general rule
    [InlineData("S", "S", 1.5f)]
    [InlineData("S", "F", 1f)]
    [InlineData("F", "S", 1f)]
    public void A_landed_hit_is_scaled_by_the_types_of_both_units(string attacker, string defender, float factor)
    {
        var arena = new Arena();
        var a = Unit(arena, attacker, ChampionController.TEAMID_PLAYER);
        var d = Unit(arena, defender, ChampionController.TEAMID_AI);
        var chart = new MorvantTypeSystem();
        Assert.Equal(100f * factor, chart.OnAttack(a, d, 100f), 3);
        var verdict = factor > 1.0001f ? HitEffectiveness.Super : factor < 0.9999f ? HitEffectiveness.Resisted : HitEffectiveness.Neutral;
        Assert.Equal(verdict, d.hitEffectiveness);
    }

    [Theory]
    [InlineData("F", "G", 0.6666667f)]
    [InlineData("F", "W", 1.5f)]
    [InlineData("F+58", "G", 0.8666667f)]
    [InlineData("N+U", "GW", 0.4444444f)]
    [InlineData("F", "G+U", 1.5f)]
    public void A_talent_that_turns_the_chart_over_changes_the_base_factor_for_both_sides(string attacker, string defender, float factor)
    {
        var arena = new Arena();
        var hooks = RuleHooks.Current;
        var chart = new MorvantTypeSystem();
        chart.Register(hooks);
        hooks.combat.TalentTypeBaseFactor.Add((own, target, b) => 0.6666667f);
        var a = Unit(arena, attacker, ChampionController.TEAMID_AI);
        var d = Unit(arena, defender, ChampionController.TEAMID_PLAYER);
        Assert.Equal(100f * factor, chart.OnAttack(a, d, 100f), 3);
    }

    [Fact]
    public void A_super_effective_hit_lands_its_factor_and_its_number_says_so()
    {
        var arena = new Arena();
        new MorvantTypeSystem().Register(RuleHooks.Current);
        var a = Unit(arena, "F", ChampionController.TEAMID_PLAYER);
        var d = Unit(arena, "G", ChampionController.TEAMID_AI);
        var w = Unit(arena, "W", ChampionController.TEAMID_AI);
        Arena.Steady(a);
        arena.player.stage = GameStage.Combat;

        d.OnDefend(100f, a, false, null);
        Assert.Equal(d.maxHealth - 150f, d.currentHealth, 3);
        Assert.Equal(HitEffectiveness.Super, arena.indicators.verdicts[^1]);
        w.OnDefend(90f, a, false, null);
        Assert.Equal(HitEffectiveness.Resisted, arena.indicators.verdicts[^1]);
        // the verdict is spent with its number: a heal after it shows none
        d.OnGotHeal(10f);
        Assert.Equal(HitEffectiveness.Neutral, arena.indicators.verdicts[^1]);
    }
}
