namespace Kestrune.Engine;

/// <summary>
/// A behaviour of which the most recently created instance is current (<see cref="Instance"/>), per world.
/// Creating one replaces the earlier one without destroying it; destroying the current one clears <see cref="Instance"/>.
/// Nothing survives a scene load.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    private static readonly int slot = SingletonSlots.NewSlot();

    /// <summary>The current world's instance, or null (a destroyed one reads as null).</summary>
    public static T? Instance
    {
        get
        {
            var i = World.Active.singletons.Get(slot);
            return i is not null && !i.IsDead ? (T)i : null;
        }
        set => World.Active.singletons.Set(slot, value);
    }

    internal override void OnCreatedInternal() => home.singletons.Set(slot, this);

    internal override void OnDestroyedInternal()
    {
        var slots = home.singletons;
        if (ReferenceEquals(slots.Get(slot), this)) slots.Set(slot, null);
    }
}

/// <summary>
/// A behaviour of which one instance per world survives scene loads. At creation: if there is no <see cref="Instance"/>
/// this one becomes it; if another one exists, this one destroys its own object. Either way the object is marked to survive loads.
/// </summary>
public abstract class PersistentSingleton<T> : Behaviour where T : PersistentSingleton<T>
{
    private static readonly int slot = SingletonSlots.NewSlot();

    public static T? Instance
    {
        get
        {
            var i = World.Active.singletons.Get(slot);
            return i is not null && !i.IsDead ? (T)i : null;
        }
        set => World.Active.singletons.Set(slot, value);
    }

    internal override void OnCreatedInternal()
    {
        var slots = home.singletons;
        var held = slots.Get(slot);
        if (held is null || held.IsDead) slots.Set(slot, this);
        else if (!ReferenceEquals(held, this)) Destroy(gameObject);
        DontDestroyOnLoad(gameObject);
    }

    internal override void OnDestroyedInternal()
    {
        var slots = home.singletons;
        if (ReferenceEquals(slots.Get(slot), this)) slots.Set(slot, null);
    }
}

/// <summary>One world's single instances, by a slot number each singleton type takes once per process.</summary>
internal sealed class SingletonSlots
{
    private static int slotCount;
    private Behaviour?[] held = new Behaviour?[16];

    public static int NewSlot() => Interlocked.Increment(ref slotCount) - 1;

    public Behaviour? Get(int slot) => slot < held.Length ? held[slot] : null;

    public void Set(int slot, Behaviour? value)
    {
        if (slot >= held.Length)
        {
            if (value is null) return;
            Array.Resize(ref held, Math.Max(slot + 1, held.Length * 2));
        }
        held[slot] = value;
    }
}
