/*
 * Copies a template in two passes, because a field may point at an object that is copied later
 * than the field's owner. CopyTree first builds the hierarchy, shallow-copies the behaviours and
 * fills a map from each original to its copy. RemapFields then walks the recorded behaviour pairs,
 * redirecting references through that map and replacing collections, guided by a per-type field
 * plan that PlanFor builds by reflection and caches. Placement, CopyFrom and activation come last,
 * so Awake and OnEnable see a finished copy. The plan and list-maker caches are shared between
 * threads, while the spare map and pair list belong to one thread.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kestrune.Engine;

/// <summary>
/// Deep copy of a template hierarchy. Behaviours are cloned field by field; fields that point at objects,
/// transforms or behaviours inside the template are pointed at their copies. Lists, arrays, dictionaries and
/// sets are copied (so copies never share them); other references are shared.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Picked from a field's declared type when the plan is built; a field that fits no kind gets
    /// no plan entry and keeps the reference from the shallow copy.
    /// </summary>
    private enum Kind : byte { EngineRef, List, Array, Dictionary, Set }

    private readonly struct FieldPlan
    {
        public readonly FieldInfo field;
        public readonly Kind kind;
        /// <summary>
        /// For lists and arrays, true when the element type is a reference type; value elements
        /// can't be keys of the map, so looking them up would be wasted boxing.
        /// </summary>
        public readonly bool remapElements;
        /// <summary>
        /// Copies a whole collection in one call; null for lists of reference elements, which go
        /// through the map one by one.
        /// </summary>
        public readonly Func<object, object>? copier;
        // lists only: a new empty list of the field's own type with room for n
        public readonly Func<int, IList>? newList;

        public FieldPlan(FieldInfo f, Kind k, bool remap, Func<object, object>? copier = null, Func<int, IList>? newList = null)
        {
            field = f;
            kind = k;
            remapElements = remap;
            this.copier = copier;
            this.newList = newList;
        }
    }

    /// <summary>
    /// Filled on the first clone of each behaviour type; two threads may build the same plan at
    /// once, and either result serves.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldPlan[]> plans = new();
    // the list types met in fields, made without reflection after the first time
    private static readonly ConcurrentDictionary<Type, Func<int, IList>> listMakers = new();

    // the bookkeeping of the last copy, kept for the next on this thread (a copy made while another is being made,
    // from an Awake, finds none and makes its own)
    [ThreadStatic] private static Dictionary<object, object>? spareMap;
    [ThreadStatic] private static List<(Behaviour src, Behaviour dst)>? sparePairs;

    public static GameObject Clone(GameObject template, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        // Keys compare by identity, so a type that overrides Equals can't make two originals share
        // one copy.
        var map = spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = sparePairs ?? new List<(Behaviour src, Behaviour dst)>();
        // Taken out of the slot before any callback can run, so a nested clone can't clear or fill
        // the map in use here.
        spareMap = null;
        sparePairs = null;
        try
        {
            return Clone(template, position, rotation, parent, map, pairs);
        }
        finally
        {
            // Runs on exceptions too; clearing keeps the spares from holding the last template and
            // its copies alive.
            map.Clear();
            pairs.Clear();
            spareMap = map;
            sparePairs = pairs;
        }
    }

    /// <summary>
    /// Hands the original-to-copy map to the caller, so it uses a fresh one: a spare would be
    /// cleared and reused by later clones.
    /// </summary>
    public static GameObject Clone(GameObject template, Vector3? position, Quaternion? rotation, Transform? parent, out Dictionary<object, object> map)
    {
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        return Clone(template, position, rotation, parent, map, new List<(Behaviour src, Behaviour dst)>());
    }

    private static GameObject Clone(GameObject template, Vector3? position, Quaternion? rotation, Transform? parent,
        Dictionary<object, object> map, List<(Behaviour src, Behaviour dst)> pairs)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.destroyed) throw new ArgumentException($"Cannot instantiate destroyed object '{template.name}'.");
        var root = CopyTree(template, map, pairs);

        // Needs the complete map: until this pass the copies' fields still hold the template's own
        // references and collections.
        foreach (var (src, dst) in pairs) RemapFields(src, dst, map);

        var rt = root.transform;
        if (parent is not null)
        {
            // The copied local values are kept as they are, so they now count relative to the new
            // parent.
            rt.parentInternal = parent;
            parent.children.Add(rt);
        }
        // With unrotated, unscaled parents, a template at local (1,0,0) under a parent at (5,0,0)
        // gives a parentless copy at (6,0,0).
        if (parent is null && template.transform.parentInternal is not null)
        {
            // A copy of a nested object lands where the original is in the world.
            rt.localPosition = template.transform.position;
            rt.localRotation = template.transform.rotation;
            rt.localScale = template.transform.lossyScale;
        }
        // Explicit values come after parenting and the world placement above, so they win over
        // both; null leaves what was copied.
        if (position.HasValue) rt.position = position.Value;
        if (rotation.HasValue) rt.rotation = rotation.Value;

        // Overrides can rely on remapped fields and final placement, and since nothing is awake
        // yet, data they deep-copy is ready for Awake.
        foreach (var (src, dst) in pairs)
            dst.CopyFrom(src);

        GameObject.SyncRegistration(root);
        // User code such as Awake first runs here for an active copy; it may destroy objects or
        // clone again, so no copying step may follow.
        Activation.Refresh(root);
        return root;
    }

    /// <summary>
    /// Recursive and free of activation; pairs are added parent before child and in component
    /// order, which is the order remapping and CopyFrom follow.
    /// </summary>
    private static GameObject CopyTree(GameObject src, Dictionary<object, object> map, List<(Behaviour, Behaviour)> pairs)
    {
        var dst = GameObject.CreateBare(src.name, false);
        dst.tag = src.tag;
        dst.layer = src.layer;
        if (!src.activeSelf) dst.SetActiveSilently(false);
        var st = src.transform;
        var dt = dst.transform;
        dt.localPosition = st.localPosition;
        dt.localRotation = st.localRotation;
        dt.localScale = st.localScale;
        map[src] = dst;
        map[st] = dt;
        var comps = src.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var b = comps[i];
            // A destroyed component gets no map entry, so a field that points at it keeps the
            // original reference.
            if (b.destroyed) continue;
            var copy = b.ShallowCopy();
            // The shallow copy carries the source's lifecycle flags, update slots and call counts;
            // left in place, they would make it look already awoken and registered. The enabled
            // setting is kept.
            copy.ResetForClone(dst);
            dst.components.Add(copy);
            map[b] = copy;
            pairs.Add((b, copy));
        }
        var ch = st.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i].gameObject;
            if (c.destroyed) continue;
            var cc = CopyTree(c, map, pairs);
            // Linked directly on both sides; the local values set in the recursive call stay
            // untouched, and sibling order follows the template.
            cc.transform.parentInternal = dt;
            dt.children.Add(cc.transform);
        }
        return dst;
    }

    private static void RemapFields(Behaviour src, Behaviour dst, Dictionary<object, object> map)
    {
        var plan = PlanFor(src.GetType());
        for (int i = 0; i < plan.Length; i++)
        {
            var p = plan[i];
            // Read from the source and written to the copy, so the template itself is never
            // changed.
            var v = p.field.GetValue(src);
            if (v is null) continue;
            switch (p.kind)
            {
                case Kind.EngineRef:
                    // A target outside the template is not in the map, and the copy goes on
                    // sharing it.
                    if (map.TryGetValue(v, out var m)) p.field.SetValue(dst, m);
                    break;
                case Kind.List:
                {
                    if (p.copier is not null && v.GetType() == p.field.FieldType)
                    {
                        // values copied as they are, without boxing each one through IList
                        p.field.SetValue(dst, p.copier(v));
                        break;
                    }
                    var list = (IList)v;
                    var lt = v.GetType();
                    // Keeps the runtime type: a List subclass held in the field is rebuilt as that
                    // subclass, with the count as its capacity.
                    var copy = lt == p.field.FieldType ? p.newList!(list.Count) : ListMaker(lt)(list.Count);
                    for (int k = 0; k < list.Count; k++)
                    {
                        var e = list[k];
                        // With A inside the template and B outside, a list {A, B} becomes {copy of
                        // A, B}; nulls keep their positions.
                        copy.Add(p.remapElements && e is not null && map.TryGetValue(e, out var me) ? me : e);
                    }
                    p.field.SetValue(dst, copy);
                    break;
                }
                case Kind.Array:
                {
                    // The array clone is shallow, which is enough for value elements; reference
                    // elements are then looked up in the map.
                    var arr = (Array)((Array)v).Clone();
                    if (p.remapElements)
                        for (int k = 0; k < arr.Length; k++)
                        {
                            var e = arr.GetValue(k);
                            if (e is not null && map.TryGetValue(e, out var me)) arr.SetValue(me, k);
                        }
                    p.field.SetValue(dst, arr);
                    break;
                }
                case Kind.Dictionary:
                case Kind.Set:
                {
                    if (v.GetType() == p.field.FieldType) p.field.SetValue(dst, p.copier!(v));
                    break;
                }
            }
        }
    }

    private static FieldPlan[] PlanFor(Type t)
    {
        if (plans.TryGetValue(t, out var plan)) return plan;
        var list = new List<FieldPlan>();
        // Goes up one class at a time with DeclaredOnly, because GetFields on a derived type
        // leaves out private fields of its bases. Behaviour's own fields are excluded, as
        // ResetForClone handles them.
        for (var c = t; c is not null && c != typeof(Behaviour) && c != typeof(object); c = c.BaseType)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                if (typeof(EngineObject).IsAssignableFrom(ft)) list.Add(new FieldPlan(f, Kind.EngineRef, true));
                else AddCollection(list, f, ft);
            }
        }
        plan = list.ToArray();
        plans[t] = plan;
        return plan;
    }

    private static void AddCollection(List<FieldPlan> list, FieldInfo f, Type ft)
    {
        if (ft.IsArray)
        {
            // Tested before the generic check, since an array type is not itself generic.
            list.Add(new FieldPlan(f, Kind.Array, !ft.GetElementType()!.IsValueType));
            return;
        }
        if (!ft.IsGenericType) return;
        var g = ft.GetGenericTypeDefinition();
        if (g == typeof(List<>))
        {
            var args = ft.GetGenericArguments();
            // List<int> gets a typed copier and no remapping; List<Transform> gets no copier and
            // is remapped element by element.
            bool values = args[0].IsValueType;
            list.Add(new FieldPlan(f, Kind.List, !values, values ? MakeCopier(nameof(CopyList), args) : null, ListMaker(ft)));
        }
        else if (g == typeof(Dictionary<,>))
            list.Add(new FieldPlan(f, Kind.Dictionary, false, MakeCopier(nameof(CopyDictionary), ft.GetGenericArguments())));
        else if (g == typeof(HashSet<>))
            list.Add(new FieldPlan(f, Kind.Set, false, MakeCopier(nameof(CopySet), ft.GetGenericArguments())));
    }

    // a field typed List<T> may hold a subclass of it: that one is made by its own type's constructor
    private static Func<int, IList> ListMaker(Type listType) => listMakers.GetOrAdd(listType, static lt =>
    {
        if (lt.IsGenericType && lt.GetGenericTypeDefinition() == typeof(List<>))
            return typeof(Cloner).GetMethod(nameof(NewList), BindingFlags.Static | BindingFlags.NonPublic)!
                .MakeGenericMethod(lt.GetGenericArguments()).CreateDelegate<Func<int, IList>>();
        // Such a subclass needs a public constructor taking one int; without it, Activator throws
        // when the list is copied.
        return n => (IList)Activator.CreateInstance(lt, n)!;
    });

    private static IList NewList<T>(int capacity) => new List<T>(capacity);

    /// <summary>
    /// The named method must be a private static generic here, with as many type parameters as args
    /// and an object-to-object signature, or binding the delegate fails.
    /// </summary>
    private static Func<object, object> MakeCopier(string name, Type[] args) =>
        typeof(Cloner).GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(args).CreateDelegate<Func<object, object>>();

    private static object CopyList<T>(object src) => new List<T>((List<T>)src);

    private static object CopyDictionary<K, V>(object src) where K : notnull
    {
        var d = (Dictionary<K, V>)src;
        // Passing the comparer on keeps lookups the same: with a case-insensitive one, "A" still
        // finds "a" in the copy.
        return new Dictionary<K, V>(d, d.Comparer);
    }

    private static object CopySet<T>(object src)
    {
        var s = (HashSet<T>)src;
        return new HashSet<T>(s, s.Comparer);
    }
}
