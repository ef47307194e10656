/*
 * Turns a type and a method name into a delegate callable on a Behaviour, and works out which
 * frame callbacks a type overrides. Get tries a small table matched by reference, then the
 * dictionary behind Lookup, and reflects only when both miss; Require takes the same path but
 * throws on null. Failed searches are stored as null too, so a missing method is not searched for
 * again. The caches are static and shared by all threads; two threads may build the same entry,
 * and either result serves.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrune.Engine;

/// <summary>Reflection done once per type (and per type + method name), then reused by every world on every thread.</summary>
internal static class MethodCache
{
    public const int HasUpdate = 1;
    public const int HasLateUpdate = 2;

    /// <summary>
    /// DeclaredOnly shows one class at a time, so the searches climb BaseType themselves. That also
    /// finds private methods of base classes, which reflection on the derived type leaves out.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, int> callbacks = new();
    private static readonly ConcurrentDictionary<(Type, string), Action<Behaviour>?> calls = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> argCalls = new();
    private static readonly MethodInfo wrapMethod = typeof(MethodCache).GetMethod(nameof(Wrap), BindingFlags.Static | BindingFlags.NonPublic)!;

    public static int Callbacks(Type t)
    {
        if (callbacks.TryGetValue(t, out int f)) return f;
        f = 0;
        if (Overrides(t, nameof(Behaviour.Update))) f |= HasUpdate;
        if (Overrides(t, nameof(Behaviour.LateUpdate))) f |= HasLateUpdate;
        callbacks[t] = f;
        return f;
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        // DeclaringType is the nearest class that declares the method, so a type that merely
        // inherits an override still counts.
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>A call to the parameterless instance method <paramref name="name"/> of <paramref name="t"/> (or a base), or null.</summary>
    public static Action<Behaviour>? Get(Type t, string name)
    {
        // delayed calls name their method with a literal: the same two references come back, no string hashing needed
        int slot = (System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(t) ^ System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(name)) & (RecentSize - 1);
        var hit = recent[slot];
        // Different pairs can share a slot, so both references must match. An equal name held in
        // another string object only misses here; Lookup compares it by value.
        if (hit is not null && ReferenceEquals(hit.type, t) && ReferenceEquals(hit.name, name)) return hit.call;
        var found = Lookup(t, name);
        recent[slot] = new Recent(t, name, found);
        return found;
    }

    // entries are immutable and swapped whole, so threads racing on a slot only cost each other a lookup
    private const int RecentSize = 64;
    private sealed record Recent(Type type, string name, Action<Behaviour>? call);
    private static readonly Recent?[] recent = new Recent?[RecentSize];

    private static Action<Behaviour>? Lookup(Type t, string name)
    {
        var key = (t, name);
        if (calls.TryGetValue(key, out var a)) return a;
        a = null;
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
        {
            var m = c.GetMethod(name, Declared, Type.EmptyTypes);
            if (m is null) continue;
            // Wrap's Action<T> needs a void method; one that returns a value goes through Invoke,
            // which drops the result and wraps exceptions in TargetInvocationException.
            if (m.ReturnType == typeof(void) && !m.ContainsGenericParameters)
                a = (Action<Behaviour>)wrapMethod.MakeGenericMethod(c).Invoke(null, new object[] { m })!;
            else
            {
                var mi = m;
                a = b => mi.Invoke(b, null);
            }
            break;
        }
        calls[key] = a;
        return a;
    }

    public static Action<Behaviour> Require(Type t, string name) =>
        Get(t, name) ?? throw new MissingMethodException($"{t.Name} has no parameterless method '{name}'.");

    /// <summary>
    /// Matches on parameter count alone, nearest class first, so the caller must pass an argument
    /// of a fitting type.
    /// </summary>
    public static MethodInfo? GetWithArg(Type t, string name)
    {
        var key = (t, name);
        if (argCalls.TryGetValue(key, out var found)) return found;
        found = null;
        for (var c = t; c is not null && c != typeof(object) && found is null; c = c.BaseType)
        {
            foreach (var m in c.GetMethods(Declared))
            {
                if (m.Name == name && m.GetParameters().Length == 1) { found = m; break; }
            }
        }
        argCalls[key] = found;
        return found;
    }

    /// <summary>
    /// T is the declaring class, as the open delegate takes the instance as its argument;
    /// reflection is paid once here, not on each call.
    /// </summary>
    private static Action<Behaviour> Wrap<T>(MethodInfo m) where T : Behaviour
    {
        var d = m.CreateDelegate<Action<T>>();
        return b => d((T)b);
    }
}
