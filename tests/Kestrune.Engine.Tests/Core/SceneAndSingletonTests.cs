/*
 * Tests scene loading together with the two singleton bases, PersistentSingleton and Singleton.
 * Register gives the current World three scenes whose builder delegates run anew at each load, so
 * loading the same scene twice creates a second set of objects. Session outlives loads and keeps
 * its first instance, while RuleModule belongs to its scene and its newest instance wins. The
 * World must be created before Register is called, and World.Step is needed for deferred
 * destruction, coroutines and asynchronous loads.
 */
using System.Collections;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Core;

public class SceneAndSingletonTests
{
    private sealed class Session : PersistentSingleton<Session>
    {
        public int gold;
        public readonly List<string> loads = new();
        public override void Awake() { } // subclasses may override Awake freely

        public IEnumerator LoadHome()
        {
            var op = SceneManager.LoadSceneAsync("home-phone");
            op.allowSceneActivation = false;
            // While activation is held, progress stops at 0.9, so this loop ends before the scene
            // has changed.
            while (op.progress < 0.9f)
            {
                loads.Add("p" + op.progress.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
                yield return null;
            }
            loads.Add("held");
            yield return null;
            yield return null;
            loads.Add("still " + SceneManager.GetActiveScene().name + " " + op.progress.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
            op.allowSceneActivation = true;
            // Waits for the scene swap itself. The routine gets past it because its Session object
            // survives the load.
            yield return op;
            loads.Add("loaded " + SceneManager.GetActiveScene().name);
        }
    }

    private sealed class RuleModule : Singleton<RuleModule>
    {
        public override void Awake() { }
    }

    private static void Register(Func<int, GameObject?>? extra = null)
    {
        SceneManager.AddScene(0, "start", () => new GameObject("session").AddComponent<Session>());
        SceneManager.AddScene(1, "home-phone", () => new GameObject("home"));
        SceneManager.AddScene(2, "stage-phone", () => new GameObject("Scripts").AddComponent<RuleModule>());
        _ = extra;
    }

    [Fact]
    public void Persistent_singleton_survives_loads_and_a_later_copy_removes_itself()
    {
        var w = new World(1);
        Register();
        SceneManager.LoadScene(0);
        var first = Session.Instance!;
        Assert.NotNull(first);
        first.gold = 99;
        Assert.Equal("start", SceneManager.GetActiveScene().name);

        SceneManager.LoadScene("home-phone");
        Assert.Same(first, Session.Instance);
        Assert.NotNull(GameObject.Find("home"));

        // Loading the start scene again builds a second session, which destroys itself at the end of the frame.
        SceneManager.LoadScene(0);
        // The duplicate is removed only at the end of a frame, so one step is needed before
        // counting.
        w.Step(0.1f);
        Assert.Same(first, Session.Instance);
        Assert.Equal(99, Session.Instance!.gold);
        var all = new List<Session>();
        GameObject.FindObjectsOfType(all);
        Assert.Single(all);
        Assert.Null(GameObject.Find("home"));
    }

    [Fact]
    public void Singleton_is_the_newest_and_each_stage_load_brings_a_fresh_one()
    {
        var w = new World(1);
        Register();
        SceneManager.LoadScene(2);
        var a = RuleModule.Instance!;
        var extra = new GameObject("extra").AddComponent<RuleModule>();
        Assert.Same(extra, RuleModule.Instance); // newest wins, nothing destroyed
        Assert.False(a.gameObject.isDestroyed);
        w.Step(0.1f);
        Assert.False(a.gameObject.isDestroyed);

        SceneManager.LoadScene("stage-phone");
        var b = RuleModule.Instance!;
        Assert.NotSame(a, b);
        Assert.NotSame(extra, b);
        // A synchronous load destroys the old scene's objects at once; no step has run since.
        Assert.True(a.gameObject.isDestroyed);

        GameObject.Destroy(b.gameObject);
        w.Step(0.1f);
        // The load had already removed a and extra, so destroying b leaves no instance to fall
        // back on.
        Assert.Null(RuleModule.Instance);
    }

    [Fact]
    public void Async_load_reports_progress_holds_activation_and_resumes_waiting_coroutine()
    {
        var w = new World(1);
        Register();
        SceneManager.LoadScene(0);
        var s = Session.Instance!;
        var doomed = new GameObject("doomed");
        s.StartCoroutine(s.LoadHome());
        // The limit of 12 steps makes a load that never finishes fail the comparison below instead
        // of looping forever.
        for (int i = 0; i < 12 && !s.loads.Contains("loaded home-phone"); i++)
        {
            w.Step(0.1f);
        }
        // The first p0.0 is logged inside StartCoroutine, the second in the first step; later
        // steps see 0.3 and 0.6, then 0.9 ends the loop. Two more frames pass before "still",
        // which shows that the load does not activate by itself.
        Assert.Equal(new[] { "p0.0", "p0.0", "p0.3", "p0.6", "held", "still start 0.9", "loaded home-phone" }, s.loads);
        Assert.True(doomed.isDestroyed);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void Coroutines_of_objects_left_behind_by_a_load_stop()
    {
        var w = new World(1);
        Register();
        SceneManager.LoadScene(2);
        var m = RuleModule.Instance!;
        int legs = 0;
        m.StartCoroutine(Count(() => legs++));
        m.InvokeRepeating("Awake", 0.1f, 0.1f);
        w.Step(0.1f);
        SceneManager.LoadScene(1);
        w.Step(0.1f);
        // The baseline is taken one step after the load, and ten further steps must not raise it.
        int l = legs;
        for (int i = 0; i < 10; i++) w.Step(0.1f);
        Assert.Equal(l, legs);
        Assert.False(m.IsInvoking("Awake"));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("nowhere"));
    }

    private static IEnumerator Count(Action a)
    {
        while (true) { a(); yield return null; }
    }
}
