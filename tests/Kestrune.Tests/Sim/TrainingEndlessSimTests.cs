/*
 * Runs the training and endless stages through the simulator and checks what a match leaves in the
 * player's profile. Training must end, repeat exactly and leave the compared profile values as a
 * new account has them. An endless win carries its state into the next match, while a loss resets
 * it. The endless tests search a range of seeds for the outcome they need, because the bot's
 * result depends on the content. Profiles travel between matches as JSON in profileAfter.
 */
using Kestrune.Tests.Data;

namespace Kestrune.Tests.Sim;

/// <summary>The headless runs play the training and the endless stage as the window starts them.</summary>
public class TrainingEndlessSimTests
{
    static readonly Lazy<ContentSet> Content = new(() => ContentLoader.Load(RepoPaths.Content));
    /// <summary>
    /// The ids are read from the content, so the tests follow it if the stage numbers change.
    /// </summary>
    static int Training => Content.Value.TrainingModeStageData!.id;
    static int Endless => Content.Value.EndlessModeStageData!.id;

    [Fact]
    public void The_training_stage_is_found_and_starts_with_the_test_bag()
    {
        var sim = new MatchSimulator(Content.Value);
        Assert.Same(Content.Value.TrainingModeStageData, sim.FindStage(Training));
        // An id that no stage uses gives null rather than an exception.
        Assert.Null(sim.FindStage(997));
        // Build sets up the match without playing it, so the starting bag can be read before
        // anything is spent.
        var run = sim.Build(Training, 3);
        Assert.Same(Content.Value.TrainingModeStageData, run.gameData.currentStageData);
        Assert.True(run.gpc.currentTools[RuleIds.Tools.Candy] >= 999);
        Assert.False(run.gpc.isEndlessMode);
    }

    [Fact]
    public void A_training_match_plays_to_an_end_replays_the_same_and_saves_nothing()
    {
        var sim = new MatchSimulator(Content.Value);
        var r = sim.Play(Training, 1, 40);
        // The match has to be decided within the 40 rounds allowed, since reaching the limit would
        // give Unfinished.
        Assert.NotEqual(MatchResult.Unfinished, r.result);
        Assert.Equal(MatchSimulator.ToJson(r), MatchSimulator.ToJson(sim.Play(Training, 1, 40)));
        // Outside endless mode the streak is -1, and the JSON line leaves the field out.
        Assert.Equal(-1, r.streak);
        Assert.DoesNotContain("\"streak\"", MatchSimulator.ToJson(r));

        // The stage is not a saving one: rewards, stars and gold stay as a new account has them.
        var fresh = MatchHarness.NewSession(Content.Value).CreateNewProfile("bot");
        var after = PlayerGameData.FromJson(r.profileAfter!);
        Assert.Equal(fresh.gold, after.gold);
        Assert.Equal(fresh.currentExp, after.currentExp);
        Assert.Equal(fresh.stageDataProgress, after.stageDataProgress);
        Assert.Equal(fresh.availableMorvantList, after.availableMorvantList);
    }

    [Fact]
    public void A_recorded_training_match_replays_byte_identically()
    {
        // The recording adds no input events, so the runner only steps the match 900 times. Each
        // run loads its own copy from bytes.
        var replay = new Replay { contentVersion = "test", start = new MatchStart { stage = Training, seed = 9 }, steps = 900 };
        string a = MatchSimulator.ToJson(ReplayRunner.Run(Content.Value, Replay.FromBytes(replay.ToBytes())));
        string b = MatchSimulator.ToJson(ReplayRunner.Run(Content.Value, Replay.FromBytes(replay.ToBytes())));
        Assert.StartsWith($"{{\"stage\":{Training},\"seed\":9,", a);
        Assert.Equal(a, b);
    }

    /// <summary>The first endless seed the bot wins, within a few tries.</summary>
    static (MatchSimulator sim, MatchResult run) FirstWonRun(int length)
    {
        // endlessRun sets how long a run may get. The simulator is returned with the result so
        // that the caller can replay with the same setting.
        var sim = new MatchSimulator(Content.Value) { endlessRun = length };
        for (int seed = 1; seed < 40; seed++)
        {
            var r = sim.Play(Endless, seed, 40);
            // Only the first match has to be won. The ones in following may end differently.
            if (r.result == "win") return (sim, r);
        }
        throw new InvalidOperationException("the bot won no endless match in 40 seeds");
    }

    [Fact]
    public void An_endless_run_starts_each_match_from_what_the_last_one_left()
    {
        var (sim, first) = FirstWonRun(3);
        // The streak counts the wins before a match, so the first has 0 while its saved profile
        // already holds 1.
        Assert.Equal(0, first.streak);
        Assert.NotEmpty(first.following);
        var carried = PlayerGameData.FromJson(first.profileAfter!);
        Assert.Equal(1, carried.endlessModeCurrentWin);
        Assert.NotEmpty(carried.endlessModeCurrentMorvant);

        // The second match is the one a player gets on entering again: carried gold, hit points and units.
        var next = sim.Build(Endless, MatchSimulator.RunSeed(first.seed, 1), first.profileAfter);
        Assert.Equal(carried.endlessModeCurrentHp, next.gpc.currentHP);
        Assert.Equal(carried.endlessModeCurrentGold, next.gpc.currentGold);
        int onBench = 0;
        foreach (var u in next.gpc.ownChampionInventoryArray) if (u is not null) onBench++;
        // Three carried copies may combine on the way in, so count no more than came.
        Assert.InRange(onBench, 1, carried.endlessModeCurrentMorvant.Count);

        // The list starts at the second match: k = 0 is run index 1 and has a streak of 1.
        for (int k = 0; k < first.following.Count; k++)
        {
            var m = first.following[k];
            Assert.Equal(k + 1, m.streak);
            Assert.Equal(MatchSimulator.RunSeed(first.seed, k + 1), m.seed);
            // A run stops at its first match not won.
            if (k + 1 < first.following.Count) Assert.Equal("win", m.result);
        }
        string[] lines = MatchSimulator.ToJson(first).Split('\n');
        // The output has one line per match, so a first match with two following gives three
        // lines.
        Assert.Equal(1 + first.following.Count, lines.Length);
        Assert.Equal(MatchSimulator.ToJson(first), MatchSimulator.ToJson(sim.Play(Endless, first.seed, 40)));
    }

    [Fact]
    public void A_lost_endless_match_leaves_a_fresh_endless_state()
    {
        var sim = new MatchSimulator(Content.Value);
        for (int seed = 1; seed < 40; seed++)
        {
            var r = sim.Play(Endless, seed, 40);
            // Wins and unfinished matches are passed over, and the first loss is checked.
            if (r.result != "loss") continue;
            var p = PlayerGameData.FromJson(r.profileAfter!);
            // The values after a loss are no wins, 100 hit points and 20 gold.
            Assert.Equal((0, 100, 20), (p.endlessModeCurrentWin, p.endlessModeCurrentHp, p.endlessModeCurrentGold));
            Assert.Empty(p.endlessModeCurrentMorvant);
            Assert.Empty(r.following);
            return;
        }
        Assert.Fail("the bot lost no endless match in 40 seeds");
    }
}
