/*
 * Holds the state of one unit, which the other parts of the class, the rule handlers and the recap
 * read and write directly. The champion record supplies base values, and the current fields carry
 * what star levels and attribute changes make of them. Status flags are set and cleared together
 * by the status methods, so changing one alone leaves the unit inconsistent.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>One fighting champion, of either team, on the bench, the board or made during combat.</summary>
public partial class ChampionController : Behaviour
{
    public const int TEAMID_PLAYER = 0;
    public const int TEAMID_AI = 1;

    public string? levelupEffectTemplate;
    public string? megaEffectTemplate;
    public string? expEffectTemplate;
    public GameObject? projectileStart;
    public GameObject? skillProjectileStart;
    public int projectileType;
    public string? level2EffectTemplate, level3EffectTemplate, level4EffectTemplate;
    /// <summary>
    /// Live aura objects; the previous level's aura is destroyed before the level 3 or 4 one is
    /// made.
    /// </summary>
    public GameObject? level2Effect, level3Effect, level4Effect;
    public int gridType;
    public int gridPositionX, gridPositionZ;
    public int teamID;
    public GameObject? normalMaterial, shinyMaterial;
    public bool isBoss;
    public Champion? champion;
    public float maxHealth;
    public float currentHealth;
    /// <summary>
    /// Includes extraAttack after a star upgrade, and is then changed in place by attribute
    /// changes.
    /// </summary>
    public float currentDamage;
    public float currentDefend;
    /// <summary>
    /// Starts at 1; ordinary upgrades stop at 3, and only the extreme upgrade sets 4.
    /// </summary>
    public int lvl = 1;
    public int evolutionGold;
    public Map? map;
    public GamePlayController? gamePlayController;
    public AIopponent? aIopponent;
    public ChampionAnimation? championAnimation;
    public IUnitIndicators? worldCanvasController;
    /// <summary>The type chart's verdict on the hit being resolved; its number shows it, then it resets.</summary>
    public HitEffectiveness hitEffectiveness;
    public NavMeshAgent? navMeshAgent;
    public NavMeshObstacle? navMeshObstacle;
    public int frameCount;
    public Vector3 gridTargetPosition;
    public bool _isDragged;
    public bool isAttacking;
    public bool isDead;
    public bool isInCombat;
    public float combatTimer;
    /// <summary>
    /// Also true during sleep, so isSleep only tells the two apart.
    /// </summary>
    public bool isStuned;
    public bool isSleep;
    public float stunTimer;
    /// <summary>
    /// Visuals started by skills, kept apart so that clearing a status leaves them running.
    /// </summary>
    public List<Effect> skillEffects = new();
    public List<Effect> effects = new();
    public float damageBuff;
    public float defendBuff;
    public float normalAttackBuff;
    public float skillBuff;
    public float attackSpeed = 1f;
    public bool isShiny;
    public bool isAttackGroup;
    public int groupAttackRange;
    public bool isAttackDouble;
    public float invincibleTimer;
    /// <summary>
    /// Both delays move against attackSpeed whenever an attribute change alters it.
    /// </summary>
    public float effectDelay;
    public float damageDelay;
    public float skillDelay;
    public float dodgeRate;
    public float hitRate = 90f;
    public float criticalHitRate = 10f;
    public float criticalHitDamage = 2f;
    public float penetrationRate;
    public float flyHeight;
    public bool isBurn, isParalysis, isPoison;
    /// <summary>
    /// True while any status is held, and blocks a further one in TakeStatus.
    /// </summary>
    public bool isStatus;
    public float lifePerSecond;
    public bool isDynamax;
    public int toolID;
    /// <summary>
    /// The recap adds match figures under this record when set, otherwise under the current
    /// champion.
    /// </summary>
    public Champion? originalChampion;
    public float currentPP;
    public bool isUsingSkill;
    public float injuredDamage;
    public bool isBanSkill;
    public bool isTemp;
    public bool isBanAbiliy;
    public float initAttackSpeed, initEffectDelay, initDamageDelay;
    /// <summary>
    /// Kept outside the level stats and added again after each rebuild.
    /// </summary>
    public float extraAttack;
    public bool isHasLightWall;
    public bool isImmuneStatus;
    public ChampionType? terastalType;
    public bool isTerastal;
    public GameObject? terastalSkin, terastalGem, stellarGem;
    public bool isMega;
    public bool isUsedTool;
    public bool isEgg;
    public float eggTime;
    public Champion? expChampion;
    /// <summary>
    /// Reaching maxExp triggers the upgrade.
    /// </summary>
    public int currentExp, maxExp;
    public bool isImmuneNoramlDamage;
    public bool isUseZSkill;
    /// <summary>
    /// Read by the recap as damage dealt and taken when a combat ends.
    /// </summary>
    public float totalDamage, totalHurt;
    public float beforeHealth, beforePP;
    public float deadTimer;
    public int championBonusTriggerCount;
    public GameObject? target;
    public List<ChampionController> targetList = new();

    public bool IsDragged { get => _isDragged; set => _isDragged = value; }
}
