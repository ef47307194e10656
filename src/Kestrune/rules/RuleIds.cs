namespace Kestrune;

/// <summary>
/// Every record number the code names, by table. Rules select behaviour by these numbers, so the
/// content must carry them; the content test walks <see cref="All"/> and checks each one.
/// </summary>
public static class RuleIds
{
    public enum Table { Champions, Skills, Abilities, Tools, Talents, Masters, MasterSkills, Stages, Missions }

    public readonly record struct Entry(Table table, int id, string name);

    public static class Skills
    {
        /// <summary>Cast like a normal attack: the attack animation, the champion's range, one target.</summary>
        public const int AttackLike = 52;
        /// <summary>Its skill effect gives a light wall.</summary>
        public const int LightWall = 70;
        /// <summary>Its skill effect gives status immunity.</summary>
        public const int StatusImmunity = 79;
    }

    public static class Abilities
    {
        public const int ReflectStatusOnSource = 23;
        public const int IgnoreLowering = 24;
        public const int RageOnLowering = 62;
        public const int NoCritical = 69;
        public const int IgnoreStatus = 78;
        public const int InvertChanges = 101;
        public const int ReflectStatus = 103;
    }

    public static class Tools
    {
        /// <summary>Test stages start with 999 of it.</summary>
        public const int TestStageTool = 14;
        /// <summary>Its holder is targeted first.</summary>
        public const int Taunt = 60;
        /// <summary>Skills 39 and 89 pay its holder twice.</summary>
        public const int GoldBell = 22;
    }

    /// <summary>Talent numbers are the records' <c>abilityID</c>, as the talent set holds them.</summary>
    public static class Talents
    {
        public const int LongerStun = 26;
        public const int StrongerHeals = 27;
        public const int DoubleStatusDamage = 31;
        public const int NoCostOne = 33;
    }

    public static class Stages
    {
        public const int Endless = 999;
    }

    public static readonly Entry[] All =
    [
        new(Table.Skills, Skills.AttackLike, nameof(Skills.AttackLike)),
        new(Table.Skills, Skills.LightWall, nameof(Skills.LightWall)),
        new(Table.Skills, Skills.StatusImmunity, nameof(Skills.StatusImmunity)),
        new(Table.Abilities, Abilities.ReflectStatusOnSource, nameof(Abilities.ReflectStatusOnSource)),
        new(Table.Abilities, Abilities.IgnoreLowering, nameof(Abilities.IgnoreLowering)),
        new(Table.Abilities, Abilities.RageOnLowering, nameof(Abilities.RageOnLowering)),
        new(Table.Abilities, Abilities.NoCritical, nameof(Abilities.NoCritical)),
        new(Table.Abilities, Abilities.IgnoreStatus, nameof(Abilities.IgnoreStatus)),
        new(Table.Abilities, Abilities.InvertChanges, nameof(Abilities.InvertChanges)),
        new(Table.Abilities, Abilities.ReflectStatus, nameof(Abilities.ReflectStatus)),
        new(Table.Tools, Tools.TestStageTool, nameof(Tools.TestStageTool)),
        new(Table.Tools, Tools.Taunt, nameof(Tools.Taunt)),
        new(Table.Tools, Tools.GoldBell, nameof(Tools.GoldBell)),
        new(Table.Talents, Talents.LongerStun, nameof(Talents.LongerStun)),
        new(Table.Talents, Talents.StrongerHeals, nameof(Talents.StrongerHeals)),
        new(Table.Talents, Talents.DoubleStatusDamage, nameof(Talents.DoubleStatusDamage)),
        new(Table.Talents, Talents.NoCostOne, nameof(Talents.NoCostOne)),
        new(Table.Stages, Stages.Endless, nameof(Stages.Endless)),
    ];
}
