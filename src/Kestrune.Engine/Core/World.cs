using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;

namespace Kestrune.Engine;

/// <summary>
/// Holds the scene objects and steps them, and owns every piece of engine state they use: the clock, the random
/// sources, scenes, single instances, web replies, input, cameras, colliders and widgets. The engine's static API
/// (<see cref="Time"/>, <see cref="Rand"/>, <see cref="Physics"/>, <see cref="UI"/>...) reads the world current on the
/// calling thread, so worlds on different threads share nothing. A new world is current on its thread at once.
/// </summary>
public sealed class World
{
    [ThreadStatic] private static World? current;
    // serves the static API on a thread with no current world; never stepped and holds no scene objects
    [ThreadStatic] private static World? detached;

    /// <summary>The world new objects join and static helpers look at, on this thread.</summary>
    public static World? Current => current;

    /// <summary>The current world's state, or this thread's own default state before any world exists.</summary>
    internal static World Active
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => current ?? Detached();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static World Detached() => detached ??= new World(0, false);

    // ---- engine state of this world ----
    internal readonly Clock clock = new();
    internal readonly RandomSource random;
    internal readonly RandomSource cosmetic;
    internal readonly SingletonSlots singletons = new();
    internal readonly SceneState scenes = new();
    private HttpState? httpState;
    // most worlds never go online: the web client is made on first use
    internal HttpState http => httpState ??= new HttpState();
    internal readonly AppState app = new();
    internal readonly InputState input = new();
    internal readonly UIState ui = new();
    internal readonly CameraState cameras = new();
    internal readonly PhysicsState physics = new();
    internal readonly AudioState audio = new();
    internal int systemsFrame = int.MinValue;

    internal readonly List<GameObject?> objects = new(256);
    private int deadObjects;
    private readonly BehaviourList updates = new(0);
    private readonly BehaviourList lates = new(1);
    private readonly List<Behaviour> startQueue = new(64);
    internal readonly Scheduler scheduler;
    internal readonly CoroutineRunner coroutines;
    private readonly List<EngineObject> destroyQueue = new(64);
    private readonly List<DelayedDestroy> delayedDestroys = new(16);
    private readonly Dictionary<Type, object> services = new();
    private ExceptionDispatchInfo? firstError;
    private bool stepping;

    /// <summary>Receives exceptions thrown by callbacks during a step. Without a handler the first one is rethrown at the end of the step.</summary>
    public Action<Exception>? onError;

    /// <summary>Raised at the start of each step, after the clock advanced.</summary>
    public event Action? frameStarted;

    /// <summary>Raised at the very end of each step, after destruction and scene loads.</summary>
    public event Action? frameEnded;

    /// <summary>A fresh world, current on this thread: its clock at 0, <see cref="Rand"/> seeded with
    /// <paramref name="seed"/>, <see cref="CosmeticRand"/> with the same seed on its own stream.</summary>
    public World(int seed = 0) : this(seed, true) { }

    private World(int seed, bool makeCurrent)
    {
        random = new RandomSource(seed);
        cosmetic = new RandomSource(seed, CosmeticRand.Stream);
        scheduler = new Scheduler(clock);
        coroutines = new CoroutineRunner(clock);
        if (!makeCurrent) return;
        frameStarted += EngineSystems.BeginFrame;
        current = this;
    }

    /// <summary>Makes this world current on the calling thread (for tests juggling two worlds).</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Number of live scene objects (templates excluded).</summary>
    public int objectCount => objects.Count - deadObjects;

    /// <summary>A per-world service object, made on first use (registries of colliders, agents...).</summary>
    public T GetService<T>() where T : class, new()
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        services[typeof(T)] = made;
        return made;
    }

    /// <summary>Runs one frame: clock → Start of new behaviours → Update → web replies → delayed calls and delayed
    /// destroys → coroutines → LateUpdate → end-of-frame destruction → scene activation.</summary>
    public void Step(float deltaSeconds)
    {
        if (stepping) throw new InvalidOperationException("World.Step is not re-entrant.");
        var previous = current;
        current = this;
        stepping = true;
        try
        {
            clock.Advance(deltaSeconds);
            frameStarted?.Invoke();
            RunStarts();
            RunList(updates, false);
            httpState?.Deliver(this);
            RunDelayedDestroys();
            scheduler.Run(this);
            coroutines.Run(this);
            RunList(lates, true);
            RunDestroyQueue();
            scenes.EndOfFrame(this);
            RunDestroyQueue();
            Compact();
            frameEnded?.Invoke();
        }
        finally
        {
            stepping = false;
            current = previous;
        }
        var err = firstError;
        firstError = null;
        err?.Throw();
    }

    private void RunStarts()
    {
        // Starts may enable more behaviours; those start in the same pass.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            b.inStartQueue = false;
            if (b.started || !b.enabledCalled || b.IsDead) continue;
            b.started = true;
            Guard(b, static x => x.Start());
        }
        startQueue.Clear();
    }

    private void RunList(BehaviourList list, bool late)
    {
        // behaviours added during the walk wait for the next frame; the array is read afresh each time, as an
        // addition may swap it for a bigger one and a removal then empties the slot only in the new one
        int n = list.count;
        list.iterating++;
        for (int i = 0; i < n; i++)
        {
            var b = list.items[i].b;
            if (b is null || !b.started) continue;
            try
            {
                if (late) b.LateUpdate(); else b.Update();
            }
            catch (Exception e) { Report(e); }
        }
        list.iterating--;
    }

    internal void Guard(Behaviour b, Action<Behaviour> call)
    {
        if (!stepping) { call(b); return; }
        try { call(b); }
        catch (Exception e) { Report(e); }
    }

    internal void Report(Exception e)
    {
        if (onError is not null) { onError(e); return; }
        firstError ??= ExceptionDispatchInfo.Capture(e);
    }

    internal bool IsStepping => stepping;

    // ---- registration ----

    internal void Register(GameObject go)
    {
        go.world = this;
        go.worldSlot = objects.Count;
        objects.Add(go);
    }

    internal void Unregister(GameObject go)
    {
        if (go.worldSlot >= 0 && go.worldSlot < objects.Count && ReferenceEquals(objects[go.worldSlot], go))
        {
            objects[go.worldSlot] = null;
            deadObjects++;
        }
        go.worldSlot = -1;
        go.world = null;
    }

    internal void Track(Behaviour b)
    {
        var flags = MethodCache.Callbacks(b.GetType());
        if ((flags & MethodCache.HasUpdate) != 0) updates.Add(b);
        if ((flags & MethodCache.HasLateUpdate) != 0) lates.Add(b);
        if (!b.started && !b.inStartQueue)
        {
            b.inStartQueue = true;
            startQueue.Add(b);
        }
    }

    internal void Untrack(Behaviour b)
    {
        updates.Remove(b);
        lates.Remove(b);
    }

    private void Compact()
    {
        updates.Compact();
        lates.Compact();
        if (deadObjects > 0)
        {
            int w = 0;
            for (int r = 0; r < objects.Count; r++)
            {
                var go = objects[r];
                if (go is null) continue;
                go.worldSlot = w;
                objects[w++] = go;
            }
            objects.RemoveRange(w, objects.Count - w);
            deadObjects = 0;
        }
    }

    // ---- destruction ----

    private struct DelayedDestroy
    {
        public EngineObject target;
        public double due;
    }

    internal static void DestroyDeferred(EngineObject target, float delay)
    {
        var w = WorldOf(target);
        if (w is null) { DestroyNow(target); return; }
        if (delay > 0f)
        {
            w.delayedDestroys.Add(new DelayedDestroy { target = target, due = w.clock.scaledTime + delay });
            return;
        }
        w.QueueDestroy(target);
    }

    private void QueueDestroy(EngineObject target)
    {
        switch (target)
        {
            case GameObject go:
                if (go.destroyed || go.destroyPending) return;
                go.destroyPending = true;
                break;
            case Behaviour b:
                if (b.destroyed || b.destroyPending) return;
                b.destroyPending = true;
                break;
            case Transform t:
                QueueDestroy(t.gameObject);
                return;
        }
        destroyQueue.Add(target);
    }

    private static World? WorldOf(EngineObject target) => target switch
    {
        GameObject go => go.world,
        Behaviour b => b.go?.world,
        Transform t => t.gameObject.world,
        _ => null,
    };

    private void RunDelayedDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        double now = clock.scaledTime + Scheduler.Epsilon;
        int w = 0;
        for (int r = 0; r < delayedDestroys.Count; r++)
        {
            var d = delayedDestroys[r];
            if (d.due <= now) QueueDestroy(d.target);
            else delayedDestroys[w++] = d;
        }
        delayedDestroys.RemoveRange(w, delayedDestroys.Count - w);
    }

    private void RunDestroyQueue()
    {
        // OnDestroy may destroy more; keep going until the queue is dry.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var t = destroyQueue[i];
            try { DestroyNow(t); }
            catch (Exception e) { Report(e); }
        }
        destroyQueue.Clear();
    }

    internal static void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            case GameObject go: DestroyObject(go); break;
            case Behaviour b: DestroyBehaviour(b, true); break;
            case Transform t: DestroyObject(t.gameObject); break;
        }
    }

    private static void DestroyObject(GameObject go)
    {
        if (go.destroyed) return;
        go.transform.parentInternal?.children.Remove(go.transform);
        go.transform.parentInternal = null;
        TearDown(go);
    }

    private static void TearDown(GameObject go)
    {
        if (go.destroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++) DestroyBehaviour(comps[i], false);
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) TearDown(ch[i].gameObject);
        go.destroyed = true;
        go.activeCached = false;
        go.world?.Unregister(go);
        comps.Clear();
    }

    private static void DestroyBehaviour(Behaviour b, bool detach)
    {
        if (b.destroyed) return;
        var go = b.go;
        var w = go?.world;
        if (b.invokeCount > 0) w?.scheduler.Cancel(b, null);
        if (b.coroutineCount > 0) w?.coroutines.StopAll(b);
        if (b.enabledCalled) Activation.Disable(b);
        if (b.awoken)
        {
            b.OnDestroyedInternal();
            if (w is not null) w.Guard(b, static x => x.OnDestroy());
            else b.OnDestroy();
        }
        // OnDestroy may have scheduled things on itself; drop them too.
        if (b.invokeCount > 0) w?.scheduler.Cancel(b, null);
        if (b.coroutineCount > 0) w?.coroutines.StopAll(b);
        b.destroyed = true;
        if (detach) go?.components.Remove(b);
    }

    /// <summary>Destroys every scene object that is not kept across loads (used by scene loads).</summary>
    internal void DestroySceneObjects()
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go is null || go.destroyed || go.transform.parentInternal is not null) continue;
            if (go.dontDestroyOnLoad) continue;
            try { DestroyObject(go); }
            catch (Exception e) { Report(e); }
        }
        // Pending delayed destroys of gone objects are harmless; forget them.
        int w = 0;
        for (int r = 0; r < delayedDestroys.Count; r++)
        {
            var d = delayedDestroys[r];
            if (d.target) delayedDestroys[w++] = d;
        }
        delayedDestroys.RemoveRange(w, delayedDestroys.Count - w);
    }
}

/// <summary>A list of behaviours that tolerates removal while it is being walked (slots are nulled, compacted after the frame).</summary>
internal sealed class BehaviourList
{
    // a struct slot: storing a behaviour into it needs no array covariance check
    public struct Slot
    {
        public Behaviour? b;
    }

    public Slot[] items = new Slot[128];
    public int count;
    private readonly int kind;
    private int holes;
    // the first slot emptied since the last compaction: everything before it stays where it is
    private int firstHole = int.MaxValue;
    public int iterating;

    public BehaviourList(int kind) => this.kind = kind;

    private int GetSlot(Behaviour b) => kind == 0 ? b.updateSlot : b.lateSlot;

    private void SetSlot(Behaviour b, int v)
    {
        if (kind == 0) b.updateSlot = v; else b.lateSlot = v;
    }

    public void Add(Behaviour b)
    {
        if (GetSlot(b) >= 0) return;
        if (count == items.Length)
        {
            // a walk in progress keeps reading the old array up to its own count: the copy leaves that untouched
            var bigger = new Slot[items.Length * 2];
            Array.Copy(items, bigger, count);
            items = bigger;
        }
        SetSlot(b, count);
        items[count++].b = b;
    }

    public void Remove(Behaviour b)
    {
        int s = GetSlot(b);
        if (s < 0) return;
        if (s < count && ReferenceEquals(items[s].b, b))
        {
            items[s].b = null;
            holes++;
            if (s < firstHole) firstHole = s;
        }
        SetSlot(b, -1);
    }

    public void Compact()
    {
        if (holes == 0) return;
        var a = items;
        int w = firstHole;
        for (int r = firstHole; r < count; r++)
        {
            var b = a[r].b;
            if (b is null) continue;
            SetSlot(b, w);
            a[w++].b = b;
        }
        Array.Clear(a, w, count - w);
        count = w;
        holes = 0;
        firstHole = int.MaxValue;
    }
}
