namespace Kestrune.Tests.Unit;

/// <summary>The weather as the abilities see it: what they asked for, and what the test sets.</summary>
sealed class FakeWeather : IAbilityWeather
{
    public WeatherType current = WeatherType.Cloud;
    public bool terrain, weatherBlocked, terrainBlocked;
    public readonly List<WeatherType> requests = new();

    public WeatherType CurrentWeather => current;
    public bool IsElectricTerrainShown => terrain;
    public void RequestWeather(WeatherType weather) => requests.Add(weather);
    public void BlockWeatherChange() => weatherBlocked = true;
    public void BlockTerrainChange() => terrainBlocked = true;
    public void ShowElectricTerrain() => terrain = true;
}

sealed class CueRecorder : IAbilityCues
{
    public readonly List<int> acted = new();
    public void OnAbilityActed(ChampionController unit, Ability ability) => acted.Add(ability.abilityID);
}

/// <summary>
/// An arena with the ability module alone in its slots, a fake weather, and units of given
/// abilities and types. Near pairs stand on facing cells (distance 3), far pairs across the board.
/// </summary>
sealed class AbilityArena
{
    public readonly Arena arena = new();
    public readonly AbilitySystem abilities = new();
    public readonly FakeWeather weather = new();
    public readonly CueRecorder cues = new();

    public AbilityArena()
    {
        abilities.Register(RuleHooks.Of(arena.world));
        abilities.weatherController = weather;
        abilities.cues = cues;
        arena.player.stage = GameStage.Combat;
    }

    public CombatHooks Hooks => RuleHooks.Of(arena.world).combat;

    static readonly Dictionary<string, ChampionType> types = new();

    public static ChampionType Type(string name)
    {
        lock (types)
        {
            if (!types.TryGetValue(name, out var t)) types[name] = t = new ChampionType { displayName = name };
            return t;
        }
    }

    /// <summary>A record; <paramref name="chance"/> is the ability's value (100: always acts).</summary>
    public static Champion Record(int ability, string? type = null, string? type2 = null, float chance = 100,
        float duration = 1.5f, float health = 1000, float damage = 100, float defend = 20, Champion? form = null)
        => new()
        {
            uiname = "u" + ability, cost = 1, health = health, damage = damage, defend = defend, attackRange = 4,
            type1 = type is null ? null : Type(type), type2 = type2 is null ? null : Type(type2),
            ability = ability == 0 ? null : new Ability
            {
                abilityID = ability, name = "a" + ability, value = chance, effectDuration = duration, evolutionTemplate = form,
            },
        };

    public ChampionController Player(int ability, string? type = null, int x = 3, int z = 4, float chance = 100, float health = 1000)
        => arena.Unit(Record(ability, type, chance: chance, health: health), ChampionController.TEAMID_PLAYER, x, z);

    public ChampionController Opponent(int ability, string? type = null, int x = 3, int z = 0, float chance = 100, float health = 1000)
        => arena.Unit(Record(ability, type, chance: chance, health: health), ChampionController.TEAMID_AI, x, z);

    /// <summary>An opponent unit far from every player unit of the fixtures (across the board).</summary>
    public ChampionController FarOpponent(int ability, string? type = null) => Opponent(ability, type, 6, 4);

    /// <summary>The ability's damage steps of a landed hit, attacker then defender.</summary>
    public float Hit(ChampionController attacker, ChampionController defender, float damage = 100, bool isSkill = false)
        => abilities.OnDefend(defender, attacker, abilities.OnAttack(attacker, defender, damage), isSkill);
}
