/*
 * Drives a match back and forth between preparation and combat. Start fills the state from the
 * stage; OnGameStageComplate switches the phase, and in combat Update runs a clock that calls it
 * when time is up. TakeDamage settles health, opens the boss phase and sets isWin, which EndCombat
 * reads as its last step to call toSave; that writes the rewards to the profile, and saveData
 * uploads it. Bench, board, gold and counts are shared with the placing, buying and combining
 * code, so their order of change matters across all of it.
 */
using System.Collections;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// Runs one match: set-up from the chosen stage, the preparation and combat phases, round
/// settlement against the opponent, the boss phase, and the rewards of a win. Owns the player's
/// bench and board arrays.
/// </summary>
public sealed partial class GamePlayController : Behaviour, IPlayerSide
{
    public Map? map;
    public InputController? inputController;
    public InputChampionController? inputChampionController;
    public GameData gameData = null!;
    public ICombatScreen? uIController;
    public AIopponent? aIopponent;
    public ChampionShop? championShop;
    /// <summary>
    /// A null entry is a free slot. The arrays are empty until Start sizes them, so loops over them
    /// do nothing before that.
    /// </summary>
    public ChampionController?[] ownChampionInventoryArray = [];
    public ChampionController?[] opponentChampionInventoryArray = [];
    public ChampionController?[,] gridChampionsArray = new ChampionController?[0, 0];
    public GameStage currentGameStage;
    public float timer;
    public int PreparationStageDuration;
    public int CombatStageDuration;
    public int baseGoldIncome;
    public int currentChampionLimit;
    public int currentChampionCount;
    public int currentGold;
    public int totalRound;
    public int currentRound;
    public int currentHP;
    /// <summary>
    /// Points for mega, terastal, dynamax and Z skill, one each. A match starts with 10, and each
    /// combat the player survives gives one back, up to 10.
    /// </summary>
    public int currentPP;
    public int timerDisplay;
    public Dictionary<ChampionType, int> championTypeCount = new();
    public List<ChampionType> activeBonusList = new();
    public ChampionController? currentChampionController;
    /// <summary>
    /// Price of the next step of currentChampionLimit. It drops by 2 after each combat, and at 0
    /// the step is taken for free.
    /// </summary>
    public int currentNeedUpgradeGold;
    public float opponentHP = 100;
    /// <summary>
    /// Tool id to number held. An entry may stand at 0 after its last copy is spent, so test the
    /// number and not just the key.
    /// </summary>
    public Dictionary<int, int> currentTools = new();
    public Dictionary<int, int> currentStageGetTools = new();
    public TalentSet talentSet = new();
    public AudioSource? combatBgm, prepareBgm, dynamaxCombatBgm;
    public bool isBossStage;
    public int godLimitCount = 1;
    public int currentGodCount;
    public List<ChampionController> currentCombatChampionList = new();
    /// <summary>Both sides' figures of the last combat and of the match so far.</summary>
    public readonly CombatRecap recap = new();
    public int masterSkillCd;
    public bool isUsedMasterSkill;
    public int masterSkillSelectNum;
    public bool isEndlessMode;
    /// <summary>
    /// Whether the player has used each transformation this round. The units carry flags of the
    /// same names for their own form; these are cleared by EndCombat.
    /// </summary>
    public bool isMega, isDynamax, isTerastal, isUseZSkill;
    public bool isSaveSucceed1, isSaveSucceed2;
    public int bossNum;
    public bool[] currentMissionList = [];
    public int[] currentMissionProgress = [];
    public int stageStars;
    /// <summary>
    /// 0 until a shiny is found in the shop; any other value stops further rolls for this match.
    /// </summary>
    public int currentLockShinyChampionId;
    public bool isBanKeyboard;
    public bool isLoading;
    public bool isWin;
    public bool isBanTalent;
    public bool isStageEnd;
    public ChampionController? draggedChampion;
    public TriggerInfo? dragStartTrigger;

    public const int EndlessStageId = RuleIds.Stages.Endless;
    public const int GoldCap = 9999;
    public const int ProfileGoldCap = 999999;
    public const int MaxProfileLevel = 100;
    public const int MaxTransformPoints = 10;
    const int TestToolId = RuleIds.Tools.Candy;
    const float EarlyEndSeconds = 3f;

    /// <summary>Sends the profile after a win or an endless loss.</summary>
    public IProfileUploader? uploader;

    /// <summary>State of the last upload as the save buttons show it.</summary>
    public SaveState saveState { get; private set; } = SaveState.Idle;

    /// <summary>
    /// Both hook sets are looked up on first use and then kept, so a later change of
    /// RuleHooks.Current does not reach this match.
    /// </summary>
    MatchHooks? matchHooks;
    ShopHooks? shopHooks;
    /// <summary>The rule modules' phase-switch steps in this world.</summary>
    MatchHooks MatchHooks => matchHooks ??= RuleHooks.Current.match;
    ShopHooks ShopHooks => shopHooks ??= RuleHooks.Current.shop;

    List<ChampionController> ICombatSide.CombatChampions => currentCombatChampionList;
    List<ChampionType> ICombatSide.ActiveBonuses => activeBonusList;
    Dictionary<ChampionType, int> ICombatSide.BonusCounts => championTypeCount;
    GameStage IPlayerSide.CurrentGameStage => currentGameStage;
    bool IPlayerSide.IsUsedMasterSkill => isUsedMasterSkill;
    bool IPlayerSide.HasTalent(int talentId) => talentSet.Contains(talentId);
    ChampionController? IPlayerSide.SelectedChampion => currentChampionController;

    StageData Stage => gameData.currentStageData ?? throw new InvalidOperationException("No stage chosen for the match.");

    // ---- 1. set-up ----

    public override void Start()
    {
        // Game data assigned beforehand wins over the session instance; with neither, the match
        // cannot start and throws.
        gameData ??= GameData.Instance ?? throw new InvalidOperationException("The match needs the session state.");
        gameData.currentGamePlayController = this;
        var profile = gameData.currentPlayerGameData;
        float volume = profile?.volume ?? 0.5f;
        SetMusic(prepareBgm, volume, true);
        SetMusic(combatBgm, volume, false);
        SetMusic(dynamaxCombatBgm, volume, false);

        var s = Stage;
        PreparationStageDuration = s.preparationStageDuration;
        CombatStageDuration = s.combatStageDuration;
        baseGoldIncome = s.baseGoldIncome;
        currentChampionLimit = s.baseChampionLimit;
        currentGold = s.baseGold;
        totalRound = s.totalRound;
        currentHP = s.basePlayerHP;
        opponentHP = s.opponentHP;
        currentRound = 1;
        currentPP = MaxTransformPoints;
        currentNeedUpgradeGold = 10;
        currentGameStage = GameStage.Preparation;
        RuleHooks.Current.weatherController?.Start(gameData);

        // The arrays have to exist before the endless units are restored below, because
        // AddChampion looks for a free slot in them.
        ownChampionInventoryArray = new ChampionController?[Map.inventorySize];
        opponentChampionInventoryArray = new ChampionController?[Map.inventorySize];
        gridChampionsArray = new ChampionController?[Map.hexMapSizeX, Map.playerRows];

        // Tool 0 carries the starting gold; the bag page never lists it.
        currentTools[0] = currentGold;
        var owned = gameData.availableToolsList;
        // Assigned, not added: an id listed twice still gives one copy.
        for (int i = 0; i < owned.Count; i++) currentTools[owned[i]] = 1;
        if (s.isTest) AddTool(TestToolId, 999);

        var missions = gameData.allMissionData;
        currentMissionList = new bool[missions.Length];
        currentMissionProgress = new int[missions.Length];
        for (int i = 0; i < missions.Length; i++)
        {
            int trigger = missions[i].triggerChampionId;
            // A mission tied to a champion that is not in the team is flagged from the start; -1
            // means it is tied to none, and its flag stays false.
            if (trigger != -1 && !gameData.combatMorvantList.Contains(trigger))
                currentMissionList[i] = true;
        }

        if (s.id == EndlessStageId)
        {
            isEndlessMode = true;
            uIController?.HideRestartButton();
            if (profile is not null)
            {
                // An endless run goes on from the gold, health and units stored in the profile,
                // which replace the stage's starting figures set above.
                currentGold = profile.endlessModeCurrentGold;
                currentHP = profile.endlessModeCurrentHp;
                RestoreEndlessUnits(profile);
            }
        }

        if (s.isBoss) BeginBossPhase();
        uIController?.UpdateUI();
    }

    /// <summary>Carried endless units go back on the bench; those that do not fit are dropped.</summary>
    void RestoreEndlessUnits(PlayerGameData profile)
    {
        var ids = profile.endlessModeCurrentMorvant;
        var lvls = profile.endlessModeCurrentMorvantLvl;
        if (ids.Count == 0 || lvls.Count == 0) return;
        var all = gameData.allChampionsArray;
        for (int i = 0; i < ids.Count; i++)
        {
            int k = ids[i];
            // The stored id is an index into the champion array; one outside it is skipped and the
            // rest are still restored.
            if ((uint)k >= (uint)all.Length) continue;
            // The two lists are read by the same index. If the level list is shorter, the missing
            // levels count as 1, and stored levels are held within the profile's bounds.
            int lvl = i < lvls.Count ? Math.Clamp(lvls[i], ProfileBounds.MinStarLevel, ProfileBounds.MaxStarLevel) : 1;
            // Null comes back only when the bench is full, so the loop stops. AddChampion also
            // combines, so three equal copies restored in a row become one and free two slots.
            if (AddChampion(MagicBuilder.Carried(gameData, profile, i, all[k]), lvl) is null) break;
        }
    }

    /// <summary>
    /// Entered from Start, from RestartGame, or when the ordinary opponent's health runs out. The
    /// health bar is hidden because in this phase surplus damage no longer lowers opponentHP; a
    /// wave is won by defeating all its units.
    /// </summary>
    void BeginBossPhase()
    {
        uIController?.ShowBossWarning();
        isBossStage = true;
        aIopponent?.OnBossStage();
        opponentHP = Stage.opponentHP;
        uIController?.SetOpponentHpBarVisible(false);
    }

    static void SetMusic(AudioSource? source, float volume, bool play)
    {
        if (source is null) return;
        source.volume = volume;
        if (play) source.Play(); else source.Stop();
    }

    /// <summary>
    /// Leaves a track that is already playing alone, so repeated calls do not start it over.
    /// </summary>
    static void Play(AudioSource? source) { if (source is not null && !source.isPlaying) source.Play(); }
    static void Stop(AudioSource? source) => source?.Stop();

    public void AddTool(int toolId, int count)
    {
        currentTools.TryGetValue(toolId, out int have);
        currentTools[toolId] = have + count;
    }

    // ---- 2. every frame ----

    public override void Update()
    {
        // Stages other than these two do nothing here, so the clock stands still after a loss.
        switch (currentGameStage)
        {
            case GameStage.Preparation:
                uIController?.SetStageTitleVisible(true);
                uIController?.SetCombatTimeVisible(false);
                break;
            case GameStage.Combat:
                UpdateCombat();
                break;
        }
    }

    void UpdateCombat()
    {
        uIController?.SetStageTitleVisible(false);
        uIController?.SetCombatTimeVisible(true);
        timer += Time.deltaTime;
        // The cast drops the fraction: at 12.7 seconds of a 30 second combat, 12 have passed and
        // the screen shows 18.
        timerDisplay = (int)timer;
        uIController?.SetCombatTime(CombatStageDuration - timerDisplay);
        // Everything below runs once, in the frame the clock passes the combat's length.
        if (timer <= CombatStageDuration) return;

        currentRound += 1;
        uIController?.RestockToolShop();
        // From a price of 10, five combats bring it down to 0. Buylvl then charges nothing and
        // sets a new price by the new limit; at the highest limit it changes nothing.
        currentNeedUpgradeGold = Math.Max(currentNeedUpgradeGold - 2, 0);
        if (currentNeedUpgradeGold <= 0) Buylvl();
        // Without this the next combat would begin with the clock already past its end and be over
        // in its first frame.
        timer = 0;
        uIController?.HideUnitInfo();
        // The phase is still Combat here, so this runs EndCombat. Weather and round abilities are
        // cleared only afterwards, once the after-combat steps have run.
        OnGameStageComplate();
        var hooks = MatchHooks;
        MatchHooks.Run(hooks.WeatherReset);
        MatchHooks.Run(hooks.AbilityClearRound);
        // Counts finished combats: a cooldown of 3 reaches 0 after three of them.
        if (masterSkillCd > 0) masterSkillCd -= 1;
        isUsedMasterSkill = false;
        masterSkillSelectNum = 0;
        isStageEnd = false;
        uIController?.UpdateUI();
    }

    // ---- 3 and 4. phase switch ----

    public void OnGameStageComplate()
    {
        // PayIncome adds the interest into this field, so it has to start from the stage's figure
        // again or the interest would pile up from round to round.
        baseGoldIncome = Stage.baseGoldIncome;
        var leaving = currentGameStage;
        // The recap reads both fighters' lists, so it comes before the opponent switches phase and
        // before EndCombat clears the player's list.
        if (leaving == GameStage.Combat) recap.TakeRound(currentCombatChampionList, aIopponent?.currentCombatChampionList);
        aIopponent?.OnGameStageComplate(leaving);
        if (leaving == GameStage.Preparation) StartCombat();
        else if (leaving == GameStage.Combat) EndCombat();
        uIController?.UpdateUI();
    }

    /// <summary>Start of combat, in the order of the round's step list.</summary>
    void StartCombat()
    {
        var hooks = MatchHooks;
        // 1. the phase, with the board's indicators, the hint and the info page hidden
        currentGameStage = GameStage.Combat;
        map?.HideIndicators();
        uIController?.SetPlacementHintVisible(false);
        uIController?.HideUnitInfo();

        // 2. a unit being dragged is let go
        if (draggedChampion is not null)
        {
            draggedChampion.IsDragged = false;
            draggedChampion = null;
        }

        // 3. per board unit: its held-tool and mega forms, then the talents' evolution
        for (int x = 0; x < gridChampionsArray.GetLength(0); x++)
        {
            for (int z = 0; z < gridChampionsArray.GetLength(1); z++)
            {
                if (gridChampionsArray[x, z] is not { } unit) continue;
                CombatHooks.Run(hooks.TransformationBeforeCombate, unit);
                // a held-tool form has taken the cell: the talents see the new unit
                if (gridChampionsArray[x, z] is not { } now) continue;
                CombatHooks.Run(hooks.TalentBeforeCombateEvolving, now);
            }
        }

        // 4. the team bonuses counted
        CalculateBonuses();

        // 5. per board unit: music, bonuses, ability, tool, talents, master; then it fights
        for (int x = 0; x < gridChampionsArray.GetLength(0); x++)
        {
            for (int z = 0; z < gridChampionsArray.GetLength(1); z++)
            {
                // The cells are read again, because the forms taken in step 3 may have put other
                // units in them.
                if (gridChampionsArray[x, z] is not { } unit) continue;
                if (unit.isDynamax) Play(dynamaxCombatBgm);
                BonusSystem.RunBeforeCombate(hooks.BonusBeforeCombate, activeBonusList, unit);
                if (unit.AbilityId != 0) CombatHooks.Run(hooks.AbilityBeforeCombate, unit);
                if (unit.toolID != 0) CombatHooks.Run(hooks.ToolBeforeCombate, unit);
                if (talentSet.Count > 0) MatchHooks.Run(hooks.TalentBeforeCombateRun, unit);
                CombatHooks.Run(hooks.MasterBeforeCombate, unit);
                // The list relies on having been emptied by the last EndCombat or by a restart; a
                // leftover entry would fight and be counted again.
                currentCombatChampionList.Add(unit);
            }
        }

        // 6. the talents' team-wide pass
        MatchHooks.Run(hooks.TalentBeforeCombateRun, null);

        // 7. the master skill used this round
        if (isUsedMasterSkill) MatchHooks.Run(hooks.MasterSkillBeforeCombate);

        // 8. the weather changes
        MatchHooks.Run(hooks.WeatherChange);

        // 9. every unit of both sides: weather steps, then it starts fighting
        for (int i = 0; i < currentCombatChampionList.Count; i++)
            BeginFighting(hooks, currentCombatChampionList[i]);
        if (aIopponent is not null)
        {
            var theirs = aIopponent.currentCombatChampionList;
            for (int i = 0; i < theirs.Count; i++)
                if (theirs[i] is { } u) BeginFighting(hooks, u);
        }

        // 10. combat music, unless the dynamax music already plays
        Stop(prepareBgm);
        if (dynamaxCombatBgm is null || !dynamaxCombatBgm.isPlaying) Play(combatBgm);

        // 11. nothing on the board: the phase ends early
        if (GetChampionAliveCount() == 0) EndRound();
    }

    /// <summary>
    /// The weather steps come before OnCombatStart, so the unit begins its fight with them applied.
    /// The round's weather has to be settled by then, which is why StartCombat calls this only
    /// after its weather step.
    /// </summary>
    static void BeginFighting(MatchHooks hooks, ChampionController unit)
    {
        CombatHooks.Run(hooks.WeatherBeforeCombate, unit);
        CombatHooks.Run(hooks.AbilityOnWeatherBuff, unit);
        // A record without a skill has nothing for the skills' weather step to boost.
        if (unit.champion?.morvantSkill is { } skill) CombatHooks.Run(hooks.SkillOnWeatherBuff, unit, skill);
        unit.OnCombatStart();
    }

    /// <summary>Counts the player's board for the team bonuses (a terastallised copy counts its tera type again).</summary>
    public void CalculateBonuses() => MatchHooks.Run(MatchHooks.BonusCalculateBonuses);

    /// <summary>End of combat, in the order of the round's step list.</summary>
    void EndCombat()
    {
        var hooks = MatchHooks;
        // 1. back to preparation, with its hint and music
        currentGameStage = GameStage.Preparation;
        uIController?.SetPlacementHintVisible(true);
        Play(prepareBgm);
        Stop(combatBgm);
        Stop(dynamaxCombatBgm);

        // 2. eggs on the bench lose a round of hatching
        for (int i = 0; i < ownChampionInventoryArray.Length; i++)
            if (ownChampionInventoryArray[i] is { isEgg: true } egg) egg.eggTime -= 1;

        // 3. the round's transformations may be used again
        isMega = isDynamax = isTerastal = isUseZSkill = false;

        // 4. and 5. units reset; the fighters forgotten
        ResetChampions();
        // Only the references go: units on the board stay in their cells for the next round.
        currentCombatChampionList.Clear();

        // 6. the team bonuses counted again
        CalculateBonuses();

        // 7. a free restock unless the shop is locked; a lock lasts one round
        if (uIController is null || !uIController.IsShopLockShown) championShop?.RefreshShop(true);
        uIController?.HideShopLock();

        // 8. lost, or the board's after-combat steps, combining, talents, income and a transformation point
        if (currentHP < 1)
        {
            // A lost match leaves preparation at once, and combining, talents, income and the
            // transformation point are all skipped.
            currentGameStage = GameStage.Loss;
            uIController?.ShowLossScreen();
        }
        else
        {
            for (int x = 0; x < gridChampionsArray.GetLength(0); x++)
            {
                for (int z = 0; z < gridChampionsArray.GetLength(1); z++)
                {
                    if (gridChampionsArray[x, z] is not { champion: { } c } u) continue;
                    if (u.AbilityId != 0) CombatHooks.Run(hooks.AbilityAfterCombate, u);
                    if (u.toolID != 0) CombatHooks.Run(hooks.ToolAfterCombate, u);
                    // Board copies count in this combine because step 1 has already set the phase
                    // to Preparation. A merge may empty cells further on in the loop, and the test
                    // above then passes over them.
                    TryUpgradeChampion(c);
                }
            }
            if (talentSet.Count > 0) MatchHooks.Run(hooks.TalentAfterCombateRun);
            PayIncome();
            if (currentPP <= MaxTransformPoints - 1) currentPP += 1;
        }

        // 9. a won stage is rewarded and saved
        if (isWin) toSave();
    }

    /// <summary>Base income plus interest on the gold held (a tenth below 60, else 5), capped at 9999.</summary>
    void PayIncome()
    {
        // With a stage income of 5 and 47 gold held, interest is 4, the income becomes 9 and the
        // player ends with 56. From 60 gold on, interest stays at 5.
        baseGoldIncome += currentGold < 60 ? currentGold / 10 : 5;
        // Added as long, so the sum cannot overflow before the cap is applied.
        currentGold = (int)Math.Min((long)currentGold + baseGoldIncome, GoldCap);
    }

    /// <summary>
    /// Does not switch the phase itself: it moves the clock so that 3 seconds are left, whatever it
    /// showed. With 30 seconds of combat the timer becomes 27, and UpdateCombat ends the round as
    /// usual.
    /// </summary>
    public void EndRound()
    {
        isStageEnd = true;
        timer = CombatStageDuration - EarlyEndSeconds;
    }

    public void OnChampionDeath()
    {
        if (GetChampionAliveCount() == 0) EndRound();
    }

    public int GetChampionAliveCount()
    {
        int n = 0;
        for (int i = 0; i < currentCombatChampionList.Count; i++)
        {
            var u = currentCombatChampionList[i];
            // A unit whose object was destroyed counts as gone, and is tested first so that its
            // isDead is not read.
            if (u && !u.isDead) n++;
        }
        return n;
    }

    // ---- 5. round settlement ----

    public void TakeDamage(int damage)
    {
        // The player's strength is the summed cost of the living board units; star level plays no
        // part. Only the difference to the damage costs health: 7 against 4 takes 3 from the
        // opponent, 4 against 7 takes 3 from the player, and a tie takes nothing.
        int sum = 0;
        for (int x = 0; x < gridChampionsArray.GetLength(0); x++)
            for (int z = 0; z < gridChampionsArray.GetLength(1); z++)
                if (gridChampionsArray[x, z] is { isDead: false, champion: { } c }) sum += c.cost;
        // Reported before health changes, and held to the health that is left: a player with 5
        // health facing a surplus of 8 is shown a loss of 5. The opponent's share is rounded up,
        // so 2.5 shows as 3.
        uIController?.ShowRoundResult(new RoundResult(sum, damage,
            sum < damage ? Math.Min(damage - sum, Math.Max(currentHP, 0)) : 0,
            damage < sum && !isBossStage ? (int)MathF.Ceiling(Math.Min(sum - damage, Math.Max(opponentHP, 0f))) : 0));

        if (damage < sum && !isBossStage) opponentHP -= sum - damage;
        else if (sum < damage) currentHP -= damage - sum;

        if (currentHP <= 0)
        {
            currentHP = 0;
            if (isEndlessMode)
            {
                var p = gameData.currentPlayerGameData;
                if (p is not null)
                {
                    // An endless run that is lost starts over: 20 gold, 100 health, no wins and no
                    // carried units go into the profile. The best win count is not touched.
                    p.endlessModeCurrentGold = 20;
                    p.endlessModeCurrentWin = 0;
                    p.endlessModeCurrentHp = 100;
                    p.endlessModeCurrentMorvant.Clear();
                    p.endlessModeCurrentMorvantLvl.Clear();
                    MagicBuilder.ClearCarried(p);
                }
                // The reset run is uploaded, and the return skips the checks on the opponent's
                // health.
                StartCoroutine(saveData());
                return;
            }
            // A plain loss uploads nothing, so no save state is shown.
            SetSaveState(SaveState.Idle);
        }

        // In the boss phase, health reaches the win test below through this line: once the whole
        // wave is dead, or without an opponent, it is set to 0.
        if (isBossStage && (aIopponent is null || aIopponent.IsAllChampionDead())) opponentHP = 0;

        if (opponentHP <= 0)
        {
            if (isBossStage)
            {
                // bossNum is an index from 0. With three waves, clearing 0 and 1 brings on the
                // next one and returns; clearing 2 goes on to the win.
                if (bossNum + 1 < Stage.bossData.Length)
                {
                    bossNum += 1;
                    uIController?.ShowBossWarning();
                    aIopponent?.OnBossStage();
                    opponentHP = Stage.opponentHP;
                    uIController?.UpdateUI();
                    return;
                }
                // Such a stage shows the win page only. isWin stays false, so EndCombat does not
                // call toSave and no reward is written.
                if (!Stage.isSave)
                {
                    SetSaveState(SaveState.Idle);
                    uIController?.ShowWinPage();
                    uIController?.UpdateUI();
                    return;
                }
                // Only flagged here: EndCombat saves after combining and income, so an endless run
                // stores the gold and star levels as they are after those steps.
                isWin = true;
            }
            else
            {
                // Beating the ordinary opponent does not win the match; it opens the boss phase,
                // which sets opponentHP anew.
                BeginBossPhase();
            }
        }
        uIController?.UpdateUI();
    }

    void SetSaveState(SaveState s)
    {
        saveState = s;
        uIController?.SetSaveState(s);
    }

    /// <summary>
    /// Covers the units in board and bench cells, each with Reset first and AfterCombate second.
    /// Units that are only in the fighters' list are not reached.
    /// </summary>
    public void ResetChampions()
    {
        for (int x = 0; x < gridChampionsArray.GetLength(0); x++)
            for (int z = 0; z < gridChampionsArray.GetLength(1); z++)
                if (gridChampionsArray[x, z] is { } u) { u.Reset(); u.AfterCombate(); }
        for (int i = 0; i < ownChampionInventoryArray.Length; i++)
            if (ownChampionInventoryArray[i] is { } u) { u.Reset(); u.AfterCombate(); }
    }

    // ---- 6. rewards and upload ----

    public void toSave()
    {
        var p = gameData.currentPlayerGameData;
        var s = Stage;
        // Without a profile there is nowhere to put the rewards, so the win page and the upload
        // are skipped too.
        if (p is null) return;

        p.gold += s.goldBonus;
        if (p.level < MaxProfileLevel)
        {
            p.currentExp += s.expBonus;
            // At most one level per win, with the surplus carried over: 90 of 100 points plus 30
            // gives the next level with 20 points. The step from 99 to 100 leaves 0, as no further
            // level follows.
            if (p.currentExp >= p.maxExp)
            {
                int was = p.level;
                p.level += 1;
                p.currentExp = was == MaxProfileLevel - 1 ? 0 : p.currentExp - p.maxExp;
            }
        }
        if (p.gold > ProfileGoldCap - 1) p.gold = ProfileGoldCap;
        gameData.gold = p.gold;

        uIController?.ShowWinPage();

        // -1 stands for no bonus. The champion may already be in the available list or in the
        // team, so both are checked to keep the profile free of duplicates.
        if (s.morvantBonus != -1 && !p.availableMorvantList.Contains(s.morvantBonus) && !p.combatMorvantList.Contains(s.morvantBonus))
        {
            p.availableMorvantList.Add(s.morvantBonus);
            p.availableMorvantList.Sort();
        }
        if (s.unlockMaster is { } m && !p.availableMasterList.Contains(m.id))
        {
            p.availableMasterList.Add(m.id);
            p.availableMasterList.Sort();
        }
        if (s.toolBonus != -1 && !p.availableToolsList.Contains(s.toolBonus))
        {
            p.availableToolsList.Add(s.toolBonus);
            p.availableToolsList.Sort();
        }

        if (isEndlessMode)
        {
            p.endlessModeCurrentWin += 1;
            p.endlessModeHighestWin = Math.Max(p.endlessModeHighestWin, p.endlessModeCurrentWin);
            p.endlessModeCurrentHp = currentHP;
            p.endlessModeCurrentGold = currentGold;
            // Ids, levels and carried records are cleared together and refilled in one order,
            // because RestoreEndlessUnits matches them by index. Only board units are carried on;
            // units on the bench are not stored.
            p.endlessModeCurrentMorvant.Clear();
            p.endlessModeCurrentMorvantLvl.Clear();
            MagicBuilder.ClearCarried(p);
            for (int x = 0; x < gridChampionsArray.GetLength(0); x++)
            {
                for (int z = 0; z < gridChampionsArray.GetLength(1); z++)
                {
                    if (gridChampionsArray[x, z] is { champion: { } c } u)
                    {
                        p.endlessModeCurrentMorvant.Add(c.id);
                        p.endlessModeCurrentMorvantLvl.Add(u.lvl);
                        MagicBuilder.Carry(gameData, p, c);
                    }
                }
            }
            // Tested against the best win count, so a run that reaches the goal earns the master,
            // and the list check keeps it from being added twice.
            if (p.endlessModeHighestWin >= gameData.endlessMode_Master_Reward_Goal
                && gameData.endlessMode_Master_Reward is { } rm && !p.availableMasterList.Contains(rm.id))
                p.availableMasterList.Add(rm.id);
            p.availableMasterList.Sort();
        }
        else
        {
            var progress = p.stageDataProgress;
            int id = s.id;
            // A stage id outside the progress list leaves all progress as it is.
            if ((uint)id < (uint)progress.Count)
            {
                // Opening the next stage never overwrites stars already earned there.
                if (progress[id] == 0 && id + 1 < progress.Count && progress[id + 1] < 0) progress[id + 1] = 0;
                // Stars are written after the next stage is opened, because that test needs this
                // stage's old value of 0. A poorer result never lowers the stars already earned.
                if (stageStars > progress[id]) progress[id] = stageStars;
            }
        }

        StartCoroutine(saveData());
    }

    /// <summary>Uploads the profile and shows how it went on the save buttons.</summary>
    public IEnumerator saveData()
    {
        // Blocks reSaveData until this upload has ended.
        isLoading = true;
        SetSaveState(SaveState.Saving);
        var profile = gameData.currentPlayerGameData;
        bool finished = false, ok = false;
        if (profile is null || uploader is null)
        {
            // With nothing to send or nobody to send it, the save ends at once and is shown as
            // failed.
            finished = true;
        }
        else
        {
            // The callback sets the result before the finished flag, and may run during this call
            // or frames later; the loop below gives up one frame at a time until the flag is set.
            uploader.SaveUserData(profile, r => { ok = r; finished = true; });
        }
        while (!finished) yield return null;
        SetSaveState(ok ? SaveState.Saved : SaveState.Failed);
        isLoading = false;
    }

    public void reSaveData()
    {
        // A second press during an upload is ignored. The flag is set here, before the coroutine
        // starts, and saveData clears it at the end.
        if (isLoading) return;
        isLoading = true;
        StartCoroutine(saveData());
    }

    // ---- 7. restart ----

    public void RestartGame()
    {
        // Goes first, so that the count taken below sees an empty board.
        RemoveAllChampion();
        var s = Stage;
        currentHP = s.basePlayerHP;
        currentRound = 1;
        currentGameStage = GameStage.Preparation;
        currentGold = s.baseGold;
        currentChampionLimit = s.baseChampionLimit;
        currentChampionCount = GetChampionCountOnHexGrid();
        isBossStage = false;
        // A restart during combat must not carry the phase's clock, early end or fighters into round 1.
        timer = 0;
        isStageEnd = false;
        currentCombatChampionList.Clear();
        recap.Clear();
        // the master skill is ready again, as at the match's start
        masterSkillCd = 0;
        isUsedMasterSkill = false;
        masterSkillSelectNum = 0;
        RuleHooks.Current.masterSkillSystem?.ClosePages();
        Play(prepareBgm);
        Stop(combatBgm);
        Stop(dynamaxCombatBgm);
        // A restart plays the stage from its start: the opponent's health, the wave and the win flag too.
        opponentHP = s.opponentHP;
        bossNum = 0;
        isWin = false;
        SetSaveState(SaveState.Idle);
        aIopponent?.Restart();
        uIController?.ShowGameElements();
        uIController?.SetOpponentHpBarVisible(true);
        // Comes after the opponent's restart and after the bar is shown, since a stage that opens
        // with a boss calls up the wave and hides the bar again.
        if (s.isBoss) BeginBossPhase();
        uIController?.UpdateUI();
    }

    public void RemoveAllChampion()
    {
        for (int i = 0; i < ownChampionInventoryArray.Length; i++)
        {
            if (ownChampionInventoryArray[i] is { } u) Destroy(u.gameObject);
            // The cell is emptied along with the object, so no later lookup finds a destroyed
            // unit.
            ownChampionInventoryArray[i] = null;
        }
        for (int x = 0; x < gridChampionsArray.GetLength(0); x++)
        {
            for (int z = 0; z < gridChampionsArray.GetLength(1); z++)
            {
                if (gridChampionsArray[x, z] is { } u) Destroy(u.gameObject);
                gridChampionsArray[x, z] = null;
            }
        }
        // Only a selected unit of the player's is let go, as it has just been destroyed; a
        // selected opponent stays selected.
        if (currentChampionController is { } sel && sel.teamID == ChampionController.TEAMID_PLAYER) currentChampionController = null;
        currentChampionCount = GetChampionCountOnHexGrid();
        // Counted on the emptied board, so no bonus of the removed units lives on.
        CalculateBonuses();
        uIController?.UpdateUI();
    }

    /// <summary>
    /// Sets gold to the cap, health to 100 and the master skill ready, then raises units on bench
    /// and board to level 3. Units at 3 or above stay as they are, and nothing is combined.
    /// </summary>
    public void All_3_Lvl()
    {
        currentGold = GoldCap;
        currentHP = 100;
        masterSkillCd = 0;
        for (int i = 0; i < ownChampionInventoryArray.Length; i++)
            RaiseToThree(ownChampionInventoryArray[i]);
        for (int x = 0; x < gridChampionsArray.GetLength(0); x++)
            for (int z = 0; z < gridChampionsArray.GetLength(1); z++)
                RaiseToThree(gridChampionsArray[x, z]);
        uIController?.UpdateUI();
    }

    static void RaiseToThree(ChampionController? u)
    {
        if (u is null) return;
        // Two steps suffice from level 1; the guard ends the loop after three tries even if a
        // unit's level does not rise.
        for (int guard = 0; u.lvl < 3 && guard < 3; guard++) u.UpgradeLevel();
    }
}
