using Kestrune.Engine;

namespace Kestrune;

/// <summary>What a match starts from: enough to build it again anywhere.</summary>
public sealed class MatchStart
{
    /// <summary>Stage index, or the endless or the training stage's number.</summary>
    public int stage;
    public int seed;
    /// <summary>The profile the match plays with, as JSON; null plays a new account's profile.</summary>
    public string? profileJson;
    /// <summary>Profile game mode for a new profile: 0 combining, 1 experience (a new account's default).</summary>
    public int gameMode = 1;
    /// <summary>The session's gold when it differs from the profile's (a second match of one session).</summary>
    public int? sessionGold;
    public string username = "bot";
    /// <summary>The master chosen in the profile, when it differs from the profile's own choice.</summary>
    public int? masterId;
    public bool isTest;
}

/// <summary>A built match: its world, session state and scene.</summary>
public sealed class MatchRun
{
    public required World world;
    public required GameData gameData;
    public required StageScene.Parts parts;
    public GamePlayController gpc => parts.gamePlayController;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(MatchHarness.Frame);
    }
}

/// <summary>
/// The one place that builds a world, its content and a stage scene: the headless runs, the
/// replays, the tests, the benchmarks and the window's auto-play all start a match through it.
/// </summary>
public static class MatchHarness
{
    public const float Frame = 1f / 60;

    /// <summary>A fresh world, its clock, random sources and input as a match starts them.</summary>
    public static World NewWorld(int seed)
    {
        var world = new World(seed);
        ResetForMatch(seed);
        return world;
    }

    /// <summary>
    /// What a match starts from in a world that already ran (the window boots, signs in and may
    /// have played before): the clock from zero, the random sources seeded, the input forgotten and
    /// the unit templates dropped, exactly as in a fresh world.
    /// </summary>
    public static void ResetForMatch(int seed)
    {
        MatchClock.Restart();
        Rand.Seed(seed);
        CosmeticRand.Seed(seed);
        Input.Reset();
        // The rule slots are the world's and StageScene.Build fills them afresh; the unit templates
        // of the last match go.
        UnitTemplates.Clear();
    }

    /// <summary>The session state object, with the content swapped in when one is given.</summary>
    public static GameData NewSession(ContentSet? content = null)
    {
        var gameData = new GameObject("GameData").AddComponent<GameData>();
        if (content is not null) gameData.ApplyContent(content);
        return gameData;
    }

    /// <summary>The stage of a stage number: a stage index, or the endless or the training stage's number.</summary>
    public static StageData? FindStage(GameData gameData, int stage)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        return FindStage(gameData.allStageData, gameData.endlessModeStageData, gameData.trainingModeStageData, stage);
    }

    public static StageData? FindStage(StageData[] stages, StageData? endless, StageData? training, int stage)
    {
        ArgumentNullException.ThrowIfNull(stages);
        if (stage >= 0 && stage < stages.Length) return stages[stage];
        if (endless is { } e && e.id == stage) return e;
        if (training is { } t && t.id == stage) return t;
        return null;
    }

    /// <summary>Shares the start's profile (or a new one) and picks its stage.</summary>
    public static void Prepare(GameData gameData, MatchStart start)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        ArgumentNullException.ThrowIfNull(start);
        var stage = FindStage(gameData, start.stage)
            ?? throw new ArgumentOutOfRangeException(nameof(start), start.stage, "no such stage");
        PlayerGameData profile;
        if (start.profileJson is null)
        {
            profile = gameData.CreateNewProfile(start.username);
            profile.gameMode = start.gameMode;
        }
        else profile = PlayerGameData.FromJson(start.profileJson);
        gameData.username = start.username;
        gameData.isTest = start.isTest;
        if (start.masterId is { } master) profile.currentMasterId = master;
        gameData.ShareProfile(profile);
        if (start.sessionGold is { } gold) gameData.gold = gold;
        gameData.currentStageData = stage;
    }

    /// <summary>
    /// A fresh world with the whole stage scene of <paramref name="start"/> built and stepped once,
    /// ready for its first preparation. Uploads go nowhere: nothing from a network reaches the match.
    /// </summary>
    public static MatchRun Start(ContentSet content, MatchStart start, bool pointerReaders = true)
    {
        var run = Build(content, start, pointerReaders);
        run.world.Step(Frame);
        return run;
    }

    /// <summary>As <see cref="Start"/>, but not stepped: a replay's first step is the window's first.</summary>
    public static MatchRun Build(ContentSet content, MatchStart start, bool pointerReaders = true)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(start);
        var world = NewWorld(start.seed);
        var gameData = NewSession(content);
        Prepare(gameData, start);
        var parts = StageScene.Build(gameData, new NoUpload());
        if (!pointerReaders)
        {
            // With no pointer the readers would only cast rays at nothing every frame; the bot
            // hands them the cell it presses and releases over.
            parts.inputController.enabled = false;
            parts.inputChampionController.enabled = false;
        }
        return new MatchRun { world = world, gameData = gameData, parts = parts };
    }
}
