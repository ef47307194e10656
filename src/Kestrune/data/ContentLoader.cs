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
        if (!string.IsNullOrEmpty(explicitPath))
            return File.Exists(Path.Combine(explicitPath, ChampionsFile)) ? Path.GetFullPath(explicitPath) : null;
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, ChampionsFile))) return beside;
        return FindUpwards(Directory.GetCurrentDirectory()) ?? FindUpwards(AppContext.BaseDirectory);
    }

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
        var set = Load(folder);
        gameData.ApplyContent(set);
        return set;
    }

    /// <summary>Reads the whole folder. Throws <see cref="ContentException"/> on the first problem.</summary>
    public static ContentSet Load(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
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
        private readonly Dictionary<string, ChampionType> typeByName = new(StringComparer.Ordinal);
        private readonly HashSet<string> seenKeys = new(StringComparer.Ordinal);
        private string file = "";
        private string? record;
        private string? field;

        public Reader(Dictionary<string, JsonDocument> docs) => this.docs = docs;

        private ContentException Fail(string problem) => new(file, record, field, problem);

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
            Fill(TypesFile, set.Types, FillType, "morvantType", (t, _) => (int)t.championBonus.morvantType, 0);
            for (int i = 0; i < set.Types.Length; i++)
            {
                file = TypesFile; record = Label(i, set.Types[i].displayName); field = "displayName";
                if (!typeByName.TryAdd(set.Types[i].displayName, set.Types[i]))
                    throw Fail($"the display name \"{set.Types[i].displayName}\" is used by more than one type record");
            }

            Fill(ChampionsFile, set.Champions, FillChampion, "id", (c, _) => c.id, 0);
            Fill(SkillsFile, set.Skills, FillSkill, "id", (s, _) => s.id, 0);
            Fill(AbilitiesFile, set.Abilities, FillAbility, "abilityID", (a, _) => a.abilityID, 0);
            Fill(TalentsFile, set.Talents, FillTalent, "abilityID", (t, _) => t.abilityID, 1);
            Fill(ToolsFile, set.Tools, FillTool, "toolID", (t, _) => t.toolID, 0);
            Fill(MasterSkillsFile, set.MasterSkills, FillMasterSkill, "id", (m, _) => m.id, 0);
            Fill(MastersFile, set.Masters, FillMaster, "id", (m, _) => m.id, 0);
            Fill(StagesFile, set.Stages, FillStage, "id", (s, _) => s.id, 0);
            Fill(MissionsFile, set.Missions, FillMission, "id", (m, _) => m.id, 0);
            Fill(AchievementsFile, set.Achievements, FillAchievement, "id", (a, _) => a.id, 0);
            ReadSettings();
            return set;
        }

        private T[] Create<T>(string f) where T : new()
        {
            var arr = new T[docs[f].RootElement.GetArrayLength()];
            for (int i = 0; i < arr.Length; i++) arr[i] = new T();
            return arr;
        }

        private static string Label(int index, string? name) =>
            string.IsNullOrEmpty(name) ? $"record {index}" : $"record {index} (\"{name}\")";

        private static string? NameOf(JsonElement e)
        {
            if (e.ValueKind != JsonValueKind.Object) return null;
            foreach (var key in (ReadOnlySpan<string>)["uiname", "name", "displayName", "stageName"])
                if (e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String) return v.GetString();
            return null;
        }

        private void Fill<T>(string f, T[] arr, Action<T, string, JsonElement> fillField, string numberField,
            Func<T, int, int> number, int offset)
        {
            file = f;
            int i = 0;
            foreach (var e in docs[f].RootElement.EnumerateArray())
            {
                record = Label(i, NameOf(e));
                field = null;
                if (e.ValueKind != JsonValueKind.Object) throw Fail("a record must be a JSON object");
                // Type records carry their number inside championBonus.
                bool numberPresent = numberField == "morvantType"
                    ? e.TryGetProperty("championBonus", out var cb) && cb.ValueKind == JsonValueKind.Object && cb.TryGetProperty("morvantType", out _)
                    : e.TryGetProperty(numberField, out _);
                ReadFields(e, (name, v) => fillField(arr[i], name, v), allowLook: true, look => SetLook(arr[i]!, look));
                field = numberField == "morvantType" ? "championBonus.morvantType" : numberField;
                if (!numberPresent) throw Fail($"the record number is missing (it must be {i + offset})");
                int n = number(arr[i], i);
                if (n != i + offset) throw Fail($"the record number {n} is not its position in the file (expected {i + offset})");
                i++;
            }
        }

        private static void SetLook(object rec, string look)
        {
            switch (rec)
            {
                case Champion c: c.look = look; break;
                case ChampionType t: t.look = look; break;
                case MorvantSkill s: s.look = look; break;
                case Ability a: a.look = look; break;
                case Talent t: t.look = look; break;
                case Tool t: t.look = look; break;
                case Master m: m.look = look; break;
                case MasterSkill m: m.look = look; break;
                case StageData s: s.look = look; break;
                case MissionData m: m.look = look; break;
                case AchievementData a: a.look = look; break;
            }
        }

        /// <summary>Walks one object's keys: comments skipped, duplicates refused, null = absent.</summary>
        private void ReadFields(JsonElement obj, Action<string, JsonElement> onField, bool allowLook, Action<string>? onLook)
        {
            var keys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in obj.EnumerateObject())
            {
                field = p.Name;
                if (!keys.Add(p.Name)) throw Fail("the key appears twice in the record");
                if (p.Name.StartsWith('_')) continue;
                if (p.Value.ValueKind == JsonValueKind.Null) continue;
                if (allowLook && p.Name == "look")
                {
                    onLook?.Invoke(p.Value.GetRawText());
                    continue;
                }
                onField(p.Name, p.Value);
            }
            field = null;
        }

        private ContentException Unknown(string name) => new(file, record, name, "unknown key (keys must be the record's field names; prefix a comment key with '_')");

        // ---- values ----

        private int Int(JsonElement v)
        {
            if (v.ValueKind == JsonValueKind.Number)
            {
                if (v.TryGetInt32(out int i)) return i;
                if (v.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
            }
            throw Fail($"expected a whole number, found {Show(v)}");
        }

        private float Float(JsonElement v)
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d)) return (float)d;
            throw Fail($"expected a number, found {Show(v)}");
        }

        private bool Bool(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail($"expected true or false, found {Show(v)}"),
        };

        private string Str(JsonElement v) =>
            v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail($"expected a text, found {Show(v)}");

        private static string Show(JsonElement v)
        {
            var raw = v.GetRawText();
            return raw.Length > 40 ? raw[..40] + "..." : raw;
        }

        private TEnum Enum<TEnum>(JsonElement v) where TEnum : struct, System.Enum
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                var s = v.GetString()!;
                // TryParse also takes "3" or "Fire, Ice"; only plain declared names are accepted.
                if (s.Length > 0 && char.IsLetter(s[0]) && System.Enum.TryParse<TEnum>(s, false, out var r) && System.Enum.IsDefined(r)
                    && r.ToString() == s)
                    return r;
                throw Fail($"\"{s}\" is not a {typeof(TEnum).Name} (one of {string.Join(", ", System.Enum.GetNames<TEnum>())})");
            }
            if (v.ValueKind == JsonValueKind.Number)
            {
                int n = Int(v);
                var r = (TEnum)(object)n;
                if (System.Enum.IsDefined(r)) return r;
                throw Fail($"{n} is not a {typeof(TEnum).Name} number");
            }
            throw Fail($"expected a {typeof(TEnum).Name} name, found {Show(v)}");
        }

        private TEnum[] EnumArray<TEnum>(JsonElement v) where TEnum : struct, System.Enum
        {
            var list = new List<TEnum>();
            foreach (var e in Array(v)) list.Add(Enum<TEnum>(e));
            return list.ToArray();
        }

        private JsonElement.ArrayEnumerator Array(JsonElement v) =>
            v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : throw Fail($"expected an array, found {Show(v)}");

        private T Ref<T>(JsonElement v, T[] arr, string what, string inFile)
        {
            int n = Int(v);
            if (n < 0 || n >= arr.Length)
                throw Fail($"dangling reference: {what} {n} does not exist ({inFile} has {arr.Length} records, 0..{arr.Length - 1})");
            return arr[n];
        }

        private Champion ChampionRef(JsonElement v) => Ref(v, set.Champions, "champion", ChampionsFile);
        private Tool ToolRef(JsonElement v) => Ref(v, set.Tools, "tool", ToolsFile);
        private Master MasterRef(JsonElement v) => Ref(v, set.Masters, "master", MastersFile);
        private MorvantSkill SkillRef(JsonElement v) => Ref(v, set.Skills, "skill", SkillsFile);
        private Ability AbilityRef(JsonElement v) => Ref(v, set.Abilities, "ability", AbilitiesFile);

        private Champion[] ChampionRefs(JsonElement v)
        {
            var list = new List<Champion>();
            foreach (var e in Array(v)) list.Add(ChampionRef(e));
            return list.ToArray();
        }

        /// <summary>An array of references where null marks an empty position.</summary>
        private T?[] NullableRefs<T>(JsonElement v, Func<JsonElement, T> resolve) where T : class
        {
            var list = new List<T?>();
            foreach (var e in Array(v)) list.Add(e.ValueKind == JsonValueKind.Null ? null : resolve(e));
            return list.ToArray();
        }

        private ChampionType TypeRef(JsonElement v)
        {
            var name = Str(v);
            if (typeByName.TryGetValue(name, out var t)) return t;
            throw Fail($"dangling reference: no type record has the display name \"{name}\"");
        }

        // ---- records ----

        private void FillType(ChampionType t, string name, JsonElement v)
        {
            switch (name)
            {
                case "displayName": t.displayName = Str(v); break;
                case "icon": t.icon = Str(v); break;
                case "image": t.image = Str(v); break;
                case "isJob": t.isJob = Bool(v); break;
                case "championBonus":
                    if (v.ValueKind != JsonValueKind.Object) throw Fail($"expected an object, found {Show(v)}");
                    var b = t.championBonus;
                    var outer = field;
                    ReadFields(v, (n, bv) =>
                    {
                        field = "championBonus." + n;
                        switch (n)
                        {
                            case "morvantType": b.morvantType = Enum<MorvantType>(bv); break;
                            case "attackBuffBonus": b.attackBuffBonus = EnumArray<MorvantType>(bv); break;
                            case "attackDebuffBonus": b.attackDebuffBonus = EnumArray<MorvantType>(bv); break;
                            case "championCount": b.championCount = Int(bv); break;
                            case "effectTemplate": b.effectTemplate = Str(bv); break;
                            case "bonusDetailInfo": b.bonusDetailInfo = Str(bv); break;
                            default: throw Unknown(field);
                        }
                    }, allowLook: false, null);
                    field = outer;
                    break;
                default: throw Unknown(name);
            }
        }

        private void FillChampion(Champion c, string name, JsonElement v)
        {
            switch (name)
            {
                case "id": c.id = Int(v); break;
                case "template": c.template = Str(v); break;
                case "isHasShiny": c.isHasShiny = Bool(v); break;
                case "avatar": c.avatar = Str(v); break;
                case "image": c.image = Str(v); break;
                case "attackProjectile": c.attackProjectile = Str(v); break;
                case "uiname": c.uiname = Str(v); break;
                case "cost": c.cost = Int(v); break;
                case "job": c.job = TypeRef(v); break;
                case "type1": c.type1 = TypeRef(v); break;
                case "type2": c.type2 = TypeRef(v); break;
                case "health": c.health = Float(v); break;
                case "damage": c.damage = Float(v); break;
                case "defend": c.defend = Float(v); break;
                case "attackRange": c.attackRange = Float(v); break;
                case "evolutionObject": c.evolutionObject = ChampionRef(v); break;
                case "evolutionObject2": c.evolutionObject2 = ChampionRef(v); break;
                case "megaObject": c.megaObject = ChampionRef(v); break;
                case "megaObject2": c.megaObject2 = ChampionRef(v); break;
                case "changedObject": c.changedObject = ChampionRef(v); break;
                case "changedObject2": c.changedObject2 = ChampionRef(v); break;
                case "changedObject3": c.changedObject3 = ChampionRef(v); break;
                case "dynamaxObject": c.dynamaxObject = ChampionRef(v); break;
                case "ability": c.ability = AbilityRef(v); break;
                case "morvantSkill": c.morvantSkill = SkillRef(v); break;
                case "zSkill": c.zSkill = SkillRef(v); break;
                case "size": c.size = Float(v); break;
                case "needUseToolId": c.needUseToolId = Int(v); break;
                case "needBringToolId": c.needBringToolId = Int(v); break;
                case "isSale": c.isSale = Bool(v); break;
                case "isEgg": c.isEgg = Bool(v); break;
                case "eggChampion": c.eggChampion = ChampionRef(v); break;
                case "isHidden": c.isHidden = Bool(v); break;
                default: throw Unknown(name);
            }
        }

        private void FillSkill(MorvantSkill s, string name, JsonElement v)
        {
            switch (name)
            {
                case "id": s.id = Int(v); break;
                case "name": s.name = Str(v); break;
                case "detail": s.detail = Str(v); break;
                case "skillTemplate": s.skillTemplate = Str(v); break;
                case "effectTemplate": s.effectTemplate = Str(v); break;
                case "effectDuration": s.effectDuration = Float(v); break;
                case "skillTemplateStart": s.skillTemplateStart = Int(v); break;
                case "skillHeight": s.skillHeight = Float(v); break;
                case "consumePP": s.consumePP = Int(v); break;
                case "type": s.type = Enum<MorvantType>(v); break;
                case "attackType": s.attackType = Enum<AttackType>(v); break;
                case "attackTarget": s.attackTarget = Enum<AttackTarget>(v); break;
                case "effectDelay": s.effectDelay = Float(v); break;
                case "damageDelay": s.damageDelay = Float(v); break;
                case "attackRange": s.attackRange = Int(v); break;
                case "damageRange": s.damageRange = Int(v); break;
                case "skillDamageRate": s.skillDamageRate = Float(v); break;
                case "hitRate": s.hitRate = Float(v); break;
                case "criticalHitRate": s.criticalHitRate = Float(v); break;
                case "invincibleTimer": s.invincibleTimer = Float(v); break;
                default: throw Unknown(name);
            }
        }

        private void FillAbility(Ability a, string name, JsonElement v)
        {
            switch (name)
            {
                case "abilityID": a.abilityID = Int(v); break;
                case "name": a.name = Str(v); break;
                case "detail": a.detail = Str(v); break;
                case "value": a.value = Float(v); break;
                case "effectTemplate": a.effectTemplate = Str(v); break;
                case "effectDuration": a.effectDuration = Float(v); break;
                case "evolutionTemplate": a.evolutionTemplate = ChampionRef(v); break;
                default: throw Unknown(name);
            }
        }

        private void FillTalent(Talent t, string name, JsonElement v)
        {
            switch (name)
            {
                case "abilityID": t.abilityID = Int(v); break;
                case "icon": t.icon = Str(v); break;
                case "name": t.name = Str(v); break;
                case "detail": t.detail = Str(v); break;
                case "current": t.current = ChampionRef(v); break;
                case "target": t.target = ChampionRef(v); break;
                case "groupCurrent": t.groupCurrent = ChampionRefs(v); break;
                case "minLevelLinmit": t.minLevelLinmit = Int(v); break;
                case "countLimit": t.countLimit = Int(v); break;
                case "effectTemplate": t.effectTemplate = Str(v); break;
                case "isInit": t.isInit = Bool(v); break;
                case "isHidden": t.isHidden = Bool(v); break;
                default: throw Unknown(name);
            }
        }

        private void FillTool(Tool t, string name, JsonElement v)
        {
            switch (name)
            {
                case "toolID": t.toolID = Int(v); break;
                case "avatar": t.avatar = Str(v); break;
                case "uiname": t.uiname = Str(v); break;
                case "detail": t.detail = Str(v); break;
                case "gold": t.gold = Int(v); break;
                case "isSale": t.isSale = Bool(v); break;
                case "isPicked": t.isPicked = Bool(v); break;
                case "isHidden": t.isHidden = Bool(v); break;
                case "effectTemplate": t.effectTemplate = Str(v); break;
                case "targetChampion": t.targetChampion = ChampionRefs(v); break;
                default: throw Unknown(name);
            }
        }

        private void FillMaster(Master m, string name, JsonElement v)
        {
            switch (name)
            {
                case "id": m.id = Int(v); break;
                case "avatar": m.avatar = Str(v); break;
                case "template": m.template = Str(v); break;
                case "name": m.name = Str(v); break;
                case "skillId":
                    m.skillId = Int(v);
                    if (m.skillId < 0 || m.skillId >= set.MasterSkills.Length)
                        throw Fail($"dangling reference: master skill {m.skillId} does not exist ({MasterSkillsFile} has {set.MasterSkills.Length} records)");
                    break;
                case "buffDetail": m.buffDetail = Str(v); break;
                default: throw Unknown(name);
            }
        }

        private void FillMasterSkill(MasterSkill m, string name, JsonElement v)
        {
            switch (name)
            {
                case "id": m.id = Int(v); break;
                case "icon": m.icon = Str(v); break;
                case "image": m.image = Str(v); break;
                case "name": m.name = Str(v); break;
                case "detail": m.detail = Str(v); break;
                case "cd": m.cd = Int(v); break;
                case "effectTemplate": m.effectTemplate = Str(v); break;
                case "useStage": m.useStage = Enum<GameStage>(v); break;
                default: throw Unknown(name);
            }
        }

        private void FillStage(StageData s, string name, JsonElement v)
        {
            switch (name)
            {
                case "id": s.id = Int(v); break;
                case "stageName": s.stageName = Str(v); break;
                case "opponentChampionsArray": s.opponentChampionsArray = ChampionRefs(v); break;
                case "playerMaxChampionLimit": s.playerMaxChampionLimit = Int(v); break;
                case "opponentMaxChampionLimit": s.opponentMaxChampionLimit = Int(v); break;
                case "goldBonus": s.goldBonus = Int(v); break;
                case "expBonus": s.expBonus = Int(v); break;
                case "mapNum": s.mapNum = Int(v); break;
                case "opponentHP": s.opponentHP = Int(v); break;
                case "bossData": s.bossData = BossWaves(v); break;
                case "toolBonus":
                    s.toolBonus = Int(v);
                    if (s.toolBonus != -1) Ref(v, set.Tools, "tool", ToolsFile);
                    break;
                case "morvantBonus":
                    s.morvantBonus = Int(v);
                    if (s.morvantBonus != -1) Ref(v, set.Champions, "champion", ChampionsFile);
                    break;
                case "unlockMaster": s.unlockMaster = MasterRef(v); break;
                case "enemyAvatar": s.enemyAvatar = Str(v); break;
                case "preparationStageDuration": s.preparationStageDuration = Int(v); break;
                case "combatStageDuration": s.combatStageDuration = Int(v); break;
                case "baseGoldIncome": s.baseGoldIncome = Int(v); break;
                case "baseChampionLimit": s.baseChampionLimit = Int(v); break;
                case "baseGold": s.baseGold = Int(v); break;
                case "totalRound": s.totalRound = Int(v); break;
                case "basePlayerHP": s.basePlayerHP = Int(v); break;
                case "isSave": s.isSave = Bool(v); break;
                case "isTest": s.isTest = Bool(v); break;
                case "isBoss": s.isBoss = Bool(v); break;
                case "level": s.level = Int(v); break;
                case "goalHp": s.goalHp = Int(v); break;
                case "goalThreeLevelCount": s.goalThreeLevelCount = Int(v); break;
                default: throw Unknown(name);
            }
        }

        private BossData[] BossWaves(JsonElement v)
        {
            var waves = new List<BossData>();
            var outer = field;
            int w = 0;
            foreach (var e in Array(v))
            {
                field = $"{outer}[{w}]";
                if (e.ValueKind != JsonValueKind.Object) throw Fail("a boss wave must be a JSON object");
                var b = new BossData();
                ReadFields(e, (n, bv) =>
                {
                    field = $"{outer}[{w}].{n}";
                    switch (n)
                    {
                        case "bossArray": b.bossArray = NullableRefs(bv, ChampionRef); break;
                        case "toolArray": b.toolArray = NullableRefs(bv, ToolRef); break;
                        default: throw Unknown(field);
                    }
                }, allowLook: false, null);
                waves.Add(b);
                w++;
            }
            field = outer;
            return waves.ToArray();
        }

        private void FillMission(MissionData m, string name, JsonElement v)
        {
            switch (name)
            {
                case "id": m.id = Int(v); break;
                case "avatar": m.avatar = Str(v); break;
                case "detail": m.detail = Str(v); break;
                case "targetCount": m.targetCount = Int(v); break;
                case "targetChampionType": m.targetChampionType = TypeRef(v); break;
                case "rewardChampion": m.rewardChampion = ChampionRef(v); break;
                case "rewardTool": m.rewardTool = ToolRef(v); break;
                case "triggerChampionId":
                    m.triggerChampionId = Int(v);
                    if (m.triggerChampionId != -1) Ref(v, set.Champions, "champion", ChampionsFile);
                    break;
                case "triggerTalentId": m.triggerTalentId = Int(v); break;
                default: throw Unknown(name);
            }
        }

        private void FillAchievement(AchievementData a, string name, JsonElement v)
        {
            switch (name)
            {
                case "id": a.id = Int(v); break;
                case "image": a.image = Str(v); break;
                case "detail": a.detail = Str(v); break;
                case "targetCount": a.targetCount = Int(v); break;
                case "rewardChampion": a.rewardChampion = ChampionRef(v); break;
                default: throw Unknown(name);
            }
        }

        private void ReadSettings()
        {
            file = SettingsFile;
            record = "settings";
            bool hasVersion = false, hasInit = false;
            ReadFields(docs[SettingsFile].RootElement, (name, v) =>
            {
                switch (name)
                {
                    case "version": set.Version = Int(v); hasVersion = true; break;
                    case "initChampionArray": set.InitChampionArray = ChampionRefs(v); hasInit = true; break;
                    case "allChampionType":
                        var types = new List<ChampionType>();
                        foreach (var e in Array(v)) types.Add(TypeRef(e));
                        set.AllChampionType = types.ToArray();
                        break;
                    case "allTerastalColor":
                        var colors = new List<Color>();
                        foreach (var e in Array(v)) colors.Add(Colour(Str(e)));
                        set.AllTerastalColor = colors.ToArray();
                        break;
                    case "allTerastalMaterial":
                        var mats = new List<string>();
                        foreach (var e in Array(v)) mats.Add(Str(e));
                        set.AllTerastalMaterial = mats.ToArray();
                        break;
                    case "eggTemplate": set.EggTemplate = Str(v); break;
                    case "maxStageId": set.MaxStageId = Int(v); break;
                    case "shinyRotate": set.ShinyRotate = Float(v); break;
                    case "endlessMode_Morvant_Reward": set.EndlessModeMorvantReward = ChampionRef(v); break;
                    case "endlessMode_Master_Reward": set.EndlessModeMasterReward = MasterRef(v); break;
                    case "endlessMode_Master_Reward_Goal": set.EndlessModeMasterRewardGoal = Int(v); break;
                    case "endlessMode_Cost": set.EndlessModeCost = Int(v); break;
                    case "endlessModeStageData":
                        set.EndlessModeStageData = StageObject(v, name);
                        if (set.EndlessModeStageData.id != 999)
                        {
                            field = name + ".id";
                            throw Fail($"the endless stage must have number 999, found {set.EndlessModeStageData.id}");
                        }
                        break;
                    case "trainingModeStageData": set.TrainingModeStageData = StageObject(v, name); break;
                    default: throw Unknown(name);
                }
            }, allowLook: false, null);
            if (!hasVersion) { field = "version"; throw Fail("required key is missing"); }
            if (!hasInit) { field = "initChampionArray"; throw Fail("required key is missing"); }
        }

        private StageData StageObject(JsonElement v, string key)
        {
            if (v.ValueKind != JsonValueKind.Object) throw Fail($"expected a stage object, found {Show(v)}");
            var s = new StageData();
            var saved = record;
            record = key;
            ReadFields(v, (n, fv) => FillStage(s, n, fv), allowLook: true, look => s.look = look);
            record = saved;
            return s;
        }

        private Color Colour(string text)
        {
            if (TryParseColour(text, out var c)) return c;
            throw Fail($"\"{text}\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        }
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA" to four 0..1 floats.</summary>
    public static bool TryParseColour(string text, out Color colour)
    {
        colour = default;
        // Content always writes the '#', so a stray number is not taken for a colour.
        return text.Length is 7 or 9 && text[0] == '#' && Color.TryParseHex(text, out colour);
    }
}
