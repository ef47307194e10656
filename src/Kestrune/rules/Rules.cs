namespace Kestrune;

/// <summary>
/// Puts every rule module into the world's hook slots. The stage scene calls it once per build;
/// it empties the slots first, so building the scene again (next stage, a reload) never leaves a
/// handler registered twice.
/// </summary>
public static class Rules
{
    public static void Register(RuleHooks hooks)
    {
        ArgumentNullException.ThrowIfNull(hooks);
        hooks.Clear();
        (hooks.bonusSystem = new BonusSystem()).Register(hooks);
        (hooks.typeSystem = new MorvantTypeSystem()).Register(hooks);
        (hooks.skillSystem = new MorvantSkillSystem()).Register(hooks);
        (hooks.abilitySystem = new AbilitySystem()).Register(hooks);
        (hooks.weatherController = new WeatherController()).Register(hooks);
        // the abilities request, block and read the weather through IAbilityWeather
        hooks.abilitySystem.weatherController = hooks.weatherController;
        (hooks.transformationSystem = new TransformationSystem()).Register(hooks);
        (hooks.toolSystem = new ToolSystem()).Register(hooks);
        (hooks.talentSystem = new TalentSystem()).Register(hooks);
        (hooks.masterSystem = new MasterSystem()).Register(hooks);
        (hooks.masterSkillSystem = new MasterSkillSystem()).Register(hooks);
        (hooks.missionSystem = new MissionSystem()).Register(hooks);
    }
}
