namespace Kestrune;

/// <summary>
/// The steps the rule modules take in the phase switches, for the player's units and the
/// opponent's. One set per world (<see cref="RuleHooks"/>), filled once at scene set-up by
/// <see cref="Rules.Register"/>; an empty slot costs one count test.
///
/// Start of combat, per player board unit: TransformationBeforeCombate, TalentBeforeCombateEvolving;
/// BonusCalculateBonuses; per unit again: BonusBeforeCombate (each qualifying bonus),
/// AbilityBeforeCombate (has an ability), ToolBeforeCombate (holds a tool), TalentBeforeCombateRun
/// (talents taken), MasterBeforeCombate; TalentBeforeCombateRun(none); MasterSkillBeforeCombate (the
/// skill was used); WeatherChange; per unit of both sides: WeatherBeforeCombate, AbilityOnWeatherBuff,
/// SkillOnWeatherBuff. The opponent's units get BonusBeforeCombate, AbilityBeforeCombate and
/// ToolBeforeCombate when its preparation ends.
///
/// End of combat: BonusCalculateBonuses; per player board unit AbilityAfterCombate, ToolAfterCombate;
/// TalentAfterCombateRun (talents taken); the opponent's units AbilityAfterCombate. After the switch:
/// WeatherReset, AbilityClearRound.
/// </summary>
public sealed class MatchHooks
{
    public delegate void BonusStep(ChampionType bonus, ChampionController unit);
    /// <summary>A talent step for one unit, or for the whole team when the unit is null.</summary>
    public delegate void TalentRunStep(ChampionController? unit);

    // ---- start of combat ----
    public readonly List<CombatHooks.UnitStep> TransformationBeforeCombate = new();
    public readonly List<CombatHooks.UnitStep> TalentBeforeCombateEvolving = new();
    /// <summary>The player's team bonus count.</summary>
    public readonly List<Action> BonusCalculateBonuses = new();
    public readonly List<BonusStep> BonusBeforeCombate = new();
    public readonly List<CombatHooks.UnitStep> AbilityBeforeCombate = new();
    public readonly List<CombatHooks.UnitStep> ToolBeforeCombate = new();
    public readonly List<TalentRunStep> TalentBeforeCombateRun = new();
    public readonly List<CombatHooks.UnitStep> MasterBeforeCombate = new();
    public readonly List<Action> MasterSkillBeforeCombate = new();
    public readonly List<Action> WeatherChange = new();
    public readonly List<CombatHooks.UnitStep> WeatherBeforeCombate = new();
    public readonly List<CombatHooks.UnitStep> AbilityOnWeatherBuff = new();
    public readonly List<CombatHooks.UnitSkillStep> SkillOnWeatherBuff = new();

    // ---- end of combat ----
    public readonly List<CombatHooks.UnitStep> AbilityAfterCombate = new();
    public readonly List<CombatHooks.UnitStep> ToolAfterCombate = new();
    public readonly List<Action> TalentAfterCombateRun = new();
    public readonly List<Action> WeatherReset = new();
    /// <summary>Forgets the abilities' once-per-round records.</summary>
    public readonly List<Action> AbilityClearRound = new();

    // ---- a level bought ----
    /// <summary>Opens the talent page (unless talents are banned).</summary>
    public readonly List<Action> TalentShowPage = new();

    public void Clear()
    {
        TransformationBeforeCombate.Clear(); TalentBeforeCombateEvolving.Clear(); BonusCalculateBonuses.Clear();
        BonusBeforeCombate.Clear(); AbilityBeforeCombate.Clear(); ToolBeforeCombate.Clear();
        TalentBeforeCombateRun.Clear(); MasterBeforeCombate.Clear(); MasterSkillBeforeCombate.Clear();
        WeatherChange.Clear(); WeatherBeforeCombate.Clear(); AbilityOnWeatherBuff.Clear(); SkillOnWeatherBuff.Clear();
        AbilityAfterCombate.Clear(); ToolAfterCombate.Clear(); TalentAfterCombateRun.Clear();
        WeatherReset.Clear(); AbilityClearRound.Clear();
        TalentShowPage.Clear();
    }

    // Runners: index loops over the slot, no enumerator, no allocation.

    internal static void Run(List<Action> slot)
    {
        for (int i = 0; i < slot.Count; i++) slot[i]();
    }

    internal static void Run(List<BonusStep> slot, ChampionType bonus, ChampionController unit)
    {
        for (int i = 0; i < slot.Count; i++) slot[i](bonus, unit);
    }

    internal static void Run(List<TalentRunStep> slot, ChampionController? unit)
    {
        for (int i = 0; i < slot.Count; i++) slot[i](unit);
    }
}
