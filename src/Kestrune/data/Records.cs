/*
 * Holds the authored game content as plain data objects with no rules of their own: creature
 * forms, types, skills, abilities, talents, tools, masters, stages, missions and achievements.
 * Records mostly point at each other directly, so a stage leads to its champions, and a champion
 * to its types, ability and further forms; a few links are kept as plain numbers instead. None of
 * these classes defines equality, so two records are equal only when they are the same object. The
 * opponent's three-copies merge compares champions that way and its bonus counts are keyed by
 * type, so both need one shared instance per record.
 */
namespace Kestrune;

// Authored content records. Fields are public and keep their content-file names: rule modules
// read them directly and the loader maps JSON keys onto them one to one.

/// <summary>One creature form.</summary>
public sealed class Champion
{
    /// <summary>
    /// Starts at -1 so that a record without an id does not pass for champion 0. The shop uses team
    /// ids as positions in allChampionsArray, then looks for the picked record's id in the shiny
    /// list.
    /// </summary>
    public int id = -1;
    public string? template;
    public bool isHasShiny;
    public string? avatar;
    public string? image;
    public string? attackProjectile;
    public string uiname = "";
    /// <summary>
    /// Gates shop draws: a card needs cost &lt;= champion limit + 1, so a limit of 3 admits costs
    /// up to 4. It is also what each surviving opponent unit adds to the damage after combat.
    /// </summary>
    public int cost;
    public ChampionType? job;
    public ChampionType? type1;
    public ChampionType? type2;
    public float health;
    public float damage;
    public float defend;
    public float attackRange;
    /// <summary>
    /// The opponent's growth step replaces a unit with this form, keeping its star level; units
    /// where it is null are passed over.
    /// </summary>
    public Champion? evolutionObject;
    public Champion? evolutionObject2;
    public Champion? megaObject;
    public Champion? megaObject2;
    public Champion? changedObject;
    public Champion? changedObject2;
    public Champion? changedObject3;
    public Champion? dynamaxObject;
    /// <summary>
    /// When null, the opponent's before-combat and after-combat ability hooks are skipped for the
    /// unit.
    /// </summary>
    public Ability? ability;
    public MorvantSkill? morvantSkill;
    public MorvantSkill? zSkill;
    public float size;
    public int needUseToolId;
    public int needBringToolId;
    public bool isSale;
    public bool isEgg;
    public Champion? eggChampion;
    public bool isHidden;

    /// <summary>Raw JSON of the optional procedural look description; the renderer reads it.</summary>
    [RawJson] public string? look;

    public override string ToString() => $"Champion {id} {uiname}";
}

/// <summary>One elemental type or one job.</summary>
public sealed class ChampionType
{
    public string displayName = "name";
    public string? icon;
    public string? image;
    public bool isJob;
    /// <summary>
    /// Begins as an empty bonus with empty arrays, so a type that leaves it out can still be read
    /// without a null check.
    /// </summary>
    public ChampionBonus championBonus = new();
    [RawJson] public string? look;

    public override string ToString() => displayName;
}

/// <summary>Team bonus of a type and its row of the type chart.</summary>
public sealed class ChampionBonus
{
    public MorvantType morvantType;
    public MorvantType[] attackBuffBonus = [];
    public MorvantType[] attackDebuffBonus = [];
    public int championCount;
    public string? effectTemplate;
    public string bonusDetailInfo = "";
}

public sealed class MorvantSkill
{
    public int id;
    public string name = "";
    public string detail = "";
    public string? skillTemplate;
    public string? effectTemplate;
    public float effectDuration;
    public int skillTemplateStart;
    public float skillHeight;
    public int consumePP;
    public MorvantType type;
    public AttackType attackType;
    public AttackTarget attackTarget;
    public float effectDelay;
    public float damageDelay;
    public int attackRange;
    public int damageRange;
    public float skillDamageRate;
    public float hitRate;
    public float criticalHitRate;
    public float invincibleTimer;
    [RawJson] public string? look;

    public override string ToString() => $"Skill {id} {name}";
}

public sealed class Ability
{
    public int abilityID;
    public string name = "";
    public string detail = "";
    public float value;
    public string? effectTemplate;
    public float effectDuration;
    public Champion? evolutionTemplate;
    [RawJson] public string? look;

    public override string ToString() => $"Ability {abilityID} {name}";
}

public sealed class Talent
{
    public int abilityID;
    public string? icon;
    public string name = "";
    public string detail = "";
    public Champion? current;
    public Champion? target;
    public Champion[] groupCurrent = [];
    public int minLevelLinmit;
    public int countLimit;
    public string? effectTemplate;
    public bool isInit;
    public bool isHidden;
    [RawJson] public string? look;

    public override string ToString() => $"Talent {abilityID} {name}";
}

public sealed class Tool
{
    /// <summary>
    /// On opponent units 0 means no tool: a boss wave passes 0 for an empty entry, and the tool
    /// hook runs only for a nonzero value.
    /// </summary>
    public int toolID;
    public string? avatar;
    public string uiname = "";
    public string detail = "";
    public int gold;
    public bool isSale;
    public bool isPicked;
    public bool isHidden;
    public string? effectTemplate;
    public Champion[] targetChampion = [];
    [RawJson] public string? look;

    public override string ToString() => $"Tool {toolID} {uiname}";
}

public sealed class Master
{
    public int id;
    public string? avatar;
    public string? template;
    public string name = "";
    /// <summary>
    /// A number rather than a record reference, unlike StageData.unlockMaster; the attribute names
    /// the record type it refers to.
    /// </summary>
    [ContentIndex(typeof(MasterSkill))] public int skillId;
    public string buffDetail = "";
    [RawJson] public string? look;

    public override string ToString() => $"Master {id} {name}";
}

public sealed class MasterSkill
{
    public int id;
    public string? icon;
    public string? image;
    public string name = "";
    public string detail = "";
    public int cd;
    public string? effectTemplate;
    public GameStage useStage;
    [RawJson] public string? look;

    public override string ToString() => $"MasterSkill {id} {name}";
}

public sealed class StageData
{
    public int id;
    public string stageName = "";
    /// <summary>
    /// The opponent draws uniformly from this pool, so a champion filling 2 of 4 entries comes up
    /// half the time. An empty pool places nobody.
    /// </summary>
    public Champion[] opponentChampionsArray = [];
    public int playerMaxChampionLimit;
    /// <summary>
    /// Outside the boss phase, an opponent below this count after combat gains a champion, and from
    /// round 2 also tries an evolution. At the limit it evolves one unit and raises one star level
    /// instead.
    /// </summary>
    public int opponentMaxChampionLimit;
    public int goldBonus;
    public int expBonus;
    public int mapNum;
    public int opponentHP;
    /// <summary>
    /// Indexed by the match's current boss number; a number past the end yields no wave.
    /// </summary>
    public BossData[] bossData = [];
    // -1 = nothing granted; an absent value must not grant tool 0 or champion 0.
    [ContentIndex(typeof(Tool), None = -1)] public int toolBonus = -1;
    [ContentIndex(typeof(Champion), None = -1)] public int morvantBonus = -1;
    public Master? unlockMaster;
    public string? enemyAvatar;
    public int preparationStageDuration;
    public int combatStageDuration;
    public int baseGoldIncome;
    public int baseChampionLimit;
    public int baseGold;
    public int totalRound;
    public int basePlayerHP;
    public bool isSave;
    public bool isTest;
    /// <summary>
    /// When set, the opponent starts without its usual first random champion.
    /// </summary>
    public bool isBoss;
    public int level;
    public int goalHp;
    public int goalThreeLevelCount;
    [RawJson] public string? look;

    public override string ToString() => $"Stage {id} {stageName}";
}

/// <summary>
/// An authored wave places entry i at BossPositions[i], so entry 7 lands on grid cell (0, 3) and
/// entries past the 14th are ignored. Endless mode instead treats bossArray as a pool, drawing nine
/// times with repeats and ignoring the tools; an empty draw leaves its cell free.
/// </summary>
public sealed class BossData
{
    // Positions matter (position i is a board cell), so an entry may be empty.
    public Champion?[] bossArray = [];
    /// <summary>
    /// Runs parallel to bossArray and may be shorter; a missing or empty entry leaves that boss
    /// without a tool.
    /// </summary>
    public Tool?[] toolArray = [];
}

public sealed class MissionData
{
    public int id;
    public string? avatar;
    public string detail = "";
    public int targetCount;
    public ChampionType? targetChampionType;
    /// <summary>
    /// Both rewards are optional and independent, so a mission can carry a champion, a tool, both
    /// or neither.
    /// </summary>
    public Champion? rewardChampion;
    public Tool? rewardTool;
    // -1 = always open; an absent value must not tie the mission to champion 0.
    [ContentIndex(typeof(Champion), None = -1)] public int triggerChampionId = -1;
    public int triggerTalentId = -1;
    [RawJson] public string? look;

    public override string ToString() => $"Mission {id}";
}

public sealed class AchievementData
{
    public int id;
    public string? image;
    public string detail = "";
    public int targetCount;
    public Champion? rewardChampion;
    [RawJson] public string? look;

    public override string ToString() => $"Achievement {id}";
}
