using Kestrune.Engine;

namespace Kestrune;

// The cast (skill start) and the end of the skill animation.
public sealed partial class MorvantSkillSystem
{
    /// <summary>Buffs, heals, protections and the summon, when the skill is delivered.</summary>
    public void OnAttackStart(ChampionController own, MorvantSkill morvantSkill)
    {
        var k = morvantSkill;
        switch (k.id)
        {
            case 2:
                own.invincibleTimer += 2f;
                break;
            case 17:
                Buff(own, 0.3f, 0f, 0.3f);
                break;
            case 19:
                own.ClearStatus();
                Heal(own, 0.5f);
                own.AddStatus(MorvantStatus.Sleep, k.effectTemplate, k.effectDuration, null);
                return;
            case 27: case 69:
                Buff(own, 0.5f, 0f, 0f);
                break;
            case 31: case 54:
                Heal(own, 0.35f);
                break;
            case 38:
                Buff(own, 0.2f, 0.2f, 0.2f);
                break;
            case 61:
                Summon(own);
                return;
            case 65:
                ForAllies(own, k, AllyStep.HealAndCleanse);
                return;
            case 70:
            case 79:
                ForAllies(own, k, AllyStep.Protect);
                return;
            case 74:
                ForAllies(own, k, AllyStep.Heal);
                return;
            case 80:
                ForAllies(own, k, AllyStep.Rally);
                return;
            case 84:
                ForAllies(own, k, AllyStep.Haste);
                return;
            case 94:
                Buff(own, 0.3f, 0.3f, 0f);
                break;
            case 97:
                Buff(own, 0.5f, -0.5f, 0.5f);
                break;
            case 120:
                own.currentPP += Rand.Range(1, 6);
                return;
            case 121:
                Buff(own, 0.1f, 0.1f, 0.1f);
                ForAllies(own, k, AllyStep.Unite);
                return;
            default:
                return;
        }
        ShowEffect(own, k);
    }

    enum AllyStep { HealAndCleanse, Protect, Heal, Rally, Haste, Unite, Mend }

    /// <summary>One step for every living unit of the caster's side (the caster included, except for the rally).</summary>
    static void ForAllies(ChampionController own, MorvantSkill k, AllyStep step)
    {
        var allies = own.AllyList;
        if (allies is null) return;
        // index loop: a heal or a buff never changes the list, and no enumerator is made
        for (int i = 0; i < allies.Count; i++)
        {
            var u = allies[i];
            if (u is null || !u || u.isDead) continue;
            switch (step)
            {
                case AllyStep.HealAndCleanse:
                    Heal(u, 0.25f, own);
                    u.ClearStatus();
                    ShowEffect(u, k);
                    break;
                case AllyStep.Protect:
                    u.AddSkillEffect(k.effectTemplate, k.effectDuration, k.id);
                    break;
                case AllyStep.Heal:
                    Heal(u, 0.25f, own);
                    ShowEffect(u, k);
                    break;
                case AllyStep.Rally:
                    if (ReferenceEquals(u, own)) continue;
                    Buff(u, 0.1f, 0.1f, 0f);
                    ShowEffect(u, k);
                    break;
                case AllyStep.Haste:
                    Buff(u, 0f, 0f, 0.1f);
                    ShowEffect(u, k);
                    break;
                case AllyStep.Unite:
                    Buff(u, 0.1f, 0.1f, 0.1f);
                    ShowEffect(u, k);
                    break;
                case AllyStep.Mend:
                    Heal(u, 0.2f, own);
                    break;
            }
        }
    }

    // The summon's candidates, reused from cast to cast.
    readonly List<Champion> candidates = new();

    /// <summary>
    /// Skill 61: one champion of cost at least the caster's star level joins the caster's side for
    /// this combat, drawn once from those that qualify; with none, nothing is summoned. The caster
    /// aims the rest of the cast at it.
    /// </summary>
    void Summon(ChampionController own)
    {
        var gpc = Controller(own);
        var all = gpc?.gameData?.allChampionsArray ?? GameData.Instance?.allChampionsArray;
        if (all is null) return;
        candidates.Clear();
        for (int i = 0; i < all.Length; i++)
            if (all[i] is { } c && c.cost >= own.lvl) candidates.Add(c);
        if (candidates.Count == 0) return;
        var pick = candidates[Rand.Range(0, candidates.Count)];
        candidates.Clear();
        var unit = own.teamID == ChampionController.TEAMID_PLAYER
            ? gpc?.AddCombatChampion(pick, own.lvl, own.gridType, 0, 0, own.isShiny, null)
            : SummonForOpponent(own, pick);
        if (unit is not null) own.target = unit.gameObject;
    }

    /// <summary>The opponent's summon: a temporary unit on its first cell, fighting from now to the end of the combat.</summary>
    static ChampionController? SummonForOpponent(ChampionController own, Champion pick)
    {
        var ai = own.aIopponent ?? own.gamePlayController?.aIopponent;
        if (ai is null) return null;
        var unit = GamePlayController.CreateUnit(pick, ChampionController.TEAMID_AI, own.isShiny, AIopponent.OpponentUnitLayer);
        unit.SetGridPosition(own.gridType, 0, Map.playerRows);
        unit.SetWorldRotation();
        unit.isTemp = true;
        ai.currentCombatChampionList.Add(unit);
        unit.lvl = own.lvl;
        unit.Reset();
        unit.OnCombatStart();
        return unit;
    }

    /// <summary>Follow-ups when the skill animation ends.</summary>
    public void OnAttackEnd(ChampionController own, MorvantSkill morvantSkill)
    {
        var k = morvantSkill;
        switch (k.id)
        {
            case 12:
                own.Faint();
                break;
            case 13:
                Buff(own, 0.1f, 0f, 0f);
                ShowEffect(own, k);
                break;
            case 47:
                ForAllies(own, k, AllyStep.Mend);
                break;
            case 58: case 59:
                own.skillBuff += 0.5f;
                break;
            case 61:
                // the cast was aimed at the summoned ally; the caster goes back to fighting its enemies
                if (own.target is { } t && t && t.GetComponent<ChampionController>() is { } aimed && aimed.teamID == own.teamID)
                    own.target = null;
                break;
        }
    }
}
