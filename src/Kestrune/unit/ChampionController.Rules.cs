namespace Kestrune;

// The rule slots of the unit's world, looked up once: the hot paths read a field, not a registry.
public partial class ChampionController
{
    CombatHooks? combatHooks;

    /// <summary>The combat hook slots of the world this unit fights in.</summary>
    public CombatHooks CombatHooks => combatHooks ??= RuleHooks.Current.combat;
}
