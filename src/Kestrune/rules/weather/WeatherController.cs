namespace Kestrune;

/// <summary>The weather of the combat phase: chosen at its start, reset after it, acting on hits and every second.</summary>
public sealed class WeatherController
{
    public void Register(RuleHooks hooks)
    {
        var m = hooks.match;
        m.WeatherChange.Add(Change);
        m.WeatherBeforeCombate.Add(BeforeCombate);
        m.WeatherReset.Add(Reset);
        hooks.combat.WeatherOnAttack.Add(OnAttack);
        hooks.combat.WeatherOnCombate.Add(OnCombate);
    }

    /// <summary>The weather in force.</summary>
    public WeatherType currentWeather = WeatherType.Cloud;

    bool isElectricTerrainShown;

    /// <summary>Lays the electric terrain on the board.</summary>
    public void ShowElectricTerrain() => isElectricTerrainShown = true;

    /// <summary>Whether the electric terrain is in force.</summary>
    public bool isElectricTerrain => isElectricTerrainShown;

    public void Change() { }

    public void Reset() { }

    public void BeforeCombate(ChampionController championController) { }

    public float OnAttack(ChampionController own, ChampionController target, float damage) => damage;

    public void OnCombate(ChampionController championController) { }
}
