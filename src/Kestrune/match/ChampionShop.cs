using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// The champion shop: five cards drawn from the player's team, refreshed free after each combat or
/// for 2 gold on demand, and the draws of the opponent's pool.
/// </summary>
public sealed class ChampionShop : Behaviour
{
    public const int SlotCount = 5;
    public const int RefreshPrice = 2;
    /// <summary>With this talent cost-1 champions are drawn again.</summary>
    public const int TalentNoCostOne = RuleIds.Talents.NoCostOne;

    public ICombatScreen? uIController;
    public GamePlayController? gamePlayController;
    public GameData? gameData;
    public Champion?[] availableChampionArray = new Champion?[SlotCount];
    public bool[] availableShinyArray = new bool[SlotCount];

    /// <summary>Times the offer was renewed (free or paid); the match loop and its tests watch it.</summary>
    public int refreshCount;

    // Team positions that pass the current filter; reused by every draw.
    readonly List<int> candidates = new(64);

    IShopScreen? ShopScreen => uIController as IShopScreen;

    ShopHooks? shopHooks;
    ShopHooks ShopHooks => shopHooks ??= RuleHooks.Current.shop;

    public override void Start()
    {
        gameData ??= GameData.Instance;
        RefreshShop(true);
        SendMessage("OnShopReady", SendMessageOptions.DontRequireReceiver);
    }

    public void RefreshShop(bool isFree)
    {
        var gpc = gamePlayController;
        if (!isFree && gpc is not null && gpc.currentGold <= 1)
        {
            uIController?.ShowDetail(GamePlayController.NotEnoughGold);
            return;
        }

        // New arrays: a screen or a bot holding the old offer keeps what it saw.
        var offer = new Champion?[SlotCount];
        var shiny = new bool[SlotCount];
        var shinyList = gameData?.combatShinyMorvantList;
        for (int i = 0; i < SlotCount; i++)
        {
            var c = GetRandomChampionInfo();
            offer[i] = c;
            shiny[i] = c is not null && shinyList is not null && shinyList.Contains(c.id);
        }
        availableChampionArray = offer;
        availableShinyArray = shiny;
        var screen = ShopScreen;
        if (screen is not null)
        {
            for (int i = 0; i < SlotCount; i++) screen.LoadShopFrame(i, offer[i], shiny[i]);
            screen.ShowShopFrames();
        }

        if (!isFree && gpc is not null) gpc.currentGold -= RefreshPrice;
        refreshCount++;
        ShopHooks.Run(ShopHooks.TalentOnRefreshShop);
        uIController?.UpdateUI();
    }

    /// <summary>
    /// One card: a uniform pick among the team entries cheap enough for the player level (a
    /// champion listed twice is twice as likely). With the no-cost-1 talent a cost-1 pick is
    /// replaced once by a uniform pick among the team's other entries, whatever their cost.
    /// No candidate leaves the card empty.
    /// </summary>
    public Champion? GetRandomChampionInfo()
    {
        var gd = gameData;
        if (gd is null) return null;
        var team = gd.combatMorvantList;
        var all = gd.allChampionsArray;
        int maxCost = (gamePlayController?.currentChampionLimit ?? 1) + 1;

        candidates.Clear();
        for (int i = 0; i < team.Count; i++)
        {
            int id = team[i];
            if ((uint)id < (uint)all.Length && all[id].cost <= maxCost) candidates.Add(id);
        }
        if (candidates.Count == 0) return null;
        var pick = all[candidates[Rand.Range(0, candidates.Count)]];

        if (pick.cost == 1 && gamePlayController is { } gpc && gpc.talentSet.Contains(TalentNoCostOne))
        {
            candidates.Clear();
            for (int i = 0; i < team.Count; i++)
            {
                int id = team[i];
                if ((uint)id < (uint)all.Length && all[id].cost != 1) candidates.Add(id);
            }
            if (candidates.Count == 0) return null;
            pick = all[candidates[Rand.Range(0, candidates.Count)]];
        }
        return pick;
    }

    /// <summary>A uniform pick from the stage's opponent pool; an empty pool gives nothing.</summary>
    public Champion? GetRandomOpponentChampionInfo()
    {
        var pool = gameData?.currentStageData?.opponentChampionsArray;
        if (pool is null || pool.Length == 0) return null;
        return pool[Rand.Range(0, pool.Length)];
    }

    /// <summary>Buys the card of a slot; a bought card's frame is hidden and the slot emptied.</summary>
    public bool OnChampionFrameClicked(int index)
    {
        if ((uint)index >= SlotCount || gamePlayController is not { } gpc) return false;
        var c = availableChampionArray[index];
        if (c is null) return false;
        if (!gpc.BuyChampionFromShop(c, availableShinyArray[index])) return false;
        availableChampionArray[index] = null;
        availableShinyArray[index] = false;
        ShopScreen?.HideShopFrame(index);
        return true;
    }

    public void BuyLvl() => gamePlayController?.Buylvl();
}
