using System.Text;
using System.Text.Json;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>One settled round of a headless match.</summary>
public readonly record struct RoundRecord(
    int round, bool boss, int playerLevel, int goldAtCombatEnd, int income, int goldAfterIncome,
    int playerSurvivorCost, int opponentSurvivorCost, int playerHpBefore, float opponentHpBefore,
    int playerHpAfter, float opponentHpAfter);

/// <summary>How a headless match ended.</summary>
public sealed class MatchResult
{
    public int stage;
    public int seed;
    public string result = "unfinished";
    public int rounds;
    public int playerHp;
    public float opponentHp;
    public int gold;
    public long frames;
    public double SimSeconds => frames / 60.0;
    public readonly List<RoundRecord> roundLog = new();
}

/// <summary>
/// Plays whole matches headless with the bot player, stepping the clock at 1/60 s as a 60 fps
/// window would, as fast as the machine goes. The same stage, seed and rounds replay exactly.
/// </summary>
public sealed class MatchSimulator
{
    public const float Frame = 1f / 60;
    public const int DefaultMaxRounds = 200;
    /// <summary>A combat phase never lasts longer than its duration and the early-end tail; this is a guard.</summary>
    const int CombatFrameGuard = 60 * 600;

    readonly ContentSet content;

    /// <summary>Profile game mode of the bot: 0 combining, 1 experience (a new account's default).</summary>
    public int gameMode = 1;

    public MatchSimulator(ContentSet content)
    {
        this.content = content ?? throw new ArgumentNullException(nameof(content));
    }

    /// <summary>The stage of a stage number: a stage index, or the endless stage's number.</summary>
    public StageData? FindStage(int stage)
    {
        if (stage >= 0 && stage < content.Stages.Length) return content.Stages[stage];
        if (content.EndlessModeStageData is { } e && e.id == stage) return e;
        return null;
    }

    /// <summary>A fresh world with the stage scene built and started, ready for its first preparation.</summary>
    public (World world, StageScene.Parts parts, HeadlessScreen screen) Build(int stage, int seed)
    {
        var data = FindStage(stage) ?? throw new ArgumentOutOfRangeException(nameof(stage), stage, "no such stage");
        var world = new World(seed);
        var gameData = new GameObject("GameData").AddComponent<GameData>();
        gameData.ApplyContent(content);
        var profile = gameData.CreateNewProfile("bot");
        profile.gameMode = gameMode;
        gameData.ShareProfile(profile);
        gameData.currentStageData = data;
        var screen = new HeadlessScreen();
        var parts = StageScene.Build(gameData, screen, new NoUpload());
        // No pointer headless: the pointer readers would only cast rays at nothing every frame.
        // The bot hands them the cell it presses and releases over.
        parts.inputController.enabled = false;
        parts.inputChampionController.enabled = false;
        world.Step(Frame);
        return (world, parts, screen);
    }

    public MatchResult Play(int stage, int seed, int maxRounds = DefaultMaxRounds)
    {
        var (world, parts, screen) = Build(stage, seed);
        var gpc = parts.gamePlayController;
        var ai = parts.aIopponent;
        var bot = new BotPlayer(parts);
        var result = new MatchResult { stage = stage, seed = seed, frames = 1 };

        RoundRecord pending = default;
        int levelAtStart = 0;
        ai.beforeSettle = damage =>
        {
            pending = new RoundRecord(
                round: gpc.currentRound - 1, boss: gpc.isBossStage, playerLevel: levelAtStart,
                goldAtCombatEnd: gpc.currentGold, income: 0, goldAfterIncome: 0,
                playerSurvivorCost: PlayerSurvivorCost(gpc), opponentSurvivorCost: damage,
                playerHpBefore: gpc.currentHP, opponentHpBefore: gpc.opponentHP,
                playerHpAfter: 0, opponentHpAfter: 0);
        };

        while (result.rounds < maxRounds)
        {
            bot.PlayPreparation();
            levelAtStart = gpc.currentChampionLimit;
            gpc.OnGameStageComplate();
            int guard = 0;
            while (gpc.currentGameStage == GameStage.Combat && guard++ < CombatFrameGuard)
            {
                world.Step(Frame);
                result.frames++;
            }
            if (gpc.currentGameStage == GameStage.Combat) break;

            bool lost = gpc.currentGameStage == GameStage.Loss;
            int income = lost ? 0 : gpc.baseGoldIncome;
            result.roundLog.Add(pending with
            {
                income = income, goldAfterIncome = gpc.currentGold,
                playerHpAfter = gpc.currentHP, opponentHpAfter = gpc.opponentHP,
            });
            result.rounds++;
            if (lost) { result.result = "loss"; break; }
            if (gpc.isWin || screen.winPages > 0) { result.result = "win"; break; }
        }

        ai.beforeSettle = null;
        result.playerHp = gpc.currentHP;
        result.opponentHp = gpc.opponentHP;
        result.gold = gpc.currentGold;
        // Let the deferred destruction run, then drop the world.
        world.Step(Frame);
        return result;
    }

    static int PlayerSurvivorCost(GamePlayController gpc)
    {
        int sum = 0;
        var grid = gpc.gridChampionsArray;
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int z = 0; z < grid.GetLength(1); z++)
                if (grid[x, z] is { isDead: false, champion: { } c }) sum += c.cost;
        return sum;
    }

    /// <summary>One compact JSON object on one line.</summary>
    public static string ToJson(MatchResult r)
    {
        ArgumentNullException.ThrowIfNull(r);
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
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
