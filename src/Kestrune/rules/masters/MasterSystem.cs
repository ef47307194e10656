namespace Kestrune;

/// <summary>The chosen master's passive, given to every player board unit as its last combat-start step.</summary>
public sealed class MasterSystem
{
    public void Register(RuleHooks hooks)
    {
        hooks.match.MasterBeforeCombate.Add(BeforeCombate);
    }

    public void BeforeCombate(ChampionController championController) { }
}
