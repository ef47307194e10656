/*
 * Verifies that match results depend on fixed world steps and not on how often frames are drawn.
 * FixedStepClock turns each frame's real time into a number of due steps, and the caller runs that
 * many. Whole fights are compared across frame rates and with or without the full scene; smaller
 * tests cover the clock's carry-over, its catch-up limit and the delivery of mouse clicks.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Sim;

/// <summary>Nothing the window adds changes a match: not the indicator layer, not the frame rate.</summary>
public class FrameRateTests
{
    /// <summary>
    /// Record equality compares each field by value, so two fights match only if survivors, hit
    /// points, step count and the health text are all identical.
    /// </summary>
    sealed record Outcome(int PlayerAlive, int OpponentAlive, int PlayerHp, float OpponentHp, long Steps, string Healths);

    /// <summary>The 30-unit fight, driven as the window drives it: frames of real time through the step clock.</summary>
    static Outcome Fight(bool fullScene, double framesPerSecond)
    {
        var run = BoardFight.Start(11, 15, fullScene);
        var gpc = run.gpc;
        var clock = new FixedStepClock();
        long steps = 0;
        string healths = "";
        int alive = 0, theirs = 0;
        // The frame cap ends a stuck fight: 8640 frames are 60 seconds at 144 frames per second
        // and 288 at 30.
        for (int frame = 0; gpc.currentGameStage == GameStage.Combat && frame < 144 * 60; frame++)
        {
            int due = clock.Advance(1.0 / framesPerSecond);
            // Checks the stage before each step, since combat can end in the middle of a frame;
            // running the remaining due steps would make the count depend on the frame rate.
            for (int s = 0; s < due && gpc.currentGameStage == GameStage.Combat; s++)
            {
                // what stands just before the phase switch is what the round is settled on
                (healths, alive, theirs) = Snapshot(gpc, run.parts.aIopponent);
                run.world.Step(MatchHarness.Frame);
                steps++;
            }
        }
        Assert.Equal(GameStage.Preparation, gpc.currentGameStage);
        return new Outcome(alive, theirs, gpc.currentHP, gpc.opponentHP, steps, healths);
    }

    static (string, int, int) Snapshot(GamePlayController gpc, AIopponent ai)
    {
        var sb = new System.Text.StringBuilder();
        int mine = 0, theirs = 0;
        foreach (var u in gpc.currentCombatChampionList)
        {
            // The round-trip format keeps the exact float value, so even a tiny drift between two
            // runs changes the text.
            sb.Append(u.currentHealth.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(' ');
            if (!u.isDead) mine++;
        }
        foreach (var u in ai.currentCombatChampionList)
        {
            sb.Append(u.currentHealth.ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append(' ');
            if (!u.isDead) theirs++;
        }
        return (sb.ToString(), mine, theirs);
    }

    [Theory]
    [InlineData(true, 60)]
    [InlineData(true, 30)]
    [InlineData(true, 144)]
    [InlineData(false, 30)]
    [InlineData(false, 144)]
    public void The_board_fight_ends_the_same_with_or_without_the_indicators_at_any_frame_rate(bool fullScene, double fps)
    {
        var reference = Fight(fullScene: false, 60);
        // Guards against an empty comparison: a fight in which none of the 30 units fell would
        // prove little.
        Assert.True(reference.PlayerAlive + reference.OpponentAlive < 30, "nobody fell: " + reference);
        Assert.Equal(reference, Fight(fullScene, fps));
    }

    /// <summary>
    /// A frame of 1/120 second pays for only half a step, so it runs none and the clock carries the
    /// time over.
    /// </summary>
    [Theory]
    [InlineData(1 / 30.0, 2)]
    [InlineData(1 / 60.0, 1)]
    [InlineData(1 / 120.0, 0)]
    public void Each_frame_runs_the_steps_its_time_pays_for(double frame, int firstFrameSteps)
    {
        var clock = new FixedStepClock();
        Assert.Equal(firstFrameSteps, clock.Advance(frame));
        long total = firstFrameSteps;
        // Carried time must not leak away: 600 frames of 1/120 second are 5 seconds, which is 300
        // steps.
        for (int i = 1; i < 600; i++) total += clock.Advance(frame);
        // 600 frames of real time: exactly that many sixtieths of a second, stepped
        Assert.Equal((long)Math.Round(600 * frame * 60), total);
    }

    [Fact]
    public void A_stall_catches_up_a_few_steps_and_drops_the_rest()
    {
        var clock = new FixedStepClock(maxCatchUpSteps: 5);
        Assert.Equal(5, clock.Advance(2.0));
        // Two seconds are 120 steps; 5 run and the other 115 are dropped.
        Assert.Equal(115, clock.DroppedSteps);
        // The dropped time is not owed later, so a normal frame is back to one step. Invalid or
        // negative time runs none.
        Assert.Equal(1, clock.Advance(1 / 60.0));
        Assert.Equal(0, clock.Advance(double.NaN));
        Assert.Equal(0, clock.Advance(-1));
    }

    sealed class ClickCounter : Behaviour
    {
        public int downs, ups;
        public override void Update()
        {
            if (Input.GetMouseButtonDown(0)) downs++;
            if (Input.GetMouseButtonUp(0)) ups++;
        }
    }

    /// <summary>Input is read once per drawn frame; its press and release each reach exactly one step.</summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_click_read_in_one_frame_reaches_exactly_one_step(double fps)
    {
        var world = MatchHarness.NewWorld(1);
        var counter = new GameObject("counter").AddComponent<ClickCounter>();
        var feed = new InputFeed();
        var clock = new FixedStepClock();
        for (int frame = 0; frame < 40; frame++)
        {
            // Holds the button during frames 10 and 11 only, giving one press and one release.
            feed.SetButton(0, frame is >= 10 and < 12);
            int due = clock.Advance(1.0 / fps);
            for (int s = 0; s < due; s++) world.Step(MatchHarness.Frame);
        }
        // At 144 frames per second the hold is shorter than one step, so the click must wait for a
        // step to see it; at 30, two steps share a frame and only one may count it.
        Assert.Equal((1, 1), (counter.downs, counter.ups));
    }
}
