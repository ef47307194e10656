namespace Kestrune;

/// <summary>The type chart: the attack's type against the defender's types, last module step of a landed hit.</summary>
public sealed class MorvantTypeSystem
{
    public void Register(RuleHooks hooks)
    {
        hooks.combat.TypeOnAttack.Add(OnAttack);
    }

    public float OnAttack(ChampionController own, ChampionController target, float damage) => damage;
}
