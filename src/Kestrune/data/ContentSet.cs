using Kestrune.Engine;

namespace Kestrune;

/// <summary>Everything read from the content folder, fully resolved and checked.</summary>
public sealed class ContentSet
{
    public Champion[] Champions = [];
    public ChampionType[] Types = [];
    public MorvantSkill[] Skills = [];
    public Ability[] Abilities = [];
    public Talent[] Talents = [];
    public Tool[] Tools = [];
    public Master[] Masters = [];
    public MasterSkill[] MasterSkills = [];
    public StageData[] Stages = [];
    public MissionData[] Missions = [];
    public AchievementData[] Achievements = [];

    public int Version;
    public Champion[] InitChampionArray = [];
    public ChampionType[] AllChampionType = [];
    public Color[] AllTerastalColor = [];
    public string[] AllTerastalMaterial = [];
    public string? EggTemplate;
    public int MaxStageId;
    public float ShinyRotate;
    public Champion? EndlessModeMorvantReward;
    public Master? EndlessModeMasterReward;
    public int EndlessModeMasterRewardGoal;
    public int EndlessModeCost;
    public StageData? EndlessModeStageData;
    public StageData? TrainingModeStageData;

    /// <summary>The type record with this display name, or null.</summary>
    public ChampionType? TypeByName(string displayName)
    {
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
        var s = file;
        if (record != null) s += ", " + record;
        if (field != null) s += ", field \"" + field + "\"";
        return s + ": " + problem;
    }
}
