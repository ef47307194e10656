using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// A plain player for tests, benchmarks and balancing. It acts only through what a person can do:
/// click shop cards, refresh, buy levels, drag units between cells and sell the selected unit.
/// Policy: keep the board full (copies first, then the dearest card, cards that reach a team
/// bonus worth more), level along a curve and save for it when behind, keep the interest once on
/// the curve and spend the rest on copies and clear upgrades, refresh when rich, field the
/// strongest board counting its team bonuses, melee in front and ranged behind, and sell the
/// weakest bench unit (a pair toward a combine last) when the bench is full.
/// </summary>
public sealed partial class BotPlayer
{
    readonly GamePlayController gpc;
    readonly ChampionShop shop;
    readonly Map map;
    readonly InputController input;

    /// <summary>Paid refreshes per preparation phase at most.</summary>
    public int maxPaidRefreshes = 2;
    /// <summary>Gold kept back for interest: whole tens up to this much are not spent on copies.</summary>
    public int interestFloor = 30;
    /// <summary>Levels along <see cref="levelCurve"/>, saving for it when behind.</summary>
    public bool saveForLevels = true;

    readonly List<ChampionController> units = new(48);
    readonly List<ChampionController> wanted = new(35);
    readonly List<(int x, int z)> frontCells = new(35);

    public BotPlayer(StageScene.Parts parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        gpc = parts.gamePlayController;
        shop = parts.championShop;
        map = parts.map;
        input = parts.inputController;
        // Front row first (row 4 faces the opponent), from the centre outwards.
        int[] columns = [3, 2, 4, 1, 5, 0, 6];
        for (int z = Map.playerRows - 1; z >= 0; z--)
            foreach (int x in columns) frontCells.Add((x, z));
        // Back row first for ranged units.
        for (int z = 0; z < Map.playerRows; z++)
            foreach (int x in columns) backCells.Add((x, z));
    }

    static int Strength(ChampionController u)
    {
        int cost = u.champion?.cost ?? 0;
        return u.lvl switch { 1 => cost, 2 => cost * 3, 3 => cost * 9, _ => cost * 27 };
    }

    /// <summary>One preparation phase: shop, then the board.</summary>
    public void PlayPreparation()
    {
        if (gpc.currentGameStage != GameStage.Preparation) return;
        ChooseTalents();
        int refreshes = 0;
        while (true)
        {
            FillBoard();
            BuyLevels();
            FillBoard();
            BuyCopies(CopyReserve());
            BuyUpgrades(Reserve());
            // A paid refresh only with gold to spend on what it shows.
            if (refreshes >= RefreshLimit()
                || gpc.currentGold - ChampionShop.RefreshPrice < Reserve() + CheapestCardCost()) break;
            shop.RefreshShop(false);
            refreshes++;
        }
        Transform();
        Arrange();
        UseTools();
        UseMasterSkill();
        PlaySidePages();
    }

    bool CanLevel => gpc.currentChampionLimit < (gpc.gameData.currentStageData?.playerMaxChampionLimit ?? 0);

    int CheapestCardCost()
    {
        int best = int.MaxValue;
        for (int i = 0; i < ChampionShop.SlotCount; i++)
            if (shop.availableChampionArray[i] is { } c && c.cost < best) best = c.cost;
        return best == int.MaxValue ? 1 : best;
    }

    int OwnedUnitCount()
    {
        int n = 0;
        for (int i = 0; i < gpc.ownChampionInventoryArray.Length; i++)
            if (gpc.ownChampionInventoryArray[i] is { isEgg: false }) n++;
        return n + gpc.GetChampionCountOnHexGrid();
    }

    bool Owns(Champion c)
    {
        if (gpc.gameData.isSingleton) return gpc.SearchExpChampion(c) is { lvl: < 3, isInCombat: false };
        for (int i = 0; i < gpc.ownChampionInventoryArray.Length; i++)
            if (gpc.ownChampionInventoryArray[i] is { lvl: < 3 } u && u.champion == c) return true;
        for (int x = 0; x < gpc.gridChampionsArray.GetLength(0); x++)
            for (int z = 0; z < gpc.gridChampionsArray.GetLength(1); z++)
                if (gpc.gridChampionsArray[x, z] is { lvl: < 3 } u && u.champion == c) return true;
        return false;
    }

    /// <summary>Copies combine (or gain experience) and cost no extra board place.</summary>
    void BuyCopies(int reserve)
    {
        for (int i = 0; i < ChampionShop.SlotCount; i++)
        {
            var c = shop.availableChampionArray[i];
            if (c is null || c.cost > gpc.currentGold - reserve || !Owns(c)) continue;
            if (!gpc.gameData.isSingleton && !MakeBenchRoom(c)) continue;
            shop.OnChampionFrameClicked(i);
        }
    }

    /// <summary>Units owned beyond the board's room, as spares and bonus members.</summary>
    public int spareUnits = 1;

    /// <summary>New units while the board (and the spares) has room: copies first, then the card worth most.</summary>
    void FillBoard()
    {
        while (OwnedUnitCount() < gpc.currentChampionLimit + spareUnits)
        {
            int best = BestNewCard(gpc.currentGold, out _);
            if (best < 0 || !MakeBenchRoom(shop.availableChampionArray[best]!)) break;
            if (!shop.OnChampionFrameClicked(best)) break;
        }
    }

    /// <summary>
    /// The shop slot to buy a unit from with <paramref name="gold"/>: a copy first, else the card of most
    /// cost plus bonus worth; the first of equals. -1 when none is affordable.
    /// </summary>
    int BestNewCard(int gold, out float value)
    {
        CollectOwnUnits(units);
        int best = -1;
        bool bestOwned = false;
        value = 0f;
        for (int i = 0; i < ChampionShop.SlotCount; i++)
        {
            var c = shop.availableChampionArray[i];
            if (c is null || c.cost > gold || c.isEgg) continue;
            bool owned = Owns(c);
            // In experience mode a copy adds no unit.
            if (gpc.gameData.isSingleton && gpc.SearchExpChampion(c) is not null) continue;
            float v = c.cost + bonusCardWeight * BonusGain(c);
            if (best < 0 || (owned && !bestOwned) || (owned == bestOwned && v > value))
            {
                best = i;
                bestOwned = owned;
                value = v;
            }
        }
        units.Clear();
        return best;
    }

    /// <summary>With the board full, a new card clearly better than the weakest owned unit replaces it.</summary>
    void BuyUpgrades(int reserve)
    {
        for (int guard = 0; guard < ChampionShop.SlotCount && OwnedUnitCount() >= gpc.currentChampionLimit; guard++)
        {
            int best = BestNewCard(gpc.currentGold - reserve, out float value);
            var weakest = WeakestOwned();
            if (best < 0 || weakest is null || value <= Strength(weakest) + upgradeMargin) return;
            if (!MakeBenchRoom(shop.availableChampionArray[best]!) || !shop.OnChampionFrameClicked(best)) return;
        }
    }

    /// <summary>A new card replaces the weakest owned unit only when worth this much more.</summary>
    public float upgradeMargin = 1f;

    ChampionController? WeakestOwned()
    {
        ChampionController? weakest = null;
        var bench = gpc.ownChampionInventoryArray;
        for (int i = 0; i < bench.Length; i++)
            if (bench[i] is { isEgg: false } u && (weakest is null || KeepValue(u) < KeepValue(weakest))) weakest = u;
        var grid = gpc.gridChampionsArray;
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int z = 0; z < grid.GetLength(1); z++)
                if (grid[x, z] is { } u && (weakest is null || KeepValue(u) < KeepValue(weakest))) weakest = u;
        return weakest;
    }

    /// <summary>Strength, and twice that for one of a pair (or more) toward a three-copy combine.</summary>
    int KeepValue(ChampionController u)
    {
        int s = Strength(u);
        if (gpc.gameData.isSingleton || u.lvl >= 3) return s;
        return CopiesOf(u) >= 2 ? 2 * s : s;
    }

    int CopiesOf(ChampionController u)
    {
        int n = 0;
        var bench = gpc.ownChampionInventoryArray;
        for (int i = 0; i < bench.Length; i++)
            if (bench[i] is { } b && b.champion == u.champion && b.lvl == u.lvl) n++;
        var grid = gpc.gridChampionsArray;
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int z = 0; z < grid.GetLength(1); z++)
                if (grid[x, z] is { } b && b.champion == u.champion && b.lvl == u.lvl) n++;
        return n;
    }

    /// <summary>A free bench slot, selling the weakest bench unit weaker than the card if needed.</summary>
    bool MakeBenchRoom(Champion card)
    {
        if (gpc.FirstEmptyBenchSlot() >= 0) return true;
        ChampionController? weakest = null;
        var bench = gpc.ownChampionInventoryArray;
        for (int i = 0; i < bench.Length; i++)
        {
            var u = bench[i];
            if (u is null || u.champion == card) continue;
            if (weakest is null || KeepValue(u) < KeepValue(weakest)) weakest = u;
        }
        if (weakest is null || KeepValue(weakest) > card.cost * 3) return false;
        Sell(weakest);
        return gpc.FirstEmptyBenchSlot() >= 0;
    }

    void Sell(ChampionController u)
    {
        gpc.currentChampionController = u;
        gpc.RemoveChampion();
    }

    // ---- the board ----

    TriggerInfo? CellOf(ChampionController u)
    {
        if (u.gridType == Map.GRIDTYPE_OWN_INVENTORY) return map.ownTriggerArray[u.gridPositionX];
        if (u.gridType == Map.GRIDTYPE_HEXA_MAP) return map.mapGridTriggerArray[u.gridPositionX, u.gridPositionZ];
        return null;
    }

    /// <summary>Press over the unit's cell, release over the target: the placement rules decide.</summary>
    void Drag(ChampionController u, TriggerInfo? target)
    {
        var start = CellOf(u);
        if (start is null || target is null) return;
        input.triggerInfo = start;
        gpc.StartDrag();
        input.triggerInfo = target;
        gpc.StopDrag();
        input.triggerInfo = null;
    }

    void Arrange()
    {
        units.Clear();
        var bench = gpc.ownChampionInventoryArray;
        var grid = gpc.gridChampionsArray;
        for (int i = 0; i < bench.Length; i++) if (bench[i] is { } u) units.Add(u);
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int z = 0; z < grid.GetLength(1); z++)
                if (grid[x, z] is { } u) units.Add(u);

        // The strongest board counting its bonuses, then each unit's cell.
        int limit = Math.Min(gpc.currentChampionLimit, frontCells.Count);
        ChooseBoard(wanted, limit);
        AssignCells(wanted);

        // Units that are not wanted make way, to the bench while it has room.
        for (int i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (u.gridType != Map.GRIDTYPE_HEXA_MAP || wanted.Contains(u)) continue;
            int slot = gpc.FirstEmptyBenchSlot();
            if (slot < 0) break;
            Drag(u, map.ownTriggerArray[slot]);
        }

        for (int k = 0; k < wanted.Count; k++)
        {
            var u = wanted[k];
            var (tx, tz) = targetCells[k];
            if (u.gridType == Map.GRIDTYPE_HEXA_MAP && u.gridPositionX == tx && u.gridPositionZ == tz) continue;
            if (u.gridType == Map.GRIDTYPE_OWN_INVENTORY && gpc.GetChampionCountOnHexGrid() >= gpc.currentChampionLimit)
            {
                // The board is full: swap with a unit that is not wanted, then move within the board.
                var out_ = FindUnwantedOnBoard();
                if (out_ is null) continue;
                Drag(u, CellOf(out_));
                if (u.gridType != Map.GRIDTYPE_HEXA_MAP) continue;
            }
            Drag(u, map.mapGridTriggerArray[tx, tz]);
        }
        units.Clear();
        wanted.Clear();
    }

    ChampionController? FindUnwantedOnBoard()
    {
        var grid = gpc.gridChampionsArray;
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int z = 0; z < grid.GetLength(1); z++)
                if (grid[x, z] is { } u && !wanted.Contains(u)) return u;
        return null;
    }
}
