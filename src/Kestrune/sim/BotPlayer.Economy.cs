namespace Kestrune;

// The bot's gold: a level curve it saves for, interest it keeps once on the curve, and paid
// refreshes only with gold to spare.
public sealed partial class BotPlayer
{
    /// <summary>
    /// The player level wanted by each round (entry 0 is round 1; later rounds want the last entry).
    /// Behind the curve the bot saves everything it does not need to keep the board full.
    /// </summary>
    public int[] levelCurve = [3, 3, 3, 3, 3, 4, 4, 4, 4, 5, 5, 5, 6, 6, 6, 7, 7, 7, 8];
    /// <summary>On the curve, a level is still bought when this much gold would be left after it.</summary>
    public int richLevelKeep = 30;
    /// <summary>From this much gold on (the interest is at its cap) refreshes beyond <see cref="maxPaidRefreshes"/> are allowed.</summary>
    public int richGold = 50;
    /// <summary>Extra paid refreshes per phase while the gold is at least <see cref="richGold"/>.</summary>
    public int richRefreshes = 4;

    int WantedLevel()
    {
        var curve = levelCurve;
        if (curve.Length == 0) return 0;
        int i = Math.Clamp(gpc.currentRound - 1, 0, curve.Length - 1);
        return curve[i];
    }

    bool BehindCurve => saveForLevels && CanLevel && gpc.currentChampionLimit < WantedLevel();

    /// <summary>Gold not to spend on copies, upgrades or refreshes this phase.</summary>
    int Reserve() => BehindCurve ? gpc.currentGold : InterestReserve();

    /// <summary>Copies of owned units (stars) are bought even while saving for a level.</summary>
    public bool copiesBeforeLevels = true;
    /// <summary>Evolutions are paid for even while saving for a level.</summary>
    public bool evolveBeforeLevels = true;

    int InterestReserve() => Math.Min(gpc.currentGold / 10 * 10, interestFloor);

    /// <summary>Gold not to spend on copies: only the interest when copies come before levels.</summary>
    int CopyReserve() => copiesBeforeLevels ? InterestReserve() : Reserve();

    /// <summary>Gold not to spend on evolutions.</summary>
    int EvolveReserve() => evolveBeforeLevels ? InterestReserve() : Reserve();

    int RefreshLimit() => gpc.currentGold >= richGold ? maxPaidRefreshes + richRefreshes : maxPaidRefreshes;

    /// <summary>Levels up to the curve while the gold allows, and beyond it when rich.</summary>
    void BuyLevels()
    {
        while (CanLevel && gpc.currentGold >= gpc.currentNeedUpgradeGold
            && OwnedUnitCount() >= gpc.currentChampionLimit
            && (BehindCurve || gpc.currentGold - gpc.currentNeedUpgradeGold >= richLevelKeep))
        {
            int before = gpc.currentChampionLimit;
            shop.BuyLvl();
            ChooseTalents();
            if (gpc.currentChampionLimit == before) break;
        }
    }
}
