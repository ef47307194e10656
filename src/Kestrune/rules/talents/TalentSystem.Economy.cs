using Kestrune.Engine;

namespace Kestrune;

// The talents on the match's economy: the round's end, purchases, sales and restocks.
public sealed partial class TalentSystem
{
    /// <summary>End of a combat phase, before the round's income: talents 5 and 13.</summary>
    public void AfterCombateRun()
    {
        var g = gamePlayController;
        if (g is null) return;
        var talents = g.talentSet;
        for (int i = 0; i < talents.Count; i++)
        {
            switch (talents[i])
            {
                case 5:
                    g.baseGoldIncome += 10;
                    break;
                case 13:
                    int most = g.gameData.currentStageData?.basePlayerHP ?? g.currentHP;
                    if (g.currentHP < most) g.currentHP = Math.Min(g.currentHP + 5, most);
                    break;
            }
        }
    }

    /// <summary>A champion was bought: talent 6 pays one gold back.</summary>
    public void BuyChampionRun()
    {
        if (gamePlayController is { } g && Holds(6)) AddGold(g, 1);
    }

    /// <summary>A unit was sold: talent 6 keeps one gold, talent 14 adds five for a unit of two stars or more.</summary>
    public void SaleChampionRun(ChampionController sold)
    {
        var g = gamePlayController;
        if (g is null) return;
        var talents = g.talentSet;
        for (int i = 0; i < talents.Count; i++)
        {
            switch (talents[i])
            {
                case 6:
                    AddGold(g, -1);
                    break;
                case 14:
                    if (sold.lvl >= 2) AddGold(g, 5);
                    break;
            }
        }
    }

    /// <summary>The shop restocked: talent 7 may find two gold.</summary>
    public void OnRefreshShop()
    {
        if (gamePlayController is { } g && Holds(7) && Rand.Range(0, 2) == 0) AddGold(g, 2);
    }
}
