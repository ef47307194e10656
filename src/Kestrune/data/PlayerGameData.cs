/*
 * Keeps a player's saved progress, builds new or fully unlocked profiles, and converts a profile
 * to and from JSON. ToJson writes each key by hand and FromJson matches keys in a switch, so a new
 * field has to be added to both or it is lost on the next round trip. Reading checks JSON form and
 * value kinds only; ProfileBounds checks the numbers against the loaded content afterwards. During
 * a session GameData.ShareProfile uses the same list objects as the profile, so list changes made
 * there are changes to the profile itself.
 */
using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kestrune;

/// <summary>The persisted player profile. Field order is the JSON key order.</summary>
public sealed class PlayerGameData
{
    public int version;
    public string username = "";
    public int level;
    public int currentExp;
    public int maxExp;
    public int energy;
    /// <summary>
    /// GameData.ShareProfile copies this number, so unlike the lists it does not follow later
    /// changes to the session's gold.
    /// </summary>
    public int gold;
    public int quality;
    public float volume;
    public int gameMode;
    public int window;
    public List<int> availableToolsList = [];
    public List<int> availableMorvantList = [];
    public List<int> combatMorvantList = [];
    public List<int> availableShinyMorvantList = [];
    public List<int> combatShinyMorvantList = [];
    /// <summary>
    /// Indexed by stage: -1 is locked, 0 open, and 1 to 3 the stars won.
    /// </summary>
    public List<int> stageDataProgress = [];
    public List<int> availableMasterList = [];
    public int currentMasterId;
    public int endlessModeHighestWin;
    public int endlessModeCurrentWin;
    public int endlessModeCurrentHp;
    public int endlessModeCurrentGold;
    public List<int> endlessModeCurrentMorvant = [];
    /// <summary>
    /// Star levels paired by index with endlessModeCurrentMorvant; adding or removing a unit must
    /// change both lists.
    /// </summary>
    public List<int> endlessModeCurrentMorvantLvl = [];
    /// <summary>
    /// Per carried unit, the ability and type numbers of a champion the magic builder made (-1 for a
    /// unit as its record is); both empty when no carried unit was built.
    /// </summary>
    public List<int> endlessModeCurrentMorvantAbility = [];
    public List<int> endlessModeCurrentMorvantType = [];
    public List<string> usedCDKEYList = [];
    public List<int> finishedAchievementList = [];

    /// <summary>A fresh account: the starting team, stage 0 open, master 0.</summary>
    public static PlayerGameData NewProfile(int version, string username, IReadOnlyList<Champion> initChampionArray, int stageCount)
    {
        // Lists not filled below stay empty, so a new account owns no tools and has no shiny
        // champions.
        var p = new PlayerGameData
        {
            version = version,
            username = username,
            level = 1,
            currentExp = 0,
            maxExp = 100,
            energy = 100,
            gold = 0,
            quality = 1,
            volume = 0.5f,
            gameMode = 1,
            window = 1,
            currentMasterId = 0,
            endlessModeHighestWin = 0,
            endlessModeCurrentWin = 0,
            endlessModeCurrentHp = 100,
            endlessModeCurrentGold = 20,
        };
        // Uses the id stored in each record, not its position in the starting team.
        for (int i = 0; i < initChampionArray.Count; i++)
            p.combatMorvantList.Add(initChampionArray[i].id);
        // Three stages give 0, -1, -1; a count of zero gives an empty list.
        for (int i = 0; i < stageCount; i++)
            p.stageDataProgress.Add(i == 0 ? 0 : -1);
        p.availableMasterList.Add(0);
        return p;
    }

    /// <summary>The fully unlocked account used for development sign-ins.</summary>
    public static PlayerGameData FullyUnlocked(int version, string username, IReadOnlyList<Champion> allChampions,
        int toolCount, int stageCount, int masterCount)
    {
        // An empty starting team is passed, but the stage list is still filled to stageCount,
        // which the indexed writes below rely on.
        var p = NewProfile(version, username, [], stageCount);
        p.level = 100;
        p.gold = 999999;
        // Starts at 1 because tool 0 stands for no tool: a count of 4 adds 1, 2 and 3, and a count
        // of 0 or 1 adds nothing.
        for (int t = 1; t < toolCount; t++)
            p.availableToolsList.Add(t);
        for (int i = 0; i < allChampions.Count; i++)
        {
            // Stores the index, which equals the champion's id once AssignChampionIds has run. The
            // two flags are tested separately, so a champion may enter one list, both or neither.
            if (allChampions[i].isSale) p.availableMorvantList.Add(i);
            if (allChampions[i].isHasShiny) p.availableShinyMorvantList.Add(i);
        }
        p.combatMorvantList.Clear();
        for (int i = 0; i < stageCount; i++)
            p.stageDataProgress[i] = 3;
        // NewProfile already added master 0; without this clear the loop would list it twice.
        p.availableMasterList.Clear();
        for (int m = 0; m < masterCount; m++)
            p.availableMasterList.Add(m);
        p.endlessModeCurrentGold = 9999;
        p.endlessModeHighestWin = 100;
        p.endlessModeCurrentWin = 100;
        return p;
    }

    // ---- JSON ----

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        // Readable Chinese account names; the text is enciphered before it travels anyway.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Compact JSON, keys in declaration order, lists always arrays.</summary>
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        // The writer must be disposed before the buffer is read, since disposal flushes the JSON
        // it still holds. Reading WrittenSpan inside this block could return cut-off text.
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", version);
            w.WriteString("username", username ?? "");
            w.WriteNumber("level", level);
            w.WriteNumber("currentExp", currentExp);
            w.WriteNumber("maxExp", maxExp);
            w.WriteNumber("energy", energy);
            w.WriteNumber("gold", gold);
            w.WriteNumber("quality", quality);
            // Utf8JsonWriter throws on NaN or infinity, so volume must be finite here.
            w.WriteNumber("volume", volume);
            w.WriteNumber("gameMode", gameMode);
            w.WriteNumber("window", window);
            WriteList(w, "availableToolsList", availableToolsList);
            WriteList(w, "availableMorvantList", availableMorvantList);
            WriteList(w, "combatMorvantList", combatMorvantList);
            WriteList(w, "availableShinyMorvantList", availableShinyMorvantList);
            WriteList(w, "combatShinyMorvantList", combatShinyMorvantList);
            WriteList(w, "stageDataProgress", stageDataProgress);
            WriteList(w, "availableMasterList", availableMasterList);
            w.WriteNumber("currentMasterId", currentMasterId);
            w.WriteNumber("endlessModeHighestWin", endlessModeHighestWin);
            w.WriteNumber("endlessModeCurrentWin", endlessModeCurrentWin);
            w.WriteNumber("endlessModeCurrentHp", endlessModeCurrentHp);
            w.WriteNumber("endlessModeCurrentGold", endlessModeCurrentGold);
            WriteList(w, "endlessModeCurrentMorvant", endlessModeCurrentMorvant);
            WriteList(w, "endlessModeCurrentMorvantLvl", endlessModeCurrentMorvantLvl);
            WriteList(w, "endlessModeCurrentMorvantAbility", endlessModeCurrentMorvantAbility);
            WriteList(w, "endlessModeCurrentMorvantType", endlessModeCurrentMorvantType);
            w.WriteStartArray("usedCDKEYList");
            // A null list becomes an empty array and a null entry an empty string, because
            // ReadStringList refuses null entries when the profile is read back.
            if (usedCDKEYList != null)
                foreach (var s in usedCDKEYList) w.WriteStringValue(s ?? "");
            w.WriteEndArray();
            WriteList(w, "finishedAchievementList", finishedAchievementList);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void WriteList(Utf8JsonWriter w, string key, List<int>? list)
    {
        // The array is opened and closed even for a null list, so the key is always present with
        // an array value.
        w.WriteStartArray(key);
        if (list != null)
            foreach (var v in list) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Reads a profile. Unknown keys are ignored, absent or null keys keep their defaults.
    /// Anything malformed throws <see cref="ProfileFormatException"/> and no profile is returned.
    /// </summary>
    public static PlayerGameData FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var p = new PlayerGameData();
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        // Comments are refused, and so are trailing commas, by the reader's default. The bytes are
        // given as the complete input, so a text cut short raises JsonException instead of waiting
        // for more.
        var r = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
        // Declared outside the try so that both catch blocks can name the last key read; it is
        // empty until the first one.
        string key = "";
        try
        {
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject)
                throw new ProfileFormatException("the profile is not a JSON object");
            while (true)
            {
                if (!r.Read()) throw new ProfileFormatException("the profile ends before its closing brace");
                if (r.TokenType == JsonTokenType.EndObject) break;
                key = r.GetString() ?? "";
                if (!r.Read()) throw new ProfileFormatException($"key \"{key}\" has no value");
                // Skipping null keeps what the field already holds: the default, or the earlier
                // value if the key appeared before. Otherwise a repeated key takes its last value.
                if (r.TokenType == JsonTokenType.Null) continue;
                switch (key)
                {
                    case "version": p.version = ReadInt(ref r, key); break;
                    case "username": p.username = ReadString(ref r, key); break;
                    case "level": p.level = ReadInt(ref r, key); break;
                    case "currentExp": p.currentExp = ReadInt(ref r, key); break;
                    case "maxExp": p.maxExp = ReadInt(ref r, key); break;
                    case "energy": p.energy = ReadInt(ref r, key); break;
                    case "gold": p.gold = ReadInt(ref r, key); break;
                    case "quality": p.quality = ReadInt(ref r, key); break;
                    case "volume":
                        // The token kind is tested first because TryGetSingle throws on anything
                        // but a number. The finite test refuses a number too large for a float,
                        // such as 1e39, which can parse as infinity.
                        if (r.TokenType != JsonTokenType.Number || !r.TryGetSingle(out p.volume) || !float.IsFinite(p.volume))
                            throw new ProfileFormatException($"key \"{key}\" must be a number");
                        break;
                    case "gameMode": p.gameMode = ReadInt(ref r, key); break;
                    case "window": p.window = ReadInt(ref r, key); break;
                    case "availableToolsList": ReadIntList(ref r, key, p.availableToolsList); break;
                    case "availableMorvantList": ReadIntList(ref r, key, p.availableMorvantList); break;
                    case "combatMorvantList": ReadIntList(ref r, key, p.combatMorvantList); break;
                    case "availableShinyMorvantList": ReadIntList(ref r, key, p.availableShinyMorvantList); break;
                    case "combatShinyMorvantList": ReadIntList(ref r, key, p.combatShinyMorvantList); break;
                    case "stageDataProgress": ReadIntList(ref r, key, p.stageDataProgress); break;
                    case "availableMasterList": ReadIntList(ref r, key, p.availableMasterList); break;
                    case "currentMasterId": p.currentMasterId = ReadInt(ref r, key); break;
                    case "endlessModeHighestWin": p.endlessModeHighestWin = ReadInt(ref r, key); break;
                    case "endlessModeCurrentWin": p.endlessModeCurrentWin = ReadInt(ref r, key); break;
                    case "endlessModeCurrentHp": p.endlessModeCurrentHp = ReadInt(ref r, key); break;
                    case "endlessModeCurrentGold": p.endlessModeCurrentGold = ReadInt(ref r, key); break;
                    case "endlessModeCurrentMorvant": ReadIntList(ref r, key, p.endlessModeCurrentMorvant); break;
                    case "endlessModeCurrentMorvantLvl": ReadIntList(ref r, key, p.endlessModeCurrentMorvantLvl); break;
                    case "endlessModeCurrentMorvantAbility": ReadIntList(ref r, key, p.endlessModeCurrentMorvantAbility); break;
                    case "endlessModeCurrentMorvantType": ReadIntList(ref r, key, p.endlessModeCurrentMorvantType); break;
                    case "usedCDKEYList": ReadStringList(ref r, key, p.usedCDKEYList); break;
                    case "finishedAchievementList": ReadIntList(ref r, key, p.finishedAchievementList); break;
                    // Moves past a whole nested object or array; without it the loop would take
                    // the tokens inside for profile keys.
                    default: r.Skip(); break;
                }
            }
            // Reads once more to reach the end of the text. Trailing whitespace is accepted, while
            // a second value is refused, here or through the JsonException handler.
            if (r.Read())
                throw new ProfileFormatException("unexpected text after the profile object");
        }
        catch (JsonException e)
        {
            throw new ProfileFormatException($"the profile is not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}{(key.Length > 0 ? $", after key \"{key}\"" : "")})", e);
        }
        catch (InvalidOperationException e)
        {
            // GetString raises this for text it cannot decode, such as an escaped lone surrogate,
            // even though the token is a string.
            throw new ProfileFormatException($"key \"{key}\" has a value of the wrong kind", e);
        }
        return p;
    }

    private static int ReadInt(ref Utf8JsonReader r, string key)
    {
        if (r.TokenType == JsonTokenType.Number)
        {
            // Whole numbers written as 3.0 or 1e2 fail TryGetInt32 and go through double, giving 3
            // and 100. 3.5 fails the floor test and 2147483648 the range test, so both reach the
            // throw below; the range test also keeps the cast from overflowing.
            if (r.TryGetInt32(out int v)) return v;
            // 3.0 is still a whole number.
            if (r.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        }
        throw new ProfileFormatException($"key \"{key}\" must be a whole number");
    }

    private static string ReadString(ref Utf8JsonReader r, string key)
    {
        // A null value for a whole key never gets here because FromJson skips it, but a null
        // inside a string list does and is refused.
        if (r.TokenType != JsonTokenType.String) throw new ProfileFormatException($"key \"{key}\" must be a string");
        return r.GetString() ?? "";
    }

    /// <summary>
    /// The reader is a struct, so it is passed by ref; otherwise the caller would stay at the
    /// opening bracket after the list was read.
    /// </summary>
    private static void ReadIntList(ref Utf8JsonReader r, string key, List<int> into)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw new ProfileFormatException($"key \"{key}\" must be an array");
        // Makes a repeated key replace the list rather than extend it: [1,2] followed by [3]
        // leaves only 3.
        into.Clear();
        // Stops on the closing bracket, where the main loop expects to continue. A nested array or
        // a null entry fails in ReadInt.
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            into.Add(ReadInt(ref r, key));
    }

    /// <summary>
    /// Works as ReadIntList does, but an unquoted number among the entries is an error and is not
    /// converted to text.
    /// </summary>
    private static void ReadStringList(ref Utf8JsonReader r, string key, List<string> into)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw new ProfileFormatException($"key \"{key}\" must be an array");
        into.Clear();
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            into.Add(ReadString(ref r, key));
    }
}

/// <summary>A profile text that cannot be read; nothing of it was applied.</summary>
public sealed class ProfileFormatException : Exception
{
    public ProfileFormatException(string message) : base("Malformed profile: " + message) { }
    /// <summary>
    /// Keeps the JSON error as the inner exception. The type derives directly from Exception, so
    /// one thrown inside FromJson's try passes both handlers without being wrapped again.
    /// </summary>
    public ProfileFormatException(string message, Exception inner) : base("Malformed profile: " + message, inner) { }
}
