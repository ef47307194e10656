using Kestrune.Engine;

namespace Kestrune;

// Buying a champion from the shop.
public sealed partial class GamePlayController
{
    public const string NoRoom = "位置不足";
    public const string InCombat = "正在战斗";
    public const string ExpFull = "经验已满";
    public const string ShinyFoundPrefix = "发现了闪光";
    public const string ShinyFoundSuffix = ", 战斗胜利后即可解锁";

    public static string ShinyFoundMessage(Champion champion) => ShinyFoundPrefix + champion.uiname + ShinyFoundSuffix;

    /// <summary>The server's shiny value: a found shiny needs a draw 0..99 at or below it.</summary>
    int ShinyValue => gameData.currentServerData?.shiny ?? 0;

    /// <summary>
    /// A purchase: a new unit on the bench, or in experience mode one experience point for the copy
    /// the player has. False, with the reason on the detail page, when it did not happen.
    /// </summary>
    public bool BuyChampionFromShop(Champion champion, bool isShiny)
    {
        ArgumentNullException.ThrowIfNull(champion);
        bool expMode = gameData.isSingleton;
        int slot = FirstEmptyBenchSlot();
        var expCopy = expMode ? SearchExpChampion(champion) : null;
        if (slot < 0 && expCopy is null)
        {
            uIController?.ShowDetail(NoRoom);
            return false;
        }
        if (currentGold < champion.cost)
        {
            uIController?.ShowDetail(NotEnoughGold);
            return false;
        }

        if (expCopy is not null)
        {
            if (expCopy.isInCombat)
            {
                uIController?.ShowDetail(InCombat);
                return false;
            }
            if (expCopy.lvl > 2)
            {
                uIController?.ShowDetail(ExpFull);
                return false;
            }
        }

        // Only a purchase that goes through reaches the talents' step and the shiny roll: a refused
        // one must neither pay a talent nor lock a shiny that no unit shows.
        ShopHooks.Run(ShopHooks.TalentBuyChampionRun);
        bool shiny = RollShiny(champion, isShiny);

        if (expCopy is not null)
        {
            expCopy.AddExp();
            currentGold -= champion.cost;
            uIController?.UpdateUI();
            return true;
        }

        var unit = CreateUnit(champion, ChampionController.TEAMID_PLAYER, shiny, PlayerUnitLayer);
        if (expMode)
        {
            unit.expChampion = champion;
            unit.currentExp = 0;
            unit.maxExp = 2;
        }
        unit.SetGridPosition(Map.GRIDTYPE_OWN_INVENTORY, slot, -1);
        unit.SetWorldPosition();
        unit.SetWorldRotation();
        StoreChampionInArray(Map.GRIDTYPE_OWN_INVENTORY, slot, -1, unit);
        ShopHooks.Run(ShopHooks.MissionOnAddChampion, unit);
        TryUpgradeChampion(champion);
        currentGold -= champion.cost;
        uIController?.UpdateUI();
        return true;
    }

    /// <summary>A shiny card stays shiny; otherwise one find per match, for a champion the profile has no shiny of.</summary>
    bool RollShiny(Champion champion, bool isShiny)
    {
        if (isShiny || !champion.isHasShiny || currentLockShinyChampionId != 0
            || gameData.availableShinyMorvantList.Contains(champion.id))
            return isShiny;
        int r = Rand.Range(0, 100);
        if (r > ShinyValue) return false;
        currentLockShinyChampionId = champion.id;
        (uIController as IShopScreen)?.ShowMessagePage(ShinyFoundMessage(champion));
        return true;
    }
}
