/*
 * Checks that a World owns the state behind the engine's static classes, such as Time, Rand,
 * Input, Physics and SceneManager. Those statics act on the thread's current world: creating a
 * World makes it current, MakeCurrent switches back, and Step switches for its own duration only.
 * RunScene and Probe turn a simulated run into a text log, so that runs on separate threads can be
 * compared line by line. Other tests fill one world, create a second, and look for anything that
 * carried over.
 */
using System.Collections;
using System.Net;
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Core;

/// <summary>Each world owns its clock, random sources, registries and handlers; nothing leaks between worlds or threads.</summary>
public class WorldIsolationTests
{
    sealed class Keeper : Singleton<Keeper> { }

    /// <summary>Draws from both random sources, moves a collider, casts at it, and runs delayed calls and a coroutine; logs all of it.</summary>
    sealed class Probe : Behaviour
    {
        public readonly List<string> log = new();
        BoxCollider target = null!;

        public override void Start()
        {
            // Layer 3 is the one that Update's ray mask, 1 << 3, lets through.
            var go = new GameObject("target") { layer = 3 };
            target = go.AddComponent<BoxCollider>();
            InvokeRepeating(nameof(Tick), 0.1f, 0.25f);
            StartCoroutine(Waits());
            Time.timeScale = 1.5f;
        }

        public override void Update()
        {
            // The ray runs along +Z from the origin, so the random x decides whether it meets the
            // box. The number and order of draws are part of the expected result.
            target.transform.position = new Vector3(Rand.Range(-2f, 2f), 0f, 5f + Rand.Range(0, 4));
            bool hit = Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h, 100f, 1 << 3);
            // R writes floats so that they read back exactly, which makes the smallest difference
            // in time or distance show up in the text.
            log.Add($"{Time.frameCount} {Time.time:R} {Rand.Range(0, 1000)} {CosmeticRand.Range(0, 1000)} {hit} {(hit ? h.distance : -1f):R} {Input.mousePosition.X}");
        }

        void Tick() => log.Add($"tick {Time.time:R} {Rand.Range(0, 100)}");

        IEnumerator Waits()
        {
            for (int i = 0; ; i++)
            {
                yield return new WaitForSeconds(0.7f);
                log.Add($"wait {i} {Time.time:R} {Rand.value:R}");
            }
        }
    }

    const int Frames = 1500;

    /// <summary>
    /// The optional barrier holds each thread after setup until the other is ready, so that their
    /// steps overlap; without it the run starts at once.
    /// </summary>
    static List<string> RunScene(int seed, Barrier? start = null)
    {
        var w = new World(seed);
        var probe = new GameObject("probe").AddComponent<Probe>();
        new GameObject("keeper").AddComponent<Keeper>();
        start?.SignalAndWait();
        for (int f = 0; f < Frames; f++)
        {
            Input.SetMousePosition(f % 97, 0);
            w.Step(1f / 60);
        }
        Assert.Same(w, World.Current);
        Assert.NotNull(Keeper.Instance);
        // One more raw draw exposes the generator's position, so a surplus or missing draw is
        // noticed even at the very end.
        probe.log.Add($"end {Time.frameCount} {Time.time:R} {Rand.NextUInt()} {Physics.version}");
        return probe.log;
    }

    [Fact]
    public void Two_worlds_on_two_threads_play_exactly_as_one_alone()
    {
        var alone = RunScene(7);
        // Makes sure the baseline contains invoked calls and coroutine waits; otherwise three logs
        // without them could agree and prove little.
        Assert.Contains(alone, l => l.StartsWith("tick", StringComparison.Ordinal));
        Assert.Contains(alone, l => l.StartsWith("wait", StringComparison.Ordinal));

        using var start = new Barrier(2);
        // LongRunning asks for a dedicated thread rather than one from the pool. Each run needs
        // its own, as the current world is kept per thread and both block at the barrier.
        var a = Task.Factory.StartNew(() => RunScene(7, start), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => RunScene(7, start), TaskCreationOptions.LongRunning);
        Assert.True(Task.WaitAll(new Task[] { a, b }, 60_000));
        Assert.Equal(alone, a.Result);
        Assert.Equal(alone, b.Result);
    }

    [Fact]
    public void A_second_world_leaves_the_first_one_untouched()
    {
        var first = new World(3);
        SceneManager.AddScene(0, "start", () => new GameObject("Scripts").AddComponent<Keeper>());
        SceneManager.LoadScene(0);
        var keeper = Keeper.Instance;
        new GameObject("wall").AddComponent<BoxCollider>().transform.position = new Vector3(0, 0, 4);
        var hud = UI.CreateCanvas("hud", 5);
        var cam = new GameObject("cam").AddComponent<Camera>();
        Physics.groundHeight = 1.25f;
        for (int i = 0; i < 10; i++) first.Step(1f / 60);
        Input.SetMouseButton(0, true);
        // Taken before the second world exists, as the values to find again after switching back.
        // The cosmetic draw is that source's first, which the replay below depends on.
        var state = Rand.GetState();
        var cosmetic = CosmeticRand.Range(0, 1 << 30);
        float time = Time.time;

        var second = new World(3);
        Assert.Same(second, World.Current);
        Assert.Equal(0, Time.frameCount);
        Assert.Null(Keeper.Instance);
        Assert.False(SceneManager.GetActiveScene().IsValid());
        Assert.Equal(0, SceneManager.sceneCountInBuildSettings);
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _));
        Assert.Equal(0f, Physics.groundHeight);
        Assert.Empty(UI.canvasesInDrawOrder);
        Assert.Null(Camera.main);
        Assert.False(Input.GetMouseButton(0));
        // a world's own seed, whatever the other world drew
        Assert.Equal(new RandomSource(3).GetState(), Rand.GetState());

        // the second world plays and fills its own registries
        new GameObject("other").AddComponent<Keeper>();
        // Stands nearer than the wall, so a ray in the first world would hit it instead if the
        // colliders were shared.
        new GameObject("near").AddComponent<SphereCollider>().transform.position = new Vector3(0, 0, 1);
        UI.CreateCanvas("menu");
        // Scale 0 and 25 steps differ from the first world's 1 and 10, so a shared clock would be
        // noticed.
        Time.timeScale = 0f;
        for (int i = 0; i < 25; i++) second.Step(1f / 60);
        Rand.Range(0, 10);
        CosmeticRand.Range(0, 10);
        Input.SetMouseButton(0, false);

        first.MakeCurrent();
        Assert.Equal(10, Time.frameCount);
        Assert.Equal(time, Time.time);
        Assert.Equal(state, Rand.GetState());
        Assert.Same(keeper, Keeper.Instance);
        Assert.Equal("start", SceneManager.GetActiveScene().name);
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal("wall", hit.gameObject.name);
        Assert.Equal(1.25f, Physics.groundHeight);
        Assert.Same(hud, Assert.Single(UI.canvasesInDrawOrder));
        Assert.Same(cam, Camera.main);
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(1f, Time.timeScale);
        // the cosmetic source went on from where this world left it
        var replay = new RandomSource(3, CosmeticRand.Stream);
        // Replays the source from its seed: the first draw equals the one made earlier, the second
        // the next live draw. The draw made in the second world must not have used it up.
        Assert.Equal(cosmetic, replay.Range(0, 1 << 30));
        Assert.Equal(replay.Range(0, 1 << 30), CosmeticRand.Range(0, 1 << 30));
    }

    [Fact]
    public void Stepping_another_world_makes_it_current_only_for_the_step()
    {
        var a = new World(1);
        var b = new World(2);
        int seen = -1;
        // The value -2 marks a callback that ran under the wrong world. Seeing 2 proves that a was
        // current in its second step, while b is current again afterwards with no frames of its
        // own.
        a.frameStarted += () => seen = World.Current == a ? Time.frameCount : -2;
        a.Step(0.5f);
        a.Step(0.5f);
        Assert.Equal(2, seen);
        Assert.Same(b, World.Current);
        Assert.Equal(0, Time.frameCount);
    }

    [Fact]
    public void A_thread_without_a_world_has_its_own_default_state()
    {
        var w = new World(1);
        Input.SetMousePosition(10, 20);
        w.Step(0.1f);
        var other = Task.Factory.StartNew(() =>
        {
            Input.SetMousePosition(99, 99);
            Rand.Seed(5);
            return (World.Current, Time.frameCount, Input.mousePosition, Rand.Range(0, 1000));
        }, TaskCreationOptions.LongRunning).Result;
        Assert.Null(other.Item1);
        Assert.Equal(0, other.Item2);
        Assert.Equal(new Vector2(99, 99), other.Item3);
        Assert.Equal(new RandomSource(5).Range(0, 1000), other.Item4);
        Assert.Equal(new Vector2(10, 20), Input.mousePosition);
        Assert.Equal(1, Time.frameCount);
    }

    sealed class FakeHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
            => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("ok") });
    }

    [Fact]
    public void A_web_reply_goes_to_the_world_that_sent_it()
    {
        var sender = new World(1);
        Http.UseHandler(new FakeHandler());
        var request = Http.Get("http://127.0.0.1:9361/x");
        // The reply has arrived but waits in a queue; the request is completed by a step of the
        // world that sent it.
        Assert.True(Http.WaitForReplies());

        var other = new World(1);
        Assert.Equal(0, Http.pendingCount);
        other.Step(1f / 60);
        Assert.False(request.isDone);

        sender.MakeCurrent();
        Assert.Equal(1, Http.pendingCount);
        sender.Step(1f / 60);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal("ok", request.text);
    }

    /// <summary>Things an old world is left holding; a new world must show none of them.</summary>
    public static TheoryData<string> Leftovers => new()
    {
        "scene handler", "quit handler", "quality handler", "singleton", "focus", "layer name", "audio", "clock", "pointer",
    };

    [Theory]
    [MemberData(nameof(Leftovers))]
    public void Nothing_survives_into_a_new_world(string what)
    {
        var old = new World(1);
        int calls = 0;
        // Each case leaves one kind of thing behind in the old world. The common part below then
        // raises the events and reads the values that would betray it.
        switch (what)
        {
            case "scene handler": SceneManager.sceneLoaded += (_, _) => calls++; break;
            case "quit handler": Application.quitting += () => calls++; break;
            case "quality handler": QualitySettings.changed += _ => calls++; break;
            case "singleton": new GameObject("k").AddComponent<Keeper>(); break;
            case "focus":
                var input = new TextInput("name");
                UI.Root.Add(input);
                input.Focus();
                break;
            case "layer name": LayerMask.SetLayerName(6, "Renamed"); break;
            case "audio": AudioSource.masterVolume = 0.25f; break;
            // 0.005 is below the step of 1/60, so a surviving limit would cut deltaTime below the
            // value expected later.
            case "clock": Time.timeScale = 3f; Time.maximumDeltaTime = 0.005f; break;
            case "pointer": EventSystem.enabled = false; break;
        }
        old.Step(1f / 60);

        var w = new World(1);
        SceneManager.AddScene(0, "start", static () => { });
        SceneManager.LoadScene(0);
        Application.Quit();
        QualitySettings.SetQualityLevel(0);
        w.Step(1f / 60);
        Assert.Equal(0, calls);
        Assert.Null(Keeper.Instance);
        Assert.Null(EventSystem.focused);
        Assert.Equal(6, LayerMask.NameToLayer("Champion"));
        Assert.Equal(1f, AudioSource.masterVolume);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1f / 60, Time.deltaTime);
        Assert.True(EventSystem.enabled);
    }
}
