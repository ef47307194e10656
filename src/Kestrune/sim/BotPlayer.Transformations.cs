using Kestrune.Engine;

namespace Kestrune;

// The bot's transformations: it evolves what it can pay for (gold above what it keeps back, or the
// stone in the bag), takes a mega form once a round while it has points, and spends candies on
// its units of star level 1. It presses what a person presses: the unit, then the action.
public sealed partial class BotPlayer
{
    readonly List<ChampionController> transformable = new(16);

    void Transform()
    {
        CollectOwnUnits(transformable);
        for (int i = 0; i < transformable.Count; i++)
        {
            var u = transformable[i];
            if (!u || u.isEgg) continue;
            if (TryEvolve(u)) continue;
            TryMega(u);
            TryCandy(u);
        }
        transformable.Clear();
        gpc.currentChampionController = null;
    }

    void CollectOwnUnits(List<ChampionController> into)
    {
        into.Clear();
        var grid = gpc.gridChampionsArray;
        for (int x = 0; x < grid.GetLength(0); x++)
            for (int z = 0; z < grid.GetLength(1); z++)
                if (grid[x, z] is { } u) into.Add(u);
        var bench = gpc.ownChampionInventoryArray;
        for (int i = 0; i < bench.Length; i++) if (bench[i] is { } u) into.Add(u);
    }

    bool TryEvolve(ChampionController u)
    {
        if (TransformationSystem.EvolutionOffer(u, gpc) is not { } e) return false;
        if (TransformationSystem.IsToolPaid(e))
        {
            if (!gpc.currentTools.TryGetValue(e.needUseToolId, out int have) || have <= 0) return false;
        }
        else if (TransformationSystem.EvolutionPrice(u, e) > gpc.currentGold - EvolveReserve()) return false;

        gpc.currentChampionController = u;
        var before = u.champion;
        gpc.Evolution();
        // two targets: the choice page is open, and the bot picks one
        if (u && u.champion == before && before?.evolutionObject2 is not null) gpc.ChoiceEvolution(Rand.Range(0, 2));
        return !u;
    }

    void TryMega(ChampionController u)
    {
        if (!u || gpc.isMega || gpc.currentPP <= 0 || u.gridType != Map.GRIDTYPE_HEXA_MAP) return;
        if (!TransformationSystem.OffersMega(u, gpc)) return;
        gpc.currentChampionController = u;
        bool two = u.champion?.megaObject2 is not null;
        gpc.Mega();
        if (two && u) gpc.ChoiceMega(Rand.Range(0, 2));
    }

    void TryCandy(ChampionController u)
    {
        if (!u || u.lvl != 1 || u.isDynamax) return;
        if (!gpc.currentTools.TryGetValue(RuleIds.Tools.Candy, out int have) || have <= 0) return;
        gpc.currentChampionController = u;
        if (gpc.gameData.isSingleton) gpc.AddExp3(); else gpc.UpgradeLevel();
    }
}
