/*
 * Pins down when a Behaviour's callbacks run: on adding, stepping, enabling, deactivating and
 * destroying, and what happens when one of them throws. Recorder writes its callbacks to one
 * static log, and a test compares that log with an expected sequence after calling World.Step. The
 * constructor empties the log for each test, and some tests clear it midway to drop the setup
 * entries. The last test covers transforms instead, and its AssertNear helper also serves another
 * test class.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Core;

public class LifecycleTests
{
    internal sealed class Recorder : Behaviour
    {
        public static readonly List<string> log = new();
        public string id = "";
        public override void Awake() => log.Add(id + ".Awake");
        public override void OnEnable() => log.Add(id + ".OnEnable");
        public override void Start() => log.Add(id + ".Start");
        public override void Update() => log.Add(id + ".Update");
        public override void LateUpdate() => log.Add(id + ".LateUpdate");
        public override void OnDisable() => log.Add(id + ".OnDisable");
        public override void OnDestroy() => log.Add(id + ".OnDestroy");
        public void Ping() => log.Add(id + ".Ping");
        private void Hidden() => log.Add(id + ".Hidden");
    }

    private sealed class Quiet : Behaviour { }

    /// <summary>
    /// On an active object Awake and OnEnable run inside AddComponent, before id is set, and log as
    /// ".Awake" and ".OnEnable". On an inactive object they run later and carry the id.
    /// </summary>
    private static Recorder Add(GameObject go, string id)
    {
        // id is set after Awake, so Awake logs "": assign through a template-free path instead.
        var r = go.AddComponent<Recorder>();
        r.id = id;
        return r;
    }

    public LifecycleTests() => Recorder.log.Clear();

    [Fact]
    public void Callbacks_run_in_documented_order_and_destroy_waits_for_end_of_frame()
    {
        var world = new World(1);
        var go = new GameObject("a");
        Add(go, "a");
        Assert.Equal(new[] { ".Awake", ".OnEnable" }, Recorder.log);
        Recorder.log.Clear();

        world.Step(1f / 60);
        Assert.Equal(new[] { "a.Start", "a.Update", "a.LateUpdate" }, Recorder.log);
        Recorder.log.Clear();

        // Destroy only marks the object: it still gets Update and LateUpdate in the next step,
        // then OnDisable and OnDestroy when that frame ends.
        GameObject.Destroy(go);
        Assert.False(go.isDestroyed);
        Assert.True(go); // still alive until the frame ends
        world.Step(1f / 60);
        Assert.Equal(new[] { "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, Recorder.log);
        Assert.True(go.isDestroyed);
        // Compares through the engine's own notion of null: the reference is still set, as the
        // line above reads from it, yet a destroyed object equals null.
        Assert.True(go == null);
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void Destroy_in_update_does_not_skip_others_and_children_go_too()
    {
        var world = new World(1);
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.transform);
        var killer = parent.AddComponent<Killer>();
        // The victim is the killer's own object, destroyed during its own Update. The object made
        // after it must still be updated in that frame.
        killer.victim = parent;
        Add(child, "c");
        var other = new GameObject("o");
        Add(other, "o");
        world.Step(0.1f);
        Recorder.log.Clear();
        world.Step(0.1f);
        Assert.Contains("o.Update", Recorder.log);
        Assert.Contains("c.OnDestroy", Recorder.log);
        Assert.True(child.isDestroyed);
        Assert.False(other.isDestroyed);
        Assert.Equal(1, world.objectCount);
    }

    private sealed class Killer : Behaviour
    {
        public GameObject? victim;
        private int frames;
        public override void Update()
        {
            if (++frames == 2) Destroy(victim);
        }
    }

    [Fact]
    public void Delayed_destroy_runs_on_scaled_time()
    {
        var world = new World(1);
        var go = new GameObject("x");
        GameObject.Destroy(go, 1f);
        Time.timeScale = 0f;
        // 120 steps of 1/60 are 2 real seconds, but at scale 0 no game time passes and the 1
        // second delay does not shrink.
        for (int i = 0; i < 120; i++) world.Step(1f / 60);
        Assert.False(go.isDestroyed);
        Time.timeScale = 2f;
        // At scale 2 each step adds 1/30 of a second: 29 steps give about 0.97, and the thirtieth
        // reaches 1.
        for (int i = 0; i < 29; i++) world.Step(1f / 60);
        Assert.False(go.isDestroyed);
        world.Step(1f / 60);
        Assert.True(go.isDestroyed);
    }

    [Fact]
    public void Deactivation_disables_children_and_reactivation_does_not_awake_again()
    {
        var world = new World(1);
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.transform);
        Add(child, "c");
        world.Step(0.1f);
        Recorder.log.Clear();
        parent.SetActive(false);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        world.Step(0.1f);
        parent.SetActive(true);
        world.Step(0.1f);
        // Neither Awake nor Start appears again after reactivation, and the step taken while
        // inactive leaves no entry.
        Assert.Equal(new[] { "c.OnDisable", "c.OnEnable", "c.Update", "c.LateUpdate" }, Recorder.log);
    }

    [Fact]
    public void Behaviour_added_to_inactive_object_awakes_when_it_activates()
    {
        var world = new World(1);
        var go = new GameObject("x");
        go.SetActive(false);
        Add(go, "x");
        Assert.Empty(Recorder.log);
        go.SetActive(true);
        world.Step(0.1f);
        Assert.Equal(new[] { "x.Awake", "x.OnEnable", "x.Start", "x.Update", "x.LateUpdate" }, Recorder.log);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_update_and_starts_when_enabled()
    {
        var world = new World(1);
        var go = new GameObject("x");
        var r = Add(go, "x");
        r.enabled = false;
        world.Step(0.1f);
        // Disabled before its first step, the behaviour has no Start yet; Start is held back until
        // the first frame in which it is enabled.
        Assert.Equal(new[] { ".Awake", ".OnEnable", "x.OnDisable" }, Recorder.log);
        Recorder.log.Clear();
        r.enabled = true;
        world.Step(0.1f);
        Assert.Equal(new[] { "x.OnEnable", "x.Start", "x.Update", "x.LateUpdate" }, Recorder.log);
    }

    [Fact]
    public void SendMessage_reaches_every_behaviour_with_the_method_public_or_private()
    {
        _ = new World(1);
        var go = new GameObject("x");
        Add(go, "a");
        Add(go, "b");
        go.AddComponent<Quiet>();
        go.SendMessage("Ping");
        go.SendMessage("Hidden");
        // Skips the first four entries, which are Awake and OnEnable of the two recorders. Quiet
        // has neither method and is passed over without an error.
        Assert.Equal(new[] { "a.Ping", "b.Ping", "a.Hidden", "b.Hidden" }, Recorder.log.GetRange(4, 4));
        Assert.Throws<MissingMethodException>(() => go.SendMessage("Nope"));
        go.SendMessage("Nope", SendMessageOptions.DontRequireReceiver);
    }

    [Fact]
    public void Exception_in_one_update_does_not_stop_the_frame_and_is_rethrown()
    {
        var world = new World(1);
        new GameObject("bad").AddComponent<Thrower>();
        var ok = Add(new GameObject("ok"), "ok");
        world.Step(0.1f); // Start
        Recorder.log.Clear();
        // With no onError handler the exception leaves Step, but only after the frame is finished,
        // as the LateUpdate entry shows. With a handler set it goes there and Step returns
        // normally.
        var ex = Assert.Throws<InvalidOperationException>(() => world.Step(0.1f));
        Assert.Equal("boom", ex.Message);
        Assert.Contains("ok.LateUpdate", Recorder.log);
        var seen = new List<Exception>();
        world.onError = seen.Add;
        world.Step(0.1f);
        Assert.Single(seen);
        _ = ok;
    }

    private sealed class Thrower : Behaviour
    {
        private bool didStart;
        public override void Start() => didStart = true;
        public override void Update()
        {
            // Stays quiet in frame 1, so the test's first step can run Start without an exception.
            if (didStart && Time.frameCount > 1) throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Transform_hierarchy_world_pose_and_find()
    {
        _ = new World(1);
        var a = new GameObject("a");
        var b = new GameObject("b", a.transform);
        var c = new GameObject("c", b.transform);
        a.transform.position = new Vector3(10, 0, 0);
        a.transform.eulerAngles = new Vector3(0, 90, 0);
        b.transform.localPosition = new Vector3(0, 0, 1);
        // A yaw of 90 degrees turns local +Z into world +X, so b's offset (0, 0, 1) becomes (1, 0,
        // 0), added to a's (10, 0, 0).
        AssertNear(new Vector3(11, 0, 0), b.transform.position);
        AssertNear(new Vector3(1, 0, 0), b.transform.forward);
        Assert.Same(c.transform, a.transform.Find("b/c"));
        // Each path part names a direct child; c is a grandchild of a and needs the path b/c.
        Assert.Null(a.transform.Find("c"));
        Assert.Same(c, GameObject.Find("a/b/c"));

        c.transform.SetParent(null, true);
        AssertNear(new Vector3(11, 0, 0), c.transform.position);
        Assert.Throws<ArgumentException>(() => a.transform.SetParent(b.transform));

        var e = new Vector3(30, 45, 10);
        a.transform.eulerAngles = e;
        AssertNear(e, a.transform.eulerAngles, 1e-3f);

        a.transform.position = Vector3.Zero;
        a.transform.LookAt(new Vector3(0, 0, -5));
        AssertNear(new Vector3(0, 0, -1), a.transform.forward);
        a.transform.LookAt(new Vector3(3, 0, 3));
        AssertNear(Vector3.Normalize(new Vector3(1, 0, 1)), a.transform.forward);
        // Layers go from 0 to 31, one per bit of a 32-bit mask.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.layer = 32);
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }
}
