namespace Kestrune.Engine;

/// <summary>
/// Common base of scene objects, transforms and behaviours. A destroyed object compares equal to
/// <c>null</c> (and converts to <c>false</c>), so game code can test <c>target == null</c> after the
/// target was destroyed. Use <c>is null</c> to test for a real null reference.
/// </summary>
public abstract class EngineObject
{
    public abstract string name { get; set; }

    internal abstract bool IsDead { get; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDead;
        bool bNull = b is null || b.IsDead;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDead;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => name;

    /// <summary>Destroys a scene object (with its children) or a behaviour at the end of the frame, or after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null) return;
        World.DestroyDeferred(target, delay);
    }

    /// <summary>Destroys at once, running OnDisable/OnDestroy now. Prefer <see cref="Destroy"/> inside the frame.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null) return;
        World.DestroyNow(target);
    }

    /// <summary>Keeps the root of this object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject target)
    {
        GameObject go = target switch
        {
            GameObject g => g,
            Behaviour b => b.gameObject,
            Transform t => t.gameObject,
            _ => throw new ArgumentException("Not a scene object", nameof(target)),
        };
        go.transform.root.gameObject.dontDestroyOnLoad = true;
    }

    public static GameObject Instantiate(GameObject template, Vector3? position = null, Transform? parent = null)
        => Cloner.Clone(template, position, null, parent);

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Cloner.Clone(template, position, rotation, parent);

    public static GameObject Instantiate(GameObject template, Transform parent)
        => Cloner.Clone(template, null, null, parent);

    /// <summary>Clones the behaviour's whole object and returns the matching behaviour of the copy.</summary>
    public static T Instantiate<T>(T template, Vector3? position = null, Transform? parent = null) where T : Behaviour
    {
        var src = template.gameObject;
        var copy = Cloner.Clone(src, position, null, parent, out var map);
        _ = copy;
        return (T)map[template];
    }

    /// <summary>First live, active behaviour of type T in the current world.</summary>
    public static T? FindObjectOfType<T>() where T : class
    {
        var w = World.Current;
        if (w is null) return null;
        var objs = w.objects;
        for (int i = 0; i < objs.Count; i++)
        {
            var go = objs[i];
            if (go is null || !go.activeCached) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Fills <paramref name="results"/> with every behaviour of type T on active objects of the current world.</summary>
    public static void FindObjectsOfType<T>(List<T> results) where T : class
    {
        results.Clear();
        var w = World.Current;
        if (w is null) return;
        var objs = w.objects;
        for (int i = 0; i < objs.Count; i++)
        {
            var go = objs[i];
            if (go is null || !go.activeCached) continue;
            var comps = go.components;
            for (int j = 0; j < comps.Count; j++)
                if (comps[j] is T t) results.Add(t);
        }
    }
}
