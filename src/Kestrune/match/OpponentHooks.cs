namespace Kestrune;

/// <summary>
/// Before-combat steps the rule modules give the opponent's units: the team bonus effect, the
/// ability step and the tool step. Empty until a module registers.
/// </summary>
public static class OpponentHooks
{
    public delegate void BonusStep(ChampionType bonus, ChampionController unit);

    public static readonly List<BonusStep> BonusBeforeCombate = new();
    public static readonly List<CombatHooks.UnitStep> AbilityBeforeCombate = new();
    public static readonly List<CombatHooks.UnitStep> ToolBeforeCombate = new();

    public static void Clear()
    {
        BonusBeforeCombate.Clear();
        AbilityBeforeCombate.Clear();
        ToolBeforeCombate.Clear();
    }

    internal static void RunBonus(ChampionType bonus, ChampionController unit)
    {
        for (int i = 0; i < BonusBeforeCombate.Count; i++) BonusBeforeCombate[i](bonus, unit);
    }
}
