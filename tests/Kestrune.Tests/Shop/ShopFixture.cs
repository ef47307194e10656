/*
 * Sets up a small, complete match for shop tests and offers shortcuts to drive it. The constructor
 * makes the world, fills the game data with a hand-made roster, one stage and a shared profile,
 * lets the caller adjust that data, then builds the scene and runs one frame. Tests then buy, move
 * units and step time through the helpers, and read the outcome from the public parts.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Shop;

/// <summary>A stage scene with a small in-code roster and the headless screen, which keeps every notice.</summary>
sealed class ShopMatch
{
    public const float Frame = 1f / 60;
    public readonly World world;
    public readonly GameData gameData;
    public readonly StageScene.Parts parts;
    public readonly HeadlessScreen screen = new() { details = new List<string>() };
    /// <summary>
    /// These shortcuts read through parts, which is not assigned until the scene is built, so a
    /// setUp callback must work on the GameData it receives.
    /// </summary>
    public GamePlayController gpc => parts.gamePlayController;
    public ChampionShop shop => parts.championShop;
    public AIopponent ai => parts.aIopponent;
    public StageData stage => gameData.currentStageData!;

    // Roster numbers by purpose.
    public const int Cost1 = 0, Cost2 = 1, Cost3 = 2, Cost4 = 3, Shiny = 4, Evolves = 5, Evolved = 6;

    /// <summary>
    /// Each champion's id equals its array index; Champ(id) and the roster constants rely on that.
    /// </summary>
    public static Champion[] Roster()
    {
        int[] costs = [1, 2, 3, 4, 2, 1, 2];
        var all = new Champion[costs.Length];
        for (int i = 0; i < costs.Length; i++)
            all[i] = new Champion { id = i, uiname = "unit" + i, cost = costs[i], health = 100, damage = 10, defend = 5, attackRange = 1 };
        all[Shiny].isHasShiny = true;
        // Linked after the loop because both champions must already exist.
        all[Evolves].evolutionObject = all[Evolved];
        return all;
    }

    public ShopMatch(Action<GameData>? setUp = null, int seed = 3, bool experience = false)
    {
        world = new World(seed);
        gameData = new GameObject("GameData").AddComponent<GameData>();
        gameData.allChampionsArray = Roster();
        var stage = new StageData
        {
            id = 0, stageName = "s", preparationStageDuration = 30, combatStageDuration = 10, baseGoldIncome = 5,
            baseChampionLimit = 3, baseGold = 50, totalRound = 20, basePlayerHP = 100, opponentHP = 1000,
            playerMaxChampionLimit = 9, opponentMaxChampionLimit = 3,
            opponentChampionsArray = [gameData.allChampionsArray[Evolves]],
            bossData = [new BossData(), new BossData()],
        };
        gameData.allStageData = [stage];
        var p = PlayerGameData.NewProfile(1, "tester", [], 1);
        p.gameMode = experience ? 1 : 0;
        // Adds the ids of Cost1 to Cost4 only; Shiny, Evolves and Evolved stay off this list.
        for (int i = 0; i < 4; i++) p.combatMorvantList.Add(i);
        gameData.ShareProfile(p);
        gameData.currentStageData = stage;
        // Runs when the data is complete but before the scene is built, so changed stage limits or
        // server values are there when the match starts.
        setUp?.Invoke(gameData);
        parts = StageScene.Build(gameData, screen, new NoUpload());
        world.Step(Frame);
    }

    public Champion Champ(int id) => gameData.allChampionsArray[id];

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(Frame);
    }

    /// <summary>Starts combat and plays it to its end.</summary>
    public void PlayCombat()
    {
        gpc.OnGameStageComplate();
        // Caps the wait at 3600 steps, 60 seconds of match time against a combat stage of 10, so a
        // stuck fight fails the assertion instead of hanging.
        int guard = 0;
        while (gpc.currentGameStage == GameStage.Combat && guard++ < 60 * 60) Step();
        Assert.NotEqual(GameStage.Combat, gpc.currentGameStage);
    }

    /// <summary>
    /// Fails the test when the purchase is refused. If the new copy merges into a board unit, no
    /// bench copy is left and the result is null, so such callers ignore it.
    /// </summary>
    public ChampionController Buy(int id)
    {
        Assert.True(gpc.BuyChampionFromShop(Champ(id), false), "purchase refused: " + screen.lastDetail);
        return LastBenchUnit(id)!;
    }

    ChampionController? LastBenchUnit(int id)
    {
        // Searches from the last slot down, so of several copies the one in the highest slot is
        // returned.
        for (int i = gpc.ownChampionInventoryArray.Length - 1; i >= 0; i--)
            if (gpc.ownChampionInventoryArray[i] is { } u && u.champion == Champ(id)) return u;
        return null;
    }

    /// <summary>Moves a bench unit straight into a board cell.</summary>
    public void ToBoard(ChampionController u, int x, int z)
    {
        // Removal uses the unit's current grid position, so it has to come before the unit is
        // stored in its new cell.
        gpc.RemoveChampionFromArray(u.gridType, u.gridPositionX, u.gridPositionZ);
        gpc.StoreChampionInArray(Map.GRIDTYPE_HEXA_MAP, x, z, u);
        gpc.currentChampionCount = gpc.GetChampionCountOnHexGrid();
    }

    /// <summary>
    /// Lists bench copies before board copies, whatever their level.
    /// </summary>
    public List<ChampionController> PlayerUnits(int id)
    {
        var list = new List<ChampionController>();
        foreach (var u in gpc.ownChampionInventoryArray) if (u is not null && u.champion == Champ(id)) list.Add(u);
        foreach (var u in gpc.gridChampionsArray) if (u is not null && u.champion == Champ(id)) list.Add(u);
        return list;
    }

    public List<ChampionController> OpponentUnits()
    {
        var list = new List<ChampionController>();
        for (int x = 0; x < 7; x++)
            for (int z = 0; z < 5; z++)
                if (ai.gridChampionsArray[x, z] is { } u) list.Add(u);
        return list;
    }
}
