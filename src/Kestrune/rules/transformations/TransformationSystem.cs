namespace Kestrune;

/// <summary>Transformations: the form switch, and the held-tool forms a unit takes at the start of combat.</summary>
public sealed class TransformationSystem
{
    public void Register(RuleHooks hooks)
    {
        hooks.match.TransformationBeforeCombate.Add(BeforeCombate);
        hooks.combat.TransformChampion = Evolution;
    }

    public void BeforeCombate(ChampionController unit) { }

    /// <summary>The form switch: the unit becomes <paramref name="champion"/>, keeping its place, level, tool and power.</summary>
    public void Evolution(ChampionController unit, Champion champion, int evolutionType) { }
}
