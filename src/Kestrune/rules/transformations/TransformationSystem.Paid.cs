namespace Kestrune;

// The transformations bought on the info page, and the conditions under which its buttons show.
public sealed partial class TransformationSystem
{
    // ---- when the info page offers what ----

    /// <summary>Neither mega, dynamaxed, terastallised nor arming its Z skill: free for another transformation.</summary>
    public static bool IsPlainForm(ChampionController u) => !u.isMega && !u.isDynamax && !u.isTerastal && !u.isUseZSkill;

    /// <summary>
    /// The evolution the button offers, or null: not while the Z skill, dynamax or terastal holds, not
    /// above the player level, and not for a target no price is given for (a tool number below 0).
    /// </summary>
    public static Champion? EvolutionOffer(ChampionController u, GamePlayController g)
    {
        if (u.isUseZSkill || u.isDynamax || u.isTerastal) return null;
        if (u.champion?.evolutionObject is not { } e || e.needUseToolId < 0) return null;
        return g.currentChampionLimit >= e.cost ? e : null;
    }

    /// <summary>A tool number above 0 pays the evolution with that tool; 0 pays it with gold.</summary>
    public static bool IsToolPaid(Champion target) => target.needUseToolId > 0;

    /// <summary>The gold price of a gold-paid evolution: the cost step, 3 times at star level 2, 9 times above.</summary>
    public static int EvolutionPrice(ChampionController u, Champion target)
    {
        int d = target.cost - (u.champion?.cost ?? 0);
        return u.lvl switch { 1 => d, 2 => 3 * d, _ => 9 * d };
    }

    public static bool OffersMega(ChampionController u, GamePlayController g)
        => !g.isMega && u.champion?.megaObject is { needBringToolId: -1 } && IsPlainForm(u);

    public static bool OffersChange(ChampionController u)
        => u.champion?.changedObject is { needUseToolId: 0 } && !u.isDynamax && !u.isTerastal && !u.isUseZSkill;

    public static bool OffersZSkill(ChampionController u, GamePlayController g)
        => !g.isUseZSkill && u.champion?.zSkill is not null && IsPlainForm(u);

    // ---- 2. evolution ----

    /// <summary>
    /// Checks the price (gold, or one of the tool), and without a second target pays it and evolves.
    /// With two targets it opens the choice page and takes nothing yet: the choice pays.
    /// </summary>
    public bool Evolution(ChampionController u)
    {
        var g = u.gamePlayController;
        if (g is null || u.champion?.evolutionObject is not { } e || e.needUseToolId < 0) return false;
        if (!CanPayEvolution(u, g, e)) return false;
        if (u.champion.evolutionObject2 is not null)
        {
            g.uIController?.ShowChoiceEvolutionPage();
            return false;
        }
        PayEvolution(u, g, e);
        // the talents may take the evolution over; none does today
        if (hooks?.talentSystem?.EvolvingRun(u) != true) Evolution(u, e, KindLasting);
        return true;
    }

    /// <summary>Both targets of a branching evolution cost what the first costs (the price on the button).</summary>
    public bool ChoiceEvolution(ChampionController u, int choice)
    {
        var g = u.gamePlayController;
        var c = u.champion;
        if (g is null || c?.evolutionObject is not { } e || e.needUseToolId < 0) return false;
        var into = choice == 0 ? e : c.evolutionObject2;
        if (into is null || !CanPayEvolution(u, g, e)) return false;
        PayEvolution(u, g, e);
        Evolution(u, into, KindLasting);
        return true;
    }

    bool CanPayEvolution(ChampionController u, GamePlayController g, Champion e)
    {
        int k = e.needUseToolId;
        if (k > 0)
        {
            if (!g.currentTools.TryGetValue(k, out int have) || have <= 0)
            {
                g.uIController?.ShowChampionInfoMessage(ToolName(g, k) + "不足");
                return false;
            }
            return true;
        }
        // the price is worked out for the unit as it is now, not read from what the page wrote earlier
        u.evolutionGold = EvolutionPrice(u, e);
        if (g.currentGold < u.evolutionGold)
        {
            g.uIController?.ShowChampionInfoMessage(GamePlayController.NotEnoughGold);
            return false;
        }
        return true;
    }

    static void PayEvolution(ChampionController u, GamePlayController g, Champion e)
    {
        int k = e.needUseToolId;
        // a tool-paid evolution costs the tool and no gold
        if (k > 0) g.currentTools[k] -= 1;
        else g.currentGold -= u.evolutionGold;
    }

    static string ToolName(GamePlayController g, int id)
    {
        var tools = g.gameData.toolsArray;
        return (uint)id < (uint)tools.Length ? tools[id].uiname : "";
    }

    // ---- 3. mega ----

    /// <summary>The mega form the button buys; with two forms the choice page opens and false comes back.</summary>
    public bool Mega(ChampionController u)
    {
        var c = u.champion;
        if (u.isDynamax || u.isTerastal || c?.megaObject is not { } mega) return false;
        if (mega.needBringToolId != -1) return false;
        if (c.megaObject2 is null)
        {
            Evolution(u, mega, KindMega);
            return true;
        }
        u.gamePlayController?.uIController?.ShowChoiceMegaPage();
        return false;
    }

    // ---- 4. change ----

    /// <summary>Two gold for the changed form. Only a form that is bought (tool number 0) is changed into here.</summary>
    public bool Change(ChampionController u)
    {
        var g = u.gamePlayController;
        if (g is null || u.champion?.changedObject is not { needUseToolId: 0 } k) return false;
        // every change costs 2: gold below that is refused, it never goes negative
        if (g.currentGold < ChangeGold)
        {
            g.uIController?.ShowChampionInfoMessage(GamePlayController.NotEnoughGold);
            return false;
        }
        g.currentGold -= ChangeGold;
        Evolution(u, k, KindChange);
        return true;
    }
}
