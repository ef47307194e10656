namespace Kestrune.Engine;

/// <summary>
/// A behaviour of which the most recently created instance is current (<see cref="Instance"/>).
/// Creating one replaces the earlier one without destroying it; destroying the current one clears <see cref="Instance"/>.
/// Nothing survives a scene load.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static T? instance;

    static Singleton() => SingletonRegistry.Add(static () => instance = null);

    /// <summary>The current instance, or null (a destroyed one reads as null).</summary>
    public static T? Instance
    {
        get => instance is not null && !instance.IsDead ? instance : null;
        set => instance = value;
    }

    internal override void OnCreatedInternal() => instance = (T)this;

    internal override void OnDestroyedInternal()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}

/// <summary>
/// A behaviour of which one instance survives scene loads. At creation: if there is no <see cref="Instance"/> this one
/// becomes it; if another one exists, this one destroys its own object. Either way the object is marked to survive loads.
/// </summary>
public abstract class PersistentSingleton<T> : Behaviour where T : PersistentSingleton<T>
{
    private static T? instance;

    static PersistentSingleton() => SingletonRegistry.Add(static () => instance = null);

    public static T? Instance
    {
        get => instance is not null && !instance.IsDead ? instance : null;
        set => instance = value;
    }

    internal override void OnCreatedInternal()
    {
        if (Instance is null) instance = (T)this;
        else if (!ReferenceEquals(instance, this)) Destroy(gameObject);
        DontDestroyOnLoad(gameObject);
    }

    internal override void OnDestroyedInternal()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}

internal static class SingletonRegistry
{
    private static readonly List<Action> resets = new();

    public static void Add(Action reset)
    {
        lock (resets) resets.Add(reset);
    }

    public static void ResetAll()
    {
        lock (resets)
            for (int i = 0; i < resets.Count; i++) resets[i]();
    }
}
