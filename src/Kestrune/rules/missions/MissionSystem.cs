namespace Kestrune;

/// <summary>Mission progress of the match: one handler per counted event; cases follow the mission table.</summary>
public sealed class MissionSystem
{
    public void Register(RuleHooks hooks)
    {
        var c = hooks.combat;
        c.MissionOnDead.Add(OnDead);
        c.MissionOnUpgradeChampion.Add(OnUpgradeChampion);
        c.MissionOnBorn.Add(OnBorn);
        c.MissionOnMega.Add(OnMega);
        c.MissionOnDynamax.Add(OnDynamax);
        hooks.shop.MissionOnAddChampion.Add(OnAddChampion);
    }

    /// <summary>An opponent unit died from a hit.</summary>
    public void OnDead(ChampionController unit) { }

    public void OnUpgradeChampion(ChampionController championController) { }

    public void OnBorn(ChampionController unit) { }

    public void OnAddChampion(ChampionController championController) { }

    /// <summary>The player mega-evolved a unit (either mega action).</summary>
    public void OnMega() { }

    /// <summary>The player dynamaxed a unit.</summary>
    public void OnDynamax() { }
}
