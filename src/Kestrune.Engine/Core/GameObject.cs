namespace Kestrune.Engine;

/// <summary>Whether a named message must find a receiver.</summary>
public enum SendMessageOptions
{
    RequireReceiver,
    DontRequireReceiver,
}

/// <summary>
/// A scene object: a name, a transform, a set of behaviours, an active flag and a layer.
/// Objects made with the constructor live in <see cref="World.Current"/>; objects made with
/// <see cref="CreateTemplate"/> (and their children) are inert blueprints for <see cref="EngineObject.Instantiate(GameObject, Vector3?, Transform?)"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    private string _name;
    private int _layer;

    internal readonly List<Behaviour> components = new(4);
    internal World? world;
    internal int worldSlot = -1;
    internal bool activeCached;
    internal bool destroyed;
    internal bool destroyPending;
    internal bool dontDestroyOnLoad;

    public override string name { get => _name; set => _name = value ?? ""; }
    public string tag = "Untagged";
    public Transform transform { get; }
    public bool activeSelf { get; private set; } = true;
    public bool activeInHierarchy => activeCached;

    /// <summary>True for a blueprint made with <see cref="CreateTemplate"/>; it is never stepped.</summary>
    public bool isTemplate { get; }

    /// <summary>True once the object is gone (destroyed at the end of a frame).</summary>
    public bool isDestroyed => destroyed;

    /// <summary>Layer 0..31, used by ray masks.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layer must be 0..31");
            if (_layer == value) return;
            _layer = value;
            (world ?? World.Active).physics.version++;
        }
    }

    internal override bool IsDead => destroyed;

    public GameObject(string name = "GameObject") : this(name, null) { }

    /// <summary>Creates an object under <paramref name="parent"/> (a child of a template stays a template part).</summary>
    public GameObject(string name, Transform? parent) : this(name, false)
    {
        if (parent is not null)
        {
            transform.parentInternal = parent;
            parent.children.Add(transform);
        }
        SyncRegistration(this);
        Activation.Refresh(this);
    }

    // Bare object: not registered, not activated; the caller finishes it.
    private GameObject(string name, bool template)
    {
        _name = name ?? "";
        isTemplate = template;
        transform = new Transform(this);
    }

    /// <summary>Creates a blueprint held outside the scene: not stepped, not found, never awoken.</summary>
    public static GameObject CreateTemplate(string name) => new(name, true);

    internal static GameObject CreateBare(string name, bool template) => new(name, template);

    /// <summary>Puts the subtree into the current world when it is part of the scene, takes it out when it is part of a template.</summary>
    internal static void SyncRegistration(GameObject go)
    {
        if (go.destroyed) return;
        bool inTemplate = go.transform.InTemplate;
        if (!inTemplate && go.world is null)
        {
            var w = World.Current ?? throw new InvalidOperationException("Create a World before creating scene objects.");
            w.Register(go);
        }
        else if (inTemplate && go.world is not null)
        {
            go.world.Unregister(go);
        }
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) SyncRegistration(ch[i].gameObject);
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        Activation.Refresh(this);
    }

    internal void SetActiveSilently(bool value) => activeSelf = value;

    public bool CompareTag(string t) => string.Equals(tag, t, StringComparison.Ordinal);

    public T AddComponent<T>() where T : Behaviour, new()
    {
        var b = new T();
        Attach(b);
        return b;
    }

    public Behaviour AddComponent(Type type)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete Behaviour", nameof(type));
        var b = (Behaviour)Activator.CreateInstance(type)!;
        Attach(b);
        return b;
    }

    internal void Attach(Behaviour b)
    {
        if (destroyed) throw new InvalidOperationException($"Cannot add a behaviour to destroyed object '{_name}'.");
        b.go = this;
        components.Add(b);
        if (activeCached) Activation.Activate(b);
    }

    // inlined, the caller's exact T turns the type test into a cheap check instead of a shared-generic lookup
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T? GetComponent<T>() where T : class
    {
        var c = components;
        for (int i = 0; i < c.Count; i++)
        {
            var b = c[i];
            // exact type first: a plain type-handle compare, no cast helper
            if (b.GetType() == typeof(T)) return System.Runtime.CompilerServices.Unsafe.As<T>(b);
            if (b is T t) return t;
        }
        if (transform is T tt) return tt;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        var c = components;
        for (int i = 0; i < c.Count; i++)
            if (c[i] is T t) results.Add(t);
    }

    /// <summary>This object or a descendant, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeCached && !isTemplate && !transform.InTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null && (includeInactive || activeCached || transform.InTemplate)) return own;
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var g = ch[i].gameObject;
            if (!includeInactive && !g.activeSelf) continue;
            var r = g.GetComponentInChildren<T>(includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        var c = components;
        for (int i = 0; i < c.Count; i++)
            if (c[i] is T t) results.Add(t);
        var ch = transform.children;
        for (int i = 0; i < ch.Count; i++)
            ch[i].gameObject.CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parentInternal)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Calls the parameterless method <paramref name="methodName"/> on every behaviour of this object that has one.</summary>
    public void SendMessage(string methodName, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool found = false;
        var c = components;
        for (int i = 0; i < c.Count; i++)
        {
            var b = c[i];
            var call = MethodCache.Get(b.GetType(), methodName);
            if (call is null) continue;
            found = true;
            call(b);
        }
        if (!found && options == SendMessageOptions.RequireReceiver)
            throw new MissingMethodException($"SendMessage '{methodName}' has no receiver on '{_name}'.");
    }

    /// <summary>Calls the one-parameter method <paramref name="methodName"/> with <paramref name="value"/> on every behaviour that has one.</summary>
    public void SendMessage(string methodName, object? value, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        bool found = false;
        var c = components;
        for (int i = 0; i < c.Count; i++)
        {
            var b = c[i];
            var m = MethodCache.GetWithArg(b.GetType(), methodName);
            if (m is null) continue;
            found = true;
            try { m.Invoke(b, new[] { value }); }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
        if (!found && options == SendMessageOptions.RequireReceiver)
            throw new MissingMethodException($"SendMessage '{methodName}' has no receiver on '{_name}'.");
    }

    /// <summary>Finds an active scene object by name, or by a path "root/child/grandchild".</summary>
    public static GameObject? Find(string name)
    {
        var w = World.Current;
        if (w is null) return null;
        int slash = name.IndexOf('/');
        string head = slash < 0 ? name : name.Substring(0, slash);
        var objs = w.objects;
        for (int i = 0; i < objs.Count; i++)
        {
            var go = objs[i];
            if (go is null || !go.activeCached || go.destroyPending) continue;
            if (slash < 0)
            {
                if (go._name == name) return go;
            }
            else if (go.transform.parentInternal is null && go._name == head)
            {
                var t = go.transform.Find(name.Substring(slash + 1));
                if (t is not null && t.gameObject.activeCached) return t.gameObject;
            }
        }
        return null;
    }

    /// <summary>First active scene object with this tag.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        var w = World.Current;
        if (w is null) return null;
        var objs = w.objects;
        for (int i = 0; i < objs.Count; i++)
        {
            var go = objs[i];
            if (go is not null && go.activeCached && go.tag == tag) return go;
        }
        return null;
    }
}
