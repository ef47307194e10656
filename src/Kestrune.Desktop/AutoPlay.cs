using Kestrune.Engine;

namespace Kestrune.Desktop;

/// <summary>
/// Plays the match by itself for screenshots and measurements: --auto-combat buys and places
/// with the bot and presses start; --full-boards fills both halves of the board first. It acts on
/// the match directly, not through input, so its matches leave no replay.
/// </summary>
public sealed class AutoPlay
{
    readonly DesktopOptions options;
    BotPlayer? bot;
    StageScene.Parts? parts;
    int preparedAt = -1, preparedRound = -1;
    const int FramesBeforeStart = 20;

    public AutoPlay(DesktopOptions options) => this.options = options;

    public bool Enabled => options.AutoCombat || options.FullBoards;

    /// <summary>Called once per frame after the world's step.</summary>
    public void Tick()
    {
        if (!Enabled) return;
        var p = GameBoot.currentParts;
        if (p is null || !p.gamePlayController) return;
        if (!ReferenceEquals(p, parts))
        {
            parts = p;
            bot = new BotPlayer(p);
            preparedAt = -1;
            preparedRound = -1;
        }
        var gpc = p.gamePlayController;
        if (gpc.currentGameStage != GameStage.Preparation || gpc.isWin || Time.frameCount < 3) return;
        // each round's preparation is played once, then start is pressed a few frames later
        if (preparedRound != gpc.currentRound)
        {
            preparedRound = gpc.currentRound;
            if (options.FullBoards) FillBoards(p);
            else bot!.PlayPreparation();
            preparedAt = Time.frameCount;
            return;
        }
        if (options.AutoCombat && Time.frameCount - preparedAt == FramesBeforeStart)
            p.screen?.QuickStartCombat();
    }

    /// <summary>Every cell of both halves holds a unit, cycling through the stage's and the team's records.</summary>
    static void FillBoards(StageScene.Parts p)
    {
        var gpc = p.gamePlayController;
        var gd = gpc.gameData;
        var all = gd.allChampionsArray;
        var team = gd.combatMorvantList;
        if (all.Length == 0) return;
        gpc.currentChampionLimit = Map.hexMapSizeX * Map.playerRows;
        int n = 0;
        for (int x = 0; x < Map.hexMapSizeX; x++)
        {
            for (int z = 0; z < Map.playerRows; z++)
            {
                if (gpc.gridChampionsArray[x, z] is not null) continue;
                int id = team.Count > 0 ? team[n % team.Count] : n % all.Length;
                n++;
                var u = gpc.AddChampion(all[id], 1 + n % 3);
                if (u is null) continue;
                gpc.RemoveChampionFromArray(u.gridType, u.gridPositionX, u.gridPositionZ);
                gpc.StoreChampionInArray(Map.GRIDTYPE_HEXA_MAP, x, z, u);
            }
        }
        gpc.currentChampionCount = gpc.GetChampionCountOnHexGrid();

        var ai = p.aIopponent;
        var pool = gd.currentStageData?.opponentChampionsArray;
        for (int x = 0; x < Map.hexMapSizeX; x++)
        {
            for (int z = 0; z < Map.playerRows; z++)
            {
                if (ai.gridChampionsArray[x, z] is not null) continue;
                var c = pool is { Length: > 0 } ? pool[(x + z) % pool.Length] : all[(x * 7 + z) % all.Length];
                var u = GamePlayController.CreateUnit(c, ChampionController.TEAMID_AI, false, 7);
                ai.gridChampionsArray[x, z] = u;
                u.SetGridPosition(Map.GRIDTYPE_HEXA_MAP, x, z + Map.playerRows);
                u.SetWorldPosition();
                u.SetWorldRotation();
            }
        }
        // both boards changed outside the placement rules: their team bonuses are counted again
        gpc.CalculateBonuses();
        ai.CalculateBonuses();
        gpc.uIController?.UpdateUI();
    }
}
