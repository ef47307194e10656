using Kestrune.Engine;

namespace Kestrune;

// Links to the scene, creation, the reset between rounds.
public partial class ChampionController
{
    /// <summary>The player's side (the match controller), looked up at Init.</summary>
    public IPlayerSide? playerSide;

    /// <summary>The opponent's side, looked up at Init.</summary>
    public IOpponentSide? opponentSide;

    Animator? characterAnimator;
    GameObject? characterObject;
    ChampionController? targetUnit;
    GameObject? targetUnitObject;

    public GameStage CurrentStage => playerSide?.CurrentGameStage ?? GameStage.Preparation;

    /// <summary>The units this unit fights against.</summary>
    public List<ChampionController>? EnemyList => teamID == TEAMID_PLAYER ? opponentSide?.CombatChampions : playerSide?.CombatChampions;

    /// <summary>The units of this unit's own side.</summary>
    public List<ChampionController>? AllyList => teamID == TEAMID_PLAYER ? playerSide?.CombatChampions : opponentSide?.CombatChampions;

    /// <summary>The team bonuses of this unit's side.</summary>
    public List<ChampionType>? OwnBonusList => teamID == TEAMID_PLAYER ? playerSide?.ActiveBonuses : opponentSide?.ActiveBonuses;

    /// <summary>The unit behind <see cref="target"/>, resolved once per new target.</summary>
    public ChampionController? TargetUnit
    {
        get
        {
            var t = target;
            if (t is null || !t) return null;
            if (!ReferenceEquals(t, targetUnitObject))
            {
                targetUnitObject = t;
                targetUnit = t.GetComponent<ChampionController>();
            }
            return targetUnit;
        }
    }

    /// <summary>The model child "character".</summary>
    public GameObject? CharacterObject => characterObject;

    public int AbilityId => champion?.ability?.abilityID ?? 0;

    bool PlayerHoldsTalent(int id) => playerSide is not null && playerSide.HasTalent(id);

    public override void CopyFrom(Behaviour source)
    {
        base.CopyFrom(source);
        // a clone owns its lists
        skillEffects = new List<Effect>();
        effects = new List<Effect>();
        targetList = new List<ChampionController>();
        pendingSkillHits = new Queue<int>();
        targetUnit = null;
        targetUnitObject = null;
        combatHooks = null;
    }

    public override void Start()
    {
        InvokeRepeating(nameof(UpdatePerSecond), 0f, 1f);
    }

    // ---- 1. Init ----

    public void Init(Champion champion, int teamID, bool isShiny)
    {
        this.champion = champion ?? throw new ArgumentNullException(nameof(champion));
        this.teamID = teamID;
        this.isShiny = isShiny;
        if (isShiny && champion.isHasShiny)
        {
            normalMaterial?.SetActive(false);
            shinyMaterial?.SetActive(true);
        }

        var scripts = GameObject.Find("Scripts");
        if (scripts is not null)
        {
            map = scripts.GetComponent<Map>();
            aIopponent = scripts.GetComponent<AIopponent>();
            opponentSide = scripts.GetComponent<IOpponentSide>();
            gamePlayController = scripts.GetComponent<GamePlayController>();
            worldCanvasController = scripts.GetComponent<IUnitIndicators>();
            playerSide = scripts.GetComponent<IPlayerSide>();
        }
        navMeshAgent = GetComponent<NavMeshAgent>();
        navMeshObstacle = GetComponent<NavMeshObstacle>();
        championAnimation = GetComponent<ChampionAnimation>();
        characterObject = transform.Find("character")?.gameObject;
        characterAnimator = characterObject?.GetComponent<Animator>();
        championAnimation?.Init();

        initAttackSpeed = attackSpeed;
        if (attackSpeed > 0f)
        {
            effectDelay /= attackSpeed;
            damageDelay /= attackSpeed;
        }
        initEffectDelay = effectDelay;
        initDamageDelay = damageDelay;

        if (navMeshAgent is not null) navMeshAgent.enabled = false;

        maxHealth = currentHealth = champion.health;
        currentDamage = champion.damage;
        currentDefend = champion.defend;

        gameObject.SetActive(true);
        isDead = isInCombat = false;
        target = null;
        targetList.Clear();
        isAttacking = false;
        ResetCombatRates();
        lifePerSecond = 0f;
        currentPP = 0f;
        isUsingSkill = false;
        totalDamage = totalHurt = totalHeal = 0f;
        beforePP = 0f;
        deadTimer = 0f;
        championBonusTriggerCount = 0;
        beforeHealth = currentHealth;

        if (characterAnimator is not null) characterAnimator.enabled = true;

        worldCanvasController?.AddHealthBar(this, teamID);
        worldCanvasController?.AddPPBar(this);

        effects = new List<Effect>();
        skillEffects = new List<Effect>();
    }

    // ---- 2. Reset ----

    public void Reset()
    {
        ApplyLevelStats(lvl);
        currentDamage += extraAttack;
        if (lvl == 2 && !level2Effect) CreateAura(2);
        else if (lvl == 3 && !level3Effect) CreateAura(3);
        else if (lvl == 4 && !level4Effect) CreateAura(4);

        gameObject.SetActive(true);
        isInCombat = false;
        target = null;
        isAttacking = false;
        isDead = false;
        ResetCombatRates();
        frameCount = 2;
        lifePerSecond = 0f;
        currentPP = 0f;
        injuredDamage = 0f;
        isUsingSkill = isBanSkill = isBanAbiliy = false;
        if (characterAnimator is not null)
        {
            characterAnimator.enabled = true;
            // a fight cut short leaves the model mid-attack; start the next round from rest
            characterAnimator.Rebind();
            characterAnimator.speed = 1f;
        }
        isHasLightWall = isImmuneStatus = isUsedTool = false;
        totalDamage = totalHurt = totalHeal = 0f;
        beforeHealth = currentHealth;
        beforePP = currentPP;
        deadTimer = 0f;
        championBonusTriggerCount = 0;
        isImmuneNoramlDamage = false;
        attackSpeed = initAttackSpeed;
        effectDelay = initEffectDelay;
        damageDelay = initDamageDelay;
        combatTimer = 0f;
        // attack and skill logic of the last fight must not land in this one
        CancelInvoke(nameof(OnAttackAnimationStartLogic));
        CancelInvoke(nameof(AttackLogic));
        CancelInvoke(nameof(AttackLogicBySkill));
        pendingSkillHits.Clear();
        // the protections end with the fight: a late expiry must not cut short one given in the next
        CancelInvoke(nameof(clearLightWall));
        CancelInvoke(nameof(clearImmuneStatus));
        StopAllCoroutines();
        castRound++;
        targetList.Clear();

        ClearStatus();
        SetWorldPosition();
        SetWorldRotation();

        // emptied in place: every round resets every unit, new lists each time are garbage each time
        RemoveAll(effects);
        RemoveAll(skillEffects);
    }

    static void RemoveAll(List<Effect> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var e = list[i];
            if (e is not null) e.Remove();
        }
        list.Clear();
    }

    /// <summary>The rates and buffs a unit starts every fight with (set up and reset alike).</summary>
    void ResetCombatRates()
    {
        invincibleTimer = penetrationRate = dodgeRate = 0f;
        damageBuff = defendBuff = normalAttackBuff = skillBuff = 0f;
        hitRate = 90f;
        criticalHitRate = 10f;
        criticalHitDamage = 2f;
    }
}
