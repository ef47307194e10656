using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Desktop.Tests;

/// <summary>
/// A match as the window runs it: the stage scene is loaded inside a step after boot frames, input
/// comes once a frame through the feed, and the recording plays back alike headless and in the window.
/// </summary>
public class WindowMatchesTests
{
    static readonly Lazy<ContentSet> Content = new(() =>
        ContentLoader.Load(ContentLoader.FindContentFolder() ?? throw new InvalidOperationException("content/ not found")));

    sealed class Session
    {
        public readonly World world = new(0);
        public readonly InputFeed feed = new();
        public readonly WindowMatches matches;
        public StageScene.Parts? parts;

        public Session(Replay? playback)
        {
            var gd = MatchHarness.NewSession(Content.Value);
            MatchHarness.Prepare(gd, new MatchStart { stage = 0, seed = 0, username = "窗口玩家", gameMode = 0 });
            feed.SetScreen(1280, 720);
            matches = new WindowMatches(playback is null ? feed : new InputFeed(), "test-content", playback)
            {
                fixedSeed = 31337, writeReplays = false,
            };
            StageScene.Register(p => { parts = p; matches.Built(p); }, starting: matches.Starting);
            // boot frames that draw randomness and move the pointer before any match
            for (int i = 0; i < 23; i++)
            {
                Rand.Range(0, 100);
                feed.SetPointer(new Vector2(i * 11, i * 5));
                Frame();
            }
            SceneManager.LoadSceneAsync(StageScene.BuildIndex);
            for (int i = 0; i < 10 && parts is null; i++) Frame();
            Assert.NotNull(parts);
        }

        public void Frame()
        {
            matches.BeforeStep();
            world.Step(MatchHarness.Frame);
            matches.AfterStep();
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Frame();
        }

        public void Click(Widget w)
        {
            var r = Kestrune.Engine.UI.ReferenceToScreen(w.screenRect);
            feed.SetPointer(new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f));
            Frames(1);
            feed.SetButton(0, true);
            Frames(3);
            feed.SetButton(0, false);
            Frames(2);
        }
    }

    static Replay Record()
    {
        var s = new Session(null);
        s.Frames(5);
        s.Click(s.parts!.screen!.championsFrameArray[0].Find("champion")!);
        // the start press comes on the very next step after the release: a step late is another match
        s.Click(s.parts.screen.shopPanel.startButton);
        for (int i = 0; i < 60 * 60 && s.parts.gamePlayController.currentGameStage == GameStage.Combat; i++) s.Frame();
        s.Frames(30);
        return s.matches.FinishRecording() ?? throw new InvalidOperationException("nothing was recorded");
    }

    [Fact]
    public void A_window_match_replays_the_same_headless_and_in_the_window()
    {
        var played = Record();
        Assert.Contains("\"rounds\":1", played.result);

        var loaded = Replay.FromBytes(played.ToBytes());
        Assert.Equal(played.result, MatchSimulator.ToJson(ReplayRunner.Run(Content.Value, loaded)));

        var back = new Session(loaded);
        back.Frames(loaded.steps + 5);
        Assert.Equal(played.result, back.matches.Last?.result);
    }
}
