using Kestrune.Engine;

namespace Kestrune.Tests.Unit;

/// <summary>Two full boards fight a whole combat phase through the real match controller.</summary>
public class BoardBattleTests
{
    const float Frame = 1f / 60;

    sealed record Outcome(int PlayerAlive, int OpponentAlive, int PlayerHp, float OpponentHp, float Clock, string Healths);

    // the roster the frame-rate and benchmark fights use
    static Champion[] Roster() => BoardFight.Roster();

    static Outcome Fight(int seed, int playerRows = 3, int opponentRows = 3)
    {
        var world = new World(seed);
        var gameData = new GameObject("GameData").AddComponent<GameData>();
        gameData.allChampionsArray = Roster();
        var stage = new StageData
        {
            stageName = "arena", preparationStageDuration = 30, combatStageDuration = 30, baseGoldIncome = 5,
            baseChampionLimit = 30, baseGold = 10, totalRound = 20, basePlayerHP = 100, opponentHP = 100,
            bossData = [new BossData()],
        };
        gameData.allStageData = [stage];
        var profile = PlayerGameData.NewProfile(1, "tester", [gameData.allChampionsArray[0]], 1);
        gameData.ShareProfile(profile);
        gameData.currentStageData = stage;
        var parts = StageScene.Build(gameData);
        world.Step(Frame);

        var gpc = parts.gamePlayController;
        var ai = parts.aIopponent;
        var roster = gameData.allChampionsArray;
        for (int z = 0; z < 5; z++)
        {
            for (int x = 0; x < 7; x++)
            {
                // the back rows shoot, the front rows hold
                var c = roster[z <= 1 ? 2 : z == 2 ? 1 : 0];
                if (z >= 5 - playerRows)
                {
                    var u = GamePlayController.CreateUnit(c, ChampionController.TEAMID_PLAYER, false, 6);
                    gpc.StoreChampionInArray(Map.GRIDTYPE_HEXA_MAP, x, z, u);
                    u.SetWorldPosition();
                }
                // the opponent mirrors it: its row 0 faces the player's row 4
                if (z < opponentRows)
                {
                    var o = GamePlayController.CreateUnit(roster[z >= 3 ? 2 : z == 2 ? 1 : 0], ChampionController.TEAMID_AI, false, 7);
                    ai.gridChampionsArray[x, z] = o;
                    o.SetGridPosition(Map.GRIDTYPE_HEXA_MAP, x, z + 5);
                    o.SetWorldPosition();
                    o.SetWorldRotation();
                }
            }
        }
        world.Step(Frame);
        gpc.OnGameStageComplate();
        Assert.Equal(GameStage.Combat, gpc.currentGameStage);

        int playerCost = 0, opponentCost = 0, playerAlive = 0, opponentAlive = 0;
        float ended = 0f;
        var healths = new System.Text.StringBuilder();
        int guard = 0;
        while (gpc.currentGameStage == GameStage.Combat && guard++ < 60 * 40)
        {
            // what stands just before the phase switch is what the round is settled on
            playerCost = opponentCost = playerAlive = opponentAlive = 0;
            healths.Clear();
            foreach (var u in gpc.currentCombatChampionList)
            {
                healths.Append(u.currentHealth.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(' ');
                if (!u.isDead) { playerAlive++; playerCost += u.champion!.cost; }
            }
            foreach (var u in ai.currentCombatChampionList)
            {
                healths.Append(u.currentHealth.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(' ');
                if (!u.isDead) { opponentAlive++; opponentCost += u.champion!.cost; }
            }
            ended = Time.time;
            world.Step(Frame);
        }
        Assert.Equal(GameStage.Preparation, gpc.currentGameStage);

        // settled from the survivors: the weaker side loses the difference of their summed costs
        if (playerCost > opponentCost) Assert.Equal(100f - (playerCost - opponentCost), gpc.opponentHP);
        else Assert.Equal(100 - (opponentCost - playerCost), gpc.currentHP);
        return new Outcome(playerAlive, opponentAlive, gpc.currentHP, gpc.opponentHP, ended, healths.ToString());
    }

    [Fact]
    public void A_stronger_board_wins_and_the_opponent_pays()
    {
        var o = Fight(5, playerRows: 5, opponentRows: 2);
        Assert.Equal(0, o.OpponentAlive);
        Assert.True(o.OpponentHp < 100f);
        Assert.Equal(100, o.PlayerHp);
    }

    [Fact]
    public void Two_full_boards_fight_to_a_decision_and_the_same_seed_replays_it()
    {
        var first = Fight(11);
        var again = Fight(11);
        Assert.Equal(first, again);
        // a decision: the phase ended early (3 seconds after one side fell) or a side was weakened
        Assert.True(first.PlayerAlive + first.OpponentAlive < 70, "nobody fell: " + first);
        // the phase closes 3 seconds after the last unit of a side falls, never past its length
        Assert.True(first.Clock < 30f + 3f + 0.5f, "the phase ran over: " + first);
        Assert.True(first.PlayerHp < 100 || first.OpponentHp < 100);
    }
}
