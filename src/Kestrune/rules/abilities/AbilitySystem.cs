namespace Kestrune;

/// <summary>Abilities: one handler per hook; cases by ability number follow the ability table.</summary>
public sealed class AbilitySystem
{
    public void Register(RuleHooks hooks)
    {
        var m = hooks.match;
        var c = hooks.combat;
        m.AbilityBeforeCombate.Add(BeforeCombate);
        m.AbilityOnWeatherBuff.Add(OnWeatherBuff);
        c.AbilityOnAttack.Add(OnAttack);
        c.AbilityOnDefend.Add(OnDefend);
        c.AbilityAfterDefend.Add(AfterDefend);
        c.AbilityOnGotHit.Add(OnGotHit);
        c.AbilityOnCombate.Add(OnCombate);
        c.AbilityOnDead.Add(OnDead);
        m.AbilityAfterCombate.Add(AfterCombate);
        m.AbilityClearRound.Add(ClearUsedAbiliySet);
    }

    public void BeforeCombate(ChampionController own) { }

    public void OnWeatherBuff(ChampionController own) { }

    public float OnAttack(ChampionController own, ChampionController target, float damage) => damage;

    public float OnDefend(ChampionController own, ChampionController target, float damage, bool isSkill) => damage;

    public void AfterDefend(ChampionController own, ChampionController target, float damage) { }

    public void OnGotHit(ChampionController own, ChampionController? target, float damage) { }

    public void OnCombate(ChampionController own) { }

    public void OnDead(ChampionController own, ChampionController? target) { }

    public void AfterCombate(ChampionController own) { }

    /// <summary>Forgets which once-per-round abilities have been used.</summary>
    public void ClearUsedAbiliySet() { }
}
