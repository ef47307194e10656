using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// The champion shop. Only what the match loop needs is here so far; the offer, purchases and
/// their rules arrive with the shop work.
/// </summary>
public sealed class ChampionShop : Behaviour
{
    public ICombatScreen? uIController;
    public GamePlayController? gamePlayController;
    public GameData? gameData;
    public Champion?[] availableChampionArray = new Champion?[5];
    public bool[] availableShinyArray = new bool[5];

    /// <summary>Times the offer was renewed (free or paid); the match loop and its tests watch it.</summary>
    public int refreshCount;

    public override void Start()
    {
        RefreshShop(true);
        SendMessage("OnShopReady", SendMessageOptions.DontRequireReceiver);
    }

    public void RefreshShop(bool isFree)
    {
        refreshCount++;
        _ = isFree;
    }
}
