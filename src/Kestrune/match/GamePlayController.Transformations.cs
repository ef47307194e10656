namespace Kestrune;

// The transformation actions of the info page and its choice pages, on the selected unit.
public sealed partial class GamePlayController
{
    public const string MegaUsed = "本回合已使用超进化";
    public const string TerastalUsed = "本回合已使用太晶化";
    public const string DynamaxUsed = "本回合已使用极巨化";
    public const string ZSkillUsed = "本回合已使用Z招式";
    public const string NoTransformPoint = "能量不足,需要消耗1点能量";
    public const string NoMega = "不支持超进化";
    public const string NoTerastal = "不支持太晶化";
    public const string NoCandy = "神奇糖果不足";
    public const string NoExtremeCandy = "七彩糖果不足";

    TransformationSystem? transformations;
    TransformationSystem Transformations => transformations ??= RuleHooks.Current.transformationSystem
        ?? throw new InvalidOperationException("The transformations are not registered.");

    /// <summary>The selected unit when it is the player's own, in a cell of the player's and not fighting; else null.</summary>
    ChampionController? TransformableSelection()
    {
        var u = currentChampionController;
        if (u is null || !u || u.champion is null || u.isInCombat) return null;
        if (u.teamID != ChampionController.TEAMID_PLAYER || !IsInPlayerCell(u)) return null;
        return u;
    }

    void Info(string message) => uIController?.ShowChampionInfoMessage(message);

    /// <summary>The info page shows the selected unit again (a new form after a switch).</summary>
    void RefreshInfo()
    {
        if (currentChampionController is { } u && u) uIController?.ShowUnitInfo(u);
        else uIController?.HideUnitInfo();
    }

    void AfterTransforming(bool recount)
    {
        RefreshInfo();
        if (recount && currentChampionController is { gridType: Map.GRIDTYPE_HEXA_MAP }) CalculateBonuses();
        currentChampionCount = GetChampionCountOnHexGrid();
        uIController?.UpdateUI();
    }

    bool TakeTransformPoint(bool usedThisRound, string usedMessage)
    {
        if (usedThisRound)
        {
            Info(usedMessage);
            return false;
        }
        if (currentPP <= 0)
        {
            Info(NoTransformPoint);
            return false;
        }
        return true;
    }

    // ---- evolution ----

    public void Evolution()
    {
        if (TransformableSelection() is not { } u || TransformationSystem.EvolutionOffer(u, this) is null) return;
        if (Transformations.Evolution(u)) AfterTransforming(true);
    }

    /// <summary>The choice page's entry <paramref name="id"/> (0 the first target, otherwise the second); paid here.</summary>
    public void ChoiceEvolution(int id)
    {
        isBanKeyboard = false;
        if (TransformableSelection() is not { } u || TransformationSystem.EvolutionOffer(u, this) is null) return;
        if (Transformations.ChoiceEvolution(u, id)) AfterTransforming(true);
    }

    // ---- mega ----

    public void Mega()
    {
        if (TransformableSelection() is not { } u || u.isMega || u.isUseZSkill) return;
        if (!TakeTransformPoint(isMega, MegaUsed)) return;
        if (Transformations.Mega(u))
        {
            MegaDone();
            return;
        }
        var c = u.champion!;
        // with two forms the choice page opened instead
        if (c.megaObject is null || c.megaObject2 is null) Info(NoMega);
    }

    public void ChoiceMega(int id)
    {
        isBanKeyboard = false;
        if (TransformableSelection() is not { } u || !TransformationSystem.IsPlainForm(u)) return;
        if (u.champion!.megaObject is not { needBringToolId: -1 } first) return;
        if (!TakeTransformPoint(isMega, MegaUsed)) return;
        var form = id == 0 ? first : u.champion.megaObject2 ?? first;
        Transformations.Evolution(u, form, TransformationSystem.KindMega);
        MegaDone();
    }

    void MegaDone()
    {
        isMega = true;
        currentPP -= 1;
        MatchHooks.Run(RuleHooks.Current.combat.MissionOnMega);
        AfterTransforming(true);
    }

    // ---- change ----

    public void Change()
    {
        if (TransformableSelection() is { } u && TransformationSystem.OffersChange(u) && Transformations.Change(u)) AfterTransforming(true);
        uIController?.UpdateUI();
    }

    // ---- candies ----

    bool TakeTool(int toolId, string missing)
    {
        if (!currentTools.TryGetValue(toolId, out int have) || have <= 0)
        {
            Info(missing);
            return false;
        }
        currentTools[toolId] = have - 1;
        return true;
    }

    /// <summary>One star level for a candy (a unit below star level 3 only: above it the candy would buy nothing).</summary>
    public void UpgradeLevel()
    {
        if (TransformableSelection() is { lvl: < 3, isDynamax: false } u && TakeTool(RuleIds.Tools.Candy, NoCandy))
        {
            u.UpgradeLevel();
            CandyDone(u, true);
        }
        uIController?.UpdateUI();
    }

    /// <summary>Three experience points for a candy.</summary>
    public void AddExp3()
    {
        if (TransformableSelection() is { lvl: < 3, isDynamax: false } u && TakeTool(RuleIds.Tools.Candy, NoCandy))
        {
            u.AddExp3();
            CandyDone(u, true);
        }
        uIController?.UpdateUI();
    }

    /// <summary>Star level 4 for the extreme candy, from star level 3.</summary>
    public void ExtremeUpgradeLevel()
    {
        if (TransformableSelection() is { lvl: 3, isDynamax: false } u && TakeTool(RuleIds.Tools.ExtremeCandy, NoExtremeCandy))
        {
            u.ExtremeUpgradeLevel();
            CandyDone(u, false);
        }
        uIController?.UpdateUI();
    }

    void CandyDone(ChampionController u, bool combine)
    {
        RefreshInfo();
        if (combine && u.champion is { } c) TryUpgradeChampion(c);
        // the combine may have taken the unit away
        if (currentChampionController is { } s && !s) currentChampionController = null;
        RefreshInfo();
    }

    // ---- terastal ----

    public void Terastal()
    {
        if (TransformableSelection() is not { } u || u.isTerastal || u.isUseZSkill) return;
        if (!TakeTransformPoint(isTerastal, TerastalUsed)) return;
        if (u.isMega || u.isDynamax)
        {
            Info(NoTerastal);
            return;
        }
        uIController?.ShowChoiceTerastalPage();
    }

    /// <summary>Whether champion 223 in the team leaves only Stellar to choose.</summary>
    public bool IsStellarOnly => gameData.combatMorvantList.Contains(RuleIds.Champions.StellarOnly);

    /// <summary>The tera page's type <paramref name="id"/>, an index into the session's tera types.</summary>
    public void ChoiceTerastal(int id)
    {
        isBanKeyboard = false;
        if (TransformableSelection() is not { } u || !TransformationSystem.IsPlainForm(u)) return;
        var types = gameData.allChampionType;
        if ((uint)id >= (uint)types.Length) return;
        var type = types[id];
        if (IsStellarOnly && type.displayName != TransformationSystem.StellarName) return;
        if (!TakeTransformPoint(isTerastal, TerastalUsed)) return;
        isTerastal = true;
        currentPP -= 1;
        u.terastalType = type;
        Transformations.Terastal(u);
        AfterTransforming(true);
    }

    // ---- dynamax ----

    public void Dynamax()
    {
        // a second press on the unit dynamaxed this round is told the round's dynamax is used
        if (TransformableSelection() is not { } u || u.isMega || u.isTerastal || u.isUseZSkill) return;
        if (!TakeTransformPoint(isDynamax, DynamaxUsed)) return;
        if (u.isDynamax) return;
        currentPP -= 1;
        isDynamax = true;
        Transformations.Dynamax(u);
        MatchHooks.Run(RuleHooks.Current.combat.MissionOnDynamax);
        AfterTransforming(false);
    }

    // ---- Z skill ----

    public void ZSkill()
    {
        if (TransformableSelection() is not { } u || u.isMega || u.isDynamax || u.isTerastal || u.champion!.zSkill is null) return;
        if (!TakeTransformPoint(isUseZSkill, ZSkillUsed)) return;
        if (u.isUseZSkill) return;
        currentPP -= 1;
        isUseZSkill = true;
        Transformations.UseZSkill(u);
        AfterTransforming(false);
    }
}
