/*
 * Keeps the bench and board arrays in step with the units standing in them, through adding,
 * dragging, dropping and selling. StartDrag remembers the unit and its cell; StopDrag recounts the
 * board and hands both to Drop, which checks the rules and writes the cells. A unit's own grid
 * position and its array entry must agree, because selling and combining find the cell through the
 * unit. Drop adjusts currentGodCount step by step, while GetChampionCountOnHexGrid sets it anew
 * from the cells.
 */
using Kestrune.Engine;

namespace Kestrune;

// Bench and board: adding units, cells, dragging and dropping, selling.
public sealed partial class GamePlayController
{
    public const string EggNotAllowed = "蛋不可上场";
    public const string GodLimitReached = "五金币莫凡特上场数量已满";
    public const string BenchFull = "后备区数量已满";

    const int PlayerUnitLayer = 6;
    const int HighCost = 5;

    /// <summary>Makes the scene object of a unit: a clone of its record's unit template.</summary>
    static GameObject NewUnitObject(Champion champion) => Instantiate(UnitTemplates.ForChampion(champion));

    /// <summary>A new unit object of a record: its model on the given layer, its behaviour initialised.</summary>
    public static ChampionController CreateUnit(Champion champion, int teamID, bool isShiny, int characterLayer)
    {
        var go = NewUnitObject(champion);
        var character = go.transform.Find("character");
        if (character is not null) character.gameObject.layer = characterLayer;
        var unit = go.GetComponent<ChampionController>() ?? go.AddComponent<ChampionController>();
        unit.Init(champion, teamID, isShiny);
        return unit;
    }

    /// <summary>
    /// The lowest free index, or -1 with the bench full; callers test for a value below zero before
    /// using it.
    /// </summary>
    public int FirstEmptyBenchSlot()
    {
        for (int i = 0; i < ownChampionInventoryArray.Length; i++)
            if (ownChampionInventoryArray[i] is null) return i;
        return -1;
    }

    /// <summary>
    /// The cast to uint turns a negative index into a huge number (-1 becomes 4294967295), so one
    /// comparison checks both ends of the range.
    /// </summary>
    static bool InBoard(int x, int z, ChampionController?[,] a) => (uint)x < (uint)a.GetLength(0) && (uint)z < (uint)a.GetLength(1);

    /// <summary>
    /// Null covers three cases alike: no cell, an empty or out-of-range cell, and a grid type that
    /// has no array behind it.
    /// </summary>
    public ChampionController? GetChampionFromTriggerInfo(TriggerInfo? cell)
    {
        if (cell is null) return null;
        switch (cell.gridType)
        {
            case Map.GRIDTYPE_OWN_INVENTORY:
                return (uint)cell.gridX < (uint)ownChampionInventoryArray.Length ? ownChampionInventoryArray[cell.gridX] : null;
            case Map.GRIDTYPE_OPONENT_INVENTORY:
                return (uint)cell.gridX < (uint)opponentChampionInventoryArray.Length ? opponentChampionInventoryArray[cell.gridX] : null;
            case Map.GRIDTYPE_HEXA_MAP:
                return InBoard(cell.gridX, cell.gridZ, gridChampionsArray) ? gridChampionsArray[cell.gridX, cell.gridZ] : null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Writes the unit's own position together with the array entry. The cell the unit came from is
    /// not cleared here: a move has to remove it there first, and a swap overwrites both cells.
    /// </summary>
    public void StoreChampionInArray(int gridType, int gridX, int gridZ, ChampionController champion)
    {
        champion.SetGridPosition(gridType, gridX, gridZ);
        if (gridType == Map.GRIDTYPE_OWN_INVENTORY)
        {
            if ((uint)gridX < (uint)ownChampionInventoryArray.Length) ownChampionInventoryArray[gridX] = champion;
        }
        else if (gridType == Map.GRIDTYPE_HEXA_MAP)
        {
            if (InBoard(gridX, gridZ, gridChampionsArray)) gridChampionsArray[gridX, gridZ] = champion;
        }
    }

    /// <summary>
    /// Empties the cell whoever stands in it. The unit keeps its object and its old grid position,
    /// so the caller goes on to place or destroy it.
    /// </summary>
    public void RemoveChampionFromArray(int type, int gridX, int gridZ)
    {
        if (type == Map.GRIDTYPE_OWN_INVENTORY)
        {
            if ((uint)gridX < (uint)ownChampionInventoryArray.Length) ownChampionInventoryArray[gridX] = null;
        }
        else if (type == Map.GRIDTYPE_HEXA_MAP)
        {
            if (InBoard(gridX, gridZ, gridChampionsArray)) gridChampionsArray[gridX, gridZ] = null;
        }
    }

    /// <summary>
    /// Counts the board and, as a side effect, sets currentGodCount to the number of units costing
    /// 5. With six units, two of them at cost 5, it returns 6 and leaves 2 there.
    /// </summary>
    public int GetChampionCountOnHexGrid()
    {
        int count = 0, gods = 0;
        for (int x = 0; x < gridChampionsArray.GetLength(0); x++)
        {
            for (int z = 0; z < gridChampionsArray.GetLength(1); z++)
            {
                var u = gridChampionsArray[x, z];
                if (u is null) continue;
                count++;
                if (u.champion is { cost: HighCost }) gods++;
            }
        }
        currentGodCount = gods;
        return count;
    }

    /// <summary>
    /// Puts a new unit of the record on the first free bench slot. With the bench full nothing is
    /// added, the player is told, and null comes back.
    /// </summary>
    public ChampionController? AddChampion(Champion champion, int lvl)
    {
        int slot = FirstEmptyBenchSlot();
        if (slot < 0)
        {
            uIController?.ShowDetail(BenchFull);
            return null;
        }
        var unit = CreateUnit(champion, ChampionController.TEAMID_PLAYER, false, PlayerUnitLayer);
        unit.SetGridPosition(Map.GRIDTYPE_OWN_INVENTORY, slot, -1);
        unit.SetWorldPosition();
        unit.SetWorldRotation();
        StoreChampionInArray(Map.GRIDTYPE_OWN_INVENTORY, slot, -1, unit);
        // In this mode copies grow by experience: 2 points are the maximum at level 1 and 6 at
        // level 2. Other levels keep the values the unit already has.
        if (gameData.isSingleton)
        {
            unit.expChampion = champion;
            if (lvl == 1) { unit.currentExp = 0; unit.maxExp = 2; }
            else if (lvl == 2) { unit.currentExp = 0; unit.maxExp = 6; }
        }
        unit.lvl = lvl;
        unit.Reset();
        if (champion.isEgg)
        {
            unit.isEgg = true;
            // The cost doubles as the hatching time. EndCombat takes one off for an egg on the
            // bench, so an egg of cost 3 reaches 0 after three combats there.
            unit.eggTime = champion.cost;
        }
        ShopHooks.Run(ShopHooks.MissionOnAddChampion, unit);
        // Combining may use up the unit just added: of level 1 copies in slots 0, 1 and 2, the one
        // in slot 2 survives. A non-null return therefore says that a slot was found, not that
        // this unit still stands.
        TryUpgradeChampion(champion);
        return unit;
    }

    /// <summary>
    /// Matches on expChampion, not on the record the unit has now, and looks through the bench
    /// before the board. The first match wins.
    /// </summary>
    public ChampionController? SearchExpChampion(Champion champion)
    {
        for (int i = 0; i < ownChampionInventoryArray.Length; i++)
            if (ownChampionInventoryArray[i] is { } u && u.expChampion == champion) return u;
        for (int x = 0; x < gridChampionsArray.GetLength(0); x++)
            for (int z = 0; z < gridChampionsArray.GetLength(1); z++)
                if (gridChampionsArray[x, z] is { } u && u.expChampion == champion) return u;
        return null;
    }

    /// <summary>
    /// Makes a unit for the current combat only. It gets a grid position and joins the fighters'
    /// list but is stored in no cell, so board counts pass it by and IsInPlayerCell does not take
    /// it for a unit that can be sold.
    /// </summary>
    public ChampionController AddCombatChampion(Champion champion, int lvl, int gridType, int gridPositionX, int gridPositionZ,
        bool isShiny, ChampionController? extendsController)
    {
        var unit = CreateUnit(champion, ChampionController.TEAMID_PLAYER, isShiny, PlayerUnitLayer);
        unit.SetGridPosition(gridType, gridPositionX, gridPositionZ);
        unit.SetWorldRotation();
        unit.isTemp = true;
        currentCombatChampionList.Add(unit);
        unit.lvl = lvl;
        unit.Reset();
        // Copied after Reset, so nothing Reset sets can overwrite the figures taken from the other
        // unit.
        if (extendsController is not null)
        {
            unit.extraAttack = extendsController.extraAttack;
            unit.maxHealth = extendsController.maxHealth;
            unit.currentHealth = extendsController.currentHealth;
            unit.currentDamage = extendsController.currentDamage;
            unit.currentDefend = extendsController.currentDefend;
            unit.attackSpeed = extendsController.attackSpeed;
            unit.effectDelay = extendsController.effectDelay;
            unit.damageDelay = extendsController.damageDelay;
        }
        unit.OnCombatStart();
        return unit;
    }

    // ---- dragging ----

    static bool IsOpponent(ChampionController u) => u.teamID != ChampionController.TEAMID_PLAYER;

    public void StartDrag()
    {
        // A press on a widget belongs to the screen and must not pick up the unit behind it. The
        // touch that has just begun is checked by its finger id, then the pointer in general.
        if (Input.touchCount == 1 && Input.GetTouch(0).phase == TouchPhase.Began && EventSystem.IsPointerOverWidget(Input.GetTouch(0).fingerId))
            return;
        if (EventSystem.IsPointerOverWidget()) return;

        var cell = inputController?.triggerInfo;
        var pointed = inputChampionController?.triggerChampionController;
        if (cell is not null)
        {
            // In combat only bench cells can start a drag; a press on another cell merely selects
            // and shows the unit under the pointer.
            if (currentGameStage == GameStage.Preparation || cell.gridType == Map.GRIDTYPE_OWN_INVENTORY)
            {
                dragStartTrigger = cell;
                var unit = GetChampionFromTriggerInfo(cell);
                if (unit is null) return;
                currentChampionController = unit;
                // The player's own unit gets no info page yet, since the press may become a drag;
                // StopDrag opens the page if it was only a tap.
                if (IsOpponent(unit)) uIController?.ShowUnitInfo(unit);
                map?.ShowIndicators();
                draggedChampion = unit;
                unit.IsDragged = true;
            }
            else if (pointed is not null)
            {
                currentChampionController = pointed;
                uIController?.ShowUnitInfo(pointed);
            }
        }
        else if (pointed is not null)
        {
            currentChampionController = pointed;
            if (IsOpponent(pointed)) uIController?.ShowUnitInfo(pointed);
        }
    }

    /// <summary>
    /// A unit without a record counts as cost 0, which puts it below the high-cost limit and makes
    /// it sell for nothing.
    /// </summary>
    static int CostOf(ChampionController u) => u.champion?.cost ?? 0;

    /// <summary>Refuses the drop: the message, and the unit glides back.</summary>
    void Refuse(string message)
    {
        uIController?.ShowDetail(message);
        draggedChampion = null;
    }

    public void StopDrag()
    {
        map?.HideIndicators();
        // Counted while the dragged unit is still in its starting cell, so Drop compares both
        // limits with the board as it was before the move.
        int count = GetChampionCountOnHexGrid();
        var dragged = draggedChampion;
        // A unit sold or combined away while held is gone: dropping it would put a dead object in a cell.
        if (dragged is null || !dragged)
        {
            draggedChampion = null;
            return;
        }

        dragged.IsDragged = false;
        var target = inputController?.triggerInfo;
        var start = dragStartTrigger;
        // In combat a unit can be let go on the bench only; elsewhere the drop is not tried and
        // the cells stay as they are.
        if (target is not null && start is not null
            && (currentGameStage == GameStage.Preparation || target.gridType == Map.GRIDTYPE_OWN_INVENTORY))
        {
            // A refused drop has changed no cell, so bonuses and counts still hold; Refuse has
            // already cleared draggedChampion.
            if (!Drop(dragged, start, target, count)) return;
            // a unit entered or left the board
            if (start.gridType != target.gridType && (start.gridType == Map.GRIDTYPE_HEXA_MAP || target.gridType == Map.GRIDTYPE_HEXA_MAP))
                CalculateBonuses();
            // On a tap, Drop found the dragged unit itself in the target cell and stored it back
            // there, so nothing moved.
            bool tap = target.gridType == start.gridType && target.gridX == start.gridX && target.gridZ == start.gridZ;
            if (tap) uIController?.ShowUnitInfo(dragged);
            else uIController?.HideUnitInfo();
        }
        else if (inputController is { hasGroundPoint: true } input)
        {
            // Let go where it cannot stay: show where, while it glides back to its cell.
            map?.ShowMissCue(input.groundPoint);
        }

        currentChampionCount = GetChampionCountOnHexGrid();
        uIController?.UpdateUI();
        draggedChampion = null;
    }

    /// <summary>Applies a drop; false when a rule refused it.</summary>
    bool Drop(ChampionController dragged, TriggerInfo start, TriggerInfo target, int count)
    {
        var other = GetChampionFromTriggerInfo(target);
        bool fromBench = start.gridType == Map.GRIDTYPE_OWN_INVENTORY;
        bool fromBoard = start.gridType == Map.GRIDTYPE_HEXA_MAP;

        if (other is not null)
        {
            // Only a swap between bench and board can change who counts as fielded. Swaps within
            // one area skip the egg and high-cost rules.
            bool differentKinds = start.gridType != target.gridType;
            if (differentKinds)
            {
                if (fromBench)
                {
                    if (dragged.isEgg) { Refuse(EggNotAllowed); return false; }
                    // The unit limit does not matter in a swap, as one unit leaves for each that
                    // enters, but the high-cost count may rise. With godLimitCount 1 and one such
                    // unit fielded, a cost 5 unit may replace that one but not a cost 3 unit.
                    if (CostOf(dragged) == HighCost && CostOf(other) < HighCost)
                    {
                        if (currentGodCount >= godLimitCount) { Refuse(GodLimitReached); return false; }
                        currentGodCount += 1;
                    }
                    if (CostOf(dragged) <= 4 && CostOf(other) == HighCost) currentGodCount -= 1;
                }
                else
                {
                    // Here the dragged unit leaves the board and the other one enters it, so the
                    // tests are the mirror image of those above.
                    if (other.isEgg) { Refuse(EggNotAllowed); return false; }
                    if (CostOf(dragged) == HighCost && CostOf(other) < HighCost) currentGodCount -= 1;
                    if (CostOf(dragged) <= 4 && CostOf(other) == HighCost)
                    {
                        if (currentGodCount >= godLimitCount) { Refuse(GodLimitReached); return false; }
                        currentGodCount += 1;
                    }
                }
            }
            // Each store overwrites the cell the other unit stood in, so a swap needs no removal.
            StoreChampionInArray(start.gridType, start.gridX, start.gridZ, other);
            StoreChampionInArray(target.gridType, target.gridX, target.gridZ, dragged);
            return true;
        }

        switch (target.gridType)
        {
            case Map.GRIDTYPE_OWN_INVENTORY:
                if (fromBoard && CostOf(dragged) == HighCost) currentGodCount -= 1;
                RemoveChampionFromArray(start.gridType, start.gridX, start.gridZ);
                StoreChampionInArray(target.gridType, target.gridX, target.gridZ, dragged);
                break;
            case Map.GRIDTYPE_DELECT:
                RemoveChampionFromArray(start.gridType, start.gridX, start.gridZ);
                break;
            case Map.GRIDTYPE_HEXA_MAP:
                // With the board full, a bench unit stays where it is without a message, and the
                // drop still counts as handled. Moves within the board pass, since they leave the
                // count unchanged: at 5 of 5 a fielded unit can still change cells.
                if (count >= currentChampionLimit && !fromBoard) break;
                if (fromBench)
                {
                    if (dragged.isEgg) { Refuse(EggNotAllowed); return false; }
                    if (CostOf(dragged) == HighCost)
                    {
                        if (currentGodCount >= godLimitCount) { Refuse(GodLimitReached); return false; }
                        currentGodCount += 1;
                    }
                }
                RemoveChampionFromArray(start.gridType, start.gridX, start.gridZ);
                StoreChampionInArray(target.gridType, target.gridX, target.gridZ, dragged);
                break;
        }
        return true;
    }

    // ---- selling ----

    /// <summary>True when the unit stands in one of the player's own cells.</summary>
    bool IsInPlayerCell(ChampionController u)
    {
        // It is not enough that the position is valid: the cell must hold this very unit.
        if (u.gridType == Map.GRIDTYPE_OWN_INVENTORY)
            return (uint)u.gridPositionX < (uint)ownChampionInventoryArray.Length && ownChampionInventoryArray[u.gridPositionX] == u;
        if (u.gridType == Map.GRIDTYPE_HEXA_MAP)
            return InBoard(u.gridPositionX, u.gridPositionZ, gridChampionsArray) && gridChampionsArray[u.gridPositionX, u.gridPositionZ] == u;
        return false;
    }

    /// <summary>Sells the selected unit for cost × star level. Only the player's own units can be sold.</summary>
    public void RemoveChampion()
    {
        var u = currentChampionController;
        // The second test catches a unit whose object was destroyed while the reference stayed
        // behind.
        if (u is null || !u) return;
        if (u.isInCombat) return;
        if (u.teamID != ChampionController.TEAMID_PLAYER || !IsInPlayerCell(u)) return;

        if (u.toolID != 0) AddTool(u.toolID, 1);
        // A cost 3 unit at level 2 brings 6 gold.
        currentGold += CostOf(u) * u.lvl;
        // The talents' step runs after the gold is paid and while the unit is still in its cell.
        ShopHooks.Run(ShopHooks.TalentSaleChampionRun, u);
        bool onBoard = u.gridType == Map.GRIDTYPE_HEXA_MAP;
        if (onBoard && CostOf(u) == HighCost) currentGodCount -= 1;

        uIController?.HideUnitInfo();
        RemoveChampionFromArray(u.gridType, u.gridPositionX, u.gridPositionZ);
        // Recounted once the cell is empty, which also sets currentGodCount from the units that
        // remain. A bench sale needs no new bonuses, because those count the board.
        currentChampionCount = GetChampionCountOnHexGrid();
        if (onBoard) CalculateBonuses();
        uIController?.UpdateUI();
        currentChampionController = null;
        // Destroyed last, since the hook, the removal and the cost lookup above still read the
        // unit.
        Destroy(u.gameObject);
    }
}
