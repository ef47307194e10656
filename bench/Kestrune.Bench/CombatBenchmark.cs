using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kestrune.Engine;

namespace Kestrune.Bench;

/// <summary>One 30-second combat phase of two boards (15 or 35 units a side), stepped at 60 frames a second.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 100, iterationCount: 40, invocationCount: 1)]
public class CombatBenchmark
{
    const float Frame = 1f / 60;
    World? world;

    /// <summary>Units per side: three rows of five, or the whole half of the board.</summary>
    [Params(15, 35)]
    public int UnitsPerSide;
    GamePlayController? gpc;

    static Champion[] Roster()
    {
        var tank = new ChampionType { displayName = "肉盾", isJob = true };
        var melee = new ChampionType { displayName = "近战", isJob = true };
        var ranged = new ChampionType { displayName = "远程", isJob = true };
        var skill = new MorvantSkill
        {
            id = 1, consumePP = 4, attackType = AttackType.Damage, attackTarget = AttackTarget.Enemy, attackRange = 9,
            damageRange = 4, skillDamageRate = 2f, effectDelay = 0.2f, damageDelay = 0.2f, skillTemplate = "bench:blast",
        };
        return
        [
            new Champion { id = 0, uiname = "tank", cost = 1, health = 900, damage = 45, defend = 30, attackRange = 4, job = tank },
            new Champion { id = 1, uiname = "blade", cost = 2, health = 600, damage = 70, defend = 15, attackRange = 4, job = melee, morvantSkill = skill },
            new Champion { id = 2, uiname = "archer", cost = 3, health = 450, damage = 60, defend = 5, attackRange = 14, job = ranged, attackProjectile = "bench:arrow" },
        ];
    }

    [IterationSetup]
    public void SetUp()
    {
        world = new World(11);
        var gameData = new GameObject("GameData").AddComponent<GameData>();
        gameData.allChampionsArray = Roster();
        var stage = new StageData
        {
            stageName = "bench", preparationStageDuration = 30, combatStageDuration = 30, baseGoldIncome = 5,
            baseChampionLimit = 35, baseGold = 10, totalRound = 20, basePlayerHP = 100, opponentHP = 100,
            bossData = [new BossData()],
        };
        gameData.allStageData = [stage];
        gameData.ShareProfile(PlayerGameData.NewProfile(1, "bench", [gameData.allChampionsArray[0]], 1));
        gameData.currentStageData = stage;
        var parts = StageScene.Build(gameData);
        // nobody points at the board: the pointer readers are not part of the fight
        parts.inputController.enabled = false;
        parts.inputChampionController.enabled = false;
        world.Step(Frame);
        gpc = parts.gamePlayController;
        var ai = parts.aIopponent;
        var roster = gameData.allChampionsArray;
        int columns = UnitsPerSide >= 35 ? 7 : 5;
        int rows = UnitsPerSide / columns;
        for (int z = 5 - rows; z < 5; z++)
        {
            for (int x = 0; x < columns; x++)
            {
                var u = GamePlayController.CreateUnit(roster[z <= 1 ? 2 : z == 2 ? 1 : 0], ChampionController.TEAMID_PLAYER, false, 6);
                gpc.StoreChampionInArray(Map.GRIDTYPE_HEXA_MAP, x, z, u);
                u.SetWorldPosition();
                // the opponent mirrors it: its row 0 faces the player's row 4
                int oz = 4 - z;
                var o = GamePlayController.CreateUnit(roster[oz >= 3 ? 2 : oz == 2 ? 1 : 0], ChampionController.TEAMID_AI, false, 7);
                ai.gridChampionsArray[x, oz] = o;
                o.SetGridPosition(Map.GRIDTYPE_HEXA_MAP, x, oz + 5);
                o.SetWorldPosition();
                o.SetWorldRotation();
            }
        }
        world.Step(Frame);
        world.Step(Frame);
        world.Step(Frame);
        gpc.OnGameStageComplate();
    }

    /// <summary>The whole phase, or until the controller settles it.</summary>
    [Benchmark]
    public int CombatPhase()
    {
        int frames = 0;
        var w = world!;
        var g = gpc!;
        while (g.currentGameStage == GameStage.Combat && frames < 60 * 34)
        {
            w.Step(Frame);
            frames++;
        }
        return frames;
    }
}
