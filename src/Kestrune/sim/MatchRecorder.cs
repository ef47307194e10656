using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// Records a match as it is played (in the window): the start it was built from and every input
/// change with the step it preceded, until the match ends. <see cref="ReplayRunner"/> plays it back.
/// </summary>
public sealed class MatchRecorder
{
    readonly InputFeed feed;
    public readonly Replay replay;
    public readonly MatchLog log;
    bool closed;

    /// <summary>Call right after the scene of <paramref name="start"/> was built, before its first step.</summary>
    public MatchRecorder(InputFeed feed, StageScene.Parts parts, MatchStart start, string contentVersion)
    {
        ArgumentNullException.ThrowIfNull(feed);
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentNullException.ThrowIfNull(start);
        this.feed = feed;
        replay = new Replay { contentVersion = contentVersion, start = start };
        log = new MatchLog(parts, start.stage, start.seed);
        feed.recording = replay.events;
        feed.stepsDone = 0;
        // The engine's input was reset with the match; what is held now is the match's first input.
        feed.Reapply();
    }

    public bool Finished => log.Finished;
    public bool Closed => closed;
    public int Steps => feed.stepsDone;

    /// <summary>After every step of the match.</summary>
    public void AfterStep()
    {
        if (closed) return;
        feed.stepsDone++;
        log.Observe();
    }

    /// <summary>Ends the recording (the match ended, was left, or the window closes) and returns it.</summary>
    public Replay Close()
    {
        if (!closed)
        {
            closed = true;
            if (ReferenceEquals(feed.recording, replay.events)) feed.recording = null;
            replay.steps = feed.stepsDone;
            replay.screenWidth = Input.screenWidth;
            replay.screenHeight = Input.screenHeight;
            log.result.frames = replay.steps;
            log.Detach();
            replay.result = MatchSimulator.ToJson(log.result);
        }
        return replay;
    }

    /// <summary>What a match about to start in a running session will be built from.</summary>
    public static MatchStart Capture(GameData gameData, int seed)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        var stage = gameData.currentStageData ?? throw new InvalidOperationException("no stage chosen");
        int number = Array.IndexOf(gameData.allStageData, stage);
        if (number < 0) number = stage.id;
        var profile = gameData.currentPlayerGameData ?? throw new InvalidOperationException("no profile shared");
        return new MatchStart
        {
            stage = number, seed = seed, gameMode = profile.gameMode, profileJson = profile.ToJson(),
            sessionGold = gameData.gold, username = gameData.username, isTest = gameData.isTest,
        };
    }
}

/// <summary>Plays a recorded match again headless and writes the same result as when it was played.</summary>
public static class ReplayRunner
{
    /// <param name="onSteps">Told the steps played now and then (every 256), for a progress line.</param>
    public static MatchResult Run(ContentSet content, Replay replay, Action<Exception>? onError = null, Action<int>? onSteps = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(replay);
        var run = MatchHarness.Build(content, replay.start);
        if (onError is not null) run.world.onError = onError;
        var feed = new InputFeed();
        var log = new MatchLog(run.parts, replay.start.stage, replay.start.seed);
        var events = replay.events;
        int next = 0;
        for (int step = 0; step < replay.steps; step++)
        {
            while (next < events.Count && events[next].step == step) events[next++].ApplyTo(feed);
            run.world.Step(MatchHarness.Frame);
            log.Observe();
            if (onSteps is not null && (step & 255) == 255) onSteps(step + 1);
        }
        log.result.frames = replay.steps;
        log.Detach();
        return log.result;
    }
}
