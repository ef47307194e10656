namespace Kestrune;

/// <summary>
/// What the abilities ask of the weather module: they request weathers and block changes during the
/// combat-start steps, before the weather changes, and read the weather and the terrain afterwards.
/// </summary>
public interface IAbilityWeather
{
    /// <summary>The weather in force (<c>currentWeather</c>).</summary>
    WeatherType CurrentWeather { get; }

    /// <summary>Whether the electric terrain object is shown (the terrain is in force).</summary>
    bool IsElectricTerrainShown { get; }

    /// <summary>Adds a candidate to <c>currentWeatherSet</c> for the coming combat phase.</summary>
    void RequestWeather(WeatherType weather);

    /// <summary><c>isCanChangeWeather</c> = false for the coming combat phase.</summary>
    void BlockWeatherChange();

    /// <summary><c>isCanChangeTerrain</c> = false for the coming combat phase.</summary>
    void BlockTerrainChange();

    /// <summary>Shows the electric terrain object.</summary>
    void ShowElectricTerrain();
}

/// <summary>A cosmetic cue when an ability acts, drawn by the screen; it must never touch the simulation.</summary>
public interface IAbilityCues
{
    void OnAbilityActed(ChampionController unit, Ability ability);
}
