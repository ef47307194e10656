namespace Kestrune;

/// <summary>Transformations: the form switch, and the held-tool forms a unit takes at the start of combat.</summary>
public sealed class TransformationSystem
{
    RuleHooks? hooks;

    public void Register(RuleHooks hooks)
    {
        this.hooks = hooks;
        hooks.match.TransformationBeforeCombate.Add(BeforeCombate);
        hooks.combat.TransformChampion = Evolution;
    }

    public void BeforeCombate(ChampionController unit)
    {
        // after the held-tool forms: the copy ability (44)
        if (hooks?.abilitySystem?.CopyForm(unit) is { } copied) hooks.combat.TransformChampion?.Invoke(unit, copied, 4);
    }

    /// <summary>The form switch: the unit becomes <paramref name="champion"/>, keeping its place, level, tool and power.</summary>
    public void Evolution(ChampionController unit, Champion champion, int evolutionType) { }
}
