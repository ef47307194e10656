namespace Kestrune;

/// <summary>
/// Where the rule modules take part in the shop: after every restock (paid or free), after every
/// champion bought, when a unit joins the bench, and when one is sold. One set per world (<see cref="RuleHooks"/>);
/// an empty slot costs a count test.
/// </summary>
public sealed class ShopHooks
{
    public readonly List<Action> TalentOnRefreshShop = new();
    public readonly List<Action> TalentBuyChampionRun = new();
    /// <summary>A unit was bought or put on the bench (the missions count it).</summary>
    public readonly List<CombatHooks.UnitStep> MissionOnAddChampion = new();
    /// <summary>A unit is being sold (its price already paid).</summary>
    public readonly List<CombatHooks.UnitStep> TalentSaleChampionRun = new();

    public void Clear()
    {
        TalentOnRefreshShop.Clear();
        TalentBuyChampionRun.Clear();
        MissionOnAddChampion.Clear();
        TalentSaleChampionRun.Clear();
    }

    internal static void Run(List<Action> slot)
    {
        for (int i = 0; i < slot.Count; i++) slot[i]();
    }

    internal static void Run(List<CombatHooks.UnitStep> slot, ChampionController unit)
    {
        for (int i = 0; i < slot.Count; i++) slot[i](unit);
    }
}
