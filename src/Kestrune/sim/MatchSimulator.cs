using System.Text;
using System.Text.Json;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>One settled round of a headless match.</summary>
public readonly record struct RoundRecord(
    int round, bool boss, int playerLevel, int goldAtCombatEnd, int income, int goldAfterIncome,
    int playerSurvivorCost, int opponentSurvivorCost, int playerHpBefore, float opponentHpBefore,
    int playerHpAfter, float opponentHpAfter)
{
    /// <summary>What each side fielded when the combat began.</summary>
    public FieldedUnit[] playerFielded { get; init; } = [];
    public FieldedUnit[] opponentFielded { get; init; } = [];
    /// <summary>The weather the combat was fought in.</summary>
    public WeatherType weather { get; init; }
    /// <summary>Each side's active team bonuses when the combat began, in count order.</summary>
    public ActiveBonus[] playerBonuses { get; init; } = [];
    public ActiveBonus[] opponentBonuses { get; init; } = [];
    /// <summary>Each side's top damage dealers of the combat, most first, as the recap shows them.</summary>
    public RecapTop[] playerTop { get; init; } = [];
    public RecapTop[] opponentTop { get; init; } = [];
    /// <summary>The talents the player held when the combat began (the balance report reads them; not written out).</summary>
    public int[] playerTalents { get; init; } = [];
}

/// <summary>How a headless match ended.</summary>
public sealed class MatchResult
{
    public const string Unfinished = "unfinished";
    public int stage;
    public int seed;
    public string result = Unfinished;
    public int rounds;
    public int playerHp;
    public float opponentHp;
    public int gold;
    /// <summary>Every use of the master skill, in order.</summary>
    public readonly List<MasterSkillUse> masterSkills = new();
    public long frames;
    public double SimSeconds => frames / 60.0;
    public readonly List<RoundRecord> roundLog = new();
    /// <summary>The talents the player chose, in order (also those a later talent took away).</summary>
    public readonly List<int> talents = new();
    /// <summary>On the endless stage: the win streak the match started with; -1 elsewhere.</summary>
    public int streak = -1;
    /// <summary>The profile as the match left it, as JSON (an endless run starts its next match from it).</summary>
    public string? profileAfter;
    /// <summary>The later matches of an endless run this match began, in order.</summary>
    public readonly List<MatchResult> following = new();

    public bool IsEndless => streak >= 0;
}

/// <summary>
/// Plays whole matches headless with the bot player, stepping the clock at 1/60 s as the window
/// does, as fast as the machine goes. The same stage, seed and rounds replay exactly.
/// </summary>
public sealed class MatchSimulator
{
    public const float Frame = MatchHarness.Frame;
    public const int DefaultMaxRounds = 200;
    /// <summary>A combat phase never lasts longer than its duration and the early-end tail; this is a guard.</summary>
    const int CombatFrameGuard = 60 * 600;

    readonly ContentSet content;

    /// <summary>Profile game mode of the bot: 0 combining, 1 experience (a new account's default).</summary>
    public int gameMode = 1;
    /// <summary>The bot's master, when not the profile's own (master 0 for a new account).</summary>
    public int? masterId;

    /// <summary>Each match starts with one of every tool in the bag.</summary>
    public bool allTools;

    /// <summary>
    /// On the endless stage, a match is the first of a run of up to this many in a row, each starting
    /// from the profile the last one left (streak, hit points, gold and board carried), until one is lost.
    /// </summary>
    public int endlessRun = 1;

    /// <summary>Sets the bot's policy knobs before each match, so policies can be compared.</summary>
    public Action<BotPlayer>? botPolicy;

    public MatchSimulator(ContentSet content)
    {
        this.content = content ?? throw new ArgumentNullException(nameof(content));
    }

    /// <summary>The stage of a stage number: a stage index, or the endless or the training stage's number.</summary>
    public StageData? FindStage(int stage) =>
        MatchHarness.FindStage(content.Stages, content.EndlessModeStageData, content.TrainingModeStageData, stage);

    /// <summary>
    /// A fresh world with the stage scene built and started, ready for its first preparation. A null
    /// profile plays a new account's, as the normal stages do.
    /// </summary>
    public MatchRun Build(int stage, int seed, string? profileJson = null)
    {
        if (FindStage(stage) is null) throw new ArgumentOutOfRangeException(nameof(stage), stage, "no such stage");
        var start = new MatchStart { stage = stage, seed = seed, gameMode = gameMode, masterId = masterId, profileJson = profileJson };
        var run = MatchHarness.Build(content, start, pointerReaders: false);
        if (allTools) ToolBag.AddOneOfEach(run.gpc);
        // The bot hands the cells to the pointer readers itself; its pointer rests outside the window, over no widget.
        Input.SetMousePosition(-100f, -100f);
        run.world.Step(Frame);
        return run;
    }

    /// <summary>
    /// One match, or on the endless stage with <see cref="endlessRun"/> above 1 a run of them: the
    /// first match's result, the later ones in its <see cref="MatchResult.following"/>.
    /// </summary>
    public MatchResult Play(int stage, int seed, int maxRounds = DefaultMaxRounds)
    {
        var first = PlayOne(stage, seed, maxRounds, null);
        if (!first.IsEndless) return first;
        var last = first;
        for (int k = 1; k < endlessRun && last.result == "win"; k++)
        {
            last = PlayOne(stage, RunSeed(seed, k), maxRounds, last.profileAfter);
            first.following.Add(last);
        }
        return first;
    }

    /// <summary>The seed of the k-th match of a run: the first is the run's own, so it is the match simulate plays alone.</summary>
    public static int RunSeed(int seed, int k) =>
        k == 0 ? seed : (int)(unchecked((uint)seed * 2654435761u + (uint)k * 40503u) & int.MaxValue);

    /// <summary>One match from the given profile (null: a new account's).</summary>
    public MatchResult PlayOne(int stage, int seed, int maxRounds, string? profileJson)
    {
        var run = Build(stage, seed, profileJson);
        var world = run.world;
        var gpc = run.gpc;
        var bot = new BotPlayer(run.parts);
        botPolicy?.Invoke(bot);
        var log = new MatchLog(run.parts, stage, seed);
        var result = log.result;
        result.frames = 1;
        var profile = run.gameData.currentPlayerGameData;

        while (result.rounds < maxRounds && !log.Finished)
        {
            bot.PlayPreparation();
            gpc.OnGameStageComplate();
            log.Observe();
            int guard = 0;
            while (gpc.currentGameStage == GameStage.Combat && guard++ < CombatFrameGuard)
            {
                bot.PlayCombat();
                world.Step(Frame);
                result.frames++;
                log.Observe();
            }
            if (gpc.currentGameStage == GameStage.Combat) break;
        }

        log.Detach();
        result.profileAfter = profile?.ToJson();
        // Let the deferred destruction run, then drop the world.
        world.Step(Frame);
        return result;
    }

    /// <summary>One compact JSON object on one line; an endless run, one line per match.</summary>
    public static string ToJson(MatchResult r)
    {
        ArgumentNullException.ThrowIfNull(r);
        if (r.following.Count == 0) return MatchJson(r);
        var sb = new StringBuilder(MatchJson(r));
        foreach (var f in r.following) sb.Append('\n').Append(MatchJson(f));
        return sb.ToString();
    }

    static string MatchJson(MatchResult r)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("stage", r.stage);
            w.WriteNumber("seed", r.seed);
            w.WriteString("result", r.result);
            w.WriteNumber("rounds", r.rounds);
            w.WriteNumber("playerHp", r.playerHp);
            w.WriteNumber("opponentHp", r.opponentHp);
            w.WriteNumber("gold", r.gold);
            w.WriteNumber("simSeconds", Math.Round(r.SimSeconds, 3));
            if (r.IsEndless) w.WriteNumber("streak", r.streak);
            w.WriteStartArray("talents");
            foreach (int t in r.talents) w.WriteNumberValue(t);
            w.WriteEndArray();
            w.WriteStartArray("roundLog");
            foreach (var e in r.roundLog)
            {
                w.WriteStartObject();
                w.WriteNumber("round", e.round);
                w.WriteBoolean("boss", e.boss);
                w.WriteNumber("playerLevel", e.playerLevel);
                w.WriteNumber("goldAtCombatEnd", e.goldAtCombatEnd);
                w.WriteNumber("income", e.income);
                w.WriteNumber("goldAfterIncome", e.goldAfterIncome);
                w.WriteNumber("playerSurvivorCost", e.playerSurvivorCost);
                w.WriteNumber("opponentSurvivorCost", e.opponentSurvivorCost);
                w.WriteNumber("playerHpBefore", e.playerHpBefore);
                w.WriteNumber("opponentHpBefore", e.opponentHpBefore);
                w.WriteNumber("playerHpAfter", e.playerHpAfter);
                w.WriteNumber("opponentHpAfter", e.opponentHpAfter);
                WriteFielded(w, "playerFielded", e.playerFielded);
                WriteFielded(w, "opponentFielded", e.opponentFielded);
                w.WriteString("weather", e.weather.ToString());
                WriteBonuses(w, "playerBonuses", e.playerBonuses);
                WriteBonuses(w, "opponentBonuses", e.opponentBonuses);
                WriteTop(w, "playerTop", e.playerTop);
                WriteTop(w, "opponentTop", e.opponentTop);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("masterSkills");
            foreach (var u in r.masterSkills)
            {
                w.WriteStartObject();
                w.WriteNumber("round", u.round);
                w.WriteNumber("skill", u.skillId);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void WriteBonuses(Utf8JsonWriter w, string name, ActiveBonus[] bonuses)
    {
        w.WriteStartArray(name);
        foreach (var b in bonuses)
        {
            w.WriteStartObject();
            w.WriteString("type", b.type);
            w.WriteNumber("count", b.count);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    static void WriteTop(Utf8JsonWriter w, string name, RecapTop[] top)
    {
        w.WriteStartArray(name);
        foreach (var t in top)
        {
            w.WriteStartObject();
            w.WriteNumber("champion", t.champion);
            w.WriteNumber("star", t.star);
            w.WriteNumber("dealt", Math.Round(t.dealt, 1));
            w.WriteNumber("taken", Math.Round(t.taken, 1));
            w.WriteNumber("healed", Math.Round(t.healed, 1));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    static void WriteFielded(Utf8JsonWriter w, string name, FieldedUnit[] units)
    {
        w.WriteStartArray(name);
        foreach (var u in units)
        {
            w.WriteStartObject();
            w.WriteNumber("champion", u.champion);
            w.WriteNumber("star", u.star);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
