using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// The computer side. No shop, gold or bench: it fields champions from the stage's pool on its
/// half, grows by one champion (or one evolution and one star level) after every combat, fights
/// boss waves in the boss phase, and reports its survivors for the round's settlement.
/// </summary>
public sealed class AIopponent : Behaviour, IOpponentSide
{
    public const int OpponentUnitLayer = 7;
    public const string StellarTypeName = BonusSystem.StellarTypeName;

    public ChampionShop? championShop;
    public Map? map;
    public ICombatScreen? uIController;
    public GamePlayController? gamePlayController;
    public ChampionController?[,] gridChampionsArray = new ChampionController?[0, 0];
    public Dictionary<ChampionType, int> championTypeCount = new();
    public List<ChampionType> activeBonusList = new();
    public List<ChampionController> currentCombatChampionList = new();
    public float endlessModeLvl;

    /// <summary>The surviving cost reported at the last end of combat.</summary>
    public int lastReportedDamage;

    /// <summary>Told the surviving cost just before the round is settled (headless runs log rounds by it).</summary>
    public Action<int>? beforeSettle;

    // Grid entries of an authored wave and of an endless wave, in order.
    public static readonly (int x, int z)[] BossPositions =
    [
        (0, 0), (1, 0), (2, 0), (3, 0), (4, 0), (5, 0), (6, 0),
        (0, 3), (1, 3), (2, 3), (3, 3), (4, 3), (5, 3), (6, 3),
    ];
    public static readonly (int x, int z)[] EndlessBossPositions =
    [
        (1, 0), (2, 0), (3, 0), (4, 0), (5, 0), (6, 0), (3, 3), (4, 3), (5, 3),
    ];

    readonly List<ChampionController> level1Scratch = new(8);
    readonly List<ChampionController> level2Scratch = new(8);

    MatchHooks? matchHooks;
    MatchHooks MatchHooks => matchHooks ??= RuleHooks.Current.match;

    List<ChampionController> ICombatSide.CombatChampions => currentCombatChampionList;
    List<ChampionType> ICombatSide.ActiveBonuses => activeBonusList;
    Dictionary<ChampionType, int> ICombatSide.BonusCounts => championTypeCount;

    int SizeX => gridChampionsArray.GetLength(0);
    int SizeZ => gridChampionsArray.GetLength(1);
    StageData? Stage => gamePlayController?.gameData?.currentStageData ?? championShop?.gameData?.currentStageData;
    bool IsBossPhase => gamePlayController is { isBossStage: true };
    bool IsEndless => gamePlayController is { isEndlessMode: true };

    void OnMapReady()
    {
        gridChampionsArray = new ChampionController?[Map.hexMapSizeX, Map.playerRows];
    }

    void OnShopReady()
    {
        if (Stage is not { isBoss: true }) AddRandomChampion();
        UpdateChampionsList();
        var profile = gamePlayController?.gameData?.currentPlayerGameData;
        endlessModeLvl = profile?.endlessModeCurrentWin ?? 0;
    }

    public void UpdateChampionsList()
    {
        currentCombatChampionList.Clear();
        for (int x = 0; x < SizeX; x++)
            for (int z = 0; z < SizeZ; z++)
                if (gridChampionsArray[x, z] is { } u) currentCombatChampionList.Add(u);
    }

    public int GetChampionsCount()
    {
        int n = 0;
        for (int x = 0; x < SizeX; x++)
            for (int z = 0; z < SizeZ; z++)
                if (gridChampionsArray[x, z] is not null) n++;
        return n;
    }

    /// <summary>The last column with a free entry, at its lowest free row; (-1, -1) when full.</summary>
    public void GetEmptySlot(out int x, out int z)
    {
        x = -1;
        z = -1;
        for (int cx = 0; cx < SizeX; cx++)
        {
            for (int cz = 0; cz < SizeZ; cz++)
            {
                if (gridChampionsArray[cx, cz] is not null) continue;
                x = cx;
                z = cz;
                break;
            }
        }
    }

    /// <summary>True when every occupied entry holds a dead unit; an empty grid counts as all dead.</summary>
    public bool IsAllChampionDead()
    {
        for (int x = 0; x < SizeX; x++)
            for (int z = 0; z < SizeZ; z++)
                if (gridChampionsArray[x, z] is { isDead: false }) return false;
        return true;
    }

    // ---- placing units ----

    /// <summary>A new opponent unit standing at grid entry (x, z), that is board cell (x, z + 5).</summary>
    ChampionController Place(Champion champion, int x, int z)
    {
        var u = GamePlayController.CreateUnit(champion, ChampionController.TEAMID_AI, false, OpponentUnitLayer);
        gridChampionsArray[x, z] = u;
        u.SetGridPosition(Map.GRIDTYPE_HEXA_MAP, x, z + Map.playerRows);
        u.SetWorldPosition();
        u.SetWorldRotation();
        return u;
    }

    public void AddRandomChampion()
    {
        GetEmptySlot(out int x, out int z);
        if (x < 0) return;
        var champion = championShop?.GetRandomOpponentChampionInfo();
        if (champion is null) return;
        Place(champion, x, z);
        TryUpgradeChampion(champion);
        CalculateBonuses();
    }

    /// <summary>Exactly three copies at one star level become one a level higher.</summary>
    public void TryUpgradeChampion(Champion champion)
    {
        var l1 = level1Scratch;
        var l2 = level2Scratch;
        l1.Clear();
        l2.Clear();
        for (int x = 0; x < SizeX; x++)
        {
            for (int z = 0; z < SizeZ; z++)
            {
                var u = gridChampionsArray[x, z];
                if (u is null || u.champion != champion) continue;
                if (u.lvl == 1) l1.Add(u);
                else if (u.lvl == 2) l2.Add(u);
            }
        }
        if (l1.Count == 3)
        {
            l1[2].UpgradeLevel();
            Remove(l1[0]);
            Remove(l1[1]);
            if (l2.Count == 2)
            {
                l1[2].UpgradeLevel();
                Remove(l2[0]);
                Remove(l2[1]);
            }
        }
        if (l2.Count == 3)
        {
            l2[2].UpgradeLevel();
            Remove(l2[0]);
            Remove(l2[1]);
        }
        l1.Clear();
        l2.Clear();
    }

    void Remove(ChampionController u)
    {
        for (int x = 0; x < SizeX; x++)
            for (int z = 0; z < SizeZ; z++)
                if (ReferenceEquals(gridChampionsArray[x, z], u)) gridChampionsArray[x, z] = null;
        Destroy(u.gameObject);
    }

    /// <summary>The first unit in grid order that can evolve does; one per call.</summary>
    public void RandomEvolutionChampion()
    {
        for (int x = 0; x < SizeX; x++)
        {
            for (int z = 0; z < SizeZ; z++)
            {
                var old = gridChampionsArray[x, z];
                if (old?.champion?.evolutionObject is not { } evolution) continue;
                var u = Place(evolution, x, z);
                u.lvl = old.lvl;
                u.Reset();
                TryUpgradeChampion(evolution);
                Destroy(old.gameObject);
                CalculateBonuses();
                return;
            }
        }
    }

    /// <summary>The first unit in grid order below star level 3 rises one level.</summary>
    public void RandomUpgradeChampion()
    {
        for (int x = 0; x < SizeX; x++)
        {
            for (int z = 0; z < SizeZ; z++)
            {
                if (gridChampionsArray[x, z] is { lvl: < 3 } u)
                {
                    u.UpgradeLevel();
                    return;
                }
            }
        }
    }

    public void ResetChampions()
    {
        for (int x = 0; x < SizeX; x++)
            for (int z = 0; z < SizeZ; z++)
                gridChampionsArray[x, z]?.Reset();
        RuleHooks.Current.transformationSystem?.RevertOpponentForms(this);
    }

    // ---- phase switches ----

    public void OnGameStageComplate(GameStage stage)
    {
        if (stage == GameStage.Combat) EndOfCombat();
        else if (stage == GameStage.Preparation) StartOfCombat();
        else UpdateChampionsList();
    }

    void EndOfCombat()
    {
        UpdateChampionsList();
        int damage = 0;
        var list = currentCombatChampionList;
        for (int i = 0; i < list.Count; i++)
        {
            var u = list[i];
            if (u.champion?.ability is not null) CombatHooks.Run(MatchHooks.AbilityAfterCombate, u);
            if (!u.isDead && u.champion is { } c) damage += c.cost;
        }
        lastReportedDamage = damage;
        beforeSettle?.Invoke(damage);
        var gpc = gamePlayController;
        if (gpc is null) return;
        gpc.TakeDamage(damage);
        if (gpc.opponentHP <= 0) return;

        ResetChampions();
        var stage = Stage;
        int limit = stage?.opponentMaxChampionLimit ?? 0;
        if (GetChampionsCount() < limit)
        {
            if (IsBossPhase) return;
            if (gpc.currentRound != 1) RandomEvolutionChampion();
            AddRandomChampion();
        }
        else if (!IsBossPhase)
        {
            RandomEvolutionChampion();
            RandomUpgradeChampion();
        }
    }

    /// <summary>The opponent's start of combat: its units' endless growth, music, bonuses, abilities and tools.</summary>
    void StartOfCombat()
    {
        UpdateChampionsList();
        var list = currentCombatChampionList;
        bool endless = IsEndless;
        float healthFactor = endlessModeLvl * 0.05f + 1f;
        var hooks = MatchHooks;
        for (int i = 0; i < list.Count; i++)
        {
            var u = list[i];
            if (endless)
            {
                u.maxHealth *= healthFactor;
                u.currentHealth = u.maxHealth;
            }
            if (u.isDynamax && gamePlayController?.dynamaxCombatBgm is { isPlaying: false } music) music.Play();
            for (int b = 0; b < activeBonusList.Count; b++)
            {
                var bonus = activeBonusList[b];
                if (BonusSystem.OpponentQualifies(bonus, u)) MatchHooks.Run(hooks.BonusBeforeCombate, bonus, u);
            }
            if (u.champion?.ability is not null) CombatHooks.Run(hooks.AbilityBeforeCombate, u);
            if (u.toolID != 0) CombatHooks.Run(hooks.ToolBeforeCombate, u);
        }
    }

    // ---- team bonuses ----

    /// <summary>Counts each distinct record's job and types once; a Stellar record raises every elemental type present.</summary>
    public void CalculateBonuses() => BonusSystem.CountBoard(gridChampionsArray, championTypeCount, activeBonusList, terastal: false);

    // ---- boss waves ----

    /// <summary>The team gives way to the current wave: authored, or drawn at random in endless mode.</summary>
    public void OnBossStage()
    {
        ClearGrid();
        if (IsEndless) AddRandomBoss(); else AddBoss();
    }

    BossData? CurrentWave()
    {
        var waves = Stage?.bossData;
        int n = gamePlayController?.bossNum ?? 0;
        return waves is not null && (uint)n < (uint)waves.Length ? waves[n] : null;
    }

    /// <summary>A wave unit: marked a boss and raised two star levels, to 3.</summary>
    void PlaceBoss(Champion champion, int x, int z, int toolId)
    {
        var u = Place(champion, x, z);
        if (toolId != 0) u.toolID = toolId;
        u.isBoss = true;
        u.UpgradeLevel();
        u.UpgradeLevel();
        CalculateBonuses();
        currentCombatChampionList.Add(u);
    }

    public void AddBoss()
    {
        var wave = CurrentWave();
        if (wave is null) return;
        int n = Math.Min(wave.bossArray.Length, BossPositions.Length);
        for (int i = 0; i < n; i++)
        {
            var c = wave.bossArray[i];
            if (c is null) continue;
            int toolId = i < wave.toolArray.Length && wave.toolArray[i] is { } tool ? tool.toolID : 0;
            PlaceBoss(c, BossPositions[i].x, BossPositions[i].z, toolId);
        }
    }

    public void AddRandomBoss()
    {
        var wave = CurrentWave();
        if (wave is null || wave.bossArray.Length == 0) return;
        for (int i = 0; i < EndlessBossPositions.Length; i++)
        {
            var c = wave.bossArray[Rand.Range(0, wave.bossArray.Length)];
            if (c is null) continue;
            PlaceBoss(c, EndlessBossPositions[i].x, EndlessBossPositions[i].z, 0);
        }
    }

    public void Restart()
    {
        ClearGrid();
        AddRandomChampion();
        UpdateChampionsList();
    }

    void ClearGrid()
    {
        for (int x = 0; x < SizeX; x++)
        {
            for (int z = 0; z < SizeZ; z++)
            {
                if (gridChampionsArray[x, z] is { } u) Destroy(u.gameObject);
                gridChampionsArray[x, z] = null;
            }
        }
        currentCombatChampionList.Clear();
        championTypeCount.Clear();
        activeBonusList.Clear();
    }

    public void OnChampionDeath()
    {
        if (IsAllChampionDead()) gamePlayController?.EndRound();
    }
}
