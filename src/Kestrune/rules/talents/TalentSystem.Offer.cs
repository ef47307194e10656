using Kestrune.Engine;

namespace Kestrune;

// The talent page's offer, its reroll and the choice, with the talents that act once when chosen.
public sealed partial class TalentSystem
{
    public const int OfferSize = 3;
    public const int RerollPrice = 2;
    /// <summary>Talents 24 and 36 give their champions at this star level.</summary>
    public const int GiftLevel = 3;
    public const string IllegalChampionName = "非法莫凡特";

    /// <summary>The offered talents, in the order drawn; entries past <see cref="offerCount"/> are null.</summary>
    public readonly Talent?[] currentSelectTalent = new Talent?[OfferSize];
    public int offerCount;
    /// <summary>The talent page is open: the keys are banned until a talent is chosen.</summary>
    public bool isOfferOpen;
    /// <summary>Levels bought while the page was open; each opens the page again after a choice.</summary>
    public int pendingOffers;
    /// <summary>Every talent chosen in the match, in order, even those talent 45 took away (the match log reads it).</summary>
    public readonly List<int> chosen = new();
    /// <summary>Grows with every change of the offer or the talent set, so a page redraws only then.</summary>
    public int version;

    readonly List<Talent> eligible = new(64);

    /// <summary>The reroll may be paid.</summary>
    public bool CanReroll => gamePlayController is { } g && g.currentGold > RerollPrice - 1;

    /// <summary>A level was bought: offer talents, or queue the offer while the page is open.</summary>
    public void ShowTalentPage()
    {
        var g = gamePlayController;
        if (g is null || g.isBanTalent) return;
        if (isOfferOpen)
        {
            pendingOffers++;
            return;
        }
        Offer(g);
    }

    /// <summary>
    /// Up to three distinct talents drawn uniformly from the eligible ones. With fewer eligible the
    /// page offers fewer, and with none it stays closed.
    /// </summary>
    void Offer(GamePlayController g)
    {
        int occupied = 0;
        var bench = g.ownChampionInventoryArray;
        for (int i = 0; i < bench.Length; i++) if (bench[i] is not null) occupied++;

        eligible.Clear();
        for (int i = 0; i < talentArray.Length; i++)
        {
            var t = talentArray[i];
            if (t.isHidden) continue;
            if (g.currentChampionLimit >= t.minLevelLinmit && !g.talentSet.Contains(t.abilityID) && t.countLimit >= occupied)
                eligible.Add(t);
        }

        // a partial shuffle: each pick uniform among those not yet picked
        int n = Math.Min(OfferSize, eligible.Count);
        for (int k = 0; k < n; k++)
        {
            int j = k + Rand.Range(0, eligible.Count - k);
            (eligible[k], eligible[j]) = (eligible[j], eligible[k]);
        }
        for (int k = 0; k < OfferSize; k++) currentSelectTalent[k] = k < n ? eligible[k] : null;
        offerCount = n;
        eligible.Clear();
        version++;

        if (n == 0)
        {
            // nothing to offer: the page stays closed, and so do the ones queued behind it
            pendingOffers = 0;
            Close(g);
            return;
        }
        isOfferOpen = true;
        g.isBanKeyboard = true;
    }

    /// <summary>A new offer for <see cref="RerollPrice"/> gold; refused without the gold.</summary>
    public bool ReFreshTalentPage()
    {
        var g = gamePlayController;
        if (g is null || !isOfferOpen || !CanReroll) return false;
        g.currentGold -= RerollPrice;
        g.uIController?.UpdateUI();
        isOfferOpen = false;
        Offer(g);
        return true;
    }

    /// <summary>Takes the offered talent at <paramref name="index"/> (0 to 2); false when there is none there.</summary>
    public bool SelectTalent(int index)
    {
        var g = gamePlayController;
        if (g is null || !isOfferOpen || (uint)index >= (uint)offerCount || currentSelectTalent[index] is not { } t) return false;
        isOfferOpen = false;
        int id = t.abilityID;
        g.talentSet.Add(id);
        chosen.Add(id);
        version++;
        OnFirst(id);
        Close(g);
        g.uIController?.UpdateUI();
        if (pendingOffers > 0 && !g.isBanTalent)
        {
            pendingOffers--;
            Offer(g);
        }
        else pendingOffers = 0;
        return true;
    }

    void Close(GamePlayController g)
    {
        isOfferOpen = false;
        offerCount = 0;
        for (int k = 0; k < OfferSize; k++) currentSelectTalent[k] = null;
        g.isBanKeyboard = false;
        version++;
    }

    /// <summary>What a talent does the moment it is chosen.</summary>
    public void OnFirst(int i)
    {
        var g = gamePlayController;
        if (g is null) return;
        switch (i)
        {
            case 8:
                if (set.Add(8)) g.currentChampionLimit += 1;
                break;
            case 9:
                g.currentHP = 1;
                break;
            case 16:
                AddGold(g, 100);
                break;
            case 24:
                g.currentGold = 0;
                RemoveAllKeepingTools(g);
                for (int k = 0; k < g.currentChampionLimit; k++)
                    if (DrawTeamRecord(g) is not { } c || g.AddChampion(c, GiftLevel) is null) break;
                break;
            case 32:
                g.godLimitCount = 2;
                break;
            case 34:
                g.AddTool(ExtremeCandyTool, 1);
                break;
            case 36:
                // the bench is checked before anything is drawn: a full one gets its notice and loses nothing
                if (g.FirstEmptyBenchSlot() < 0) g.uIController?.ShowDetail(GamePlayController.BenchFull);
                else if (MakeIllegalChampion(g) is { } illegal) g.AddChampion(illegal, GiftLevel);
                break;
            case 45:
                AddGold(g, 300);
                g.isBanTalent = true;
                g.talentSet.Clear();
                pendingOffers = 0;
                version++;
                break;
        }
    }

    /// <summary>Every player unit leaves bench and board; the tools they held go back to the bag first.</summary>
    static void RemoveAllKeepingTools(GamePlayController g)
    {
        var bench = g.ownChampionInventoryArray;
        for (int i = 0; i < bench.Length; i++) ReturnTool(g, bench[i]);
        var grid = g.gridChampionsArray;
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int z = 0; z < grid.GetLength(1); z++)
                ReturnTool(g, grid[x, z]);
        g.RemoveAllChampion();
    }

    static void ReturnTool(GamePlayController g, ChampionController? u)
    {
        if (u is null || u.toolID == 0) return;
        g.AddTool(u.toolID, 1);
        u.toolID = 0;
    }

    /// <summary>A champion record of the profile's team, drawn uniformly; null for an empty team.</summary>
    static Champion? DrawTeamRecord(GamePlayController g)
    {
        var team = g.gameData.combatMorvantList;
        var all = g.gameData.allChampionsArray;
        if (team.Count == 0) return null;
        int id = team[Rand.Range(0, team.Count)];
        return (uint)id < (uint)all.Length ? all[id] : null;
    }

    /// <summary>The last form of <paramref name="c"/>'s evolution line; a line that loops stops where it would repeat.</summary>
    public static Champion FinalForm(Champion c, int limit)
    {
        var form = c;
        // a line is never longer than the roster: past that it has looped
        for (int steps = 0; form.evolutionObject is { } next && steps < limit; steps++)
        {
            if (ReferenceEquals(next, c)) break;
            form = next;
        }
        return form;
    }

    /// <summary>Talent 36's made-up champion: the body of a team member's last form, a random ability and type.</summary>
    public static Champion? MakeIllegalChampion(GamePlayController g)
    {
        var all = g.gameData.allChampionsArray;
        if (DrawTeamRecord(g) is not { } drawn || all.Length == 0) return null;
        var f = FinalForm(drawn, all.Length);
        var abilityFrom = all[Rand.Range(0, all.Length)];
        var typeFrom = all[Rand.Range(0, all.Length)];
        return new Champion
        {
            uiname = IllegalChampionName,
            id = f.id, template = f.template, attackProjectile = f.attackProjectile, cost = f.cost, job = f.job,
            health = f.health, damage = f.damage, defend = f.defend, attackRange = f.attackRange,
            morvantSkill = f.morvantSkill, zSkill = f.zSkill, size = f.size,
            avatar = f.image, image = f.image, look = f.look,
            needUseToolId = -1, needBringToolId = -1,
            ability = abilityFrom.ability, type1 = typeFrom.type1, type2 = null,
        };
    }
}
