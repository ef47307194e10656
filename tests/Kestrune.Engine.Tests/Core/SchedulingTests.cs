/*
 * Tests Invoke, InvokeRepeating and coroutines against the scaled clock of a World. Small
 * Behaviours record what was called, and the tests advance time by World.Step or the Run helper,
 * so nothing depends on real time. Invoked methods are found by name and run during a step,
 * whereas a coroutine runs up to its first yield inside StartCoroutine. The last test measures
 * memory and requires that stepping, once warmed up, allocates next to nothing.
 */
using System.Collections;
using Kestrune.Engine;

namespace Kestrune.Engine.Tests.Core;

public class SchedulingTests
{
    private sealed class Ticker : Behaviour
    {
        public readonly List<float> hits = new();
        public int once;
        public void Tick() => hits.Add(Time.time);
        private void Once() => once++;
        public void StopSelf() => CancelInvoke("Tick");
    }

    private static void Run(World w, float seconds, float dt = 1f / 60)
    {
        // Rounds because 3 / (1/60) in float may fall just below 180, and a plain cast would then
        // lose a frame.
        int n = (int)Math.Round(seconds / dt);
        for (int i = 0; i < n; i++) w.Step(dt);
    }

    [Theory]
    [InlineData(1f, 3f, 3)]   // 3 s of play at normal speed: hits at 1, 2, 3
    [InlineData(2f, 1.5f, 3)] // double speed: 1.5 real s = 3 game s
    [InlineData(0f, 5f, 0)]   // paused: nothing fires
    public void InvokeRepeating_follows_scaled_time(float scale, float realSeconds, int expected)
    {
        var w = new World(1);
        var t = new GameObject("t").AddComponent<Ticker>();
        Time.timeScale = scale;
        t.InvokeRepeating("Tick", 1f, 1f);
        Run(w, realSeconds);
        Assert.Equal(expected, t.hits.Count);
        // True in each of the three cases: a repeating call stays pending after it fires, and also
        // while the game is paused.
        Assert.Equal(expected > 0 || scale == 0f, t.IsInvoking("Tick"));
    }

    [Fact]
    public void Invoke_once_cancel_and_is_invoking()
    {
        var w = new World(1);
        var t = new GameObject("t").AddComponent<Ticker>();
        t.Invoke("Once", 0.5f);
        t.InvokeRepeating("Tick", 0f, 0.25f);
        Assert.True(t.IsInvoking("Once"));
        Assert.True(t.IsInvoking("Tick"));
        Assert.False(t.IsInvoking("Nope"));
        Run(w, 0.6f);
        Assert.Equal(1, t.once);
        Assert.False(t.IsInvoking("Once"));
        Assert.True(t.IsInvoking("Tick"));
        int before = t.hits.Count;
        t.CancelInvoke("Tick");
        Assert.False(t.IsInvoking());
        Run(w, 1f);
        Assert.Equal(before, t.hits.Count);
        // An unknown name fails when it is scheduled, not when it would be due.
        Assert.Throws<MissingMethodException>(() => t.Invoke("Nope", 1f));
    }

    private sealed class Logger : Behaviour
    {
        public List<string> log = null!;
        public Logger? other;
        public void A() => log.Add(name + ".A");
        public void B() => log.Add(name + ".B");
        public void Rep() => log.Add(name + ".Rep");
        // schedules a call that is due at once: it must still wait for the next frame
        public void Chain() { log.Add(name + ".Chain"); Invoke("A", 0f); }
        public void CancelOther() { log.Add(name + ".CancelOther"); other!.CancelInvoke("B"); }
    }

    [Fact]
    public void Calls_due_in_one_frame_run_in_the_order_they_were_scheduled()
    {
        var w = new World(1);
        var log = new List<string>();
        var x = new GameObject("x").AddComponent<Logger>();
        var y = new GameObject("y").AddComponent<Logger>();
        x.log = y.log = log;
        y.other = x;
        // due times differ, but one big frame makes them all due: scheduling order decides, not due time
        x.InvokeRepeating("Rep", 0.5f, 0.4f);
        y.Invoke("A", 0.9f);
        x.Invoke("Chain", 0.1f);
        y.Invoke("CancelOther", 0.8f);
        x.Invoke("B", 0.2f);
        y.Invoke("B", 0.05f);
        w.Step(1f);
        // At 1 s Rep is due for 0.5 and 0.9 and catches up twice in its turn. CancelOther runs
        // before x.B, which was scheduled after it, and so removes it although B was due earlier.
        // y.B has the earliest due time, 0.05, but was scheduled last.
        Assert.Equal(new[] { "x.Rep", "x.Rep", "y.A", "x.Chain", "y.CancelOther", "y.B" }, log);
        log.Clear();
        w.Step(0.1f);
        // The clock is at 1.1: only the A that Chain scheduled is due, since Rep comes next at 0.5
        // + 2 * 0.4 = 1.3.
        Assert.Equal(new[] { "x.A" }, log);
        log.Clear();
        w.Step(0.2f);
        Assert.Equal(new[] { "x.Rep" }, log);
        Assert.False(x.IsInvoking("B"));
    }

    [Fact]
    public void Big_frames_catch_up_repeating_calls()
    {
        var w = new World(1);
        var t = new GameObject("t").AddComponent<Ticker>();
        t.InvokeRepeating("Tick", 1f, 1f);
        w.Step(3.5f);
        Assert.Equal(3, t.hits.Count);
    }

    [Fact]
    public void Destroyed_object_stops_its_calls_and_coroutines()
    {
        var w = new World(1);
        var go = new GameObject("t");
        var t = go.AddComponent<Ticker>();
        t.InvokeRepeating("Tick", 0f, 0.1f);
        int legs = 0;
        t.StartCoroutine(Forever(() => legs++));
        Run(w, 0.5f);
        Assert.True(legs > 0);
        GameObject.Destroy(go);
        w.Step(0.1f);
        // Counts are taken after the step in which the object is removed, because it may still act
        // during that step.
        int hits = t.hits.Count, l = legs;
        Run(w, 2f);
        Assert.Equal(hits, t.hits.Count);
        Assert.Equal(l, legs);
        Assert.False(t.IsInvoking("Tick"));
    }

    private static IEnumerator Forever(Action a)
    {
        while (true)
        {
            a();
            yield return null;
        }
    }

    private sealed class Host : Behaviour { }

    /// <summary>
    /// Logs after each wait so that the test can see when the routine resumed. A null op or web
    /// skips that part.
    /// </summary>
    private static IEnumerator Script(List<string> log, WebRequest? web, AsyncOperation? op)
    {
        log.Add("start@" + Time.frameCount);
        yield return null;
        log.Add("frame@" + Time.frameCount);
        yield return new WaitForFrames(3);
        log.Add("frames@" + Time.frameCount);
        yield return new WaitForSeconds(1f);
        log.Add("seconds@" + Time.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        if (op is not null)
        {
            yield return op;
            log.Add("scene " + SceneManager.GetActiveScene().name);
        }
        if (web is not null)
        {
            yield return web;
            log.Add("web " + web.result + " " + web.text);
        }
    }

    [Fact]
    public void Coroutine_waits_for_frames_and_scaled_seconds()
    {
        var w = new World(1);
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        w.Step(0.1f); // frame 1
        host.StartCoroutine(Script(log, null, null));
        Assert.Equal(new[] { "start@1" }, log);
        w.Step(0.1f);
        Assert.Equal("frame@2", log[1]);
        for (int i = 0; i < 3; i++) w.Step(0.1f);
        // Started in frame 1, resumed in 2, then three frames more: 2 + 3 = 5.
        Assert.Equal("frames@5", log[2]);
        Time.timeScale = 0f;
        for (int i = 0; i < 30; i++) w.Step(0.1f);
        Assert.Equal(3, log.Count);
        Time.timeScale = 2f;
        for (int i = 0; i < 5; i++) w.Step(0.1f);
        // The wait starts at 0.5 s and ends at 1.5. The 30 paused frames add nothing, and at scale
        // 2 five steps of 0.1 add the missing second.
        Assert.Equal("seconds@1.50", log[3]);
    }

    [Fact]
    public void Coroutine_waits_for_nested_routine_and_can_be_stopped()
    {
        var w = new World(1);
        var host = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        host.StartCoroutine(Outer(log));
        var c = host.StartCoroutine(Forever(() => log.Add("x")));
        for (int i = 0; i < 5; i++) w.Step(0.1f);
        Assert.Contains("outer done", log);
        Assert.True(log.IndexOf("inner done") < log.IndexOf("outer done"));
        host.StopCoroutine(c);
        Assert.True(c.isDone);
        int xs = log.Count;
        w.Step(0.1f);
        Assert.Equal(xs, log.Count);
    }

    private static IEnumerator Outer(List<string> log)
    {
        // Yielding another enumerator runs it to its end before this one goes on.
        yield return Inner(log);
        log.Add("outer done");
    }

    private static IEnumerator Inner(List<string> log)
    {
        yield return null;
        yield return null;
        log.Add("inner done");
    }

    [Fact]
    public void Coroutines_stop_when_object_is_deactivated_but_invokes_go_on()
    {
        var w = new World(1);
        var go = new GameObject("t");
        var t = go.AddComponent<Ticker>();
        int legs = 0;
        t.StartCoroutine(Forever(() => legs++));
        t.InvokeRepeating("Tick", 0.1f, 0.1f);
        go.SetActive(false);
        // The first leg already ran inside StartCoroutine, so the baseline is 1 and not 0.
        int l = legs;
        Run(w, 1f, 0.1f);
        Assert.Equal(l, legs);
        Assert.Equal(10, t.hits.Count);
        Assert.Throws<InvalidOperationException>(() => t.StartCoroutine(Forever(() => { })));
    }

    [Fact]
    public void Step_does_not_allocate_per_frame_in_steady_state()
    {
        var w = new World(1);
        for (int i = 0; i < 30; i++)
        {
            var go = new GameObject("u" + i);
            var t = go.AddComponent<Ticker>();
            // The test takes 1200 steps of 1/60, which is 20 s, so a call due at 1000 s stays
            // pending throughout and never fires.
            t.InvokeRepeating("StopSelf", 1000f, 1f);
            go.AddComponent<Spinner>();
            t.StartCoroutine(Waiter());
        }
        for (int i = 0; i < 200; i++) w.Step(1f / 60); // warm caches and lists
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) w.Step(1f / 60);
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Even one object of 24 bytes per frame would come to 24000 bytes, so the limit of 1024
        // catches a regular allocation while allowing a stray one.
        Assert.True(after - before < 1024, $"{after - before} bytes allocated over 1000 frames");
    }

    /// <summary>
    /// Shared by the 30 routines and reused on each pass; a new wait per pass would show up in the
    /// measured bytes.
    /// </summary>
    private static readonly WaitForSeconds halfSecond = new(0.5f);

    private static IEnumerator Waiter()
    {
        while (true) yield return halfSecond;
    }

    private sealed class Spinner : Behaviour
    {
        public override void Update() => transform.Rotate(new System.Numerics.Vector3(0, 90 * Time.deltaTime, 0));
        public override void LateUpdate() { }
    }
}
