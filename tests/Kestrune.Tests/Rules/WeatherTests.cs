/*
 * Tests the weather controller from three sides: what it does to units in combat, what it shows,
 * and how a round picks its weather. For units, Fight registers a controller on the current rule
 * hooks, Begin sets the weather and runs each unit's weather step, and Hit and Second report the
 * health the defender loses. For the display, Visuals gives a controller a light, particle objects
 * and icons that can be read back. For the choice, Round runs Reset, then the requests, then
 * Change, an order that matters because Reset empties the candidates and lifts the bans. Champion
 * types are cached in a static dictionary shared by the tests.
 */
using Kestrune.Engine;
using Kestrune.Tests.Unit;

namespace Kestrune.Tests.Rules;

public class WeatherTests
{
    /// <summary>
    /// Constants, because the InlineData rows below use them and attribute arguments must be
    /// constant.
    /// </summary>
    const int Shield = RuleIds.Tools.WeatherShield, Cloak = RuleIds.Tools.WeatherCloak;

    /// <summary>
    /// The type names the rows may use. A row with a name missing here throws in Type, so a new
    /// type has to be added here first.
    /// </summary>
    static readonly Dictionary<string, MorvantType> TypeNumbers = new()
    {
        ["火"] = MorvantType.Fire, ["水"] = MorvantType.Water, ["岩石"] = MorvantType.Rock, ["飞行"] = MorvantType.Flying,
        ["冰"] = MorvantType.Ice, ["电"] = MorvantType.Electric, ["地面"] = MorvantType.Ground, ["钢"] = MorvantType.Steel,
        ["一般"] = MorvantType.Normal, ["草"] = MorvantType.Grass,
    };

    /// <summary>
    /// Filled by Type on first use and kept for the whole run, so records naming the same type hold
    /// the same ChampionType object. A test must not change one of them, or later tests would see
    /// the change.
    /// </summary>
    static readonly Dictionary<string, ChampionType> Types = new();

    /// <summary>
    /// Looks the name up in the cache and builds the type on a miss. An unknown name throws at the
    /// TypeNumbers lookup, before anything is stored. The bonus gets its type number and no hard or
    /// resisted lists from here.
    /// </summary>
    static ChampionType Type(string name)
    {
        if (!Types.TryGetValue(name, out var t))
        {
            t = new ChampionType { displayName = name, championBonus = new ChampionBonus { morvantType = TypeNumbers[name] } };
            Types[name] = t;
        }
        return t;
    }

    /// <summary>"火/水" is a Fire/Water record; "火/水>冰" the same record terastallised to Ice.</summary>
    static Champion Record(string types)
    {
        // The expected losses in the rows are worked out for this health of 1000.
        var c = Arena.Record(health: 1000, damage: 100);
        // What follows '>' is cut off first and left to Terastallise: "火/水>冰" gives 火 and 水 here.
        // With one name, type2 stays as Arena.Record made it.
        var recordTypes = types.Split('>')[0].Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (recordTypes.Length > 0) c.type1 = Type(recordTypes[0]);
        if (recordTypes.Length > 1) c.type2 = Type(recordTypes[1]);
        return c;
    }

    /// <summary>
    /// Reads the part of the row's string that Record drops. Without a '&gt;' the unit is left
    /// untouched. The record keeps its own types, which lets the rows tell rules that look at the
    /// tera type from rules that still look at the record's.
    /// </summary>
    static void Terastallise(ChampionController u, string types)
    {
        int at = types.IndexOf('>');
        if (at < 0) return;
        u.isTerastal = true;
        // The slice starts one past the mark: in "电/火>水" the '>' is at index 3, so it takes index
        // 4 onwards, 水.
        u.terastalType = Type(types[(at + 1)..]);
    }

    /// <summary>
    /// One player unit against one AI unit, with weather as the rule module the fight registers
    /// itself. Begin has to run before Hit or Second, since it sets the weather they measure.
    /// </summary>
    sealed class Fight
    {
        public readonly Arena arena = new();
        public readonly WeatherController weather = new();
        public readonly ChampionController a, d;

        public Fight(string attacker = "一般", string defender = "一般", int attackerTool = 0, int defenderTool = 0)
        {
            // Hit and Second never call the controller directly; its effect reaches them through
            // these hooks, so without this line they would measure a fight without weather.
            weather.Register(RuleHooks.Current);
            a = arena.Unit(Record(attacker), ChampionController.TEAMID_PLAYER, 0, 0, u => u.toolID = attackerTool);
            d = arena.Unit(Record(defender), ChampionController.TEAMID_AI, 6, 4, u => u.toolID = defenderTool);
            Terastallise(a, attacker);
            Terastallise(d, defender);
            arena.player.stage = GameStage.Combat;
        }

        /// <summary>The weather set as the combat's own (its visuals and all), then each unit's weather step.</summary>
        public void Begin(WeatherType w, bool electricTerrain = false)
        {
            // Default clears the display before the weather is shown. The units' steps come last
            // because they act on the weather already set: the dodge of 20 that an Ice defender
            // has under Snow is read after them.
            weather.Default();
            weather.Show(w);
            if (electricTerrain) weather.ShowElectricTerrain();
            weather.BeforeCombate(a);
            weather.BeforeCombate(d);
        }

        /// <summary>What one landed hit of 100 takes from the defender.</summary>
        public float Hit()
        {
            // The result is measured as health lost, so it includes whatever the hooks do to the
            // 100 on its way through OnDefend.
            Arena.Steady(a);
            float before = d.currentHealth;
            d.OnDefend(100, a, false, null);
            return before - d.currentHealth;
        }

        /// <summary>What one second of combat takes from the defender (nothing else hurts it).</summary>
        public float Second()
        {
            // Measured as a difference too, so the result does not depend on the health the
            // defender starts the second with.
            float before = d.currentHealth;
            d.UpdatePerSecond();
            return before - d.currentHealth;
        }
    }

    // One row per weather (and the terrain), each with the case that shows it: the hit of 100, the
    // defender's dodge after the weather step, what one second of combat takes from it (of 1000).
    [Theory]
    [InlineData(WeatherType.Cloud, false, "火", 0, "一般", 0, 100f, 0f, 0f)]
    [InlineData(WeatherType.Night, false, "水", 0, "岩石", 0, 100f, 0f, 0f)]
    [InlineData(WeatherType.Sun, false, "火", 0, "一般", 0, 130f, 0f, 0f)]
    [InlineData(WeatherType.Sun, false, "水", 0, "一般", 0, 100f / 1.3f, 0f, 0f)]
    [InlineData(WeatherType.Sun, false, "火/水", 0, "一般", 0, 100f, 0f, 0f)] // ×1.3 then ÷1.3
    [InlineData(WeatherType.Sun, false, "水>火", 0, "一般", 0, 130f, 0f, 0f)] // tera type only
    [InlineData(WeatherType.Sun, false, "火>水", 0, "一般", 0, 100f / 1.3f, 0f, 0f)]
    [InlineData(WeatherType.Sun, false, "火", Shield, "一般", 0, 100f, 0f, 0f)]
    [InlineData(WeatherType.Sun, false, "火", 0, "一般", Shield, 100f, 0f, 0f)]
    [InlineData(WeatherType.Rain, false, "水", 0, "一般", 0, 130f, 0f, 0f)]
    [InlineData(WeatherType.Rain, false, "火", 0, "一般", 0, 100f / 1.3f, 0f, 0f)]
    [InlineData(WeatherType.Rain, false, "水", 0, "一般", Shield, 100f, 0f, 0f)]
    [InlineData(WeatherType.Dust, false, "一般", 0, "岩石", 0, 100f / 1.2f, 0f, 0f)]
    [InlineData(WeatherType.Dust, false, "一般", 0, "岩石", Shield, 100f / 1.2f, 0f, 0f)] // no tool exception
    [InlineData(WeatherType.Dust, false, "一般", 0, "一般", 0, 100f, 0f, 20f)]
    [InlineData(WeatherType.Dust, false, "一般", 0, "草/地面", 0, 100f, 0f, 0f)]
    [InlineData(WeatherType.Dust, false, "一般", 0, "钢", 0, 100f, 0f, 0f)]
    [InlineData(WeatherType.Dust, false, "一般", 0, "一般", Cloak, 100f, 0f, 0f)]
    [InlineData(WeatherType.Snow, false, "一般", 0, "冰", 0, 100f, 20f, 0f)]
    [InlineData(WeatherType.Snow, false, "一般", 0, "一般", 0, 100f, 0f, 20f)]
    [InlineData(WeatherType.Snow, false, "一般", 0, "一般", Cloak, 100f, 0f, 0f)]
    [InlineData(WeatherType.Snow, false, "一般", 0, "草/冰>火", 0, 100f, 0f, 0f)] // its own second type is Ice
    [InlineData(WeatherType.Snow, false, "一般", 0, "冰/草>火", 0, 100f, 0f, 20f)] // its only Ice type was the first
    [InlineData(WeatherType.Snow, false, "一般", 0, "草>冰", 0, 100f, 20f, 0f)]
    [InlineData(WeatherType.Wind, false, "一般", 0, "飞行", 0, 100f / 1.3f, 0f, 0f)]
    [InlineData(WeatherType.Wind, false, "一般", 0, "飞行", Shield, 100f / 1.3f, 0f, 0f)]
    [InlineData(WeatherType.PrimordialSea, false, "水", 0, "一般", 0, 150f, 0f, 0f)]
    [InlineData(WeatherType.PrimordialSea, false, "火", 0, "一般", 0, 100f / 1.5f, 0f, 0f)]
    [InlineData(WeatherType.PrimordialSea, false, "水", 0, "一般", Shield, 100f, 0f, 0f)]
    [InlineData(WeatherType.DesolateLand, false, "火", 0, "一般", 0, 150f, 0f, 0f)]
    [InlineData(WeatherType.DesolateLand, false, "水", 0, "一般", 0, 100f / 1.5f, 0f, 0f)]
    [InlineData(WeatherType.DesolateLand, false, "火", Shield, "一般", 0, 100f, 0f, 0f)]
    [InlineData(WeatherType.Cloud, true, "电", 0, "一般", 0, 130f, 0f, 0f)]
    [InlineData(WeatherType.Cloud, true, "一般>电", 0, "一般", 0, 130f, 0f, 0f)]
    [InlineData(WeatherType.Cloud, true, "电>水", 0, "一般", 0, 130f, 0f, 0f)] // keeps its own Electric
    [InlineData(WeatherType.Cloud, true, "一般", 0, "一般", 0, 100f, 0f, 0f)]
    [InlineData(WeatherType.Cloud, true, "电", 0, "一般", Shield, 130f, 0f, 0f)]
    [InlineData(WeatherType.Sun, true, "电/火", 0, "一般", 0, 169f, 0f, 0f)] // the weather, then the terrain
    public void A_weather_acts_on_hits_dodges_and_every_second(WeatherType w, bool electricTerrain,
        string attacker, int attackerTool, string defender, int defenderTool, float hit, float dodge, float chip)
    {
        // Factors multiply along the way: under Sun with the terrain, a 电/火 attacker deals 100 ×
        // 1.3 × 1.3 = 169, while 火/水 under Sun deals 100 × 1.3 / 1.3 = 100.
        var f = new Fight(attacker, defender, attackerTool, defenderTool);
        f.Begin(w, electricTerrain);
        Assert.Equal(dodge, f.d.dodgeRate);
        // The second may come before the hit because each is its own difference: in Dust a 一般
        // defender goes 1000, 980, 880, which reads as 20 and then 100. Three decimals are
        // compared, as values like 100 / 1.3 are not exact.
        Assert.Equal(chip, f.Second(), 3);
        Assert.Equal(hit, f.Hit(), 3);
    }

    [Fact]
    public void Weather_damage_is_a_status_hit_without_a_dealer_and_can_kill()
    {
        var f = new Fight(defender: "一般");
        f.Begin(WeatherType.Snow);
        // Less than the 20 that Snow takes in a second, so this second kills. The number shown is
        // still the full 20, not the 15 that was left.
        f.d.currentHealth = 15f;
        f.Second();
        Assert.Equal((20f, DamageType.Status), f.arena.indicators.numbers[^1]);
        Assert.True(f.d.isDead);
        // The other unit gets no credit for the kill, which is what having no dealer means here.
        Assert.Equal(0f, f.a.totalDamage);
    }

    [Fact]
    public void A_unit_on_its_bench_takes_no_weather_damage()
    {
        var f = new Fight(defender: "一般");
        var benched = f.arena.Unit(Record("一般"), ChampionController.TEAMID_PLAYER, 3, 0);
        // The unit is created on the board and then moved to the bench. A 一般 unit on the board
        // loses 20 a second in Dust, so full health after the step shows that its place spared it,
        // not its type.
        benched.SetGridPosition(Map.GRIDTYPE_OWN_INVENTORY, 2, -1);
        f.Begin(WeatherType.Dust);
        benched.UpdatePerSecond();
        Assert.Equal(benched.maxHealth, benched.currentHealth);
    }

    /// <summary>
    /// Guards the two paths that run for each hit and each second of combat, where garbage would
    /// add up over a fight.
    /// </summary>
    [Theory]
    [InlineData(WeatherType.Sun)]
    [InlineData(WeatherType.Dust)]
    [InlineData(WeatherType.Snow)]
    [InlineData(WeatherType.DesolateLand)]
    public void The_hit_and_the_second_allocate_nothing(WeatherType w)
    {
        // Two types on each record and a tera type on the attacker, with the terrain on as well,
        // so that the type checks have several types to go through.
        var f = new Fight("电/火>水", "岩石/冰");
        f.Begin(w, electricTerrain: true);
        f.arena.indicators.numbers.Capacity = 4096; // the recorder's own list is not the game's
        float damage = 0f;
        // One call of each before measuring, so that work done on first use, such as static setup,
        // is not counted in the loop.
        damage += f.weather.OnAttack(f.a, f.d, 100f);
        f.weather.OnCombate(f.a);
        // Counts this thread's allocations, so tests running on other threads do not disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            // nobody dies of it here: dying is not the weather's path
            f.a.currentHealth = f.d.currentHealth = 1000f;
            // Health was refilled just above: at 20 a second, 1000 would be gone after 50 of the
            // 1000 passes.
            damage += f.weather.OnAttack(f.a, f.d, 100f);
            f.weather.OnCombate(f.a);
            f.weather.OnCombate(f.d);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Gives the summed results a use and shows that the measured hits carried damage.
        Assert.True(damage > 0f);
    }

    // ---- visuals ----

    sealed class Visuals
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world exists by the time the
        /// constructor creates its objects.
        /// </summary>
        public readonly World world = new(1);
        public readonly WeatherController w = new();
        public readonly Widget[] icons;

        public Visuals()
        {
            w.light = new GameObject("light").AddComponent<Light>();
            w.rain = new GameObject("rain");
            w.snow = new GameObject("snow");
            w.dust = new GameObject("dust");
            w.wind = new GameObject("wind");
            w.electricTerrain = new GameObject("electricTerrain");
            icons = new Widget[9];
            // An icon's index is the number of its weather, and Icon relies on that when it casts
            // an index back. The assignments below must keep the same order as the enum, and a new
            // weather needs a larger array and its own assignment.
            for (int i = 0; i < icons.Length; i++) icons[i] = new Widget(((WeatherType)i).ToString(), new Rect(0, 0, 1, 1));
            w.cloudIcon = icons[0]; w.nightIcon = icons[1]; w.sunIcon = icons[2]; w.rainIcon = icons[3]; w.dustIcon = icons[4];
            w.snowIcon = icons[5]; w.windIcon = icons[6]; w.primordialSeaIcon = icons[7]; w.desolateLandIcon = icons[8];
        }

        /// <summary>
        /// Joins the names of the active particle objects in a fixed order. A leftover shows up as
        /// an extra name: rain still on under Dust would give "rain,dust". The electric terrain is
        /// not listed; tests check it separately.
        /// </summary>
        public string Shown()
        {
            var parts = new List<string>();
            foreach (var go in new[] { w.rain, w.snow, w.dust, w.wind })
                if (go!.activeSelf) parts.Add(go.name);
            return string.Join(",", parts);
        }

        /// <summary>
        /// Gives the first active icon. With none active FindIndex returns -1, which matches no
        /// expected weather; a second active icon would go unnoticed here, so the display test also
        /// asserts that there is a single one.
        /// </summary>
        public WeatherType Icon() => (WeatherType)Array.FindIndex(icons, i => i.active);
    }

    /// <summary>
    /// Night is the odd row: it is the current weather but shows the Cloud icon. The heavy weathers
    /// share the look of the ordinary ones, PrimordialSea the light and particles of Rain,
    /// DesolateLand the light of Sun.
    /// </summary>
    [Theory]
    [InlineData(WeatherType.Cloud, 1f, "", WeatherType.Cloud)]
    [InlineData(WeatherType.Night, 1f, "", WeatherType.Cloud)]
    [InlineData(WeatherType.Sun, 2f, "", WeatherType.Sun)]
    [InlineData(WeatherType.Rain, 0.5f, "rain", WeatherType.Rain)]
    [InlineData(WeatherType.Dust, 1f, "dust", WeatherType.Dust)]
    [InlineData(WeatherType.Snow, 1f, "snow", WeatherType.Snow)]
    [InlineData(WeatherType.Wind, 1f, "wind", WeatherType.Wind)]
    [InlineData(WeatherType.PrimordialSea, 0.5f, "rain", WeatherType.PrimordialSea)]
    [InlineData(WeatherType.DesolateLand, 2f, "", WeatherType.DesolateLand)]
    public void Each_weather_shows_its_particles_its_light_and_one_icon(WeatherType weather, float light, string shown, WeatherType icon)
    {
        var v = new Visuals();
        // From a rainy round first, so every operation must clear what the last one showed.
        v.w.Default();
        v.w.Rain();
        // Brings the light back from Rain's 0.5 to 1. The Dust and Wind rows depend on it, since
        // those two leave the light as they find it.
        v.w.Default();
        v.w.Show(weather);
        Assert.Equal(weather, v.w.currentWeather);
        Assert.Equal(light, v.w.light!.intensity);
        Assert.Equal(light, v.w.lightIntensity);
        Assert.Equal(shown, v.Shown());
        Assert.Single(v.icons, i => i.active);
        Assert.Equal(icon, v.Icon());
    }

    [Fact]
    public void Dust_and_wind_keep_the_light_of_the_weather_before()
    {
        // Sun sets 2 and Dust leaves it; Rain sets 0.5 and Wind leaves that. Two different
        // starting values show that the light is kept, not set to a fixed number.
        var v = new Visuals();
        v.w.Sun();
        v.w.Dust();
        Assert.Equal(2f, v.w.lightIntensity);
        v.w.Rain();
        // Read just before Wind, so that the check below counts the plays of that one call.
        int plays = v.w.windPlays;
        v.w.Wind();
        Assert.Equal(0.5f, v.w.lightIntensity);
        Assert.Equal(plays + 1, v.w.windPlays);
    }

    // ---- the round: reset, candidates, bans ----

    static GameData Session(int mapNum)
    {
        // Sets the map number, which decides the base weather. Each caller creates a World first,
        // either directly or through Visuals.
        var gameData = new GameObject("GameData").AddComponent<GameData>();
        gameData.currentStageData = new StageData { mapNum = mapNum };
        return gameData;
    }

    /// <summary>One round's choice on a fresh world of <paramref name="seed"/>.</summary>
    static WeatherController Round(int mapNum, WeatherType[] candidates, int seed = 1)
    {
        // Built for its side effects, so the object itself is dropped. The seed decides the draw
        // between candidates of equal strength.
        _ = new World(seed);
        var w = new WeatherController { gameData = Session(mapNum) };
        // Must precede the requests: a reset empties the candidate set and would throw them away.
        w.Reset();
        foreach (var c in candidates) w.RequestWeather(c);
        w.Change();
        return w;
    }

    /// <summary>
    /// Maps 1 and 2 bring a weather of their own; 0 and 7 end up with Cloud.
    /// </summary>
    [Theory]
    [InlineData(0, WeatherType.Cloud)]
    [InlineData(1, WeatherType.Snow)]
    [InlineData(2, WeatherType.Dust)]
    [InlineData(7, WeatherType.Cloud)]
    public void A_map_sets_the_base_weather_that_stays_without_candidates(int mapNum, WeatherType expected)
    {
        var w = Round(mapNum, []);
        Assert.Equal(expected, w.currentWeather);
        // and again after the combat
        w.Reset();
        Assert.Equal(expected, w.currentWeather);
    }

    /// <summary>
    /// Wind beats Sun whichever is asked for first, so strength outweighs order. DesolateLand in
    /// turn holds against the Snow and Dust that follow it.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { WeatherType.Sun }, WeatherType.Sun)] // the first candidate replaces the map's weather
    [InlineData(1, new[] { WeatherType.Rain }, WeatherType.Rain)]
    [InlineData(0, new[] { WeatherType.Sun, WeatherType.Wind }, WeatherType.Wind)]
    [InlineData(0, new[] { WeatherType.Wind, WeatherType.Sun }, WeatherType.Wind)]
    [InlineData(0, new[] { WeatherType.DesolateLand, WeatherType.Snow, WeatherType.Dust }, WeatherType.DesolateLand)]
    [InlineData(2, new[] { WeatherType.Snow, WeatherType.Snow }, WeatherType.Snow)] // asked twice, counted once
    public void The_first_candidate_wins_unless_a_stronger_one_follows(int mapNum, WeatherType[] candidates, WeatherType expected)
    {
        var w = Round(mapNum, candidates);
        Assert.Equal(expected, w.currentWeather);
        // The map's own weather is not counted as a candidate: map 2 with a request for Sun gives
        // 1, and Snow asked twice gives 1 as well.
        Assert.Equal(candidates.Distinct().Count(), w.currentWeatherSet.Count);
    }

    /// <summary>
    /// Sun and Rain are equally strong, so the seeded draw decides. Over 200 seeds an even draw
    /// gives about 100 with a spread of about 7, so 75 to 125 leaves ample room while still
    /// catching a one-sided choice.
    /// </summary>
    [Fact]
    public void Sun_then_Rain_ends_as_Rain_about_half_the_time()
    {
        int rain = 0;
        for (int seed = 0; seed < 200; seed++)
        {
            if (Round(0, [WeatherType.Sun, WeatherType.Rain], seed).currentWeather == WeatherType.Rain) rain++;
        }
        Assert.InRange(rain, 75, 125);
    }

    /// <summary>
    /// Maps 1 and 2 have already put their weather on show at Reset, so the ban must take that away
    /// again, not merely ignore the strong candidate.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_weather_ban_fights_under_Cloud_even_on_a_weather_map(int mapNum)
    {
        var v = new Visuals();
        v.w.gameData = Session(mapNum);
        v.w.Reset();
        v.w.RequestWeather(WeatherType.DesolateLand);
        v.w.BanWeatherChange();
        v.w.Change();
        Assert.Equal(WeatherType.Cloud, v.w.currentWeather);
        Assert.Equal("", v.Shown());
        Assert.Equal(WeatherType.Cloud, v.Icon());
    }

    [Fact]
    public void A_terrain_ban_lifts_the_electric_terrain_for_the_combat_and_a_reset_restores_everything()
    {
        var v = new Visuals();
        v.w.gameData = Session(2);
        v.w.Reset();
        // Laid before the ban, so that Change has a terrain to lift.
        v.w.ShowElectricTerrain();
        v.w.BanTerrainChange();
        v.w.BanWeatherChange();
        v.w.RequestWeather(WeatherType.Sun);
        v.w.Change();
        Assert.False(v.w.isElectricTerrain);
        Assert.False(v.w.electricTerrain!.activeSelf);

        // Shown again after the combat's change, so that the reset has a terrain to clear along
        // with the bans and candidates.
        v.w.ShowElectricTerrain();
        v.w.Reset();
        Assert.True(v.w.isCanChangeWeather);
        Assert.True(v.w.isCanChangeTerrain);
        Assert.Empty(v.w.currentWeatherSet);
        Assert.False(v.w.isElectricTerrain);
        Assert.Equal(WeatherType.Dust, v.w.currentWeather);
        Assert.Equal("dust", v.Shown());

        // without a ban the terrain laid before the change stays for the combat, however it was shown
        v.w.electricTerrain!.SetActive(true);
        // ShowElectricTerrain has not been called since the reset, so the answer here follows the
        // object's active state, not a flag of its own.
        Assert.True(v.w.isElectricTerrain);
        v.w.Reset();
        Assert.False(v.w.isElectricTerrain);
        v.w.ShowElectricTerrain();
        v.w.Change();
        Assert.True(v.w.isElectricTerrain);
        Assert.True(v.w.electricTerrain!.activeSelf);
    }

    [Fact]
    public void A_forced_weather_holds_whatever_the_map_and_the_candidates()
    {
        _ = new World(1);
        // The map alone would give Dust and the candidate Wind; the forced Snow holds at both
        // steps. The forced terrain likewise survives its ban, and since no terrain object is
        // assigned here, its true cannot come from an active object.
        var w = new WeatherController
        {
            gameData = Session(2),
            forcedWeather = WeatherType.Snow, forcedElectricTerrain = true,
        };
        w.Reset();
        Assert.Equal(WeatherType.Snow, w.currentWeather);
        w.RequestWeather(WeatherType.Wind);
        w.BanTerrainChange();
        w.Change();
        Assert.Equal(WeatherType.Snow, w.currentWeather);
        Assert.True(w.isElectricTerrain);
    }
}
