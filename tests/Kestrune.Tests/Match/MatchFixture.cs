/*
 * Builds a playable match without a real screen or server, for the tests that run in the
 * MatchWorld collection. Match makes a world, a session with a small roster and a profile, then
 * has StageScene wire them to a ScreenRecorder and a FakeUploader. Tests place units through its
 * helpers, move time forward with Step, and read the outcome from the controllers or from what the
 * two doubles recorded. Time moves just when a test steps it, so input set between steps is seen
 * in the next frame.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Match;

/// <summary>
/// Collections marked this way do not run in parallel with others, and classes inside one run in
/// turn. The mouse is set through static Input calls, so matches running side by side could disturb
/// one another.
/// </summary>
[CollectionDefinition(nameof(MatchWorld), DisableParallelization = true)]
public class MatchWorld { }

/// <summary>Stands in for the combat screen and records what the match asked of it.</summary>
sealed class ScreenRecorder : ICombatScreen
{
    public readonly List<string> details = new();
    public ChampionController? infoUnit;
    public bool infoShown;
    public SaveState saveState = SaveState.Idle;
    public readonly List<SaveState> saveStates = new();
    public int winPages, lossScreens, bossWarnings, restocks, redraws, gameElements;
    public bool shopLock, paused, restartHidden;
    public bool? opponentHpBarVisible;
    public int starsOnWin = 3;
    /// <summary>
    /// Null while the scene is being built; the Match constructor fills it in right after.
    /// </summary>
    public GamePlayController? gpc;

    public void UpdateUI() => redraws++;
    public void ShowDetail(string message) => details.Add(message);
    public bool IsUnitInfoShown => infoShown;
    public void ShowUnitInfo(ChampionController unit) { infoShown = true; infoUnit = unit; }
    public void HideUnitInfo() { infoShown = false; infoUnit = null; }
    public void SetStageTitleVisible(bool visible) { }
    public void SetCombatTimeVisible(bool visible) { }
    public void SetCombatTime(int secondsLeft) { }
    public void SetPlacementHintVisible(bool visible) { }
    public void HideRestartButton() => restartHidden = true;
    public void ShowBossWarning() => bossWarnings++;
    public void SetOpponentHpBarVisible(bool visible) => opponentHpBarVisible = visible;
    /// <summary>
    /// Not a pure recorder: it writes the stars back to the controller, so a test picks the result
    /// by setting starsOnWin before the win.
    /// </summary>
    public void ShowWinPage()
    {
        winPages++;
        if (gpc is not null) gpc.stageStars = starsOnWin;
    }
    public void ShowLossScreen() => lossScreens++;
    public void SetSaveState(SaveState state) { saveState = state; saveStates.Add(state); }
    public void RestockToolShop() => restocks++;
    public bool IsShopLockShown => shopLock;
    public void HideShopLock() => shopLock = false;
    public bool IsPauseShown => paused;
    public void Pause() => paused = true;
    public void Continue() => paused = false;
    public void ShowGameElements() => gameElements++;
    public readonly List<RoundResult> rounds = new();
    public void ShowRoundResult(in RoundResult result) => rounds.Add(result);
}

/// <summary>Holds each upload until the test answers it.</summary>
sealed class FakeUploader : IProfileUploader
{
    public readonly List<Action<bool>> pending = new();
    public int calls;
    public string? lastJson;

    /// <summary>
    /// The profile is turned into JSON at the time of the call, so lastJson keeps what was sent
    /// even if the profile changes before the answer.
    /// </summary>
    public void SaveUserData(PlayerGameData profile, Action<bool> done)
    {
        calls++;
        lastJson = profile.ToJson();
        pending.Add(done);
    }

    /// <summary>
    /// Answers the oldest upload first. It is removed before its callback runs, so an upload
    /// started inside the callback queues up cleanly. With nothing pending, the index throws and
    /// the test fails.
    /// </summary>
    public void Answer(bool ok)
    {
        var d = pending[0];
        pending.RemoveAt(0);
        d(ok);
    }
}

/// <summary>A stage scene on a fresh world with small in-code content.</summary>
sealed class Match
{
    public const float Frame = 1f / 60;

    public readonly World world;
    public readonly GameData gameData;
    public readonly StageScene.Parts parts;
    public readonly ScreenRecorder screen = new();
    public readonly FakeUploader uploader = new();
    public GamePlayController gpc => parts.gamePlayController;
    public Map map => parts.map;
    public StageData stage => gameData.currentStageData!;
    public PlayerGameData profile => gameData.currentPlayerGameData!;
    public RuleHooks hooks => RuleHooks.Of(world);

    // Champion numbers of the test roster, by what they are for.
    public const int Cost1 = 0, Cost1b = 1, Cost2 = 2, Cost3 = 3, Cost4 = 4, Cost5 = 5, Cost5b = 6, Egg = 7;

    /// <summary>
    /// Position, id and the constants above must agree, because Champ looks up by position. Costs
    /// follow the same order: Cost4 is index 4 with cost 4, while Egg is index 7 with cost 2 and
    /// points to the Cost2 champion. New objects on each call let a test alter a champion without
    /// touching another match.
    /// </summary>
    public static Champion[] Roster()
    {
        int[] costs = [1, 1, 2, 3, 4, 5, 5, 2];
        var all = new Champion[costs.Length];
        for (int i = 0; i < costs.Length; i++)
            all[i] = new Champion { id = i, uiname = "unit" + i, cost = costs[i], health = 100, damage = 10, defend = 5, attackRange = 1 };
        all[Egg].isEgg = true;
        all[Egg].eggChampion = all[Cost2];
        return all;
    }

    /// <summary>
    /// The 10-second combat sets the scale for the frame guards in the tests; a longer one may need
    /// larger guards.
    /// </summary>
    public static StageData NormalStage(int id = 0) => new()
    {
        id = id, stageName = "stage" + id, preparationStageDuration = 30, combatStageDuration = 10,
        baseGoldIncome = 5, baseChampionLimit = 3, baseGold = 10, totalRound = 20, basePlayerHP = 100,
        opponentHP = 20, playerMaxChampionLimit = 9, opponentMaxChampionLimit = 5,
        bossData = [new BossData(), new BossData()], goldBonus = 100, expBonus = 30,
    };

    /// <summary>
    /// Order matters: setUp runs once roster, stages, profile and current stage are in place, so it
    /// can replace any of them, but before BuildBare reads them. The closing step runs one frame,
    /// so a test starts with the scene already updated once.
    /// </summary>
    public Match(StageData? stage = null, Action<GameData>? setUp = null, int seed = 7)
    {
        world = MatchHarness.NewWorld(seed);
        gameData = MatchHarness.NewSession();
        gameData.allChampionsArray = Roster();
        gameData.allStageData = [NormalStage(0), NormalStage(1), NormalStage(2)];
        var p = PlayerGameData.NewProfile(1, "tester", [gameData.allChampionsArray[0]], gameData.allStageData.Length);
        // Replaces the starting list with champions 0 to 6, which leaves the egg at 7 out.
        p.combatMorvantList.Clear();
        for (int i = 0; i < 7; i++) p.combatMorvantList.Add(i);
        gameData.ShareProfile(p);
        gameData.currentStageData = stage ?? gameData.allStageData[0];
        setUp?.Invoke(gameData);
        parts = StageScene.BuildBare(gameData, screen, uploader);
        screen.gpc = parts.gamePlayController;
        world.Step(Frame);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(Frame);
    }

    /// <summary>
    /// Rounds up and adds one frame, so the time has surely passed despite float rounding: 0.5
    /// seconds gives 30 + 1 = 31 frames.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame) + 1);

    public Champion Champ(int id) => gameData.allChampionsArray[id];

    /// <summary>Starts combat with the button and plays the phase to its end.</summary>
    public void PlayCombat()
    {
        // Must be called in preparation. The guard of 7200 frames, 120 seconds of match time,
        // turns a combat that never ends into a failed assertion.
        Assert.Equal(GameStage.Preparation, gpc.currentGameStage);
        gpc.OnGameStageComplate();
        Assert.Equal(GameStage.Combat, gpc.currentGameStage);
        int guard = 0;
        while (gpc.currentGameStage == GameStage.Combat && guard++ < 60 * 120) Step();
        Assert.NotEqual(GameStage.Combat, gpc.currentGameStage);
    }

    /// <summary>
    /// Fails at once when no unit could be added, so callers need no null check.
    /// </summary>
    public ChampionController OnBench(int id, int lvl = 1)
    {
        var u = gpc.AddChampion(Champ(id), lvl);
        Assert.NotNull(u);
        return u!;
    }

    /// <summary>A player unit put straight into a board cell (for settlement cases).</summary>
    public ChampionController OnBoard(int id, int x, int z)
    {
        // Passes through the bench, so a slot must be free. Storing directly skips the normal
        // drop, which is why the champion count is worked out again afterwards.
        var u = OnBench(id);
        gpc.RemoveChampionFromArray(u.gridType, u.gridPositionX, u.gridPositionZ);
        gpc.StoreChampionInArray(Map.GRIDTYPE_HEXA_MAP, x, z, u);
        gpc.currentChampionCount = gpc.GetChampionCountOnHexGrid();
        return u;
    }

    /// <summary>
    /// x and z index the opponent's own grid, whose row 0 is map row 5: Opponent(id, 3, 0) stands
    /// at map cell 3, 5. Both the array entry and the unit's own position must be set, or they
    /// would disagree.
    /// </summary>
    public ChampionController Opponent(int id, int x, int z)
    {
        var u = GamePlayController.CreateUnit(Champ(id), ChampionController.TEAMID_AI, false, 7);
        var ai = parts.aIopponent;
        ai.gridChampionsArray[x, z] = u;
        u.SetGridPosition(Map.GRIDTYPE_HEXA_MAP, x, z + 5);
        return u;
    }

    Vector2 ScreenOf(Vector3 world)
    {
        var p = parts.camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public Vector3 Bench(int slot) => map.ownInventoryGridPositions[slot];
    public Vector3 Cell(int x, int z) => map.mapGridPositions[x, z];

    public void PointAt(Vector3 world)
    {
        // Keeps the button as it was, so pointing during a held drag does not release it.
        Input.SetMouse(ScreenOf(world), Input.GetMouseButton(0));
        Step();
    }

    /// <summary>Presses over one place, moves, and releases over another, a frame each.</summary>
    public void Drag(Vector3 from, Vector3 to)
    {
        // The step after every change gives the controllers a frame to see it. Hovering with the
        // button up comes first, so the press lands on a cell already under the pointer; merging
        // two steps would hide the press, the move or the release.
        Input.SetMouse(ScreenOf(from), false);
        Step();
        Input.SetMouse(ScreenOf(from), true);
        Step();
        Input.SetMouse(ScreenOf(to), true);
        Step();
        Input.SetMouse(ScreenOf(to), false);
        Step();
    }
}
