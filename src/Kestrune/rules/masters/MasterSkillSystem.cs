using Kestrune.Engine;

namespace Kestrune;

/// <summary>The wishing page and the magic builder, which skills 8 and 9 open (side pages of the combat screen).</summary>
public interface IMasterSkillSidePages
{
    void ShowWishingPage();
    /// <summary>Opens the builder when the bench has room; answers whether it opened.</summary>
    bool GetIllegalEgg();
}

/// <summary>One use of the master skill, as the match log lists it.</summary>
public readonly record struct MasterSkillUse(int round, int skillId);

/// <summary>
/// The master skill: the button's use (phase, cooldown, messages), the acts at once and the two choice
/// pages (skills 15 and 16), the combat-start step of a skill used this round and its part in the
/// player's hits. The pages' state lives here, so a headless match plays them as the screen does.
/// </summary>
public sealed partial class MasterSkillSystem
{
    public const string RoundOver = "回合已结束";
    public const string NotInCombat = "该招式不能在战斗阶段使用";
    public const string NotInPreparation = "该招式不能在准备阶段使用";
    public const string NoWishingPage = "许愿转盘暂未开放";
    public const string NoMagicPage = "炼成页面暂未开放";
    /// <summary>Talent 28 takes a round off the cooldown.</summary>
    public const int ShorterCooldownTalent = RuleIds.Talents.ShorterMasterCooldown;

    public GameData? gameData;
    public GamePlayController? gamePlayController;
    /// <summary>The combat screen, when there is one: the message page, the game speed and the side pages of skills 8 and 9.</summary>
    public CombatUIController? screen;
    /// <summary>The side pages of skills 8 and 9; until they exist those skills say so and spend nothing.</summary>
    public IMasterSkillSidePages? sidePages;

    /// <summary>The skill-15 page is open (the choice of the next combat).</summary>
    public bool isSkill15PageOpen;
    /// <summary>The skill-16 page is open; the match stands still (time scale 0) while it is.</summary>
    public bool isSkill16PageOpen;
    /// <summary>Every completed use in this match, in order.</summary>
    public readonly List<MasterSkillUse> uses = new();

    public void Register(RuleHooks hooks)
    {
        var c = hooks.combat;
        hooks.match.MasterSkillBeforeCombate.Add(BeforeCombate);
        c.MasterSkillOnAttack.Add(OnAttack);
        c.MasterSkillOnDefend.Add(OnDefend);
        c.MasterSkillAfterDefend.Add(AfterDefend);
    }

    /// <summary>Links the module to the match of its scene.</summary>
    public void Attach(GamePlayController gpc)
    {
        gamePlayController = gpc;
        gameData = gpc.gameData;
    }

    /// <summary>The chosen master's skill, or null when the session has none.</summary>
    public MasterSkill? CurrentSkill
    {
        get
        {
            var gd = gameData;
            if (gd?.currentMaster is not { } m) return null;
            var all = gd.allMasterSkillArray;
            return (uint)m.skillId < (uint)all.Length ? all[m.skillId] : null;
        }
    }

    int SkillId => CurrentSkill?.id ?? -1;

    /// <summary>
    /// The cooldown after a use: the talents say what talent 28 takes off; it is never below one round
    /// (even for a record authored with none), so the skill is used at most once per phase. The only
    /// place the cooldown is worked out.
    /// </summary>
    public static int CooldownAfterUse(int cd, bool withTalent28) => Math.Max(1, TalentSystem.MasterSkillCooldown(cd, withTalent28));

    bool PageOpen => isSkill15PageOpen || isSkill16PageOpen;

    /// <summary>Whether a press on the button would use the skill now (the bot asks before it presses).</summary>
    public bool CanUse
    {
        get
        {
            var g = gamePlayController;
            return g is not null && CurrentSkill is { } k && !PageOpen && g.masterSkillCd <= 0
                && g.currentGameStage == k.useStage && !(g.currentGameStage == GameStage.Combat && g.isStageEnd);
        }
    }

    // ---- the button ----

    /// <summary>The skill button: checks the phase and the cooldown, then uses the skill. Answers whether the use counted.</summary>
    public bool OnClickMasterSkill()
    {
        var g = gamePlayController;
        if (g is null || CurrentSkill is not { } k || PageOpen) return false;
        var stage = g.currentGameStage;
        // a match that is over has no phase to use it in
        if (stage is not (GameStage.Preparation or GameStage.Combat)) return false;
        if (stage == GameStage.Combat && g.isStageEnd)
        {
            Say(RoundOver);
            return false;
        }
        if (stage != k.useStage)
        {
            Say(stage == GameStage.Combat ? NotInCombat : NotInPreparation);
            return false;
        }
        if (g.masterSkillCd > 0) return false;
        if (!OnFirst()) return false;
        CompleteUse();
        return true;
    }

    /// <summary>The skill's act at the moment of use: true when the use is complete and the cooldown starts.</summary>
    public bool OnFirst()
    {
        var g = gamePlayController!;
        switch (SkillId)
        {
            case 4:
                g.currentGold = (int)Math.Min((long)g.currentGold + Rand.Range(10, 20), GamePlayController.GoldCap);
                return true;
            case 8:
                if (sidePages is null)
                {
                    Say(NoWishingPage);
                    return false;
                }
                sidePages.ShowWishingPage();
                return true;
            case 9:
                if (sidePages is null)
                {
                    Say(NoMagicPage);
                    return false;
                }
                return sidePages.GetIllegalEgg();
            case 12:
                g.currentHP = Math.Min(g.currentHP + 20, 100);
                return true;
            case 15:
                ShowMasterSkill_15_Page();
                return true;
            case 16:
                ShowMasterSkill_16_Page();
                return false;
            default:
                return true;
        }
    }

    /// <summary>Lock shown, message page closed, the round's flag set and the cooldown started.</summary>
    void CompleteUse()
    {
        var g = gamePlayController!;
        screen?.HiddenDetailPage();
        g.isUsedMasterSkill = true;
        g.masterSkillCd = CooldownAfterUse(CurrentSkill!.cd, g.talentSet.Contains(ShorterCooldownTalent));
        uses.Add(new MasterSkillUse(g.currentRound, SkillId));
        g.uIController?.UpdateUI();
    }

    void Say(string message) => gamePlayController?.uIController?.ShowDetail(message);

    // ---- at the next combat start ----

    public void BeforeCombate()
    {
        var g = gamePlayController;
        if (g is null) return;
        var own = g.currentCombatChampionList;
        var theirs = g.aIopponent?.currentCombatChampionList;
        switch (SkillId)
        {
            case 1:
                for (int i = 0; i < own.Count; i++) own[i].currentDefend *= 1.3f;
                break;
            case 2:
                for (int i = 0; i < own.Count; i++) own[i].lifePerSecond += 0.03f;
                break;
            case 3:
                if (theirs is null) break;
                for (int i = 0; i < theirs.Count; i++)
                {
                    var u = theirs[i];
                    if (u.isStatus) continue;
                    u.isStatus = true;
                    u.isBurn = true;
                    u.AddEffect(Effect(), g.CombatStageDuration);
                }
                break;
            case 7:
            case 13:
                if (theirs is null) break;
                for (int i = 0; i < theirs.Count; i++) Slow(theirs[i]);
                break;
            case 10:
                for (int i = 0; i < own.Count; i++)
                {
                    var u = own[i];
                    u.attackSpeed *= 1.3f;
                    u.effectDelay /= 1.3f;
                    u.damageDelay /= 1.3f;
                }
                break;
            case 11:
                for (int i = 0; i < own.Count; i++)
                    own[i].criticalHitRate += AbilitySystem.IsOfType(own[i], "龙") ? 50f : 30f;
                break;
            case 14:
                for (int i = 0; i < own.Count; i++)
                {
                    own[i].currentDamage *= 1.2f;
                    own[i].currentDefend *= 1.2f;
                }
                break;
            case 15:
                if (g.masterSkillSelectNum == 1) SummonStrongChampion(g);
                else if (g.masterSkillSelectNum == 2) RemoveOpponent(g);
                break;
            case 17:
                CopyStrongest(g);
                break;
        }
    }

    static void Slow(ChampionController u)
    {
        u.attackSpeed *= 0.7f;
        u.effectDelay *= 1.3f;
        u.damageDelay *= 1.3f;
    }

    string? Effect() => MasterVisuals.Ensure(CurrentSkill);

    readonly List<Champion> drawPool = new();
    readonly List<ChampionController> unitPool = new();

    /// <summary>Skill 15, option 1: a level-3 champion costing more than 2 joins at cell (0, 0); none joins when the roster has none.</summary>
    void SummonStrongChampion(GamePlayController g)
    {
        drawPool.Clear();
        var all = gameData!.allChampionsArray;
        for (int i = 0; i < all.Length; i++)
            if (all[i].cost > 2) drawPool.Add(all[i]);
        if (drawPool.Count == 0) return;
        var pick = drawPool[Rand.Range(0, drawPool.Count)];
        var unit = g.AddCombatChampion(pick, 3, Map.GRIDTYPE_HEXA_MAP, 0, 0, false, null);
        unit.AddEffect(Effect(), 1f);
    }

    /// <summary>Skill 15, option 2: one opponent unit that is not dynamaxed leaves the fight.</summary>
    void RemoveOpponent(GamePlayController g)
    {
        var ai = g.aIopponent;
        if (ai is null) return;
        var theirs = ai.currentCombatChampionList;
        unitPool.Clear();
        for (int i = 0; i < theirs.Count; i++)
            if (!theirs[i].isDynamax && !theirs[i].isDead) unitPool.Add(theirs[i]);
        if (unitPool.Count == 0) return;
        var u = unitPool[Rand.Range(0, unitPool.Count)];
        var p = u.transform.position;
        MasterVisuals.Burst(Effect(), new System.Numerics.Vector3(p.X, 0f, p.Z));
        u.gameObject.SetActive(false);
        u.isDead = true;
        ai.OnChampionDeath();
        if (g.GetChampionAliveCount() == 0 && !g.isStageEnd) g.EndRound();
    }

    /// <summary>Skill 17: the highest star level on the player's side (the last among equals) fights twice.</summary>
    void CopyStrongest(GamePlayController g)
    {
        var own = g.currentCombatChampionList;
        ChampionController? best = null;
        for (int i = 0; i < own.Count; i++)
            if (best is null || own[i].lvl >= best.lvl) best = own[i];
        if (best?.champion is not { } c) return;
        var copy = g.AddCombatChampion(c, best.lvl, Map.GRIDTYPE_HEXA_MAP, 0, 0, false, best);
        copy.AddEffect(MasterVisuals.MirrorGlow(), g.CombatStageDuration);
        copy.AddEffect(Effect(), 1f);
    }

    // ---- the player's hits while the skill is used ----

    public float OnAttack(ChampionController own, ChampionController target, float damage)
    {
        switch (SkillId)
        {
            case 0: return AbilitySystem.IsOfType(own, "电") ? damage * 1.5f : damage;
            case 6: return damage * 1.3f;
            default: return damage;
        }
    }

    public float OnDefend(ChampionController own, ChampionController target, float damage) => damage;

    /// <summary>Skill 5: the attacker is struck back for 30 % as a normal attack; a counter never answers a counter.</summary>
    public void AfterDefend(ChampionController own, ChampionController target, float damage)
    {
        if (SkillId != 5) return;
        ChampionController.DealCounterDamage(own, target, damage * 0.3f);
    }
}
