namespace Kestrune;

/// <summary>The master skill used this round: its combat-start step and its part in the player's hits; cases follow the master-skill table.</summary>
public sealed class MasterSkillSystem
{
    public void Register(RuleHooks hooks)
    {
        var c = hooks.combat;
        hooks.match.MasterSkillBeforeCombate.Add(BeforeCombate);
        c.MasterSkillOnAttack.Add(OnAttack);
        c.MasterSkillOnDefend.Add(OnDefend);
        c.MasterSkillAfterDefend.Add(AfterDefend);
    }

    public void BeforeCombate() { }

    public float OnAttack(ChampionController own, ChampionController target, float damage) => damage;

    public float OnDefend(ChampionController own, ChampionController target, float damage) => damage;

    public void AfterDefend(ChampionController own, ChampionController target, float damage) { }
}
