using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// The weather of the combat phase and the electric terrain: chosen once when the phase starts from
/// the weathers the abilities asked for (a map may impose a base weather), reset after it, acting on
/// landed hits, on snow dodging and every second. The visual objects (light, particles, HUD icons,
/// the terrain on the board) only mirror the state: without them the rules play the same, headless.
/// </summary>
public sealed class WeatherController : IAbilityWeather
{
    public const float SunRainFactor = 1.3f;
    public const float ExtremeFactor = 1.5f;
    public const float DustRockFactor = 1.2f;
    public const float WindFlyingFactor = 1.3f;
    public const float ElectricTerrainFactor = 1.3f;
    public const float SnowIceDodge = 20f;
    public const float ChipDamageShare = 0.02f;

    // Maps with a base weather.
    public const int SnowMapNum = 1;
    public const int DesertMapNum = 2;

    const string Fire = "火", Water = "水", Rock = "岩石", Flying = "飞行", Ice = "冰", Electric = "电";

    public GameData? gameData;

    // ---- visuals, assigned when the scene is built (null in a bare scene) ----
    public Light? light;
    public GameObject? rain, snow, dust, wind;
    public Widget? cloudIcon, nightIcon, sunIcon, snowIcon, rainIcon, dustIcon, windIcon, primordialSeaIcon, desolateLandIcon;
    public GameObject? electricTerrain;
    /// <summary>The badge's terrain mark, shown with the terrain.</summary>
    public Widget? electricTerrainIcon;

    public bool isCanChangeWeather = true;
    public bool isCanChangeTerrain = true;
    public readonly int[] levelArray = new int[9];
    public WeatherType currentWeather = WeatherType.Cloud;
    /// <summary>Candidates for the coming combat, in the order they were asked for, each once.</summary>
    public readonly List<WeatherType> currentWeatherSet = new();

    /// <summary>The light's intensity as the weather sets it (kept without a light object too).</summary>
    public float lightIntensity = 1f;
    /// <summary>How often the wind's particles were started; the renderer restarts its gusts on a change.</summary>
    public int windPlays;

    /// <summary>A debug view (the window's --weather): this weather instead of the map's and the candidates.</summary>
    public WeatherType? forcedWeather;
    /// <summary>A debug view: the electric terrain in force every round.</summary>
    public bool forcedElectricTerrain;

    bool isElectricTerrainShown;

    public WeatherController() => FillLevels();

    public void Register(RuleHooks hooks)
    {
        var m = hooks.match;
        m.WeatherChange.Add(Change);
        m.WeatherBeforeCombate.Add(BeforeCombate);
        m.WeatherReset.Add(Reset);
        hooks.combat.WeatherOnAttack.Add(OnAttack);
        hooks.combat.WeatherOnCombate.Add(OnCombate);
    }

    /// <summary>Scene start: the session state, the levels, then a reset (Cloud, or the map's weather).</summary>
    public void Start(GameData gameData)
    {
        this.gameData = gameData;
        FillLevels();
        Reset();
    }

    void FillLevels()
    {
        levelArray[(int)WeatherType.Cloud] = 1;
        levelArray[(int)WeatherType.Night] = 1;
        levelArray[(int)WeatherType.Sun] = 2;
        levelArray[(int)WeatherType.Rain] = 2;
        levelArray[(int)WeatherType.Dust] = 2;
        levelArray[(int)WeatherType.Snow] = 2;
        levelArray[(int)WeatherType.Wind] = 3;
        levelArray[(int)WeatherType.PrimordialSea] = 3;
        levelArray[(int)WeatherType.DesolateLand] = 3;
    }

    // ---- what the abilities and skills call ----

    /// <summary>Asks for a weather for the coming combat; asking again for one already asked changes nothing.</summary>
    public void RequestWeather(WeatherType weather)
    {
        if (!currentWeatherSet.Contains(weather)) currentWeatherSet.Add(weather);
    }

    /// <summary>No weather for the coming combat: it is fought under Cloud.</summary>
    public void BanWeatherChange() => isCanChangeWeather = false;

    /// <summary>No terrain for the coming combat.</summary>
    public void BanTerrainChange() => isCanChangeTerrain = false;

    /// <summary>Lays the electric terrain on the board (refused at the weather change when terrains are banned).</summary>
    public void ShowElectricTerrain()
    {
        isElectricTerrainShown = true;
        electricTerrain?.SetActive(true);
        electricTerrainIcon?.SetActive(true);
    }

    public void HideElectricTerrain()
    {
        isElectricTerrainShown = false;
        electricTerrain?.SetActive(false);
        electricTerrainIcon?.SetActive(false);
    }

    /// <summary>Whether the electric terrain is in force (laid through <see cref="ShowElectricTerrain"/> or its object shown directly).</summary>
    public bool isElectricTerrain => isElectricTerrainShown || (electricTerrain is not null && electricTerrain.activeSelf);

    public bool IsWeather(WeatherType weather) => currentWeather == weather;

    // what the abilities see of the weather
    WeatherType IAbilityWeather.CurrentWeather => currentWeather;
    bool IAbilityWeather.IsElectricTerrainShown => isElectricTerrain;
    void IAbilityWeather.BlockWeatherChange() => BanWeatherChange();
    void IAbilityWeather.BlockTerrainChange() => BanTerrainChange();

    public int LevelOf(WeatherType weather) => (uint)weather < (uint)levelArray.Length ? levelArray[(int)weather] : 0;

    // ---- round ----

    /// <summary>Clears the weather state for the next round: Cloud or the map's base weather, every candidate and ban gone.</summary>
    public void Reset()
    {
        currentWeather = WeatherType.Cloud;
        currentWeatherSet.Clear();
        isCanChangeWeather = true;
        Default();
        var stage = (gameData ?? GameData.Instance)?.currentStageData;
        switch (stage?.mapNum)
        {
            case DesertMapNum: Dust(); break;
            case SnowMapNum: Snow(); break;
        }
        isCanChangeTerrain = true;
        HideElectricTerrain();
        ApplyForced();
    }

    /// <summary>Chooses and shows the weather of the combat that starts.</summary>
    public void Change()
    {
        if (!isCanChangeTerrain) HideElectricTerrain();
        if (forcedElectricTerrain) ShowElectricTerrain();
        if (forcedWeather is not null)
        {
            ApplyForced();
            return;
        }
        if (!isCanChangeWeather)
        {
            currentWeather = WeatherType.Cloud;
            Default();
            return;
        }
        if (currentWeatherSet.Count == 0) return;

        // The first candidate replaces even a map's weather; later ones must be stronger, or win a coin at equal strength.
        var chosen = currentWeatherSet[0];
        for (int i = 1; i < currentWeatherSet.Count; i++)
        {
            var next = currentWeatherSet[i];
            // A weather added straight into the list a second time is still one candidate.
            if (currentWeatherSet.IndexOf(next) < i) continue;
            int a = LevelOf(next), b = LevelOf(chosen);
            if (a > b || (a == b && Rand.Range(0, 2) == 0)) chosen = next;
        }
        currentWeather = chosen;
        Default();
        Show(chosen);
    }

    void ApplyForced()
    {
        if (forcedWeather is { } w)
        {
            currentWeather = w;
            Default();
            Show(w);
        }
        if (forcedElectricTerrain) ShowElectricTerrain();
    }

    /// <summary>The operation of one weather; Cloud and Night show as the default.</summary>
    public void Show(WeatherType weather)
    {
        switch (weather)
        {
            case WeatherType.Sun: Sun(); break;
            case WeatherType.Rain: Rain(); break;
            case WeatherType.Dust: Dust(); break;
            case WeatherType.Snow: Snow(); break;
            case WeatherType.Wind: Wind(); break;
            case WeatherType.PrimordialSea: PrimordialSea(); break;
            case WeatherType.DesolateLand: DesolateLand(); break;
            default: currentWeather = weather; break;
        }
    }

    // ---- visuals ----

    public void Default()
    {
        SetLight(1f);
        SetShown(rain, false);
        SetShown(snow, false);
        SetShown(dust, false);
        SetShown(wind, false);
        SetShown(cloudIcon, false);
        SetShown(nightIcon, false);
        SetShown(sunIcon, false);
        SetShown(snowIcon, false);
        SetShown(rainIcon, false);
        SetShown(dustIcon, false);
        SetShown(windIcon, false);
        SetShown(primordialSeaIcon, false);
        SetShown(desolateLandIcon, false);
        SetShown(cloudIcon, true);
    }

    public void Sun()
    {
        Begin(WeatherType.Sun);
        SetLight(2f);
        SetShown(sunIcon, true);
    }

    public void Rain()
    {
        Begin(WeatherType.Rain);
        SetLight(0.5f);
        SetShown(rain, true);
        SetShown(rainIcon, true);
    }

    public void Dust()
    {
        Begin(WeatherType.Dust);
        SetShown(dust, true);
        SetShown(dustIcon, true);
    }

    public void Snow()
    {
        Begin(WeatherType.Snow);
        SetLight(1f);
        SetShown(snow, true);
        SetShown(snowIcon, true);
    }

    public void Wind()
    {
        Begin(WeatherType.Wind);
        SetShown(wind, true);
        windPlays++;
        SetShown(windIcon, true);
    }

    public void PrimordialSea()
    {
        Begin(WeatherType.PrimordialSea);
        SetLight(0.5f);
        SetShown(rain, true);
        SetShown(primordialSeaIcon, true);
    }

    public void DesolateLand()
    {
        Begin(WeatherType.DesolateLand);
        SetLight(2f);
        SetShown(desolateLandIcon, true);
    }

    void Begin(WeatherType weather)
    {
        currentWeather = weather;
        SetShown(cloudIcon, false);
    }

    void SetLight(float intensity)
    {
        lightIntensity = intensity;
        if (light is not null) light.intensity = intensity;
    }

    static void SetShown(GameObject? go, bool shown)
    {
        if (go is not null && go.activeSelf != shown) go.SetActive(shown);
    }

    static void SetShown(Widget? w, bool shown)
    {
        if (w is not null && w.active != shown) w.SetActive(shown);
    }

    // ---- combat ----

    /// <summary>Snow: Ice units dodge more for the whole combat.</summary>
    public void BeforeCombate(ChampionController championController)
    {
        if (currentWeather == WeatherType.Snow && IsOfType(championController, Ice))
            championController.dodgeRate += SnowIceDodge;
    }

    /// <summary>A landed hit from <paramref name="own"/> onto <paramref name="target"/>: the weather's factor, then the terrain's.</summary>
    public float OnAttack(ChampionController own, ChampionController target, float damage)
    {
        switch (currentWeather)
        {
            case WeatherType.Sun:
                if (!IsWeatherProof(own, target)) damage *= FireWaterFactor(own, Fire, Water, SunRainFactor);
                break;
            case WeatherType.Rain:
                if (!IsWeatherProof(own, target)) damage *= FireWaterFactor(own, Water, Fire, SunRainFactor);
                break;
            case WeatherType.Dust:
                if (IsOfType(target, Rock)) damage /= DustRockFactor;
                break;
            case WeatherType.Wind:
                if (IsOfType(target, Flying)) damage /= WindFlyingFactor;
                break;
            case WeatherType.PrimordialSea:
                if (!IsWeatherProof(own, target)) damage *= FireWaterFactor(own, Water, Fire, ExtremeFactor);
                break;
            case WeatherType.DesolateLand:
                if (!IsWeatherProof(own, target)) damage *= FireWaterFactor(own, Fire, Water, ExtremeFactor);
                break;
        }
        if (isElectricTerrain && IsElectricAttacker(own)) damage *= ElectricTerrainFactor;
        return damage;
    }

    /// <summary>Every second of combat: snow and dust storms wear down those not made for them.</summary>
    public void OnCombate(ChampionController championController)
    {
        var w = currentWeather;
        if (w != WeatherType.Snow && w != WeatherType.Dust) return;
        var u = championController;
        if (u.toolID == RuleIds.Tools.WeatherCloak) return;
        // The first type follows the tera type; the second is always the record's own.
        var first = u.isTerastal ? u.terastalType : u.champion?.type1;
        var second = u.champion?.type2;
        if (w == WeatherType.Snow)
        {
            if (Is(first, MorvantType.Ice) || Is(second, MorvantType.Ice)) return;
        }
        else if (Is(first, MorvantType.Ground) || Is(first, MorvantType.Rock) || Is(first, MorvantType.Steel)
                 || Is(second, MorvantType.Ground) || Is(second, MorvantType.Rock) || Is(second, MorvantType.Steel))
        {
            return;
        }
        u.OnGotHit(null, ChipDamageShare * u.maxHealth, DamageType.Status);
    }

    // ---- type tests ----

    /// <summary>Tool 56 on either side of the hit keeps Sun, Rain and their extreme forms out of it.</summary>
    static bool IsWeatherProof(ChampionController own, ChampionController target)
        => own.toolID == RuleIds.Tools.WeatherShield || target.toolID == RuleIds.Tools.WeatherShield;

    /// <summary>
    /// The attacker's factor in a weather that favours <paramref name="strong"/> over <paramref name="weak"/>:
    /// by the tera type alone when terastallised, else by both record types (one of each ends at 1).
    /// </summary>
    static float FireWaterFactor(ChampionController own, string strong, string weak, float factor)
    {
        if (own.isTerastal)
        {
            var tera = own.terastalType?.displayName;
            if (tera == strong) return factor;
            return tera == weak ? 1f / factor : 1f;
        }
        var c = own.champion;
        float k = 1f;
        if (Named(c?.type1, strong) || Named(c?.type2, strong)) k *= factor;
        if (Named(c?.type1, weak) || Named(c?.type2, weak)) k /= factor;
        return k;
    }

    /// <summary>Terastallised units count by their tera type only; others by the record's two types.</summary>
    public static bool IsOfType(ChampionController unit, string typeName)
    {
        if (unit.isTerastal) return Named(unit.terastalType, typeName);
        var c = unit.champion;
        return Named(c?.type1, typeName) || Named(c?.type2, typeName);
    }

    /// <summary>An Electric record keeps the terrain's bonus under another tera type; a tera Electric gets it too.</summary>
    static bool IsElectricAttacker(ChampionController own)
    {
        if (own.isTerastal && Named(own.terastalType, Electric)) return true;
        var c = own.champion;
        return Named(c?.type1, Electric) || Named(c?.type2, Electric);
    }

    static bool Named(ChampionType? type, string name) => type is not null && type.displayName == name;

    static bool Is(ChampionType? type, MorvantType t) => type is not null && type.championBonus.morvantType == t;
}
