/*
 * Checks one ability number per test case by running a small scenario on a fresh AbilityArena. The
 * Cases table maps a number to its scenario, Numbers feeds the sorted keys to the theory, and the
 * final fact looks for numbers without a row. Many scenarios place units, change health, weather
 * or tool, then call a hook of f.abilities directly; others go through the unit's own methods,
 * such as AddStatus or OnDefend. Shapes shared by several rows are the helpers above the table.
 * Expected values rest on the fixture's plain unit: 100 attack, 20 defence, attack speed 1 and
 * 1000 health.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Unit;

/// <summary>Every ability number at its hook, one row each, on a fixture that shows its effect.</summary>
public class AbilityTableTests
{
    const int P = ChampionController.TEAMID_PLAYER;

    /// <summary>
    /// Passed to OnDefend by rows 78 and 103, which look only at whether and for whom the skill's
    /// after-defend hook runs. One instance serves both rows, so neither may change it.
    /// </summary>
    static readonly MorvantSkill StatusSkill = new() { id = 1, attackType = AttackType.Status, consumePP = 1 };

    // ---- shared shapes of several rows ----

    static void RequestsWeather(AbilityArena f, int ability, WeatherType weather)
    {
        f.abilities.BeforeCombate(f.Player(ability));
        // Comparing the whole list means the hook must ask exactly once; a second request, even
        // for the same weather, fails.
        Assert.Equal([weather], f.weather.requests);
    }

    /// <summary>
    /// The expected number is the value after a single BeforeCombate call, not the change. Row 39,
    /// for example, passes 30 for a defence that starts at 20.
    /// </summary>
    static void BeforeCombat(AbilityArena f, int ability, Func<ChampionController, float> field, float expected)
    {
        var u = f.Player(ability);
        f.abilities.BeforeCombate(u);
        Assert.Equal(expected, field(u), 3);
    }

    /// <summary>
    /// Two bearers of the same ability go through the same step, one before the weather is set and
    /// one after. The dry unit has to be processed first, since the weather belongs to the arena
    /// and not to a unit, and the arena must not start in the weather under test.
    /// </summary>
    static void InWeather(AbilityArena f, int ability, WeatherType on, Func<ChampionController, float> field, float expected)
    {
        var wet = f.Player(ability, x: 0);
        var dry = f.Player(ability, x: 1);
        float before = field(dry);
        f.abilities.OnWeatherBuff(dry);
        f.weather.current = on;
        f.abilities.OnWeatherBuff(wet);
        Assert.Equal(expected, field(wet), 3);
        Assert.Equal(before, field(dry), 3);
    }

    /// <summary>Exactly one of attack, defence and attack speed went up by half.</summary>
    static void OneBoosted(ChampionController u)
    {
        // Raised and unchanged stats are counted separately, so a stat that is neither also fails.
        // Two different boosts give (2, 1), and one stat boosted twice, 100 to 225, gives (0, 2).
        // The exact float comparison works because 150, 30 and 1.5 have exact float values.
        int raised = (u.currentDamage == 150f ? 1 : 0) + (u.currentDefend == 30f ? 1 : 0) + (u.attackSpeed == 1.5f ? 1 : 0);
        int kept = (u.currentDamage == 100f ? 1 : 0) + (u.currentDefend == 20f ? 1 : 0) + (u.attackSpeed == 1f ? 1 : 0);
        Assert.Equal((1, 2), (raised, kept));
    }

    static void Unboosted(ChampionController u) => Assert.Equal((100f, 20f, 1f), (u.currentDamage, u.currentDefend, u.attackSpeed));

    /// <summary>
    /// OnAttack returns the damage it was given after the ability has had its say, so 100 goes in
    /// and a factor of 1.2 must bring out 120.
    /// </summary>
    static void AttackFactor(AbilityArena f, int ability, float factor, string? defenderType = null)
    {
        var a = f.Player(ability);
        var d = f.Opponent(0, defenderType);
        Assert.Equal(100f * factor, f.abilities.OnAttack(a, d, 100f), 3);
    }

    /// <summary>
    /// The same attacker strikes twice, first at its full 1000 health and then at 500. The bonus
    /// must be missing at full health and already present at exactly half.
    /// </summary>
    static void LowHealthAttack(AbilityArena f, int ability)
    {
        var a = f.Player(ability);
        var d = f.Opponent(0);
        Assert.Equal(100f, f.abilities.OnAttack(a, d, 100f), 3);
        a.currentHealth = 500f;
        Assert.Equal(130f, f.abilities.OnAttack(a, d, 100f), 3);
    }

    /// <summary>Halves hits from the types, not from others.</summary>
    static void ResistsTypes(AbilityArena f, int ability, params string[] types)
    {
        var d = f.Opponent(ability);
        var other = f.Player(0, "一般", x: 0);
        Assert.Equal(100f, f.abilities.OnDefend(d, other, 100f, false), 3);
        // Each resisted type gets its own attacker on its own cell, starting at x 1 because the
        // unresisted one stands at x 0. The defender stays the same, so one hit must not use up
        // the resistance.
        for (int i = 0; i < types.Length; i++)
        {
            var a = f.Player(0, types[i], x: 1 + i);
            Assert.Equal(50f, f.abilities.OnDefend(d, a, 100f, false), 3);
        }
    }

    /// <summary>Halves the type's hits and, after them, raises attack by 5 % with the ability's visual.</summary>
    static void Absorbs(AbilityArena f, int ability, string type)
    {
        ResistsTypes(f, ability, type);
        var d = f.Opponent(ability, x: 0);
        // ResistsTypes has already put a player unit at x 0, so this attacker takes another row.
        var a = f.Player(0, type, x: 0, z: 3);
        // The template has to be named before the hook runs, so that the visual can turn up in
        // d.effects and be counted there.
        d.champion!.ability!.effectTemplate = "fx:absorb";
        f.abilities.AfterDefend(d, a, 50f);
        Assert.Equal(105f, d.currentDamage, 3);
        Assert.Single(d.effects);
    }

    /// <summary>
    /// The defender owns the ability and the attacker receives the status. The first pair relies on
    /// the fixture's default chance letting the ability act. A negative stunFor skips the duration
    /// check, which is what the paralysis and burn rows use.
    /// </summary>
    static void GivesStatus(AbilityArena f, int ability, Func<ChampionController, bool> has, float stunFor = -1f)
    {
        var d = f.Opponent(ability);
        var a = f.Player(0);
        f.abilities.AfterDefend(d, a, 50f);
        Assert.True(has(a));
        if (stunFor >= 0f) Assert.Equal(stunFor, a.stunTimer, 3);
        // a 0 % chance never acts
        var d0 = f.Opponent(ability, x: 0, chance: 0);
        var a0 = f.Player(0, x: 0);
        f.abilities.AfterDefend(d0, a0, 50f);
        Assert.False(a0.isStatus);
    }

    /// <summary>
    /// The mirror of GivesStatus: here the attacker owns the ability and the defender is poisoned.
    /// AfterDefend still takes the defender first, so the owner is the second argument.
    /// </summary>
    static void Poisons(AbilityArena f, int ability)
    {
        var a = f.Player(ability);
        var d = f.Opponent(0);
        f.abilities.AfterDefend(d, a, 50f);
        Assert.True(d.isPoison);
    }

    /// <summary>
    /// The nearby attacker loses 40 health, from 2000 to 1960. The second pair stands in opposite
    /// corners, (0, 0) and (6, 4), and there the attacker must lose nothing.
    /// </summary>
    static void Thorns(AbilityArena f, int ability)
    {
        var d = f.Opponent(ability);
        var near = f.Player(0, health: 2000);
        f.abilities.AfterDefend(d, near, 50f);
        Assert.Equal(1960f, near.currentHealth, 3);
        var far = f.Player(0, x: 0, z: 0);
        var d2 = f.Opponent(ability, x: 6, z: 4);
        f.abilities.AfterDefend(d2, far, 50f);
        Assert.Equal(1000f, far.currentHealth);
    }

    /// <summary>The attacker's hits pass the defender's defend, after-defend and hit-step abilities by.</summary>
    static void Breaks(AbilityArena f, int ability)
    {
        var a = f.Player(ability);
        // Ability 86 cuts a plain attacker's 100 to 75 in its own row, so an untouched 100 shows
        // that it was passed by.
        var tough = f.Opponent(86);
        Assert.Equal(100f, f.Hit(a, tough), 3);
        // Ability 9 paralyses a plain attacker under the same default chance, as its own row
        // shows, so a clean attacker means the ability was skipped.
        var numbing = f.Opponent(9, x: 0);
        f.abilities.AfterDefend(numbing, a, 50f);
        Assert.False(a.isStatus);
        var sturdy = f.Opponent(54, x: 1);
        // With 10 health left, a hit of 50 is fatal, which is the case ability 54 reacts to. Its
        // own row shows that it then sets isBanAbiliy, so the flag staying false proves it did not
        // act.
        sturdy.currentHealth = 10f;
        f.abilities.OnGotHit(sturdy, a, 50f);
        Assert.False(sturdy.isBanAbiliy);
    }

    static void SkillBuff(AbilityArena f, int ability) => BeforeCombat(f, ability, u => u.skillBuff, 0.5f);

    static void Penetrates(AbilityArena f, int ability) => BeforeCombat(f, ability, u => u.penetrationRate, 0.5f);

    static void AttackUpAtStart(AbilityArena f, int ability, float expected) => BeforeCombat(f, ability, u => u.currentDamage, expected);

    static void BlocksWeather(AbilityArena f, int ability, bool terrainToo)
    {
        f.abilities.BeforeCombate(f.Player(ability));
        Assert.True(f.weather.weatherBlocked);
        // Compared in both directions: rows 4 and 61 must leave the terrain open, not merely block
        // the weather.
        Assert.Equal(terrainToo, f.weather.terrainBlocked);
    }

    /// <summary>
    /// The ally is hit as well as the enemy, both dropping from 20 to 15, and only the owner is
    /// spared. All three must be placed before the hook runs.
    /// </summary>
    static void LowersEveryoneElsesDefence(AbilityArena f, int ability)
    {
        var own = f.Player(ability);
        var ally = f.Player(0, x: 0);
        var enemy = f.Opponent(0);
        f.abilities.BeforeCombate(own);
        Assert.Equal((20f, 15f, 15f), (own.currentDefend, ally.currentDefend, enemy.currentDefend));
    }

    /// <summary>
    /// No weather is set here; the ability uses the weather step only as its moment to act. The
    /// buff follows the type and not the side, so an enemy of that type gains the same 0.3 as an
    /// ally.
    /// </summary>
    static void DamageBuffOfType(AbilityArena f, int ability, string type)
    {
        var own = f.Player(ability);
        var theirs = f.Opponent(0, type);
        var ours = f.Player(0, type, x: 0);
        var other = f.Opponent(0, "一般", x: 0);
        f.abilities.OnWeatherBuff(own);
        Assert.Equal((0.3f, 0.3f, 0f), (theirs.damageBuff, ours.damageBuff, other.damageBuff));
    }

    /// <summary>
    /// The key and the number handed to the helper or to f.Player must agree, as nothing compares
    /// them. The indexer syntax lets a repeated key silently replace the earlier row, and the
    /// completeness check below would not notice.
    /// </summary>
    static readonly Dictionary<int, Action<AbilityArena>> Cases = new()
    {
        // before combat
        [1] = f => RequestsWeather(f, 1, WeatherType.Sun),
        [2] = f => RequestsWeather(f, 2, WeatherType.Rain),
        [3] = f => RequestsWeather(f, 3, WeatherType.Dust),
        [26] = f => RequestsWeather(f, 26, WeatherType.PrimordialSea),
        [27] = f => RequestsWeather(f, 27, WeatherType.DesolateLand),
        [28] = f => RequestsWeather(f, 28, WeatherType.Wind),
        [67] = f => RequestsWeather(f, 67, WeatherType.Snow),
        [4] = f => BlocksWeather(f, 4, false),
        [61] = f => BlocksWeather(f, 61, false),
        [80] = f => BlocksWeather(f, 80, true),
        [8] = f =>
        {
            var u = f.Player(8);
            f.abilities.BeforeCombate(u);
            Assert.Equal((1089f, -999f), (u.hitRate, u.dodgeRate));
        },
        [15] = f =>
        {
            var own = f.Player(15);
            var enemy = f.Opponent(0);
            // Ability 29 is the one IsSteadfast recognises; its bearer keeps 100 attack where the
            // plain enemy falls to 75.
            var steadfast = f.Opponent(29, x: 0);
            var ally = f.Player(0, x: 0);
            f.abilities.BeforeCombate(own);
            Assert.Equal((75f, 100f, 100f), (enemy.currentDamage, steadfast.currentDamage, ally.currentDamage));
        },
        [94] = f => LowersEveryoneElsesDefence(f, 94),
        [95] = f => LowersEveryoneElsesDefence(f, 95),
        [37] = f => BeforeCombat(f, 37, u => u.hitRate, 120f),
        [38] = f => AttackUpAtStart(f, 38, 150f),
        [87] = f => AttackUpAtStart(f, 87, 150f),
        [39] = f => BeforeCombat(f, 39, u => u.currentDefend, 30f),
        [63] = f => AttackUpAtStart(f, 63, 200f),
        [43] = f => SkillBuff(f, 43),
        [97] = f => SkillBuff(f, 97),
        [98] = f => SkillBuff(f, 98),
        [53] = f => BeforeCombat(f, 53, u => u.criticalHitDamage, 2.5f),
        [60] = f => Penetrates(f, 60),
        [93] = f => Penetrates(f, 93),
        [76] = f =>
        {
            AttackUpAtStart(f, 76, 130f);
            Assert.True(f.weather.terrain);
        },
        [77] = f =>
        {
            AttackUpAtStart(f, 77, 130f);
            Assert.Equal([WeatherType.Sun], f.weather.requests);
        },
        [85] = f =>
        {
            f.abilities.BeforeCombate(f.Player(85));
            Assert.True(f.weather.terrain);
        },
        [81] = f =>
        {
            // with the energy core at the start of combat, whatever the weather; then not again from the sun
            var cored = f.Player(81, x: 0);
            // The tool must be in hand before BeforeCombate, which is where the core replaces the
            // weather as the trigger.
            cored.toolID = AbilitySystem.EnergyCore;
            f.abilities.BeforeCombate(cored);
            OneBoosted(cored);
            f.weather.current = WeatherType.Sun;
            f.abilities.OnWeatherBuff(cored);
            OneBoosted(cored);
            // Without the core nothing happens at the start, and the boost comes from the sun that
            // is still set from the steps above.
            var plain = f.Player(81, x: 1);
            f.abilities.BeforeCombate(plain);
            Unboosted(plain);
            f.abilities.OnWeatherBuff(plain);
            OneBoosted(plain);
            // A new unit is needed here, because the other two already carry their boost and could
            // not show that clouds give none.
            var cloudy = f.Player(81, x: 2);
            f.weather.current = WeatherType.Cloud;
            f.abilities.OnWeatherBuff(cloudy);
            Unboosted(cloudy);
        },
        [82] = f =>
        {
            var cored = f.Player(82, x: 0);
            cored.toolID = AbilitySystem.EnergyCore;
            f.abilities.BeforeCombate(cored);
            OneBoosted(cored);
            var plain = f.Player(82, x: 1);
            // The first weather step without terrain must neither boost the unit nor use up its
            // chance, since the same unit has to gain its boost once the terrain is there.
            f.abilities.OnWeatherBuff(plain);
            Unboosted(plain);
            f.weather.terrain = true;
            f.abilities.OnWeatherBuff(plain);
            OneBoosted(plain);
        },
        [96] = f =>
        {
            var u = f.Player(96);
            f.abilities.BeforeCombate(u);
            // The protection is set up by BeforeCombate, so the status is tried only after that
            // call.
            u.AddStatus(MorvantStatus.Burn, null, 5f, null);
            Assert.False(u.isStatus);
        },
        [99] = f =>
        {
            var u = f.Player(99);
            f.abilities.BeforeCombate(u);
            Assert.True(u.isStuned);
            Assert.Equal(5f, u.stunTimer);
        },
        [102] = f => BeforeCombat(f, 102, u => u.hitRate, 1089f),
        [104] = f => BeforeCombat(f, 104, u => u.lifePerSecond, 0.01f),

        // the weather step
        [14] = f => InWeather(f, 14, WeatherType.PrimordialSea, u => u.attackSpeed, 2f),
        [19] = f => InWeather(f, 19, WeatherType.Dust, u => u.dodgeRate, 30f),
        [48] = f => InWeather(f, 48, WeatherType.Dust, u => u.attackSpeed, 2f),
        [51] = f => InWeather(f, 51, WeatherType.DesolateLand, u => u.attackSpeed, 2f),
        [52] = f => InWeather(f, 52, WeatherType.Snow, u => u.dodgeRate, 30f),
        [70] = f => InWeather(f, 70, WeatherType.Snow, u => u.attackSpeed, 2f),
        [90] = f => DamageBuffOfType(f, 90, "妖精"),
        [91] = f => DamageBuffOfType(f, 91, "恶"),

        // attack
        [5] = f => LowHealthAttack(f, 5),
        [6] = f => LowHealthAttack(f, 6),
        [7] = f => LowHealthAttack(f, 7),
        [46] = f => LowHealthAttack(f, 46),
        [11] = f => AttackFactor(f, 11, 1.2f),
        [36] = f => AttackFactor(f, 36, 1.2f),
        [45] = f => AttackFactor(f, 45, 1.2f),
        [47] = f => AttackFactor(f, 47, 1.2f),
        [20] = f =>
        {
            var a = f.Player(20);
            var d = f.Opponent(0);
            Assert.Equal(100f, f.abilities.OnAttack(a, d, 100f));
            // The poison sits on the attacker itself; the target's state plays no part in the
            // doubling.
            a.AddStatus(MorvantStatus.Poison, null, 5f, null);
            Assert.Equal(200f, f.abilities.OnAttack(a, d, 100f));
        },
        [25] = f =>
        {
            var a = f.Player(25);
            Assert.Equal(130f, f.abilities.OnAttack(a, f.Opponent(0), 100f), 3);
            // Same attacker and same damage, only the distance differs: 130 against the nearby
            // target, 100 against the far one.
            Assert.Equal(100f, f.abilities.OnAttack(a, f.FarOpponent(0), 100f), 3);
        },
        [35] = f =>
        {
            var a = f.Player(35);
            var d = f.Opponent(0);
            Assert.Equal(100f, f.abilities.OnAttack(a, d, 100f), 3);
            f.weather.current = WeatherType.Dust;
            Assert.Equal(130f, f.abilities.OnAttack(a, d, 100f), 3);
        },
        [41] = f =>
        {
            // the record's types count, the tera type does not
            var a = f.Player(41);
            var dragon = f.Opponent(0, "火");
            // The dragon type sits in the second slot and under a water tera type, so the doubled
            // 200 shows both that type2 is read and that the tera type does not hide it.
            dragon.champion!.type2 = AbilityArena.Type("龙");
            dragon.isTerastal = true;
            dragon.terastalType = AbilityArena.Type("水");
            Assert.Equal(200f, f.abilities.OnAttack(a, dragon, 100f), 3);
            var teraDragon = f.Opponent(0, "水", x: 0);
            teraDragon.isTerastal = true;
            teraDragon.terastalType = AbilityArena.Type("龙");
            Assert.Equal(100f, f.abilities.OnAttack(a, teraDragon, 100f), 3);
        },
        [89] = f =>
        {
            AttackFactor(f, 89, 1.25f);
            // This ability works in both directions: a quarter more damage dealt, 125, and a
            // quarter less taken, 75. New cells are used because AttackFactor has already placed
            // its pair.
            Assert.Equal(75f, f.abilities.OnDefend(f.Opponent(89, x: 0), f.Player(0, x: 0), 100f, false), 3);
        },
        [105] = f =>
        {
            var a = f.Player(105);
            var d = f.Opponent(0);
            // The health cost comes from the per-second step and the bonus from OnAttack. Without
            // sun neither applies; with sun one step takes 50 of 1000 health and the attack rises
            // to 150.
            f.abilities.OnCombate(a);
            Assert.Equal((100f, 1000f), (f.abilities.OnAttack(a, d, 100f), a.currentHealth));
            f.weather.current = WeatherType.Sun;
            f.abilities.OnCombate(a);
            Assert.Equal((150f, 950f), (f.abilities.OnAttack(a, d, 100f), a.currentHealth));
        },

        // defend
        [12] = f => ResistsTypes(f, 12, "地面"),
        [16] = f =>
        {
            ResistsTypes(f, 16, "水");
            var d = f.Opponent(16, x: 0);
            // Lowered first so that healing has room to show: 500 becomes 550.
            d.currentHealth = 500f;
            f.abilities.AfterDefend(d, f.Player(0, "水", x: 0, z: 3), 50f);
            Assert.Equal(550f, d.currentHealth, 3);
        },
        [17] = f => ResistsTypes(f, 17, "火", "冰"),
        [22] = f =>
        {
            var d = f.Opponent(22);
            var a = f.Player(0);
            Assert.Equal(50f, f.abilities.OnDefend(d, a, 100f, false), 3);
            // The hit is halved at 1000 health and no longer at 790, so the limit lies somewhere
            // between the two.
            d.currentHealth = 790f;
            Assert.Equal(100f, f.abilities.OnDefend(d, a, 100f, false), 3);
        },
        [33] = f => Absorbs(f, 33, "电"),
        [66] = f => Absorbs(f, 66, "电"),
        [50] = f => Absorbs(f, 50, "火"),
        [92] = f => Absorbs(f, 92, "草"),
        [79] = f =>
        {
            var d = f.Opponent(79);
            var a = f.Player(0);
            Assert.Equal(100f, f.abilities.OnDefend(d, a, 100f, false));
            f.abilities.OnDefend(d, a, 100f, false);
            // The damage itself passes unchanged, but each hit raises defence by 1 % of its
            // current value: 20, then 20.2, then 20.402.
            Assert.Equal(20f * 1.01f * 1.01f, d.currentDefend, 3);
        },
        [86] = f => Assert.Equal(75f, f.abilities.OnDefend(f.Opponent(86), f.Player(0), 100f, false), 3),
        [100] = f =>
        {
            var d = f.Opponent(100);
            var a = f.Player(0);
            Assert.Equal((50f, 100f), (f.abilities.OnDefend(d, a, 100f, false), f.abilities.OnDefend(d, a, 100f, true)));
        },
        [59] = f =>
        {
            var d = f.Opponent(59);
            f.Opponent(59, x: 0);
            f.Opponent(59, x: 1);
            // 64 is 100 × 0.8 × 0.8, one factor for each of the two other bearers. Counting the
            // defender as well would give 51.2.
            Assert.Equal(64f, f.abilities.OnDefend(d, f.Player(0), 100f, false), 3);
        },
        [31] = f => Breaks(f, 31),
        [32] = f => Breaks(f, 32),
        [34] = f => Breaks(f, 34),

        // after the damage is final
        [18] = f =>
        {
            var a = f.Player(18);
            var d = f.Opponent(0);
            d.currentPP = 3f;
            f.abilities.AfterDefend(d, a, 50f);
            Assert.Equal(2f, d.currentPP);
            // At zero there is nothing left to take, and the value must not turn negative.
            d.currentPP = 0f;
            f.abilities.AfterDefend(d, a, 50f);
            Assert.Equal(0f, d.currentPP);
        },
        [64] = f => Poisons(f, 64),
        [83] = f => Poisons(f, 83),
        [68] = f =>
        {
            var a = f.Player(68);
            var d = f.Opponent(0);
            d.toolID = 7;
            f.abilities.AfterDefend(d, a, 50f);
            Assert.Equal((7, 0), (a.toolID, d.toolID));
            // The attacker now holds tool 7, so the second defender must keep its own; the theft
            // needs empty hands.
            var d2 = f.Opponent(0, x: 0);
            d2.toolID = 9;
            f.abilities.AfterDefend(d2, a, 50f);
            Assert.Equal((7, 9), (a.toolID, d2.toolID));
        },
        [9] = f => GivesStatus(f, 9, u => u.isParalysis),
        [13] = f =>
        {
            GivesStatus(f, 13, u => u.isStuned, 1.5f);
            // A steadfast attacker must not be stunned. The pair stands at x 1 because GivesStatus
            // has already used x 0.
            var steadfast = f.Player(29, x: 1);
            f.abilities.AfterDefend(f.Opponent(13, x: 1), steadfast, 50f);
            Assert.False(steadfast.isStatus);
        },
        [58] = f => GivesStatus(f, 58, u => u.isStuned, 1.5f),
        [72] = f => GivesStatus(f, 72, u => u.isSleep, 1.5f),
        [75] = f => GivesStatus(f, 75, u => u.isBurn),
        [49] = f =>
        {
            var d = f.Opponent(49);
            f.abilities.AfterDefend(d, f.Player(0, "一般", x: 0), 50f);
            Assert.Equal(100f, d.currentDamage, 3);
            f.abilities.AfterDefend(d, f.Player(0, "恶"), 50f);
            Assert.Equal(110f, d.currentDamage, 3);
        },
        [71] = f => Thorns(f, 71),
        [73] = f => Thorns(f, 73),

        // the hit step
        [54] = f =>
        {
            var d = f.Opponent(54);
            // A hit of 50 would kill at 30 health. Instead the unit is left with 1, is invincible
            // for 2 seconds and has isBanAbiliy set. This row calls the unit's own OnGotHit, so it
            // also covers the way from there to the ability.
            d.currentHealth = 30f;
            d.OnGotHit(f.Player(0), 50f, DamageType.Normal);
            Assert.Equal((1f, 2f, true), (d.currentHealth, d.invincibleTimer, d.isBanAbiliy));
        },

        // every second
        [21] = f =>
        {
            var u = f.Player(21);
            // No time passes in this row, so a 30 second burn can be gone only because the ability
            // removed it.
            u.AddStatus(MorvantStatus.Burn, null, 30f, null);
            f.abilities.OnCombate(u);
            Assert.False(u.isStatus);
        },
        [40] = f =>
        {
            var form = AbilityArena.Record(0);
            var u = f.arena.Unit(AbilityArena.Record(40, form: form), P, 3, 4);
            var switches = new List<(ChampionController, Champion, int)>();
            // The hook is replaced by a recorder, so the row sees which unit was to become which
            // record without a real switch. The step at full health must record nothing; 499 is
            // just under half of 1000.
            f.Hooks.TransformChampion = (unit, into, kind) => switches.Add((unit, into, kind));
            f.abilities.OnCombate(u);
            Assert.Empty(switches);
            u.currentHealth = 499f;
            f.abilities.OnCombate(u);
            Assert.Equal([(u, form, 5)], switches);
        },
        [42] = f =>
        {
            var healer = f.Player(42);
            var fallen = f.Player(0, x: 0);
            fallen.AddStatus(MorvantStatus.Poison, null, 30f, null);
            // The dead ally also carries a status, but the cure must not go to it. One step heals
            // a single living ally, so the second sick one stays burning.
            fallen.isDead = true;
            var sick = f.Player(0, x: 1);
            sick.AddStatus(MorvantStatus.Poison, null, 30f, null);
            var sicker = f.Player(0, x: 2);
            sicker.AddStatus(MorvantStatus.Burn, null, 30f, null);
            f.abilities.OnCombate(healer);
            Assert.Equal((false, true), (sick.isStatus, sicker.isStatus));
        },
        [56] = f =>
        {
            var own = f.Player(56);
            // The sleeper stands far away to show that distance does not matter; it loses 80 of
            // 1000 health while the nearer, waking opponent loses none.
            var sleeper = f.FarOpponent(0);
            sleeper.OnGotSleep(30f);
            var awake = f.Opponent(0, x: 0);
            f.abilities.OnCombate(own);
            Assert.Equal((920f, 1000f), (sleeper.currentHealth, awake.currentHealth));
        },
        [65] = f =>
        {
            var u = f.Player(65);
            f.abilities.OnCombate(u);
            f.abilities.OnCombate(u);
            // The gain compounds: two steps give 1.1025, not 1.1.
            Assert.Equal(1.05f * 1.05f, u.attackSpeed, 4);
        },
        [74] = f =>
        {
            var u = f.Player(74);
            // Starts at half so that the 20 points healed in snow are not cut off by full health.
            u.currentHealth = 500f;
            f.abilities.OnCombate(u);
            Assert.Equal(500f, u.currentHealth);
            f.weather.current = WeatherType.Snow;
            f.abilities.OnCombate(u);
            Assert.Equal(520f, u.currentHealth, 3);
        },

        // death
        [84] = f =>
        {
            var killer = f.Player(84);
            var victim = f.Opponent(0);
            f.abilities.OnDead(victim, killer);
            OneBoosted(killer);
        },
        [55] = f =>
        {
            var bomb = f.Opponent(55, health: 800);
            var near = f.Player(0);
            // The neighbour is on the bomb's own side and must lose the same 200 as the enemy
            // nearby; only the unit at (0, 0) is out of reach.
            var neighbour = f.Opponent(0, x: 4);
            var far = f.Player(0, x: 0, z: 0);
            Arena.Steady(bomb);
            bomb.Die(null, false);
            Assert.Equal((800f, 800f, 1000f), (near.currentHealth, neighbour.currentHealth, far.currentHealth));
        },

        // after combat
        [10] = f =>
        {
            // The hook is not handed this object, so it has to exist as a component before
            // AfterCombate runs. Only tool 2 is marked as picked, which makes the result certain.
            // The opponent's bearer finds nothing, and a unit already holding a tool keeps it.
            var gameData = new GameObject("session").AddComponent<GameData>();
            gameData.toolsArray = [new Tool(), new Tool { toolID = 1 }, new Tool { toolID = 2, isPicked = true }];
            var finder = f.Player(10);
            f.abilities.AfterCombate(finder);
            Assert.Equal(2, finder.toolID);
            var theirs = f.Opponent(10);
            f.abilities.AfterCombate(theirs);
            Assert.Equal(0, theirs.toolID);
            var holding = f.Player(10, x: 0);
            holding.toolID = 1;
            f.abilities.AfterCombate(holding);
            Assert.Equal(1, holding.toolID);
        },

        // inside other operations
        [23] = f =>
        {
            var u = f.Player(23);
            var source = f.Opponent(0);
            u.AddStatus(MorvantStatus.Sleep, null, 2f, source);
            // The status is sent back to whoever caused it, so AddStatus needs a source here,
            // unlike the rows that pass null.
            Assert.True(source.isSleep);
        },
        [24] = f =>
        {
            var u = f.Player(24);
            u.AddAttribute(MorvantAttribute.Attack, -0.5f);
            Assert.Equal(100f, u.currentDamage);
        },
        [29] = f =>
        {
            Assert.True(AbilitySystem.IsSteadfast(f.Player(29)));
            Assert.False(AbilitySystem.IsSteadfast(f.Player(0, x: 0)));
        },
        [44] = f =>
        {
            var copier = f.Player(44);
            var giant = f.Opponent(0);
            giant.isDynamax = true;
            // Checked while the giant is the only opponent: a dynamaxed unit is no model, and with
            // no other candidate the result is null. The plain opponent added next must be the one
            // chosen.
            Assert.Null(f.abilities.CopyForm(copier));
            var model = f.Opponent(0, x: 0);
            Assert.Same(model.champion, f.abilities.CopyForm(copier));
        },
        [57] = f => Assert.Equal((2, 4), (AbilitySystem.StunToolDrawRange(f.Player(57)), AbilitySystem.StunToolDrawRange(f.Player(0, x: 0)))),
        [62] = f =>
        {
            var u = f.Player(62);
            u.AddAttribute(MorvantAttribute.Attack, -0.25f);
            // A reduction that would normally leave 75 ends above the starting value.
            Assert.Equal(112.5f, u.currentDamage, 3);
        },
        [69] = f =>
        {
            var d = f.Opponent(69);
            var a = f.Player(0);
            // A critical rate of 100 and a hit rate of 1000 push the attack towards a critical
            // hit, so a last number shown as Normal means the defender prevented it.
            a.criticalHitRate = 100f;
            a.hitRate = 1000f;
            d.OnDefend(100f, a, false, null);
            Assert.Equal(DamageType.Normal, f.arena.indicators.numbers[^1].kind);
        },
        [78] = f =>
        {
            var d = f.Opponent(78);
            var a = f.Player(0);
            int casts = 0;
            f.Hooks.SkillAfterDefend.Add((x, y, v, k) => casts++);
            // The flag is set to show that it does not switch this ability off: the status skill
            // still never reaches its after-defend hook.
            d.isBanAbiliy = true;
            Arena.Steady(a);
            d.OnDefend(100f, a, true, StatusSkill);
            Assert.Equal(0, casts);
        },
        [101] = f =>
        {
            var u = f.Player(101);
            u.AddAttribute(MorvantAttribute.Attack, 0.3f);
            // The sign is turned around at full size, so a raise of 0.3 lowers 100 to 70.
            Assert.Equal(70f, u.currentDamage, 3);
        },
        [103] = f =>
        {
            var d = f.Opponent(103);
            var a = f.Player(0);
            Arena.Steady(d);
            ChampionController? struck = null;
            // Records the unit the skill acts on. With ability 103 it is the attacker, since the
            // skill is thrown back at its user, again even with isBanAbiliy set.
            f.Hooks.SkillAfterDefend.Add((defender, attacker, v, k) => struck = defender);
            d.isBanAbiliy = true;
            d.OnDefend(100f, a, true, StatusSkill);
            Assert.Same(a, struck);
        },
    };

    /// <summary>Numbers with no rule of their own here: 30 acts in the type chart, 88 has none.</summary>
    static readonly int[] Elsewhere = [0, 30, 88];

    public static TheoryData<int> Numbers()
    {
        var rows = new TheoryData<int>();
        // Only the number is passed on, and the test looks the scenario up again, so a test runner
        // can list each ability as its own case, in numeric order.
        foreach (var k in Cases.Keys.Order()) rows.Add(k);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Each_ability_acts_at_its_hook(int ability) => Cases[ability](new AbilityArena());

    [Fact]
    public void Every_ability_number_has_a_row()
    {
        // The range covers 0 to 105. A new ability beyond that is noticed only after the count is
        // raised, and one without a rule of its own belongs in Elsewhere.
        var missing = Enumerable.Range(0, 106).Where(i => !Cases.ContainsKey(i) && !Elsewhere.Contains(i));
        Assert.Empty(missing);
    }
}
