/*
 * Runs iterator methods in legs spread over frames, resuming each when the wait it yielded is
 * over. CoroutineRunner.Start registers a Coroutine and runs its first leg at once; Resume
 * advances the iterator and translates the yielded object into wait fields on the Coroutine. Run
 * then tests those fields against the clock on later frames and calls Resume when they are met.
 * Ended entries are only marked done by Finish, and stay in the list until the sweep at the end of
 * Run, so indices hold while legs start or stop other coroutines.
 */
namespace Kestrune.Engine;

/// <summary>Base of the objects a coroutine may yield.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits for seconds of scaled time (paused while <see cref="Time.timeScale"/> is 0). Safe to cache and yield again.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public float seconds;
    public WaitForSeconds(float seconds) => this.seconds = seconds;
}

/// <summary>Waits for seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public float seconds;
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;
}

/// <summary>Waits for a number of frames (yielding null waits one).</summary>
public sealed class WaitForFrames : YieldInstruction
{
    public int frames;
    public WaitForFrames(int frames) => this.frames = frames;
}

/// <summary>A wait that is over once <see cref="keepWaiting"/> turns false (checked once per frame).</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;
    public override bool keepWaiting => !predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) => this.predicate = predicate;
    public override bool keepWaiting => predicate();
}

/// <summary>A running coroutine. Yield it from another coroutine to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// Selects what Run tests: Frames uses untilFrame, Seconds and Realtime compare until with the
    /// scaled or unscaled clock, Custom and Nested look at waitOn.
    /// </summary>
    internal enum Wait : byte { Frames, Seconds, Realtime, Custom, Nested }

    internal IEnumerator routine;
    internal Behaviour owner;
    internal bool done;
    internal Wait wait;
    internal int yieldFrame;
    internal int untilFrame;
    internal double until;
    internal YieldInstruction? waitOn;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        this.routine = routine;
    }

    /// <summary>True once the routine ran to its end, failed, or was stopped.</summary>
    public bool isDone => done;

    internal void Finish()
    {
        // Makes repeated calls harmless: the owner's count, raised once in Start, drops once.
        // Setting done before Dispose also covers a finally block that ends up back here.
        if (done) return;
        done = true;
        owner.coroutineCount--;
        waitOn = null;
        if (routine is IDisposable d)
        {
            try { d.Dispose(); } catch { /* a finally block failing must not break the frame */ }
        }
    }
}

internal sealed class CoroutineRunner
{
    private readonly List<Coroutine> running = new(64);
    private bool finishedAny;
    private readonly Clock clock;

    public CoroutineRunner(Clock clock) => this.clock = clock;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        owner.coroutineCount++;
        // Added before the first leg runs, so a StopAll made inside that leg finds this coroutine.
        running.Add(c);
        // First leg runs now, as the caller expects.
        Resume(c, owner.go?.world);
        return c;
    }

    public void StopAll(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            if (!c.done && ReferenceEquals(c.owner, owner)) c.Finish();
        }
        // The list is not compacted here because a leg may call this while Run is looping over it;
        // the flag leaves removal to the sweep.
        finishedAny = true;
    }

    public void Run(World world)
    {
        int frame = clock.frameCount;
        // The added Epsilon lets a deadline that lies a hair ahead, for instance through rounding,
        // count as reached in this frame.
        double now = clock.scaledTime + Scheduler.Epsilon;
        double nowReal = clock.unscaledTotal + Scheduler.Epsilon;
        // Coroutines started during the loop land beyond n; their first leg has already run in
        // Start.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var c = running[i];
            if (c.done) { finishedAny = true; continue; }
            if (c.yieldFrame >= frame) continue; // at most one leg per frame
            bool ready;
            switch (c.wait)
            {
                case Coroutine.Wait.Frames: ready = frame >= c.untilFrame; break;
                case Coroutine.Wait.Seconds: ready = c.until <= now; break;
                case Coroutine.Wait.Realtime: ready = c.until <= nowReal; break;
                case Coroutine.Wait.Custom:
                    // A condition that throws ends this coroutine and the loop goes on. Its entry
                    // is flagged for removal by the done check of the next pass.
                    try { ready = !((CustomYieldInstruction)c.waitOn!).keepWaiting; }
                    catch (Exception e) { world.Report(e); c.Finish(); continue; }
                    break;
                // Failure and stopping also set done, so the waiting coroutine resumes in those
                // cases too.
                default: ready = ((Coroutine)c.waitOn!).done; break;
            }
            if (ready) Resume(c, world);
        }
        if (finishedAny)
        {
            finishedAny = false;
            // Moves live entries down over finished ones in a single pass, keeping their order,
            // then cuts off the tail.
            int w = 0;
            for (int r = 0; r < running.Count; r++)
            {
                var c = running[r];
                if (!c.done) running[w++] = c;
            }
            running.RemoveRange(w, running.Count - w);
        }
    }

    private void Resume(Coroutine c, World? world)
    {
        bool more;
        try { more = c.routine.MoveNext(); }
        catch (Exception e)
        {
            c.Finish();
            finishedAny = true;
            // During a world step the error is reported so the frame can continue; otherwise it is
            // rethrown to the code that called Start.
            if (world is not null && world.IsStepping) { world.Report(e); return; }
            throw;
        }
        // done can already be true here when the leg stopped its own owner's coroutines; whatever
        // it yielded is then ignored.
        if (!more || c.done)
        {
            c.Finish();
            finishedAny = true;
            return;
        }
        c.yieldFrame = clock.frameCount;
        c.waitOn = null;
        switch (c.routine.Current)
        {
            case null:
                c.wait = Coroutine.Wait.Frames;
                c.untilFrame = clock.frameCount + 1;
                break;
            case WaitForSeconds s:
                c.wait = Coroutine.Wait.Seconds;
                // The deadline is stored on the coroutine, not the instruction, which is why one
                // instance can serve several waits. At time 12, a 1.5 second wait ends at 13.5.
                // Zero or negative seconds still wait for the next frame, because of the
                // yieldFrame check in Run.
                c.until = clock.scaledTime + s.seconds;
                break;
            case WaitForSecondsRealtime s:
                c.wait = Coroutine.Wait.Realtime;
                c.until = clock.unscaledTotal + s.seconds;
                break;
            case WaitForFrames f:
                c.wait = Coroutine.Wait.Frames;
                // WaitForFrames(3) yielded in frame 10 resumes in frame 13; zero or less counts as
                // 1.
                c.untilFrame = clock.frameCount + Math.Max(1, f.frames);
                break;
            case CustomYieldInstruction ci:
                c.wait = Coroutine.Wait.Custom;
                c.waitOn = ci;
                break;
            case Coroutine other:
                c.wait = Coroutine.Wait.Nested;
                c.waitOn = other;
                break;
            case IEnumerator nested:
                c.wait = Coroutine.Wait.Nested;
                // The inner routine runs its first leg right now and shares the owner, so StopAll
                // ends both. Being later in the list than its parent, it is noticed as done one
                // frame after a leg in Run ends it.
                c.waitOn = Start(c.owner, nested);
                break;
            // An unrecognised value, such as a yielded number, waits one frame like null.
            default:
                c.wait = Coroutine.Wait.Frames;
                c.untilFrame = clock.frameCount + 1;
                break;
        }
    }
}
