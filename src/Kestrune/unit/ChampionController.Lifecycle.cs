using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

// State, star levels, place, the per-frame and per-second steps, start and end of combat, death.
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
        totalDamage = totalHurt = 0f;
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

    // ---- stats by star level ----

    /// <summary>Health and attack factor of star level 4 by record cost; 0 = no such level for the cost.</summary>
    public static float ExtremeFactor(int cost) => cost switch { 1 => 9f, 2 => 8f, 3 => 7f, 4 => 6f, 5 => 5f, _ => 0f };

    /// <summary>Sets health, attack and defence for a star level from the record (without <see cref="extraAttack"/>).</summary>
    void ApplyLevelStats(int level)
    {
        var c = champion;
        if (c is null) return;
        float h, d, f;
        switch (level)
        {
            case 1: h = 1f; d = 1f; f = 1f; break;
            case 2: h = 2f; d = 2f; f = 1.5f; break;
            case 3: h = 4f; d = 4f; f = 2f; break;
            case 4:
                float m = ExtremeFactor(c.cost);
                if (m == 0f) return;
                h = m; d = m; f = 2.5f;
                break;
            default: return;
        }
        maxHealth = currentHealth = h * c.health;
        currentDamage = d * c.damage;
        currentDefend = f * c.defend;
    }

    string? AuraTemplate(int level) => level switch { 2 => level2EffectTemplate, 3 => level3EffectTemplate, 4 => level4EffectTemplate, _ => null };

    void CreateAura(int level)
    {
        var template = UnitTemplates.Get(AuraTemplate(level));
        if (template is null) return;
        var aura = EngineObject.Instantiate(template, transform.position);
        float s = champion?.size ?? 1f;
        if (s <= 0f) s = 1f;
        aura.transform.localScale = new Vector3(s, s, s);
        aura.transform.SetParent(transform, true);
        switch (level)
        {
            case 2: level2Effect = aura; break;
            case 3: level3Effect = aura; break;
            case 4: level4Effect = aura; break;
        }
    }

    static void DestroyNow(ref GameObject? aura)
    {
        if (aura is not null) EngineObject.DestroyImmediate(aura);
        aura = null;
    }

    void Flash(string? templateKey)
    {
        var template = UnitTemplates.Get(templateKey);
        if (template is null) return;
        var flash = EngineObject.Instantiate(template, transform.position);
        EngineObject.Destroy(flash, 1f);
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
        totalDamage = totalHurt = 0f;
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

        RemoveAll(effects);
        effects = new List<Effect>();
        RemoveAll(skillEffects);
        skillEffects = new List<Effect>();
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

    // ---- 3. Star levels ----

    public void UpgradeLevel()
    {
        if (lvl >= 3) return;
        int old = lvl;
        lvl += 1;
        if (teamID == TEAMID_PLAYER && old == 1 && IsExperienceMode())
        {
            currentExp = 0;
            maxExp = 6;
        }
        CombatHooks.Run(CombatHooks.TalentOnUpgradeLevel, this);
        if (lvl == 2)
        {
            ApplyLevelStats(2);
            CreateAura(2);
        }
        else if (lvl == 3)
        {
            ApplyLevelStats(3);
            DestroyNow(ref level2Effect);
            CreateAura(3);
        }
        currentDamage += extraAttack;
        Flash(levelupEffectTemplate);
        if (teamID == TEAMID_PLAYER) CombatHooks.Run(CombatHooks.MissionOnUpgradeChampion, this);
    }

    public void ExtremeUpgradeLevel()
    {
        lvl = 4;
        ApplyLevelStats(4);
        DestroyNow(ref level3Effect);
        CreateAura(4);
        currentDamage += extraAttack;
        Flash(levelupEffectTemplate);
        if (teamID == TEAMID_PLAYER) CombatHooks.Run(CombatHooks.MissionOnUpgradeChampion, this);
    }

    /// <summary>Experience mode of the session (duplicates feed one unit).</summary>
    bool IsExperienceMode() => gamePlayController?.gameData is { isSingleton: true };

    // ---- 4. Experience ----

    public void AddExp() => GainExp(1);

    public void AddExp3() => GainExp(3);

    void GainExp(int amount)
    {
        currentExp += amount;
        if (currentExp >= maxExp) UpgradeLevel();
        else Flash(expEffectTemplate);
    }

    // ---- 5. Place ----

    public void SetGridPosition(int gridType, int x, int z)
    {
        this.gridType = gridType;
        gridPositionX = x;
        gridPositionZ = z;
        gridTargetPosition = GetWorldPosition();
    }

    public Vector3 GetWorldPosition()
    {
        if (map is null) return Vector3.Zero;
        if (gridType == Map.GRIDTYPE_OWN_INVENTORY)
        {
            var p = map.ownInventoryGridPositions;
            return (uint)gridPositionX < (uint)p.Length ? p[gridPositionX] : Vector3.Zero;
        }
        if (gridType == Map.GRIDTYPE_HEXA_MAP)
        {
            var p = map.mapGridPositions;
            return (uint)gridPositionX < (uint)p.GetLength(0) && (uint)gridPositionZ < (uint)p.GetLength(1)
                ? p[gridPositionX, gridPositionZ] : Vector3.Zero;
        }
        return Vector3.Zero;
    }

    public void SetWorldPosition()
    {
        if (navMeshAgent is not null) navMeshAgent.enabled = false;
        var p = GetWorldPosition();
        transform.position = p;
        gridTargetPosition = p;
    }

    public void SetWorldRotation()
    {
        if (teamID == TEAMID_PLAYER) transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 3.4906585f);
        else if (teamID == TEAMID_AI) transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.34906584f);
    }

    // ---- 6. Per frame ----

    public override void Update()
    {
        if (isDead) return;
        var stage = CurrentStage;
        if (isTemp && stage == GameStage.Preparation)
        {
            EngineObject.Destroy(gameObject);
            return;
        }
        if (stage == GameStage.Preparation && target is not null)
        {
            target = null;
            targetList.Clear();
        }

        if (frameCount == 2)
        {
            if (navMeshObstacle is not null)
            {
                navMeshObstacle.carving = false;
                navMeshObstacle.enabled = false;
            }
            frameCount = 1;
        }
        // a stunned unit keeps the hand-over for when the stun ends: restarting the agent now would walk it
        else if (frameCount == 1 && !isStuned)
        {
            frameCount = 0;
            if (stage == GameStage.Combat && navMeshAgent is not null) navMeshAgent.enabled = true;
            isAttacking = false;
            if (navMeshAgent is not null) navMeshAgent.isStopped = false;
            TryAttackNewTarget();
        }

        if (isImmuneStatus && isStatus) ClearStatus();

        float dt = Time.deltaTime;
        if (invincibleTimer > 0f)
        {
            invincibleTimer -= dt;
            if (invincibleTimer < 0f) invincibleTimer = 0f;
        }

        if (currentDefend > 90f) currentDefend = 90f;
        if (currentDamage > 9999f) currentDamage = 9999f;
        if (attackSpeed > 2f)
        {
            attackSpeed = 2f;
            effectDelay = 0.5f * initEffectDelay;
            damageDelay = 0.5f * initDamageDelay;
        }
        else if (attackSpeed < 0.5f)
        {
            attackSpeed = 0.5f;
            effectDelay = 1.5f * initEffectDelay;
            damageDelay = 1.5f * initDamageDelay;
        }
        if (hitRate < 20f) hitRate = 20f;
        if (penetrationRate > 1f) penetrationRate = 1f;

        if (_isDragged) FollowPointer();
        else if (stage == GameStage.Preparation || gridType == Map.GRIDTYPE_OWN_INVENTORY) GlideToPlace();

        if (isInCombat && !isStuned) CombatStep(dt);

        if (isStuned)
        {
            stunTimer -= dt;
            if (stunTimer < 0f)
            {
                if (!isParalysis && !isPoison && !isBurn) isStatus = false;
                isStuned = isSleep = false;
                stunTimer = 0f;
                if (characterAnimator is not null) characterAnimator.enabled = true;
                if (navMeshAgent is not null) navMeshAgent.isStopped = false;
            }
        }
    }

    void FollowPointer()
    {
        var cam = Camera.main;
        if (cam is null) return;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        var plane = map is not null ? map.m_Plane : new Plane(Vector3.UnitY, 0f);
        float denom = Vector3.Dot(plane.Normal, ray.direction);
        if (MathF.Abs(denom) < 1e-6f) return;
        float dist = -(Vector3.Dot(plane.Normal, ray.origin) + plane.D) / denom;
        if (dist <= 0f) return;
        var p = ray.GetPoint(dist);
        transform.position = new Vector3(p.X, 1f, p.Z);
    }

    void GlideToPlace()
    {
        var pos = transform.position;
        var goal = gridTargetPosition;
        if (Vector3.Distance(pos, goal) > 0.25f) transform.position = pos + (goal - pos) * 0.5f;
        else if (pos != goal) transform.position = goal;
    }

    // ---- 7. Per second ----

    public void UpdatePerSecond()
    {
        if (CurrentStage == GameStage.Preparation)
        {
            if (isStatus) ClearStatus();
            if (currentHealth != maxHealth) Reset();
            if (isDead)
            {
                isDead = false;
                gameObject.SetActive(true);
            }
            return;
        }

        if (isDead) return;
        if (deadTimer > 0f)
        {
            deadTimer -= 1f;
            if (deadTimer == 0f)
            {
                Die(null, false);
                return;
            }
        }

        var selected = playerSide?.SelectedChampion;
        if (isInCombat && ReferenceEquals(selected, this) && playerSide is IUnitInfoPage page && page.IsUnitInfoShown)
            page.ShowUnitNumbers(currentHealth, currentDamage, currentDefend, attackSpeed, totalDamage, totalHurt);

        if (gridType == Map.GRIDTYPE_OWN_INVENTORY) return;

        CombatHooks.Run(CombatHooks.WeatherOnCombate, this);
        if (AbilityId != 0) CombatHooks.Run(CombatHooks.AbilityOnCombate, this);
        if (toolID != 0) CombatHooks.Run(CombatHooks.ToolOnCombate, this);

        if (lifePerSecond > 0f) OnGotHeal(lifePerSecond * maxHealth);

        if (isStatus)
        {
            if (!isParalysis || isStuned)
            {
                if (isPoison || isBurn)
                {
                    float f = teamID == TEAMID_AI && PlayerHoldsTalent(31) ? 0.04f : 0.02f;
                    OnGotHit(null, f * maxHealth, DamageType.Status);
                }
            }
            if (isParalysis && !isStuned && Rand.Range(0, 4) == 0) OnGotStun(1f);
        }
    }

    // ---- 8. Start of combat ----

    public void OnCombatStart()
    {
        beforeHealth = currentHealth;
        beforePP = currentPP;
        _isDragged = false;
        transform.position = gridTargetPosition;
        if (gridType != Map.GRIDTYPE_HEXA_MAP) return;
        isInCombat = true;
        combatTimer = 0f;
        if (navMeshAgent is not null) navMeshAgent.enabled = true;
        if (!isStuned) TryAttackNewTarget();
    }

    // ---- 9. After combat ----

    public void AfterCombate()
    {
        var c = champion;
        if (isEgg && eggTime <= 0f)
        {
            if (c?.eggChampion is not null) CombatHooks.TransformChampion?.Invoke(this, c.eggChampion, 0);
            CombatHooks.Run(CombatHooks.MissionOnBorn, this);
            return;
        }
        if (originalChampion is not null && !isTemp)
        {
            CombatHooks.TransformChampion?.Invoke(this, originalChampion, 0);
            return;
        }
        isMega = false;
        if (isDynamax)
        {
            isDynamax = false;
            transform.localScale = Vector3.One;
        }
        if (isTerastal)
        {
            isTerastal = false;
            terastalSkin?.SetActive(false);
            terastalGem?.SetActive(false);
            stellarGem?.SetActive(false);
        }
        isUseZSkill = false;
    }

    // ---- 10. Death ----

    /// <summary>
    /// The death steps: the missions' step (an opponent unit killed by a hit), hidden and marked dead
    /// (a temporary unit destroyed), the abilities' step with the killer, the talents' step unless
    /// <paramref name="withTalents"/> is false, then both sides are told. A unit dies once.
    /// </summary>
    public void Die(ChampionController? killer, bool byHit, bool withTalents = true)
    {
        if (isDead) return;
        if (byHit && teamID == TEAMID_AI) CombatHooks.Run(CombatHooks.MissionOnDead, this);
        gameObject.SetActive(false);
        isDead = true;
        if (isTemp) EngineObject.Destroy(gameObject);
        for (int i = 0; i < CombatHooks.AbilityOnDead.Count; i++) CombatHooks.AbilityOnDead[i](this, killer);
        if (withTalents) CombatHooks.Run(CombatHooks.TalentOnDead, this);
        opponentSide?.OnChampionDeath();
        playerSide?.OnChampionDeath();
    }

    /// <summary>A faint by the unit's own skill: health 0 and the death steps without killer, missions or talents.</summary>
    public void Faint()
    {
        currentHealth = 0f;
        Die(null, false, false);
    }

    /// <summary>The bonus membership rule: whether an active team bonus applies to a unit.</summary>
    /// <summary>The rates and buffs a unit starts every fight with (set up and reset alike).</summary>
    void ResetCombatRates()
    {
        invincibleTimer = penetrationRate = dodgeRate = 0f;
        damageBuff = defendBuff = normalAttackBuff = skillBuff = 0f;
        hitRate = 90f;
        criticalHitRate = 10f;
        criticalHitDamage = 2f;
    }

    public static bool BonusApplies(ChampionType bonus, ChampionController unit)
    {
        var c = unit.champion;
        if (c is null) return false;
        if (!bonus.isJob && c.type1 is not null && c.type1.displayName == "星晶") return true;
        if (ReferenceEquals(c.job, bonus)) return true;
        // Terastallised: only the tera type counts (Stellar counts for all), never the natural types.
        if (unit.isTerastal)
        {
            var tera = unit.terastalType;
            return tera is not null && (ReferenceEquals(tera, bonus) || tera.displayName == "星晶");
        }
        return ReferenceEquals(c.type1, bonus) || ReferenceEquals(c.type2, bonus);
    }
}
