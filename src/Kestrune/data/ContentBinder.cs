using Kestrune.Engine;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kestrune;

/// <summary>
/// Binds content JSON onto the record classes: each key is the name of a public field (or the
/// name given by <see cref="JsonPropertyNameAttribute"/>), read by the field's type. A record kind
/// that others refer to by number resolves to the loaded record; null means absent; '_' keys are
/// comments; unknown and repeated keys are refused. A new field needs nothing here.
/// </summary>
/// <remarks>
/// It walks System.Text.Json's document rather than running its serializer: preparing the
/// serializer's contracts for every record kind made the first load four times slower.
/// </remarks>
internal static class ContentBinder
{
    /// <summary>A record kind that other records refer to by its number.</summary>
    private sealed record Table(string Noun, string File, Func<ContentSet, Array> Records);

    private static readonly Dictionary<Type, Table> Tables = new()
    {
        [typeof(Champion)] = new("champion", ContentLoader.ChampionsFile, s => s.Champions),
        [typeof(MorvantSkill)] = new("skill", ContentLoader.SkillsFile, s => s.Skills),
        [typeof(Ability)] = new("ability", ContentLoader.AbilitiesFile, s => s.Abilities),
        [typeof(Talent)] = new("talent", ContentLoader.TalentsFile, s => s.Talents),
        [typeof(Tool)] = new("tool", ContentLoader.ToolsFile, s => s.Tools),
        [typeof(Master)] = new("master", ContentLoader.MastersFile, s => s.Masters),
        [typeof(MasterSkill)] = new("master skill", ContentLoader.MasterSkillsFile, s => s.MasterSkills),
        [typeof(MissionData)] = new("mission", ContentLoader.MissionsFile, s => s.Missions),
        [typeof(AchievementData)] = new("achievement", ContentLoader.AchievementsFile, s => s.Achievements),
    };

    /// <summary>What one load resolves references against.</summary>
    internal sealed class Session
    {
        public readonly ContentSet Set;
        public readonly Dictionary<string, ChampionType> TypeByName = new(StringComparer.Ordinal);

        public Session(ContentSet set) => Set = set;
    }

    /// <summary>Reads a value of one field; the path names it in messages.</summary>
    private delegate object Reader(JsonElement v, Session s, string path);

    private sealed class Slot
    {
        public required FieldInfo Field;
        public required Reader Read;
        public bool Required;
    }

    /// <summary>Fields by JSON key, per record class; built once per class.</summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, Slot>> Contracts = new();

    /// <summary>Fills <paramref name="into"/> from the object <paramref name="obj"/>; <paramref name="path"/> is where it sits ("" for a record).</summary>
    internal static void Fill(object into, JsonElement obj, Session s, string path = "")
    {
        if (obj.ValueKind != JsonValueKind.Object) throw new BindException(path, $"expected an object, found {Show(obj)}");
        var slots = ContractOf(into.GetType());
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            var at = path.Length == 0 ? p.Name : path + "." + p.Name;
            if (!seen.Add(p.Name)) throw new BindException(at, "the key appears twice in the record");
            if (p.Name.StartsWith('_')) continue;
            if (!slots.TryGetValue(p.Name, out var slot))
                throw new BindException(at, "unknown key (keys must be the record's field names; prefix a comment key with '_')");
            if (p.Value.ValueKind == JsonValueKind.Null) continue;
            slot.Field.SetValue(into, slot.Read(p.Value, s, at));
        }
    }

    /// <summary>JSON keys of the fields marked <see cref="JsonRequiredAttribute"/> on <paramref name="t"/>.</summary>
    internal static IEnumerable<string> RequiredKeys(Type t)
    {
        foreach (var (key, slot) in ContractOf(t))
            if (slot.Required) yield return key;
    }

    private static Dictionary<string, Slot> ContractOf(Type t) => Contracts.GetOrAdd(t, static t =>
    {
        var slots = new Dictionary<string, Slot>(StringComparer.Ordinal);
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // One look at the attributes per field: each separate query costs at start-up.
            string key = f.Name;
            bool ignore = false, required = false, raw = false;
            ContentIndexAttribute? index = null;
            foreach (var a in f.GetCustomAttributes(false))
            {
                switch (a)
                {
                    case JsonIgnoreAttribute: ignore = true; break;
                    case JsonPropertyNameAttribute n: key = n.Name; break;
                    case JsonRequiredAttribute: required = true; break;
                    case RawJsonAttribute: raw = true; break;
                    case ContentIndexAttribute i: index = i; break;
                }
            }
            if (ignore) continue;
            var read = raw ? static (v, _, _) => v.GetRawText() : index != null ? IndexReader(index) : ReaderFor(f);
            slots.Add(key, new Slot { Field = f, Read = read, Required = required });
        }
        return slots;
    });

    private static Reader IndexReader(ContentIndexAttribute index)
    {
        var table = Tables[index.Of];
        return (v, s, path) =>
        {
            int n = WholeNumber(v, path);
            if (n != index.None) Resolve(table, n, s, path);
            return n;
        };
    }

    private static Reader ReaderFor(FieldInfo f)
    {
        var t = f.FieldType;
        if (!t.IsArray) return ReaderFor(t);
        var element = t.GetElementType()!;
        // Only arrays whose entries are declared nullable (Champion?[]) keep a null as an empty position.
        bool holes = !element.IsValueType && EntriesNullable(f);
        return ArrayOf(element, ReaderFor(element), holes);
    }

    /// <summary>
    /// The compiler's nullable flags of an array field, the entries' flag second (2 = nullable).
    /// Read directly: the reflection helper for it adds a sixth to the first load.
    /// </summary>
    private static bool EntriesNullable(FieldInfo f)
    {
        foreach (var a in f.CustomAttributes)
        {
            if (a.AttributeType.FullName != "System.Runtime.CompilerServices.NullableAttribute") continue;
            var flags = a.ConstructorArguments[0].Value;
            if (flags is byte all) return all == 2;
            if (flags is IReadOnlyList<CustomAttributeTypedArgument> { Count: > 1 } each) return each[1].Value is byte b && b == 2;
        }
        return false;
    }

    private static Reader ReaderFor(Type t)
    {
        if (t == typeof(int)) return static (v, _, path) => WholeNumber(v, path);
        if (t == typeof(float)) return static (v, _, path) => Number(v, path);
        if (t == typeof(bool)) return static (v, _, path) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new BindException(path, $"expected true or false, found {Show(v)}"),
        };
        if (t == typeof(string)) return static (v, _, path) => Text(v, path);
        if (t == typeof(Color)) return static (v, _, path) => Colour(v, path);
        if (t.IsEnum) return EnumOf(t);
        if (t == typeof(ChampionType)) return static (v, s, path) => TypeNamed(v, s, path);
        if (Tables.TryGetValue(t, out var table)) return (v, s, path) => Resolve(table, WholeNumber(v, path), s, path);
        if (t.IsClass && t.GetConstructor(Type.EmptyTypes) != null)
            return (v, s, path) =>
            {
                var o = Activator.CreateInstance(t)!;
                Fill(o, v, s, path);
                return o;
            };
        throw new InvalidOperationException($"content fields of type {t} cannot be read");
    }

    private static Reader ArrayOf(Type element, Reader read, bool holes) => (v, s, path) =>
    {
        if (v.ValueKind != JsonValueKind.Array) throw new BindException(path, $"expected an array, found {Show(v)}");
        var arr = Array.CreateInstance(element, v.GetArrayLength());
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Null || !holes)
            {
                try
                {
                    arr.SetValue(read(e, s, $"{path}[{i}]"), i);
                }
                catch (BindException x) when (x.Path == $"{path}[{i}]")
                {
                    // A plain value: name the array and the entry, as a designer reads it.
                    throw new BindException(path, $"entry {i}: {x.Problem}");
                }
            }
            i++;
        }
        return arr;
    };

    private static object Resolve(Table table, int n, Session s, string path)
    {
        var records = table.Records(s.Set);
        if ((uint)n >= (uint)records.Length)
            throw new BindException(path, records.Length == 0
                ? $"dangling reference: {table.Noun} {n} does not exist ({table.File} has no records)"
                : $"dangling reference: {table.Noun} {n} does not exist ({table.File} has {records.Length} records, 0..{records.Length - 1})");
        return records.GetValue(n)!;
    }

    private static ChampionType TypeNamed(JsonElement v, Session s, string path)
    {
        var name = Text(v, path);
        if (s.TypeByName.TryGetValue(name, out var type)) return type;
        throw new BindException(path, $"dangling reference: no type record has the display name \"{name}\"");
    }

    // ---- values ----

    private static string Show(JsonElement v)
    {
        var raw = v.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }

    private static int WholeNumber(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out int i)) return i;
            if (v.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        }
        throw new BindException(path, $"expected a whole number, found {Show(v)}");
    }

    private static float Number(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d)) return (float)d;
        throw new BindException(path, $"expected a number, found {Show(v)}");
    }

    private static string Text(JsonElement v, string path) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new BindException(path, $"expected a text, found {Show(v)}");

    private static Color Colour(JsonElement v, string path)
    {
        var text = Text(v, path);
        if (ContentLoader.TryParseColour(text, out var c)) return c;
        throw new BindException(path, $"\"{text}\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
    }

    /// <summary>Enumeration values by their declared name, exactly, or by a declared number.</summary>
    private static Reader EnumOf(Type t)
    {
        var byName = new Dictionary<string, object>(StringComparer.Ordinal);
        var byNumber = new Dictionary<int, object>();
        foreach (var value in Enum.GetValues(t))
        {
            byName[value.ToString()!] = value;
            byNumber[Convert.ToInt32(value)] = value;
        }
        var names = string.Join(", ", Enum.GetNames(t));
        return (v, _, path) =>
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                var s = v.GetString()!;
                return byName.TryGetValue(s, out var e) ? e : throw new BindException(path, $"\"{s}\" is not a {t.Name} (one of {names})");
            }
            if (v.ValueKind == JsonValueKind.Number)
            {
                int n = WholeNumber(v, path);
                return byNumber.TryGetValue(n, out var e) ? e : throw new BindException(path, $"{n} is not a {t.Name} number");
            }
            throw new BindException(path, $"expected a {t.Name} name, found {Show(v)}");
        };
    }
}

/// <summary>A value the binder cannot use, with the path of its field ("bossData[0].toolArray").</summary>
internal sealed class BindException : Exception
{
    public string Path { get; }
    public string Problem { get; }

    public BindException(string path, string problem) : base(path + ": " + problem)
    {
        Path = path;
        Problem = problem;
    }
}

/// <summary>An int field holding the number of a record of <see cref="Of"/>; <see cref="None"/> stands for no record.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentIndexAttribute : Attribute
{
    public Type Of { get; }
    public int None { get; init; } = int.MinValue;

    public ContentIndexAttribute(Type of) => Of = of;
}

/// <summary>A text field that takes any JSON value and keeps its raw text (the look descriptions, read by the renderer).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RawJsonAttribute : Attribute;
