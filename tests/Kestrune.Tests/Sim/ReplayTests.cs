/*
 * Records a match driven through the input feed, then checks that the recording survives being
 * turned into bytes and replays to the same result line. PlayAsTheWindowDoes builds the recording:
 * it boots a world, captures the start, resets for the match, builds the scene and clicks through
 * one round. The tests run the loaded replay headless, compare its contents with the recording, or
 * damage the bytes and expect a refusal. Engine time, input and randomness are shared by the
 * process, so the order of these steps matters.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Tests.Data;

namespace Kestrune.Tests.Sim;

public class ReplayTests
{
    static readonly Lazy<ContentSet> Content = new(() => ContentLoader.Load(RepoPaths.Content));

    /// <summary>
    /// Widget rectangles are in reference coordinates while the feed takes screen pixels, so the
    /// rectangle is converted before its middle is taken.
    /// </summary>
    static Vector2 CentreOf(Widget w)
    {
        var r = Kestrune.Engine.UI.ReferenceToScreen(w.screenRect);
        return new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
    }

    /// <summary>
    /// A match as the window plays it: the world boots for a while (and draws randomness) before
    /// the match starts in it, input comes through the feed, a person clicks a card and starts.
    /// </summary>
    static Replay PlayAsTheWindowDoes(int seed)
    {
        var world = new World(0);
        var gd = MatchHarness.NewSession(Content.Value);
        MatchHarness.Prepare(gd, new MatchStart { stage = 0, seed = 0, username = "窗口玩家", gameMode = 0 });
        var feed = new InputFeed();
        feed.SetScreen(1280, 720);
        // These steps and draws move the clock, pointer and random source away from their starting
        // values. The replay does not repeat them, so the results match only if ResetForMatch
        // clears what they left behind.
        for (int i = 0; i < 37; i++)
        {
            Rand.Range(0, 100);
            feed.SetPointer(new Vector2(i * 7, i * 3));
            world.Step(MatchHarness.Frame);
        }

        // The start is captured before the scene is built, so it holds the session as it was
        // before the match could change it.
        var start = MatchRecorder.Capture(gd, seed);
        MatchHarness.ResetForMatch(seed);
        var parts = StageScene.Build(gd, new NoUpload());
        var recorder = new MatchRecorder(feed, parts, start, "test-content");
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // The recorder is told after the step, once per step, which keeps its step count
                // in line with the world.
                world.Step(MatchHarness.Frame);
                recorder.AfterStep();
            }
        }
        // A click takes six steps: one to hover, three with the button held and two after release.
        void Click(Widget w)
        {
            feed.SetPointer(CentreOf(w));
            Frames(1);
            feed.SetButton(0, true);
            Frames(3);
            feed.SetButton(0, false);
            Frames(2);
        }
        Frames(5);
        Click(parts.screen!.championsFrameArray[0].Find("champion")!);
        Click(parts.screen.championsFrameArray[1].Find("champion")!);
        feed.PressKey(KeyCode.D);
        Frames(2);
        Click(parts.screen.shopPanel.startButton);
        // Stops as soon as combat ends, or after 3600 steps if it does not.
        for (int i = 0; i < 60 * 60 && parts.gamePlayController.currentGameStage == GameStage.Combat; i++) Frames(1);
        Frames(30);
        return recorder.Close();
    }

    [Fact]
    public void A_match_played_through_the_feed_replays_headless_to_the_same_result_line()
    {
        var played = PlayAsTheWindowDoes(424242);
        Assert.Contains("\"rounds\":1", played.result);
        Assert.True(played.events.Count > 8, "the clicks were not recorded");

        var loaded = Replay.FromBytes(played.ToBytes());
        // Both runs use the same loaded object, so a run that altered the replay would show up as
        // a different second line.
        string first = MatchSimulator.ToJson(ReplayRunner.Run(Content.Value, loaded));
        string second = MatchSimulator.ToJson(ReplayRunner.Run(Content.Value, loaded));
        Assert.Equal(played.result, first);
        Assert.Equal(first, second);
    }

    [Fact]
    public void The_file_keeps_the_start_and_every_event()
    {
        var played = PlayAsTheWindowDoes(7);
        var loaded = Replay.FromBytes(played.ToBytes());
        Assert.Equal(played.events, loaded.events);
        Assert.Equal((played.steps, played.start.seed, played.start.profileJson, played.contentVersion),
            (loaded.steps, loaded.start.seed, loaded.start.profileJson, loaded.contentVersion));
        Assert.True(played.ToBytes().Length < 4096, "a short match should make a small file");
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "truncated", "truncated" },
        { "flipped", "checksum" },
        { "magic", "not a replay file" },
        { "version", "format version 9" },
        { "empty", "not a replay file" },
        { "appended", "after its end" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_with_a_clear_reason(string damage, string reason)
    {
        // A replay without added events is enough here, because the cases damage the header, the
        // tail or the length.
        var bytes = new Replay { contentVersion = "c", start = new MatchStart { seed = 3 }, steps = 10 }.ToBytes();
        switch (damage)
        {
            case "truncated": bytes = bytes[..^5]; break;
            // Flipping one bit near the end keeps the length intact, so the checksum has to catch
            // it.
            case "flipped": bytes[^3] ^= 0x40; break;
            case "magic": bytes[0] = (byte)'X'; break;
            case "version": bytes[4] = 9; break;
            case "empty": bytes = []; break;
            case "appended": bytes = [.. bytes, 0]; break;
        }
        var e = Assert.Throws<ReplayFormatException>(() => Replay.FromBytes(bytes));
        Assert.Contains(reason, e.Message);
    }
}
