namespace Kestrune;

/// <summary>Talents taken in the match: one handler per hook; cases by talent number follow the talent table.</summary>
public sealed class TalentSystem
{
    public void Register(RuleHooks hooks)
    {
        var m = hooks.match;
        var c = hooks.combat;
        var s = hooks.shop;
        m.TalentBeforeCombateEvolving.Add(BeforeCombateEvolving);
        m.TalentBeforeCombateRun.Add(BeforeCombateRun);
        c.TalentOnNormalAttack.Add(OnNormalAttack);
        c.TalentOnAttack.Add(OnAttack);
        c.TalentOnDefend.Add(OnDefend);
        c.TalentTypeBaseFactor.Add(TypeBaseFactor);
        c.TalentOnDead.Add(OnDead);
        c.TalentOnUpgradeLevel.Add(OnUpgradeLevel);
        m.TalentAfterCombateRun.Add(AfterCombateRun);
        s.TalentBuyChampionRun.Add(BuyChampionRun);
        s.TalentOnRefreshShop.Add(OnRefreshShop);
    }

    public void BeforeCombateEvolving(ChampionController championController) { }

    /// <summary>One unit's talent step, or the team-wide pass when <paramref name="championController"/> is null.</summary>
    public void BeforeCombateRun(ChampionController? championController) { }

    public void OnNormalAttack(ChampionController own) { }

    public float OnAttack(ChampionController own, ChampionController target, float damage) => damage;

    public float OnDefend(ChampionController own, ChampionController target, float damage) => damage;

    /// <summary>The type chart's base factor for a hit; a talent may turn the chart over.</summary>
    public float TypeBaseFactor(ChampionController own, ChampionController target, float baseFactor) => baseFactor;

    public void OnDead(ChampionController own) { }

    public void OnUpgradeLevel(ChampionController championController) { }

    public void AfterCombateRun() { }

    public void BuyChampionRun() { }

    public void OnRefreshShop() { }
}
