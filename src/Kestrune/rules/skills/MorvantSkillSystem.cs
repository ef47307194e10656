using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// Skills: what a cast does beyond its damage, one handler per hook; cases by skill number follow
/// the skill tables (cast, damage bonus, hit factors, after the hit, end of the animation, weather).
/// The module keeps nothing between calls: every effect lives on the units.
/// </summary>
public sealed partial class MorvantSkillSystem
{
    /// <summary>The skill numbers the handlers name, by hook; the content test checks each is carried by a champion.</summary>
    public static class SkillIds
    {
        public static readonly int[] OnAttackStart = [2, 17, 19, 27, 31, 38, 54, 61, 65, 69, 70, 74, 79, 80, 84, 94, 97, 120, 121];
        public static readonly int[] BeforeAttack = [40];
        public static readonly int[] OnAttack = [1, 3, 42, 43, 53, 95, 130, 132, 137];
        public static readonly int[] AfterDefend =
        [
            5, 10, 41, 127, 11, 45, 24, 28, 55, 72, 78, 34, 131, 39, 89, 44, 76, 49, 50, 56, 60, 77, 63, 64, 66,
            67, 123, 71, 73, 83, 75, 81, 82, 88, 122, 92, 93, 96, 98, 104, 115, 117, 129, 133, 138,
        ];
        public static readonly int[] OnAttackEnd = [12, 13, 47, 58, 59];
        public static readonly int[] OnWeatherBuff = [124, 126];

        /// <summary>Every ruled skill number, each once.</summary>
        public static IEnumerable<int> All()
        {
            var seen = new HashSet<int>();
            foreach (var table in new[] { OnAttackStart, BeforeAttack, OnAttack, AfterDefend, OnAttackEnd, OnWeatherBuff })
                foreach (int id in table)
                    if (seen.Add(id)) yield return id;
        }
    }

    /// <summary>Skills 39 and 89 pay twice as much to a caster holding it.</summary>
    const int GoldToolId = RuleIds.Tools.GoldBell;
    const int AbilityIgnoreLowering = RuleIds.Abilities.IgnoreLowering;

    /// <summary>The match controller, when the scene's builder sets it; otherwise the unit's own reference to it serves.</summary>
    public GamePlayController? gamePlayController;

    // the world's modules: the weather is read at the weather step, whatever order the modules were made in
    RuleHooks? hooks;

    public void Register(RuleHooks hooks)
    {
        this.hooks = hooks;
        var c = hooks.combat;
        c.SkillOnAttackStart.Add(OnAttackStart);
        c.SkillBeforeAttack.Add(BeforeAttack);
        c.SkillOnAttack.Add(OnAttack);
        c.SkillAfterDefend.Add(AfterDefend);
        c.SkillOnAttackEnd.Add(OnAttackEnd);
        hooks.match.SkillOnWeatherBuff.Add(OnWeatherBuff);
        SkillVisuals.Register();
    }

    GamePlayController? Controller(ChampionController unit) => gamePlayController ?? unit.gamePlayController;

    /// <summary>The unit shows the skill's effect for the skill's duration.</summary>
    static void ShowEffect(ChampionController unit, MorvantSkill k) => unit.AddEffect(k.effectTemplate, k.effectDuration);

    /// <summary>50 %: a draw from {0, 1} that gives 0.</summary>
    static bool Half() => Rand.Range(0, 2) == 0;

    /// <summary>75 %: a draw from {0, 1, 2, 3} below 3.</summary>
    static bool ThreeQuarters() => Rand.Range(0, 4) < 3;

    static void Buff(ChampionController u, float attack, float defend, float attackSpeed)
    {
        if (attack != 0f) u.AddAttribute(MorvantAttribute.Attack, attack);
        if (defend != 0f) u.AddAttribute(MorvantAttribute.Defend, defend);
        if (attackSpeed != 0f) u.AddAttribute(MorvantAttribute.AttackSpeed, attackSpeed);
    }

    static void Heal(ChampionController u, float shareOfMax, ChampionController? by = null) => u.OnGotHeal(u.maxHealth * shareOfMax, by);

    // ---- skill damage bonus ----

    /// <summary>Flat extra damage of a skill hit, per target.</summary>
    public float BeforeAttack(ChampionController own, ChampionController target, MorvantSkill morvantSkill)
    {
        if (morvantSkill.id != 40) return 0f;
        float b = own.injuredDamage * 2f;
        own.injuredDamage = 0f;
        return b;
    }

    // ---- hit factors ----

    public float OnAttack(ChampionController own, ChampionController target, float damage, MorvantSkill morvantSkill)
    {
        switch (morvantSkill.id)
        {
            case 1: case 95: case 130:
                return damage * (1f + Share(own.currentHealth, own.maxHealth));
            case 3: case 42: case 43: case 53:
                return target.isDynamax ? damage * 2f : damage;
            case 132:
                return damage * (1f + Share(target.currentHealth, target.maxHealth));
            case 137:
                return damage * (1f + Share(own.maxHealth - own.currentHealth, own.maxHealth));
            default:
                return damage;
        }
    }

    // a unit with no maximum health (never initialised) changes nothing rather than dividing by 0
    static float Share(float part, float whole) => whole > 0f ? part / whole : 0f;

    // ---- weather ----

    /// <summary>Weather-bound boosts, once per combat phase after the weather was chosen.</summary>
    public void OnWeatherBuff(ChampionController own, MorvantSkill morvantSkill)
    {
        var weather = hooks?.weatherController;
        if (weather is null) return;
        switch (morvantSkill.id)
        {
            case 126:
                if (weather.isElectricTerrain) own.skillBuff += 0.5f;
                break;
            case 124:
                if (weather.currentWeather is WeatherType.Sun or WeatherType.DesolateLand) own.skillBuff += 1f;
                break;
        }
    }
}
