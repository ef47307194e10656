namespace Kestrune.Engine;

/// <summary>
/// Base of every component. Override the callbacks you need; the engine calls them in this order:
/// <list type="number">
/// <item><b>Awake</b>: once, as soon as the behaviour sits on an active object in the scene (at once in
/// <c>AddComponent</c>, after the whole copy is built in <c>Instantiate</c>, or when its object first becomes active).
/// Disabled behaviours are awoken too.</item>
/// <item><b>OnEnable</b>: right after Awake, and again each time the behaviour is enabled while its object is active.</item>
/// <item><b>Start</b>: once, at the beginning of the next <see cref="World.Step"/>, before the first Update, only while enabled.
/// Behaviours start in the order they were enabled.</item>
/// <item>Each frame: <b>Update</b> (enabled and started behaviours, in the order they were enabled), then delayed calls
/// (<see cref="Invoke"/>) and coroutines, then <b>LateUpdate</b>.</item>
/// <item><b>OnDisable</b>: when the behaviour is disabled, its object is deactivated, or before OnDestroy.</item>
/// <item><b>OnDestroy</b>: once, at the end of the frame in which it was destroyed (or its delay ran out), for awoken
/// behaviours only; its delayed calls and coroutines are stopped first.</item>
/// </list>
/// Update and LateUpdate are only dispatched to types that override them.
/// </summary>
public abstract class Behaviour : EngineObject
{
    internal GameObject? go;
    private bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool inStartQueue;
    internal bool destroyed;
    internal bool destroyPending;
    internal int updateSlot = -1;
    internal int lateSlot = -1;
    internal int invokeCount;
    internal Scheduler.Entry? invokes;
    internal int coroutineCount;

    // the throw lives in its own method so this stays small enough to inline: it is read in every hot loop
    public GameObject gameObject => go ?? NotAttached();

    [System.Diagnostics.CodeAnalysis.DoesNotReturn, System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    GameObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached; create it with AddComponent.");
    public Transform transform => gameObject.transform;

    /// <summary>Scaled seconds of this frame on the clock of the world stepping this behaviour: the same value as
    /// <see cref="Time.deltaTime"/> in its callbacks, read without the thread's current-world lookup.</summary>
    protected float frameDeltaTime => go?.world is { } w ? w.clock.deltaTime : Time.deltaTime;

    public override string name { get => go?.name ?? GetType().Name; set { if (go is not null) go.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    internal override bool IsDead => destroyed || (go is not null && go.destroyed);

    /// <summary>Disabled behaviours get no Update/LateUpdate; delayed calls still run.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (go is null || destroyed) return;
            if (value) { if (go.activeCached && awoken) Activation.Enable(this); }
            else if (enabledCalled) Activation.Disable(this);
        }
    }

    /// <summary>True between OnEnable and OnDisable.</summary>
    public bool isActiveAndEnabled => enabledCalled;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    /// <summary>Called on a fresh copy made by Instantiate after its fields were copied from <paramref name="source"/>; override to deep-copy data the copy must not share.</summary>
    public virtual void CopyFrom(Behaviour source) { }

    internal Behaviour ShallowCopy() => (Behaviour)MemberwiseClone();

    internal void ResetForClone(GameObject owner)
    {
        go = owner;
        awoken = false;
        started = false;
        enabledCalled = false;
        inStartQueue = false;
        destroyed = false;
        destroyPending = false;
        updateSlot = -1;
        lateSlot = -1;
        invokeCount = 0;
        invokes = null;
        coroutineCount = 0;
    }

    // Runs before Awake; the single-instance bases hook in here so subclasses may override Awake freely.
    internal virtual void OnCreatedInternal() { }
    internal virtual void OnDestroyedInternal() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public void GetComponents<T>(List<T> results) where T : class => gameObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren(results, includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public void SendMessage(string methodName, SendMessageOptions options = SendMessageOptions.RequireReceiver) => gameObject.SendMessage(methodName, options);

    // ---- delayed calls by name, on scaled time ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float delay) => WorldOf().scheduler.Add(this, methodName, delay, -1f);

    /// <summary>Calls <paramref name="methodName"/> after <paramref name="delay"/>, then every <paramref name="rate"/> seconds (scaled) until cancelled or destroyed.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (!(rate > 0f)) throw new ArgumentOutOfRangeException(nameof(rate), rate, "Repeat rate must be positive.");
        WorldOf().scheduler.Add(this, methodName, delay, rate);
    }

    public void CancelInvoke()
    {
        if (invokeCount > 0) WorldOf().scheduler.Cancel(this, null);
    }

    public void CancelInvoke(string methodName)
    {
        if (invokeCount > 0) WorldOf().scheduler.Cancel(this, methodName);
    }

    public bool IsInvoking() => invokeCount > 0;

    public bool IsInvoking(string methodName) => invokeCount > 0 && WorldOf().scheduler.IsInvoking(this, methodName);

    // ---- coroutines ----

    /// <summary>Runs <paramref name="routine"/> to its first yield now, then resumes it each frame after its wait is over.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (go is null || !go.activeCached || IsDead)
            throw new InvalidOperationException($"Coroutine cannot start on '{name}': its object is inactive or destroyed.");
        return WorldOf().coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is null || routine.done) return;
        routine.Finish();
    }

    public void StopAllCoroutines()
    {
        if (coroutineCount > 0) WorldOf().coroutines.StopAll(this);
    }

    internal World WorldOf() => go?.world ?? World.Current ?? throw new InvalidOperationException("No World is running.");

    /// <summary>The world whose registries this behaviour joins: its object's, else the current state.</summary>
    internal World home => go?.world ?? World.Active;
}

/// <summary>Awake/OnEnable/OnDisable bookkeeping when objects and behaviours switch on and off.</summary>
internal static class Activation
{
    private static bool Compute(GameObject go)
    {
        if (!go.activeSelf || go.destroyed || go.isTemplate) return false;
        var p = go.transform.parentInternal;
        return p is null || p.gameObject.activeCached;
    }

    public static void Refresh(GameObject go)
    {
        bool now = Compute(go);
        if (now == go.activeCached) return;
        go.activeCached = now;
        var comps = go.components;
        if (now)
        {
            for (int i = 0; i < comps.Count; i++) Activate(comps[i]);
        }
        else
        {
            for (int i = 0; i < comps.Count; i++)
            {
                var b = comps[i];
                if (b.enabledCalled) Disable(b);
                if (b.coroutineCount > 0) b.StopAllCoroutines();
            }
        }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) Refresh(ch[i].gameObject);
    }

    public static void Activate(Behaviour b)
    {
        var go = b.go!;
        if (b.destroyed) return;
        if (!b.awoken)
        {
            b.awoken = true;
            go.world?.Guard(b, static x => { x.OnCreatedInternal(); x.Awake(); });
            if (go.world is null) { b.OnCreatedInternal(); b.Awake(); }
        }
        if (b.destroyed || !go.activeCached) return;
        if (b.enabled && !b.enabledCalled) Enable(b);
    }

    public static void Enable(Behaviour b)
    {
        var w = b.go!.world;
        if (w is null) return;
        b.enabledCalled = true;
        w.Track(b);
        w.Guard(b, static x => x.OnEnable());
    }

    public static void Disable(Behaviour b)
    {
        b.enabledCalled = false;
        var w = b.go!.world;
        w?.Untrack(b);
        if (w is not null) w.Guard(b, static x => x.OnDisable());
        else b.OnDisable();
    }
}
