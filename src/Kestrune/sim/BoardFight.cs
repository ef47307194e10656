using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// Two boards of a small in-code roster (tanks in front, blades, archers behind) in a real match
/// scene, combat just started: the fight the tests compare across frame rates and the benchmark times.
/// </summary>
public static class BoardFight
{
    public static Champion[] Roster()
    {
        var tank = new ChampionType { displayName = "肉盾", isJob = true };
        var melee = new ChampionType { displayName = "近战", isJob = true };
        var ranged = new ChampionType { displayName = "远程", isJob = true };
        var skill = new MorvantSkill
        {
            id = 1, consumePP = 4, attackType = AttackType.Damage, attackTarget = AttackTarget.Enemy, attackRange = 9,
            damageRange = 4, skillDamageRate = 2f, effectDelay = 0.2f, damageDelay = 0.2f, skillTemplate = "fight:blast",
        };
        return
        [
            new Champion { id = 0, uiname = "tank", cost = 1, health = 900, damage = 45, defend = 30, attackRange = 4, job = tank },
            new Champion { id = 1, uiname = "blade", cost = 2, health = 600, damage = 70, defend = 15, attackRange = 4, job = melee, morvantSkill = skill },
            new Champion { id = 2, uiname = "archer", cost = 3, health = 450, damage = 60, defend = 5, attackRange = 14, job = ranged, attackProjectile = "fight:arrow" },
        ];
    }

    /// <summary>
    /// A world with <paramref name="unitsPerSide"/> units a side (rows of 5, or of 7 from 35 on),
    /// the combat started. <paramref name="fullScene"/> adds the combat screen and the indicator layer.
    /// </summary>
    public static MatchRun Start(int seed, int unitsPerSide, bool fullScene, bool pointerReaders = false)
    {
        var world = MatchHarness.NewWorld(seed);
        var gameData = MatchHarness.NewSession();
        gameData.allChampionsArray = Roster();
        var stage = new StageData
        {
            stageName = "arena", preparationStageDuration = 30, combatStageDuration = 30, baseGoldIncome = 5,
            baseChampionLimit = 35, baseGold = 10, totalRound = 20, basePlayerHP = 100, opponentHP = 100,
            bossData = [new BossData()],
        };
        gameData.allStageData = [stage];
        gameData.ShareProfile(PlayerGameData.NewProfile(1, "fighter", [gameData.allChampionsArray[0]], 1));
        gameData.currentStageData = stage;
        var parts = fullScene ? StageScene.Build(gameData, new NoUpload()) : StageScene.BuildBare(gameData, null, new NoUpload());
        if (!pointerReaders)
        {
            parts.inputController.enabled = false;
            parts.inputChampionController.enabled = false;
        }
        world.Step(MatchHarness.Frame);
        var gpc = parts.gamePlayController;
        var ai = parts.aIopponent;
        var roster = gameData.allChampionsArray;
        int columns = unitsPerSide >= 35 ? 7 : 5;
        int rows = unitsPerSide / columns;
        for (int z = 5 - rows; z < 5; z++)
        {
            for (int x = 0; x < columns; x++)
            {
                // the back rows shoot, the front rows hold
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
        // the units start and finish their hand-over from the reset, as in a real preparation phase
        for (int i = 0; i < 3; i++) world.Step(MatchHarness.Frame);
        gpc.OnGameStageComplate();
        return new MatchRun { world = world, gameData = gameData, parts = parts };
    }
}
