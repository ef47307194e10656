/*
 * Checks how Input turns raw set calls into per-frame state and how AudioSource times a clip with
 * and without a backend. Button, key and text changes are read after the next world.Step: edges
 * and typed text last for that one frame, while a held button stays down until it is released.
 * Touches differ, as they can be read as soon as they are set. The audio tests step the world to
 * let a clip run out, and the backend is static, so the test that sets one clears it again.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Systems;

public class InputTests
{
    const float Dt = 1f / 60;
    readonly World world = new(1);

    [Fact]
    public void Edges_last_one_frame_and_a_quick_tap_is_not_lost()
    {
        Input.SetMouseButton(0, true);
        Input.SetKey(KeyCode.D, true);
        world.Step(Dt);
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.True(Input.GetKeyDown(KeyCode.D));
        // No input is set before this step, so the edge ends while the held state stays.
        world.Step(Dt);
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.True(Input.GetKey(KeyCode.D));

        Input.SetMouseButton(0, false);
        world.Step(Dt);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        world.Step(Dt);
        Assert.False(Input.GetMouseButtonUp(0));

        Input.PressKey(KeyCode.Escape);
        // Pressed and released between two steps: only the edges can report such a tap, and both
        // are true in the same frame.
        Input.SetMouseButton(1, true);
        Input.SetMouseButton(1, false);
        world.Step(Dt);
        Assert.True(Input.GetKeyDown(KeyCode.Escape) && Input.GetKeyUp(KeyCode.Escape));
        Assert.True(Input.GetMouseButtonDown(1) && Input.GetMouseButtonUp(1));
        world.Step(Dt);
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
    }

    [Fact]
    public void Typed_text_and_touches()
    {
        Input.AddText("你好");
        world.Step(Dt);
        Assert.Equal("你好", Input.inputString);
        world.Step(Dt);
        Assert.Equal("", Input.inputString);

        Input.SetTouches(new[] { new Touch(3, new Vector2(5, 6), TouchPhase.Began) });
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(3, Input.GetTouch(0).fingerId);
        // With one touch the only valid index is 0; an index equal to the count throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
        Input.ClearTouches();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void A_new_world_forgets_input()
    {
        Input.SetKey(KeyCode.Space, true);
        // The world is made only for its effect on the static Input, so the result is discarded.
        _ = new World(2);
        Assert.False(Input.GetKey(KeyCode.Space));
    }
}

public class AudioTests
{
    const float Dt = 1f / 60;
    readonly World world = new(1);

    /// <summary>
    /// Writes each call down as text, so that a test can compare the whole sequence, order
    /// included. Only "coin" has a length; other clips report 0.
    /// </summary>
    sealed class FakeBackend : IAudioBackend
    {
        public readonly List<string> calls = new();
        public void Play(AudioSource s) => calls.Add("play " + s.clip);
        public void Stop(AudioSource s) => calls.Add("stop " + s.clip);
        public void Update(AudioSource s) => calls.Add("update " + s.volume);
        public float GetClipLength(string clip) => clip == "coin" ? 0.5f : 0f;
    }

    [Fact]
    public void Headless_source_plays_for_its_length_or_until_stopped()
    {
        var src = new GameObject("sfx").AddComponent<AudioSource>();
        src.clip = "hit";
        src.clipLength = 1f;
        src.Play();
        // A length of 1 s is 60 frames: after 30 the clip is half way, and 31 more bring it to 61,
        // just past the end.
        for (int i = 0; i < 30; i++) world.Step(Dt);
        Assert.True(src.isPlaying);
        for (int i = 0; i < 31; i++) world.Step(Dt);
        Assert.False(src.isPlaying);

        src.clipLength = 0f;
        src.loop = true;
        src.Play();
        // With no length and loop set, the source still plays after 600 frames, or 10 s, and only
        // Stop ends it, at once.
        for (int i = 0; i < 600; i++) world.Step(Dt);
        Assert.True(src.isPlaying);
        src.Stop();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Backend_hears_play_stop_and_volume()
    {
        var backend = new FakeBackend();
        AudioSource.backend = backend;
        try
        {
            var src = new GameObject("sfx").AddComponent<AudioSource>();
            src.PlayClip("coin");
            src.volume = 2f;           // clamped
            // 40 frames outlast the coin clip's 0.5 s, so the source ends by itself and the
            // backend hears a stop that the test never asked for.
            for (int i = 0; i < 40; i++) world.Step(Dt);
            Assert.False(src.isPlaying);
            // There is a single update for the 40 frames: it follows the change of volume and is
            // not sent each frame.
            Assert.Equal(new[] { "play coin", "update 1", "stop coin" }, backend.calls);
        }
        finally
        {
            // Runs even when an assertion throws, so the static backend does not leak into later
            // tests.
            AudioSource.backend = null;
        }
    }
}
