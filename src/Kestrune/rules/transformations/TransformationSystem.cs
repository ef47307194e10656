using System.Numerics;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// Transformations: the form switch (a new unit of another record in the old one's place), the
/// paid transformations of the info page, the in-place ones (dynamax, terastal, Z skill) and the
/// held-tool forms a unit takes at the start of combat.
///
/// Kinds of form switch: 0 evolution, hatching and returning to the own form; 1 mega, held-tool and
/// giant forms (marked mega, switched back after combat); 2 change (lasting); 4 the copy of ability
/// 44 (switched back); 5 the form change of ability 40 during combat (switched back).
/// </summary>
public sealed partial class TransformationSystem
{
    public const int KindLasting = 0, KindMega = 1, KindChange = 2, KindCopy = 4, KindInCombat = 5;
    /// <summary>The fixed price of a change, in match gold.</summary>
    public const int ChangeGold = 2;
    /// <summary>What a tool-paid evolution writes as its price; no gold is taken for it.</summary>
    public const int ToolEvolutionGold = 1;
    public const float TerastalSkillBuff = 0.5f;
    public const string StellarName = "星晶";

    const int PlayerLayer = 6, OpponentLayer = 7;

    RuleHooks? hooks;

    public void Register(RuleHooks hooks)
    {
        this.hooks = hooks;
        hooks.match.TransformationBeforeCombate.Add(BeforeCombate);
        hooks.combat.TransformChampion = Evolution;
    }

    // ---- 8. forms at the start of combat ----

    public void BeforeCombate(ChampionController unit)
    {
        var c = unit.champion;
        if (c is null) return;
        if (!unit.isDynamax && HeldToolForm(unit, c) is { } form)
        {
            Evolution(unit, form, KindMega);
            // the unit is gone; its new form is not copied again
            return;
        }
        if (hooks?.abilitySystem?.CopyForm(unit) is { } copied) Evolution(unit, copied, KindCopy);
    }

    /// <summary>The first mega or changed form whose held tool the unit holds; two mega forms alternate by round.</summary>
    static Champion? HeldToolForm(ChampionController unit, Champion c)
    {
        int tool = unit.toolID;
        if (c.megaObject is { } mega && mega.needBringToolId == tool)
        {
            if (c.megaObject2 is { } mega2 && (unit.gamePlayController?.currentRound ?? 1) % 2 == 0) return mega2;
            return mega;
        }
        if (c.changedObject is { } k1 && k1.needBringToolId == tool) return k1;
        if (c.changedObject2 is { } k2 && k2.needBringToolId == tool) return k2;
        if (c.changedObject3 is { } k3 && k3.needBringToolId == tool) return k3;
        return null;
    }

    // ---- 1. the form switch ----

    /// <summary>
    /// The unit <paramref name="o"/> becomes a new unit of <paramref name="r"/>: same team, place, star
    /// level, tool, power points and extra attack; the old object is destroyed at once.
    /// </summary>
    public void Evolution(ChampionController o, Champion r, int kind) => Switch(o, r, kind);

    /// <summary>The form switch; answers the new unit, or null when it is gone already (merged, or grown into its giant form).</summary>
    public ChampionController? Switch(ChampionController o, Champion r, int kind)
    {
        ArgumentNullException.ThrowIfNull(o);
        ArgumentNullException.ThrowIfNull(r);
        if (!o) return null;
        var g = o.gamePlayController;
        bool player = o.teamID == ChampionController.TEAMID_PLAYER;
        var n = GamePlayController.CreateUnit(r, o.teamID, o.isShiny, player ? PlayerLayer : OpponentLayer);

        n.SetGridPosition(o.gridType, o.gridPositionX, o.gridPositionZ);
        n.SetWorldPosition();
        n.SetWorldRotation();
        // a unit changing form mid-fight stays where it stands rather than jumping back to its cell
        if (o.isInCombat) n.transform.position = o.transform.position;

        n.lvl = o.lvl;
        if (g?.gameData is { isSingleton: true })
        {
            n.expChampion = o.expChampion;
            n.currentExp = o.currentExp;
            n.maxExp = o.maxExp;
        }
        if (kind == KindMega) n.isMega = true;
        if (kind == KindCopy && o.isShiny) n.isShiny = true;
        n.isTemp = o.isTemp;
        n.isBoss = o.isBoss;

        bool prep = (g?.currentGameStage ?? GameStage.Preparation) == GameStage.Preparation;
        if (o.originalChampion is null)
            n.originalChampion = kind is KindMega or KindCopy or KindInCombat ? o.champion : null;
        else
            n.originalChampion = kind == KindLasting && prep ? null : o.originalChampion;

        n.toolID = o.toolID;
        n.currentPP = o.currentPP;

        float h = kind == KindCopy && o.champion is { } own ? own.health : r.health;
        SetFormStats(n, o.lvl, h, r.damage, r.defend, r.cost);

        n.extraAttack += o.extraAttack;
        n.currentDamage += o.extraAttack;

        if (g is not null && g.currentChampionController == o) g.currentChampionController = n;

        if (!player)
        {
            PlaceOpponentForm(o, n);
            return n;
        }
        else if (kind == KindCopy && o.isDynamax)
        {
            Dynamax(n);
            if (!n)
            {
                // the giant form took the cell; its own switch showed the flash
                EngineObject.DestroyImmediate(o.gameObject);
                return null;
            }
            g?.StoreChampionInArray(o.gridType, o.gridPositionX, o.gridPositionZ, n);
            g?.TryUpgradeChampion(r);
        }
        else if (kind == KindInCombat)
        {
            if (!n.isTemp) g?.StoreChampionInArray(o.gridType, o.gridPositionX, o.gridPositionZ, n);
            if (g is not null) ReplaceInList(g.currentCombatChampionList, o, n);
            if (!prep) n.OnCombatStart();
        }
        else
        {
            g?.StoreChampionInArray(o.gridType, o.gridPositionX, o.gridPositionZ, n);
            // the combine check below may merge the new unit away: flash first, from where it stood
            o.Flash(kind == KindMega ? o.megaEffectTemplate : o.levelupEffectTemplate);
            EngineObject.DestroyImmediate(o.gameObject);
            g?.TryUpgradeChampion(r);
            return n ? n : null;
        }

        o.Flash(kind == KindMega ? o.megaEffectTemplate : o.levelupEffectTemplate);
        EngineObject.DestroyImmediate(o.gameObject);
        return n;
    }

    /// <summary>Stats of a form at a star level from the given bases, with the level's aura.</summary>
    static void SetFormStats(ChampionController n, int lvl, float h, float d, float f, int cost)
    {
        switch (lvl)
        {
            case 1:
                break;
            case 2:
                h *= 2f; d *= 2f; f *= 1.5f;
                n.CreateAura(2);
                break;
            case 3:
                h *= 4f; d *= 4f; f *= 2f;
                n.CreateAura(3);
                break;
            default:
                float m = ChampionController.ExtremeFactor(cost);
                if (m != 0f) { h *= m; d *= m; f *= 2.5f; }
                n.CreateAura(4);
                break;
        }
        n.maxHealth = n.currentHealth = h;
        n.currentDamage = d;
        n.currentDefend = f;
    }

    static void ReplaceInList(List<ChampionController> list, ChampionController o, ChampionController n)
    {
        int i = list.IndexOf(o);
        if (i >= 0) list[i] = n;
        else list.Add(n);
    }

    /// <summary>An opponent unit that changes form (ability 40) keeps its entry, its combat list place and its fight.</summary>
    static void PlaceOpponentForm(ChampionController o, ChampionController n)
    {
        var ai = o.aIopponent;
        if (ai is not null)
        {
            var grid = ai.gridChampionsArray;
            for (int x = 0; x < grid.GetLength(0); x++)
                for (int z = 0; z < grid.GetLength(1); z++)
                    if (ReferenceEquals(grid[x, z], o)) grid[x, z] = n;
            ReplaceInList(ai.currentCombatChampionList, o, n);
        }
        if (o.isInCombat) n.OnCombatStart();
        o.Flash(o.levelupEffectTemplate);
        EngineObject.DestroyImmediate(o.gameObject);
    }

    /// <summary>The opponent's forms of the last fight turn back, as the player's do in their after-combat step.</summary>
    public void RevertOpponentForms(AIopponent ai)
    {
        var grid = ai.gridChampionsArray;
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int z = 0; z < grid.GetLength(1); z++)
                if (grid[x, z] is { originalChampion: { } own } u && Switch(u, own, KindLasting) is { } back)
                    back.originalChampion = null;
    }

    // ---- in place: 5. dynamax, 6. terastal, 7. Z skill ----

    /// <summary>The giant form with champion 209 in the team, otherwise double health and size.</summary>
    public void Dynamax(ChampionController u)
    {
        var team = u.gamePlayController?.gameData?.combatMorvantList;
        if (team is not null && team.Contains(RuleIds.Champions.GiantKey) && u.champion?.dynamaxObject is { } giant)
        {
            Evolution(u, giant, KindMega);
            return;
        }
        u.isDynamax = true;
        u.maxHealth *= 2f;
        u.currentHealth = u.maxHealth;
        u.transform.localScale = new Vector3(2f, 2f, 2f);
        UnitLookForms.ShowDynamax(u);
    }

    /// <summary>The unit counts by its tera type (already set) from now to the end of combat.</summary>
    public void Terastal(ChampionController u)
    {
        u.isTerastal = true;
        u.skillBuff += TerastalSkillBuff;
        var t = u.terastalType;
        if (t is null) return;
        var colors = u.gamePlayController?.gameData?.allTerastalColor;
        int i = (int)t.championBonus.morvantType;
        var color = colors is not null && (uint)i < (uint)colors.Length ? colors[i] : UnitLook.TypeColor(t);
        UnitLookForms.ShowTerastal(u, color, t.displayName == StellarName);
    }

    public void UseZSkill(ChampionController u)
    {
        u.isUseZSkill = true;
        UnitLookForms.ShowZSkill(u);
    }
}
