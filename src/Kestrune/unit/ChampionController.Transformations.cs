namespace Kestrune;

// The unit's transformation operations; the transformations module does the work.
public partial class ChampionController
{
    TransformationSystem Transformations => RuleHooks.Current.transformationSystem
        ?? throw new InvalidOperationException("The transformations are not registered.");

    /// <summary>The form switch into <paramref name="champion"/> with the given kind.</summary>
    public void Evolution(Champion champion, int evolutionType) => Transformations.Evolution(this, champion, evolutionType);

    public bool Evolution() => Transformations.Evolution(this);
    public bool Mega() => Transformations.Mega(this);
    public bool Change() => Transformations.Change(this);
    public void Dynamax() => Transformations.Dynamax(this);
    public void Terastal() => Transformations.Terastal(this);
    public void UseZSkill() => Transformations.UseZSkill(this);
    public void BeforeCombate() => Transformations.BeforeCombate(this);
}
