/*
 * Builds a playable match scene for the UI tests and drives it as a player would, through the
 * pointer and fixed frames of 1/60 second. The constructor prepares the session, builds the scene
 * and steps once, so a test starts with a screen that has already run a frame. Pointer helpers
 * turn widgets or world positions into screen points, set the input and step after each change.
 * Input and the loaded content are static and therefore shared between instances.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.UI;

/// <summary>Holds each upload until the test answers it.</summary>
sealed class HeldUploader : IProfileUploader
{
    /// <summary>
    /// Callbacks pile up here in the order of the uploads. A test answers one by invoking it with
    /// true or false; until then that upload stays open.
    /// </summary>
    public readonly List<Action<bool>> pending = new();
    public void SaveUserData(PlayerGameData profile, Action<bool> done) => pending.Add(done);
}

/// <summary>A stage scene of the authored content with the real combat screen and world canvas, driven by the pointer.</summary>
sealed class ScreenMatch
{
    public const float Frame = 1f / 60;
    /// <summary>
    /// Loaded by the first instance and reused by later ones, so the content folder is read once.
    /// </summary>
    static ContentSet? content;

    public readonly World world;
    public readonly GameData gameData;
    public readonly StageScene.Parts parts;
    public readonly CombatUIController ui;
    public readonly WorldCanvasController canvas;
    public readonly HeldUploader uploader = new();
    public GamePlayController gpc => parts.gamePlayController;

    public ScreenMatch(int stage = 0, int seed = 11, string username = "测试玩家", Action<GameData>? setUp = null)
    {
        // The order counts: the world comes first, the window size is set before the scene is
        // built, and setUp runs after Prepare but before Build, so the scene is built from the
        // data as the test changed it.
        world = MatchHarness.NewWorld(seed);
        Input.screenWidth = 1280;
        Input.screenHeight = 720;
        content ??= ContentLoader.Load(ContentLoader.FindContentFolder() ?? throw new InvalidOperationException("content/ not found"));
        gameData = MatchHarness.NewSession(content);
        MatchHarness.Prepare(gameData, new MatchStart { stage = stage, seed = seed, username = username, gameMode = 0 });
        setUp?.Invoke(gameData);
        parts = StageScene.Build(gameData, uploader);
        ui = parts.screen!;
        canvas = parts.indicators!;
        world.Step(Frame);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(Frame);
    }

    /// <summary>
    /// Rounds up to whole frames and adds one, so that rounding never leaves a timer a frame short:
    /// 0.25 seconds gives 15 + 1 = 16 frames.
    /// </summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / Frame) + 1);

    static Vector2 CentreOf(Widget w)
    {
        // A widget's rect is in reference units while the pointer is in screen units, so it is
        // converted before the middle is taken.
        var r = Kestrune.Engine.UI.ReferenceToScreen(w.screenRect);
        return new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
    }

    Vector2 ScreenOf(Vector3 world)
    {
        var p = parts.camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    void Press(Vector2 at)
    {
        // The pointer arrives with the button up and gets a frame there, then one frame pressed
        // and one released. Setting two of these states without a step between them would lose the
        // first.
        Input.SetMouse(at, false);
        Step();
        Input.SetMouse(at, true);
        Step();
        Input.SetMouse(at, false);
        Step();
    }

    /// <summary>Moves the pointer onto a widget, presses and releases there.</summary>
    public void Click(Widget w)
    {
        // A hidden widget still has a rect, so without this check the press would land on whatever
        // lies there and the test would fail somewhere less clear.
        Assert.True(w.activeInHierarchy, $"{w.name} is not shown");
        Press(CentreOf(w));
    }

    public void Drag(Vector3 from, Vector3 to)
    {
        var a = ScreenOf(from);
        var b = ScreenOf(to);
        Input.SetMouse(a, false);
        Step();
        Input.SetMouse(a, true);
        Step();
        // The stop half way gives the drag a frame of movement with the button held before it
        // reaches its target, and the release happens in a frame after the arrival.
        Input.SetMouse((a + b) * 0.5f, true);
        Step();
        Input.SetMouse(b, true);
        Step();
        Input.SetMouse(b, false);
        Step();
    }

    public void PointAt(Vector3 world)
    {
        Input.SetMouse(ScreenOf(world), false);
        Step();
    }

    /// <summary>Both boards filled with <paramref name="perSide"/> units, row by row from the front, of mixed star levels.</summary>
    public void FillBoards(int perSide)
    {
        var g = gpc;
        var all = gameData.allChampionsArray;
        var team = gameData.combatMorvantList;
        var pool = gameData.currentStageData!.opponentChampionsArray;
        // The limit is set to the number about to be placed, before the first unit is added.
        g.currentChampionLimit = perSide;
        for (int i = 0; i < perSide; i++)
        {
            // Fills a row before starting the next: on a map 7 wide, unit 8 would stand at x 1, z
            // 1. A perSide larger than the boards hold runs off the arrays and throws.
            int x = i % Map.hexMapSizeX, z = i / Map.hexMapSizeX;
            // Star levels repeat 1, 2, 3. AddChampion chooses a place itself, so the unit is taken
            // out of that place before it is stored on the hex map; otherwise two places would
            // hold it.
            var u = g.AddChampion(all[team[i % team.Count]], 1 + i % 3)!;
            g.RemoveChampionFromArray(u.gridType, u.gridPositionX, u.gridPositionZ);
            g.StoreChampionInArray(Map.GRIDTYPE_HEXA_MAP, x, z, u);
            var o = GamePlayController.CreateUnit(pool[i % pool.Length], ChampionController.TEAMID_AI, false, 7);
            parts.aIopponent.gridChampionsArray[x, z] = o;
            // The opponent's array counts rows from its own 0, but the unit's grid position is on
            // the shared map, where those rows follow the player's.
            o.SetGridPosition(Map.GRIDTYPE_HEXA_MAP, x, z + Map.playerRows);
        }
    }

    public Vector3 Bench(int slot) => parts.map.ownInventoryGridPositions[slot];
    public Vector3 Cell(int x, int z) => parts.map.mapGridPositions[x, z];

    public Widget Card(int i) => ui.championsFrameArray[i].Find("champion")!;
}
