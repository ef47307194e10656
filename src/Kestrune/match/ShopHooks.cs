namespace Kestrune;

/// <summary>
/// Where the talent module takes part in the shop: after every restock (paid or free) and after
/// every champion bought. Empty until the module registers; an empty slot costs a count test.
/// </summary>
public static class ShopHooks
{
    public static readonly List<Action> TalentOnRefreshShop = new();
    public static readonly List<Action> TalentBuyChampionRun = new();
    /// <summary>A unit was bought or put on the bench (the missions count it).</summary>
    public static readonly List<CombatHooks.UnitStep> MissionOnAddChampion = new();

    public static void Clear()
    {
        TalentOnRefreshShop.Clear();
        TalentBuyChampionRun.Clear();
        MissionOnAddChampion.Clear();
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

/// <summary>
/// What the shop asks of the combat screen beyond <see cref="ICombatScreen"/>: its five frames and
/// the message page that stays until it is closed. The combat screen implements both.
/// </summary>
public interface IShopScreen
{
    void LoadShopFrame(int slot, Champion? champion, bool isShiny);
    void ShowShopFrames();
    void HideShopFrame(int slot);
    void ShowMessagePage(string message);
}
