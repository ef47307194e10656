namespace Kestrune;

/// <summary>
/// Every record number the code names, by table. Rules select behaviour by these numbers, so the
/// content must carry them; the content test walks <see cref="All"/> and checks each one.
/// </summary>
public static class RuleIds
{
    public enum Table { Champions, Skills, Abilities, Tools, Talents, Masters, MasterSkills, Stages, Missions }

    public readonly record struct Entry(Table table, int id, string name);

    public static class Champions
    {
        /// <summary>In the team, it opens the giant forms to dynamax.</summary>
        public const int GiantKey = 209;
        /// <summary>In the team, it leaves only Stellar to terastallise into.</summary>
        public const int StellarOnly = 223;
    }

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
        /// <summary>Spared the stun of ability 13, the lowering of ability 15 and the stun tool.</summary>
        public const int Steadfast = 29;
        /// <summary>With tool 62 its holder hits every type hard and resists every type.</summary>
        public const int UniversalType = 30;
    }

    public static class Tools
    {
        /// <summary>The candy: one star level, or three experience points. Test stages start with 999 of it.</summary>
        public const int Candy = 14;
        /// <summary>Its holder is targeted first.</summary>
        public const int Taunt = 60;
        /// <summary>Hits its holder deals or takes ignore Sun, Rain and their extreme forms.</summary>
        public const int WeatherShield = 56;
        /// <summary>Its holder never takes the weather's damage.</summary>
        public const int WeatherCloak = 61;
        /// <summary>Abilities 81 and 82 give their boost at the start of combat instead of by the weather.</summary>
        public const int EnergyCore = 75;
        /// <summary>Its holder's super-effective factor is 0.2 higher.</summary>
        public const int SharperTypeHits = 58;
        /// <summary>Works with ability 30: hits every type hard, resists every type.</summary>
        public const int UniversalType = 62;
        /// <summary>Skills 39 and 89 pay its holder twice.</summary>
        public const int GoldBell = 22;
        /// <summary>Its holder counts for the tool-gated talents.</summary>
        public const int BondCharm = 67;
        /// <summary>The extreme candy; a talent puts one in the bag.</summary>
        public const int ExtremeCandy = 68;
    }

    /// <summary>Talent numbers are the records' <c>abilityID</c>, as the talent set holds them.</summary>
    public static class Talents
    {
        /// <summary>Ability 44 copies any champion record instead of an opponent unit.</summary>
        public const int AnyCopy = 25;
        public const int LongerStun = 26;
        public const int StrongerHeals = 27;
        public const int DoubleStatusDamage = 31;
        public const int NoCostOne = 33;
        /// <summary>The master skill's cooldown is a round shorter (never below one round).</summary>
        public const int ShorterMasterCooldown = 28;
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
        new(Table.Abilities, Abilities.Steadfast, nameof(Abilities.Steadfast)),
        new(Table.Tools, Tools.Candy, nameof(Tools.Candy)),
        new(Table.Tools, Tools.Taunt, nameof(Tools.Taunt)),
        new(Table.Tools, Tools.WeatherShield, nameof(Tools.WeatherShield)),
        new(Table.Tools, Tools.WeatherCloak, nameof(Tools.WeatherCloak)),
        new(Table.Tools, Tools.EnergyCore, nameof(Tools.EnergyCore)),
        new(Table.Talents, Talents.AnyCopy, nameof(Talents.AnyCopy)),
        new(Table.Abilities, Abilities.UniversalType, nameof(Abilities.UniversalType)),
        new(Table.Tools, Tools.SharperTypeHits, nameof(Tools.SharperTypeHits)),
        new(Table.Tools, Tools.UniversalType, nameof(Tools.UniversalType)),
        new(Table.Tools, Tools.GoldBell, nameof(Tools.GoldBell)),
        new(Table.Tools, Tools.BondCharm, nameof(Tools.BondCharm)),
        new(Table.Tools, Tools.ExtremeCandy, nameof(Tools.ExtremeCandy)),
        new(Table.Talents, Talents.LongerStun, nameof(Talents.LongerStun)),
        new(Table.Talents, Talents.StrongerHeals, nameof(Talents.StrongerHeals)),
        new(Table.Talents, Talents.DoubleStatusDamage, nameof(Talents.DoubleStatusDamage)),
        new(Table.Talents, Talents.NoCostOne, nameof(Talents.NoCostOne)),
        new(Table.Talents, Talents.ShorterMasterCooldown, nameof(Talents.ShorterMasterCooldown)),
        new(Table.Stages, Stages.Endless, nameof(Stages.Endless)),
        new(Table.Champions, Champions.GiantKey, nameof(Champions.GiantKey)),
        new(Table.Champions, Champions.StellarOnly, nameof(Champions.StellarOnly)),
    ];
}
