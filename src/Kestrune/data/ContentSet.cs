/*
 * Holds one loaded set of game content and the exception that reports unusable content. The arrays
 * marked JsonIgnore must be filled by the loading code, while the fields with key names are bound
 * from JSON. System.Text.Json binds public fields only when its options include fields, so the
 * caller has to ask for that. GameData.ApplyContent then hands the same arrays to the session
 * without copying them.
 */
using Kestrune.Engine;
using System.Text.Json.Serialization;

namespace Kestrune;

/// <summary>Everything read from the content folder, fully resolved and checked.</summary>
/// <remarks>The record arrays come from their own files; the rest is settings.json, under the key named on each field.</remarks>
public sealed class ContentSet
{
    /// <summary>
    /// GameData.AssignChampionIds overwrites each record's id with its index here, so array order
    /// decides which champion a profile number means.
    /// </summary>
    [JsonIgnore] public Champion[] Champions = [];
    /// <summary>
    /// Must stay in MorvantType number order, because the session also exposes this array as
    /// TypesByNumber.
    /// </summary>
    [JsonIgnore] public ChampionType[] Types = [];
    [JsonIgnore] public MorvantSkill[] Skills = [];
    [JsonIgnore] public Ability[] Abilities = [];
    [JsonIgnore] public Talent[] Talents = [];
    [JsonIgnore] public Tool[] Tools = [];
    [JsonIgnore] public Master[] Masters = [];
    [JsonIgnore] public MasterSkill[] MasterSkills = [];
    [JsonIgnore] public StageData[] Stages = [];
    [JsonIgnore] public MissionData[] Missions = [];
    [JsonIgnore] public AchievementData[] Achievements = [];

    /// <summary>
    /// A missing key fails deserialization instead of leaving version 0.
    /// </summary>
    [JsonRequired] [JsonPropertyName("version")] public int Version;
    [JsonRequired] [JsonPropertyName("initChampionArray")] public Champion[] InitChampionArray = [];
    [JsonPropertyName("allChampionType")] public ChampionType[] AllChampionType = [];
    [JsonPropertyName("allTerastalColor")] public Color[] AllTerastalColor = [];
    [JsonPropertyName("allTerastalMaterial")] public string[] AllTerastalMaterial = [];
    [JsonPropertyName("eggTemplate")] public string? EggTemplate;
    [JsonPropertyName("maxStageId")] public int MaxStageId;
    [JsonPropertyName("shinyRotate")] public float ShinyRotate;
    [JsonPropertyName("endlessMode_Morvant_Reward")] public Champion? EndlessModeMorvantReward;
    [JsonPropertyName("endlessMode_Master_Reward")] public Master? EndlessModeMasterReward;
    [JsonPropertyName("endlessMode_Master_Reward_Goal")] public int EndlessModeMasterRewardGoal;
    [JsonPropertyName("endlessMode_Cost")] public int EndlessModeCost;
    [JsonPropertyName("endlessModeStageData")] public StageData? EndlessModeStageData;
    [JsonPropertyName("trainingModeStageData")] public StageData? TrainingModeStageData;

    /// <summary>The type record with this display name, or null.</summary>
    public ChampionType? TypeByName(string displayName)
    {
        // Exact, case-sensitive match; with duplicate names the first record wins.
        foreach (var t in Types)
            if (t.displayName == displayName) return t;
        return null;
    }
}

/// <summary>A content file that cannot be used; names the file, the record and the field.</summary>
public sealed class ContentException : Exception
{
    public string File { get; }
    public string? Record { get; }
    public string? Field { get; }

    public ContentException(string file, string? record, string? field, string problem, Exception? inner = null)
        : base(Format(file, record, field, problem), inner)
    {
        File = file;
        Record = record;
        Field = field;
    }

    private static string Format(string file, string? record, string? field, string problem)
    {
        // Null parts are left out: "a.json", "Fire", "id" and "missing" give a.json, Fire, field
        // "id": missing, while the file and problem alone give a.json: missing.
        var s = file;
        if (record != null) s += ", " + record;
        if (field != null) s += ", field \"" + field + "\"";
        return s + ": " + problem;
    }
}
