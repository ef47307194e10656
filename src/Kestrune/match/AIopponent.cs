using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// The computer side. Holds its half of the board and settles each round with the match
/// controller; drawing, growing its team and the boss waves arrive with the opponent work.
/// </summary>
public sealed class AIopponent : Behaviour, IOpponentSide
{
    public ChampionShop? championShop;
    public Map? map;
    public ICombatScreen? uIController;
    public GamePlayController? gamePlayController;
    public ChampionController?[,] gridChampionsArray = new ChampionController?[0, 0];
    public Dictionary<ChampionType, int> championTypeCount = new();
    public List<ChampionType> activeBonusList = new();
    public List<ChampionController> currentCombatChampionList = new();
    public float endlessModeLvl;

    List<ChampionController> ICombatSide.CombatChampions => currentCombatChampionList;
    List<ChampionType> ICombatSide.ActiveBonuses => activeBonusList;

    void OnMapReady()
    {
        gridChampionsArray = new ChampionController?[Map.hexMapSizeX, Map.playerRows];
    }

    public void UpdateChampionsList()
    {
        currentCombatChampionList.Clear();
        for (int x = 0; x < gridChampionsArray.GetLength(0); x++)
            for (int z = 0; z < gridChampionsArray.GetLength(1); z++)
                if (gridChampionsArray[x, z] is { } u) currentCombatChampionList.Add(u);
    }

    public int GetChampionsCount()
    {
        int n = 0;
        for (int x = 0; x < gridChampionsArray.GetLength(0); x++)
            for (int z = 0; z < gridChampionsArray.GetLength(1); z++)
                if (gridChampionsArray[x, z] is not null) n++;
        return n;
    }

    /// <summary>True when every occupied entry holds a dead unit; an empty grid counts as all dead.</summary>
    public bool IsAllChampionDead()
    {
        for (int x = 0; x < gridChampionsArray.GetLength(0); x++)
            for (int z = 0; z < gridChampionsArray.GetLength(1); z++)
                if (gridChampionsArray[x, z] is { isDead: false }) return false;
        return true;
    }

    public void OnGameStageComplate(GameStage stage)
    {
        UpdateChampionsList();
        if (stage != GameStage.Combat) return;
        int damage = 0;
        for (int i = 0; i < currentCombatChampionList.Count; i++)
        {
            var u = currentCombatChampionList[i];
            if (!u.isDead && u.champion is { } c) damage += c.cost;
        }
        gamePlayController?.TakeDamage(damage);
        if (gamePlayController is not null && gamePlayController.opponentHP > 0)
            for (int i = 0; i < currentCombatChampionList.Count; i++) currentCombatChampionList[i].Reset();
    }

    /// <summary>Clears the grid for the next boss wave.</summary>
    public void OnBossStage() => ClearGrid();

    public void Restart() => ClearGrid();

    void ClearGrid()
    {
        for (int x = 0; x < gridChampionsArray.GetLength(0); x++)
        {
            for (int z = 0; z < gridChampionsArray.GetLength(1); z++)
            {
                if (gridChampionsArray[x, z] is { } u) Destroy(u.gameObject);
                gridChampionsArray[x, z] = null;
            }
        }
        currentCombatChampionList.Clear();
    }

    public void OnChampionDeath()
    {
        if (IsAllChampionDead()) gamePlayController?.EndRound();
    }
}
