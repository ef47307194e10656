namespace Kestrune;

/// <summary>Tools held by units: one handler per hook; cases by tool number follow the tool table.</summary>
public sealed class ToolSystem
{
    public void Register(RuleHooks hooks)
    {
        var m = hooks.match;
        var c = hooks.combat;
        m.ToolBeforeCombate.Add(BeforeCombate);
        c.ToolBeforeAttack.Add(BeforeAttack);
        c.ToolOnAttack.Add(OnAttack);
        c.ToolOnDefend.Add(OnDefend);
        c.ToolAfterDefend.Add(AfterDefend);
        c.ToolOnGotHit.Add(OnGotHit);
        c.ToolOnCombate.Add(OnCombate);
        m.ToolAfterCombate.Add(AfterCombate);
    }

    public void BeforeCombate(ChampionController own) { }

    public void BeforeAttack(ChampionController own) { }

    public float OnAttack(ChampionController own, ChampionController target, float damage) => damage;

    public float OnDefend(ChampionController own, ChampionController target, float damage) => damage;

    public void AfterDefend(ChampionController own, ChampionController target, float damage) { }

    /// <summary>The damage <paramref name="own"/> is about to take, as the held tool changes it.</summary>
    public float OnGotHit(ChampionController own, ChampionController? target, float damage) => damage;

    public void OnCombate(ChampionController own) { }

    public void AfterCombate(ChampionController own) { }
}
