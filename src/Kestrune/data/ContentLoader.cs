/*
 * Finds the content folder, parses its JSON files and turns them into one ContentSet that GameData
 * can take over. Load parses all files first, then passes the documents to a Reader, which creates
 * empty records, fills them through ContentBinder and binds the settings last. The Reader's set is
 * the same object the binder session resolves references against, so arrays must be assigned
 * before anything is bound. The Reader also tracks the current file and record, which turns a
 * BindException into a ContentException naming the exact place.
 */
using Kestrune.Engine;
using System.Text.Json;

namespace Kestrune;

/// <summary>
/// Reads content/*.json into a <see cref="ContentSet"/>. Every record is built into fresh arrays;
/// the set is handed out only when every file, record and reference checked out.
/// </summary>
public static class ContentLoader
{
    public const string ChampionsFile = "champions.json";
    public const string TypesFile = "types.json";
    public const string SkillsFile = "skills.json";
    public const string AbilitiesFile = "abilities.json";
    public const string TalentsFile = "talents.json";
    public const string ToolsFile = "tools.json";
    public const string MastersFile = "masters.json";
    public const string MasterSkillsFile = "masterSkills.json";
    public const string StagesFile = "stages.json";
    public const string MissionsFile = "missions.json";
    public const string AchievementsFile = "achievements.json";
    public const string SettingsFile = "settings.json";

    /// <summary>
    /// Files whose root must be an array, in parse order, so the first broken one in this list is
    /// the one reported. The settings file is parsed separately because its root is an object.
    /// </summary>
    public static readonly string[] ArrayFiles =
    [
        ChampionsFile, TypesFile, SkillsFile, AbilitiesFile, TalentsFile, ToolsFile, MastersFile,
        MasterSkillsFile, StagesFile, MissionsFile, AchievementsFile,
    ];

    /// <summary>
    /// The content folder: the explicit path when given, else "content" next to the executable,
    /// else the first "content" folder holding champions.json found walking up from the working
    /// directory. Null when there is none.
    /// </summary>
    public static string? FindContentFolder(string? explicitPath = null)
    {
        // An explicit path is final: without champions.json in it the result is null, with no fall
        // back to the other places.
        if (!string.IsNullOrEmpty(explicitPath))
            return File.Exists(Path.Combine(explicitPath, ChampionsFile)) ? Path.GetFullPath(explicitPath) : null;
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, ChampionsFile))) return beside;
        // The walk from the working directory wins; the one from the executable's folder runs only
        // when that finds nothing.
        return FindUpwards(Directory.GetCurrentDirectory()) ?? FindUpwards(AppContext.BaseDirectory);
    }

    /// <summary>
    /// Tests start itself before its parents and ends after the drive root, whose Parent is null.
    /// </summary>
    private static string? FindUpwards(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ChampionsFile))) return candidate;
        }
        return null;
    }

    /// <summary>Loads and swaps the content into <paramref name="gameData"/>; on failure it is left untouched.</summary>
    public static ContentSet LoadInto(GameData gameData, string folder)
    {
        ArgumentNullException.ThrowIfNull(gameData);
        // Load must finish before ApplyContent runs: an exception here leaves before gameData is
        // touched.
        var set = Load(folder);
        gameData.ApplyContent(set);
        return set;
    }

    /// <summary>Reads the whole folder. Throws <see cref="ContentException"/> on the first problem.</summary>
    public static ContentSet Load(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        // Declared outside the try so that the documents already parsed are disposed when a later
        // file fails. Disposal must wait until Read returns, because the JsonElements it walks are
        // views into these documents.
        var docs = new Dictionary<string, JsonDocument>();
        try
        {
            foreach (var f in ArrayFiles) docs[f] = Parse(folder, f, JsonValueKind.Array);
            docs[SettingsFile] = Parse(folder, SettingsFile, JsonValueKind.Object);
            return new Reader(docs).Read();
        }
        finally
        {
            foreach (var d in docs.Values) d.Dispose();
        }
    }

    /// <summary>
    /// JSON nested deeper than 32 levels fails in the parser and is reported as invalid JSON.
    /// </summary>
    private static readonly JsonDocumentOptions DocOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 32,
    };

    private static JsonDocument Parse(string folder, string file, JsonValueKind expected)
    {
        var path = Path.Combine(folder, file);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, null, null, $"cannot read the file ({e.Message})", e);
        }
        var span = new ReadOnlyMemory<byte>(bytes);
        // Skips a UTF-8 byte order mark, which JsonDocument.Parse rejects when given raw bytes.
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) span = span[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(span, DocOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException(file, null, null,
                $"not valid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}", e);
        }
        if (doc.RootElement.ValueKind != expected)
        {
            // The caller has not stored this document yet, so its finally block could not dispose
            // it.
            doc.Dispose();
            throw new ContentException(file, null, null,
                expected == JsonValueKind.Array ? "the file must hold one JSON array of records" : "the file must hold one JSON object");
        }
        return doc;
    }

    /// <summary>One load: the fresh arrays and the position used in error messages.</summary>
    private sealed class Reader
    {
        private readonly Dictionary<string, JsonDocument> docs;
        private readonly ContentSet set = new();
        private readonly ContentBinder.Session session;
        /// <summary>
        /// Position that Fail and Bind put into their exceptions; both fields must be set before
        /// either is called.
        /// </summary>
        private string file = "";
        private string? record;

        public Reader(Dictionary<string, JsonDocument> docs)
        {
            this.docs = docs;
            session = new ContentBinder.Session(set);
        }

        private ContentException Fail(string? field, string problem) => new(file, record, field, problem);

        public ContentSet Read()
        {
            // Every record exists before any is filled, so references resolve in a single pass.
            set.Champions = Create<Champion>(ChampionsFile);
            set.Types = Create<ChampionType>(TypesFile);
            set.Skills = Create<MorvantSkill>(SkillsFile);
            set.Abilities = Create<Ability>(AbilitiesFile);
            set.Talents = Create<Talent>(TalentsFile);
            set.Tools = Create<Tool>(ToolsFile);
            set.Masters = Create<Master>(MastersFile);
            set.MasterSkills = Create<MasterSkill>(MasterSkillsFile);
            set.Stages = Create<StageData>(StagesFile);
            set.Missions = Create<MissionData>(MissionsFile);
            set.Achievements = Create<AchievementData>(AchievementsFile);

            // Types first: other files refer to them by display name.
            Fill(TypesFile, set.Types, "championBonus.morvantType", t => (int)t.championBonus.morvantType, 0);
            // Names are read from the bound records, so this runs after the fill above and before
            // any file that refers to types. The record label is set again because Fill leaves it
            // at the last record.
            for (int i = 0; i < set.Types.Length; i++)
            {
                file = TypesFile;
                record = Label(i, set.Types[i].displayName);
                if (!session.TypeByName.TryAdd(set.Types[i].displayName, set.Types[i]))
                    throw Fail("displayName", $"the display name \"{set.Types[i].displayName}\" is used by more than one type record");
            }

            Fill(ChampionsFile, set.Champions, "id", c => c.id, 0);
            Fill(SkillsFile, set.Skills, "id", s => s.id, 0);
            Fill(AbilitiesFile, set.Abilities, "abilityID", a => a.abilityID, 0);
            // Talent numbers start at 1, so the record at position 0 must carry abilityID 1. The
            // binder resolves references by position, so a reference to talent 0 yields that
            // record.
            Fill(TalentsFile, set.Talents, "abilityID", t => t.abilityID, 1);
            Fill(ToolsFile, set.Tools, "toolID", t => t.toolID, 0);
            Fill(MasterSkillsFile, set.MasterSkills, "id", m => m.id, 0);
            Fill(MastersFile, set.Masters, "id", m => m.id, 0);
            Fill(StagesFile, set.Stages, "id", s => s.id, 0);
            Fill(MissionsFile, set.Missions, "id", m => m.id, 0);
            Fill(AchievementsFile, set.Achievements, "id", a => a.id, 0);
            ReadSettings();
            return set;
        }

        /// <summary>
        /// Sizes the array from the file and leaves no null entry, so a reference can take a record
        /// object that is filled only later.
        /// </summary>
        private T[] Create<T>(string f) where T : new()
        {
            var arr = new T[docs[f].RootElement.GetArrayLength()];
            for (int i = 0; i < arr.Length; i++) arr[i] = new T();
            return arr;
        }

        private static string Label(int index, string? name) =>
            string.IsNullOrEmpty(name) ? $"record {index}" : $"record {index} (\"{name}\")";

        /// <summary>
        /// Reads the raw JSON, so a record can be named in an error even when binding it fails. The
        /// first of these keys holding a string wins.
        /// </summary>
        private static string? NameOf(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object) return null;
            foreach (var key in (ReadOnlySpan<string>)["uiname", "name", "displayName", "stageName"])
                if (e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String) return v.GetString();
            return null;
        }

        /// <summary>Binds every record of one file and checks that its number is its position (plus <paramref name="offset"/>).</summary>
        private void Fill<T>(string f, T[] arr, string numberPath, Func<T, int> number, int offset) where T : class
        {
            file = f;
            int i = 0;
            foreach (var e in docs[f].RootElement.EnumerateArray())
            {
                record = Label(i, NameOf(e));
                if (e.ValueKind != JsonValueKind.Object) throw Fail(null, "a record must be a JSON object");
                Bind(e, arr[i]);
                // An absent number would leave the field's default, and a 0 would pass for the
                // first record. The check also ensures that the parent of a dotted path was bound
                // before number reads through it.
                if (!Has(e, numberPath)) throw Fail(numberPath, $"the record number is missing (it must be {i + offset})");
                int n = number(arr[i]);
                // With offset 1, the third record (i = 2) must have number 3.
                if (n != i + offset) throw Fail(numberPath, $"the record number {n} is not its position in the file (expected {i + offset})");
                i++;
            }
        }

        private static bool Has(JsonElement e, string path)
        {
            foreach (var key in path.Split('.'))
            {
                // Each step moves e one level down the dotted path. A null counts as missing,
                // matching the binder, which skips null values.
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out e) || e.ValueKind == JsonValueKind.Null) return false;
            }
            return true;
        }

        private void Bind(JsonElement e, object into)
        {
            try
            {
                ContentBinder.Fill(into, e, session);
            }
            catch (BindException x)
            {
                // An empty path means the problem lies with the record as a whole, so no field is
                // named.
                throw new ContentException(file, record, x.Path.Length == 0 ? null : x.Path, x.Problem, x);
            }
        }

        private void ReadSettings()
        {
            file = SettingsFile;
            record = "settings";
            var root = docs[SettingsFile].RootElement;
            // Checked on the raw JSON, since a skipped key cannot be told from a default value
            // after binding.
            foreach (var key in ContentBinder.RequiredKeys(typeof(ContentSet)))
                if (!Has(root, key)) throw Fail(key, "required key is missing");
            Bind(root, set);
            // Endless stage data may be absent; when present, its number must match the one in
            // RuleIds.
            if (set.EndlessModeStageData is { } endless && endless.id != RuleIds.Stages.Endless)
                throw Fail("endlessModeStageData.id", $"the endless stage must have number {RuleIds.Stages.Endless}, found {endless.id}");
        }
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA" to four 0..1 floats.</summary>
    public static bool TryParseColour(string text, out Color colour)
    {
        // Assigned first because the length and '#' tests can return before TryParseHex sets it.
        // "#FF0000" has length 7 and reaches the parser; "FF0000" does not.
        colour = default;
        // Content always writes the '#', so a stray number is not taken for a colour.
        return text.Length is 7 or 9 && text[0] == '#' && Color.TryParseHex(text, out colour);
    }
}
