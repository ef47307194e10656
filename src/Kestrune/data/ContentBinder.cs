using Kestrune.Engine;
using System.Buffers;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Kestrune;

/// <summary>
/// Binds content JSON onto the record classes by field name. The serializer does the walking and
/// reports the path of a bad value; this adds the content rules: strict value kinds, references
/// by number resolved to the loaded records, null = absent, '_' keys as comments, unknown keys refused.
/// </summary>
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

    /// <summary>The load running on this thread: what references resolve against.</summary>
    [ThreadStatic] private static Session? current;

    internal sealed class Session
    {
        public readonly ContentSet Set;
        public readonly Dictionary<string, ChampionType> TypeByName = new(StringComparer.Ordinal);
        /// <summary>The pre-made record the next top-level object is read into (references to it already exist).</summary>
        public object? Pending;
        /// <summary>Set by a value converter that met null: the field's setter then leaves it alone.</summary>
        public bool Absent;

        public Session(ContentSet set) => Set = set;
    }

    internal static Session Begin(ContentSet set) => current = new Session(set);
    internal static void End() => current = null;
    private static Session Now => current ?? throw new InvalidOperationException("content binding outside a load");

    internal static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            AllowDuplicateProperties = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            MaxDepth = 32,
            // Generated contracts: building them by reflection would triple the first load.
            TypeInfoResolver = ContentJsonContext.Default.WithAddedModifier(Bind),
        };
        o.Converters.Add(new WholeNumber());
        o.Converters.Add(new Number());
        o.Converters.Add(new Flag());
        o.Converters.Add(new Text());
        o.Converters.Add(new Colour());
        o.Converters.Add(new EnumByName());
        o.MakeReadOnly();
        return o;
    }

    /// <summary>Reads one record object into <paramref name="into"/> (already referenced by other records).</summary>
    internal static void Read<T>(JsonElement e, T into) where T : class
    {
        var s = Now;
        s.Pending = into;
        try
        {
            var got = e.Deserialize((JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T)));
            if (!ReferenceEquals(got, into)) throw new InvalidOperationException("record read into a fresh object");
        }
        finally
        {
            s.Pending = null;
        }
    }

    /// <summary>JSON names of the fields marked required on <typeparamref name="T"/>.</summary>
    internal static IEnumerable<string> RequiredKeys<T>()
    {
        foreach (var p in Options.GetTypeInfo(typeof(T)).Properties)
            if (p.IsRequired) yield return p.Name;
    }

    // ---- the contract ----

    private static void Bind(JsonTypeInfo ti)
    {
        if (ti.Kind != JsonTypeInfoKind.Object || ti.Type.Assembly != typeof(ContentBinder).Assembly) return;

        var make = ti.CreateObject;
        var type = ti.Type;
        ti.CreateObject = () =>
        {
            var s = Now;
            if (s.Pending is { } p && p.GetType() == type)
            {
                s.Pending = null;
                return p;
            }
            return make != null ? make() : Activator.CreateInstance(type)!;
        };

        foreach (var p in ti.Properties)
        {
            var set = p.Set;
            if (set == null) continue;
            if (p.PropertyType.IsValueType)
            {
                // null leaves the field at its default: the converter marks it absent, the setter skips it.
                p.CustomConverter ??= Optional(p.PropertyType);
                var index = p.PropertyType == typeof(int) ? (p.AttributeProvider as FieldInfo)?.GetCustomAttribute<ContentIndexAttribute>() : null;
                if (index == null)
                    p.Set = (o, v) => { if (!TakeAbsent()) set(o, v); };
                else
                    p.Set = (o, v) =>
                    {
                        if (TakeAbsent()) return;
                        if ((int)v! != index.None) Resolve(Tables[index.Of], (int)v);
                        set(o, v);
                    };
            }
            else
            {
                BindReference(p);
                p.Set = (o, v) => { if (v != null) set(o, v); };
            }
        }

        // '_' keys are designer comments; every other key must name a field.
        var comments = ti.CreateJsonPropertyInfo(typeof(IDictionary<string, JsonElement>), "\u0000comments");
        comments.IsExtensionData = true;
        comments.Get = _ => CommentKeys.Instance;
        comments.Set = (_, _) => { };
        ti.Properties.Add(comments);
        ti.UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip;
    }

    private static bool TakeAbsent()
    {
        var s = Now;
        if (!s.Absent) return false;
        s.Absent = false;
        return true;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, JsonConverter> Optionals = new();

    private static JsonConverter Optional(Type t) =>
        Optionals.GetOrAdd(t, static t => (JsonConverter)Activator.CreateInstance(typeof(OptionalValue<>).MakeGenericType(t))!);

    private static void BindReference(JsonPropertyInfo p)
    {
        var t = p.PropertyType;
        if (t == typeof(string) && p.CustomConverter == null) p.CustomConverter = OptionalText.Instance;
        else if (t == typeof(ChampionType)) p.CustomConverter = TypeByName.Instance;
        else if (t == typeof(ChampionType[])) p.CustomConverter = new ArrayOf<ChampionType>(TypeByName.Instance, false);
        else if (Tables.TryGetValue(t, out var table)) p.CustomConverter = Reference(t, table);
        else if (t.IsArray && Tables.TryGetValue(t.GetElementType()!, out table))
        {
            // Only arrays whose entries are declared nullable keep a null as an empty position.
            bool holes = p.AttributeProvider is FieldInfo field
                && new NullabilityInfoContext().Create(field).ElementType?.ReadState == NullabilityState.Nullable;
            var element = t.GetElementType()!;
            p.CustomConverter = (JsonConverter)Activator.CreateInstance(
                typeof(ArrayOf<>).MakeGenericType(element), Reference(element, table), holes)!;
        }

    }

    private static JsonConverter Reference(Type t, Table table) =>
        (JsonConverter)Activator.CreateInstance(typeof(ByNumber<>).MakeGenericType(t), table)!;

    private static object Resolve(Table table, int n)
    {
        var records = table.Records(Now.Set);
        if ((uint)n >= (uint)records.Length)
            throw new BindException(records.Length == 0
                ? $"dangling reference: {table.Noun} {n} does not exist ({table.File} has no records)"
                : $"dangling reference: {table.Noun} {n} does not exist ({table.File} has {records.Length} records, 0..{records.Length - 1})");
        return records.GetValue(n)!;
    }

    // ---- values ----

    private static string Show(ref Utf8JsonReader r)
    {
        string raw;
        if (r.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
        {
            using var d = JsonDocument.ParseValue(ref r);
            raw = d.RootElement.GetRawText();
        }
        else
        {
            raw = System.Text.Encoding.UTF8.GetString(r.HasValueSequence ? r.ValueSequence.ToArray() : r.ValueSpan);
            if (r.TokenType == JsonTokenType.String) raw = "\"" + raw + "\"";
        }
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }

    private static int ReadWhole(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Number)
        {
            if (r.TryGetInt32(out int i)) return i;
            if (r.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        }
        throw new BindException($"expected a whole number, found {Show(ref r)}");
    }

    private static string ReadText(ref Utf8JsonReader r) =>
        r.TokenType == JsonTokenType.String ? r.GetString()! : throw new BindException($"expected a text, found {Show(ref r)}");

    private sealed class WholeNumber : JsonConverter<int>
    {
        public override int Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) => ReadWhole(ref r);
        public override void Write(Utf8JsonWriter w, int v, JsonSerializerOptions o) => w.WriteNumberValue(v);
    }

    private sealed class Number : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            if (r.TokenType == JsonTokenType.Number && r.TryGetDouble(out double d) && double.IsFinite(d)) return (float)d;
            throw new BindException($"expected a number, found {Show(ref r)}");
        }

        public override void Write(Utf8JsonWriter w, float v, JsonSerializerOptions o) => w.WriteNumberValue(v);
    }

    private sealed class Flag : JsonConverter<bool>
    {
        public override bool Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) => r.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            _ => throw new BindException($"expected true or false, found {Show(ref r)}"),
        };

        public override void Write(Utf8JsonWriter w, bool v, JsonSerializerOptions o) => w.WriteBooleanValue(v);
    }

    /// <summary>Texts inside arrays: a null there is an error, not an absent value.</summary>
    private sealed class Text : JsonConverter<string>
    {
        public override bool HandleNull => true;
        public override string Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) => ReadText(ref r);
        public override void Write(Utf8JsonWriter w, string v, JsonSerializerOptions o) => w.WriteStringValue(v);
    }

    /// <summary>A text field: null never reaches it (it means absent).</summary>
    private sealed class OptionalText : JsonConverter<string>
    {
        public static readonly OptionalText Instance = new();
        public override string Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) => ReadText(ref r);
        public override void Write(Utf8JsonWriter w, string v, JsonSerializerOptions o) => w.WriteStringValue(v);
    }

    /// <summary>A value field: null marks it absent, anything else goes to the type's own converter.</summary>
    private sealed class OptionalValue<T> : JsonConverter<T> where T : struct
    {
        private JsonConverter<T>? inner;
        public override bool HandleNull => true;

        public override T Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            if (r.TokenType == JsonTokenType.Null)
            {
                Now.Absent = true;
                return default;
            }
            inner ??= (JsonConverter<T>)o.GetConverter(typeof(T));
            return inner.Read(ref r, t, o);
        }

        public override void Write(Utf8JsonWriter w, T v, JsonSerializerOptions o) => throw new NotSupportedException();
    }

    private sealed class Colour : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            var text = ReadText(ref r);
            if (ContentLoader.TryParseColour(text, out var c)) return c;
            throw new BindException($"\"{text}\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }

        public override void Write(Utf8JsonWriter w, Color v, JsonSerializerOptions o) => throw new NotSupportedException();
    }

    private sealed class EnumByName : JsonConverterFactory
    {
        public override bool CanConvert(Type t) => t.IsEnum;

        public override JsonConverter CreateConverter(Type t, JsonSerializerOptions o) =>
            (JsonConverter)Activator.CreateInstance(typeof(EnumOf<>).MakeGenericType(t))!;
    }

    private sealed class EnumOf<TEnum> : JsonConverter<TEnum> where TEnum : struct, Enum
    {
        public override TEnum Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            if (r.TokenType == JsonTokenType.String)
            {
                var s = r.GetString()!;
                // TryParse also takes "3" or "Fire, Ice"; only plain declared names are accepted.
                if (s.Length > 0 && char.IsLetter(s[0]) && Enum.TryParse<TEnum>(s, false, out var e) && Enum.IsDefined(e) && e.ToString() == s)
                    return e;
                throw new BindException($"\"{s}\" is not a {typeof(TEnum).Name} (one of {string.Join(", ", Enum.GetNames<TEnum>())})");
            }
            if (r.TokenType == JsonTokenType.Number)
            {
                int n = ReadWhole(ref r);
                var e = (TEnum)Enum.ToObject(typeof(TEnum), n);
                if (Enum.IsDefined(e)) return e;
                throw new BindException($"{n} is not a {typeof(TEnum).Name} number");
            }
            throw new BindException($"expected a {typeof(TEnum).Name} name, found {Show(ref r)}");
        }

        public override void Write(Utf8JsonWriter w, TEnum v, JsonSerializerOptions o) => w.WriteStringValue(v.ToString());
    }

    /// <summary>A record written as its number.</summary>
    private sealed class ByNumber<T> : JsonConverter<T> where T : class
    {
        private readonly Table table;
        public ByNumber(Table table) => this.table = table;
        public override T Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o) => (T)Resolve(table, ReadWhole(ref r));
        public override void Write(Utf8JsonWriter w, T v, JsonSerializerOptions o) => throw new NotSupportedException();
    }

    /// <summary>A type record written as its display name.</summary>
    private sealed class TypeByName : JsonConverter<ChampionType>
    {
        public static readonly TypeByName Instance = new();

        public override ChampionType Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            var name = ReadText(ref r);
            if (Now.TypeByName.TryGetValue(name, out var type)) return type;
            throw new BindException($"dangling reference: no type record has the display name \"{name}\"");
        }

        public override void Write(Utf8JsonWriter w, ChampionType v, JsonSerializerOptions o) => throw new NotSupportedException();
    }

    /// <summary>An array of references; a null entry is an empty position only where <c>holes</c> allows it.</summary>
    private sealed class ArrayOf<T> : JsonConverter<T?[]> where T : class
    {
        private readonly JsonConverter<T> element;
        private readonly bool holes;

        public ArrayOf(JsonConverter<T> element, bool holes)
        {
            this.element = element;
            this.holes = holes;
        }

        public override T?[] Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
        {
            if (r.TokenType != JsonTokenType.StartArray) throw new BindException($"expected an array, found {Show(ref r)}");
            var list = new List<T?>();
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                if (r.TokenType == JsonTokenType.Null && holes) list.Add(null);
                else
                {
                    try
                    {
                        list.Add(element.Read(ref r, typeof(T), o));
                    }
                    catch (BindException e) when (e.Position == null)
                    {
                        e.Position = list.Count;
                        throw;
                    }
                }
            }
            return list.ToArray();
        }

        public override void Write(Utf8JsonWriter w, T?[] v, JsonSerializerOptions o) => throw new NotSupportedException();
    }

    /// <summary>Swallows comment keys; any other unmapped key is refused here, where the path is known.</summary>
    private sealed class CommentKeys : IDictionary<string, JsonElement>
    {
        /// <summary>It keeps nothing, so one serves every object.</summary>
        public static readonly CommentKeys Instance = new();
        private static readonly Dictionary<string, JsonElement> Empty = [];

        public JsonElement this[string key]
        {
            get => throw new KeyNotFoundException(key);
            set => Add(key, value);
        }

        public void Add(string key, JsonElement value)
        {
            if (!key.StartsWith('_'))
                throw new BindException("unknown key (keys must be the record's field names; prefix a comment key with '_')");
        }

        public void Add(KeyValuePair<string, JsonElement> item) => Add(item.Key, item.Value);
        public ICollection<string> Keys => Empty.Keys;
        public ICollection<JsonElement> Values => Empty.Values;
        public int Count => 0;
        public bool IsReadOnly => false;
        public void Clear() { }
        public bool Contains(KeyValuePair<string, JsonElement> item) => false;
        public bool ContainsKey(string key) => false;
        public void CopyTo(KeyValuePair<string, JsonElement>[] array, int arrayIndex) { }
        public bool Remove(string key) => false;
        public bool Remove(KeyValuePair<string, JsonElement> item) => false;
        public bool TryGetValue(string key, out JsonElement value) { value = default; return false; }
        public IEnumerator<KeyValuePair<string, JsonElement>> GetEnumerator() => Empty.GetEnumerator();
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}

/// <summary>A problem with one value; the serializer adds where it is.</summary>
internal sealed class BindException : JsonException
{
    /// <summary>Entry of the array being read, when the problem is inside one.</summary>
    public int? Position;

    public BindException(string message) : base(message) { }
}

/// <summary>An int field holding the number of a record of <see cref="Of"/>; <see cref="None"/> stands for no record.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ContentIndexAttribute : Attribute
{
    public Type Of { get; }
    public int None { get; init; } = int.MinValue;

    public ContentIndexAttribute(Type of) => Of = of;
}

/// <summary>Keeps any JSON value as its raw text (the renderer reads the look descriptions itself).</summary>
public sealed class RawJsonText : JsonConverter<string>
{
    public override string Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        using var d = JsonDocument.ParseValue(ref r);
        return d.RootElement.GetRawText();
    }

    public override void Write(Utf8JsonWriter w, string v, JsonSerializerOptions o) => w.WriteRawValue(v);
}

/// <summary>The record contracts, generated at build time; the binder adds the content rules on top.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(Champion))]
[JsonSerializable(typeof(ChampionType))]
[JsonSerializable(typeof(MorvantSkill))]
[JsonSerializable(typeof(Ability))]
[JsonSerializable(typeof(Talent))]
[JsonSerializable(typeof(Tool))]
[JsonSerializable(typeof(Master))]
[JsonSerializable(typeof(MasterSkill))]
[JsonSerializable(typeof(StageData))]
[JsonSerializable(typeof(MissionData))]
[JsonSerializable(typeof(AchievementData))]
[JsonSerializable(typeof(ContentSet))]
[JsonSerializable(typeof(IDictionary<string, JsonElement>))]
internal sealed partial class ContentJsonContext : JsonSerializerContext;
