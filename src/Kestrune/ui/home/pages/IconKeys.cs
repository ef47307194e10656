using System.Globalization;

namespace Kestrune;

/// <summary>
/// Picture keys for records that have no authored picture: "icon:KIND:NUMBER". The desktop draws each
/// from its record the first time it is asked for, so no page shows an empty frame.
/// </summary>
public static class IconKeys
{
    public const string Prefix = "icon:";
    public const string StageKind = "stage", MasterSkillKind = "masterskill", ToolKind = "tool",
        TypeKind = "type", TalentKind = "talent", MissionKind = "mission", AchievementKind = "achievement";

    sealed class Cache { public readonly Dictionary<(string, int), string> keys = new(); }

    public static string Key(string kind, int number)
    {
        var cache = PerWorld<Cache>.Current.keys;
        if (!cache.TryGetValue((kind, number), out var key))
        {
            key = Prefix + kind + ":" + number.ToString(CultureInfo.InvariantCulture);
            cache[(kind, number)] = key;
        }
        return key;
    }

    static string Own(string? authored, string kind, int number) => string.IsNullOrEmpty(authored) ? Key(kind, number) : authored!;

    public static string Stage(StageData s) => Own(s.enemyAvatar, StageKind, s.id);
    // Masters have a portrait of their own model.
    public static string Master(Master m) => string.IsNullOrEmpty(m.avatar) ? MasterLook.PortraitKey(m) : m.avatar!;
    public static string MasterSkill(MasterSkill s) => Own(s.icon ?? s.image, MasterSkillKind, s.id);
    public static string Tool(Tool t) => Own(t.avatar, ToolKind, t.toolID);
    public static string Talent(Talent t) => Own(t.icon, TalentKind, t.abilityID);
    public static string Mission(MissionData m) => Own(m.avatar, MissionKind, m.id);
    public static string Achievement(AchievementData a) => Own(a.image, AchievementKind, a.id);
    public static string Type(ChampionType t, int number) => Own(t.icon ?? t.image, TypeKind, number);

    /// <summary>Splits a key into its kind and number; false for any other text.</summary>
    public static bool TryParse(string? key, out string kind, out int number)
    {
        kind = "";
        number = -1;
        if (key is null || !key.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        int colon = key.IndexOf(':', Prefix.Length);
        if (colon < 0) return false;
        kind = key.Substring(Prefix.Length, colon - Prefix.Length);
        return int.TryParse(key.AsSpan(colon + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);
    }
}
