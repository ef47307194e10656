/*
 * Raises the board limit for gold, and combines three same-level copies of a record into one copy
 * a level higher. TryUpgradeChampion gathers copies from the bench, and in preparation from the
 * board too, into two lists kept between calls; Merge then raises one copy and takes the other two
 * out of their cells. A nested call would empty the lists under the outer one.
 */
using Kestrune.Engine;

namespace Kestrune;

// Player level and combining copies.
public sealed partial class GamePlayController
{
    public const string NotEnoughGold = "金币不足";

    public void Buylvl()
    {
        if (currentGold < currentNeedUpgradeGold)
        {
            uIController?.ShowDetail(NotEnoughGold);
            return;
        }
        if (currentChampionLimit >= Stage.playerMaxChampionLimit) return;
        currentChampionLimit += 1;
        currentGold -= currentNeedUpgradeGold;
        if (!isBanTalent) MatchHooks.Run(MatchHooks.TalentShowPage);
        // The next price follows the new limit: reaching 5 makes it 50. Outside 2 to 8 the old
        // price stands.
        if (currentChampionLimit >= 2 && currentChampionLimit <= 8) currentNeedUpgradeGold = 10 * currentChampionLimit;
        uIController?.UpdateUI();
    }

    readonly List<ChampionController> level1Scratch = new(9);
    readonly List<ChampionController> level2Scratch = new(9);

    /// <summary>Three copies of a record at one star level become one copy a level higher.</summary>
    public void TryUpgradeChampion(Champion champion)
    {
        var l1 = level1Scratch;
        var l2 = level2Scratch;
        l1.Clear();
        l2.Clear();
        for (int i = 0; i < ownChampionInventoryArray.Length; i++)
            Collect(ownChampionInventoryArray[i], champion, l1, l2);
        if (currentGameStage == GameStage.Preparation)
            for (int x = 0; x < gridChampionsArray.GetLength(0); x++)
                for (int z = 0; z < gridChampionsArray.GetLength(1); z++)
                    Collect(gridChampionsArray[x, z], champion, l1, l2);

        if (l1.Count >= 3)
        {
            Merge(l1[0], l1[1], l1[2]);
            // The copy just raised still sits in l1, so with two level 2 copies it completes a
            // second triple and is raised twice in one call.
            if (l2.Count >= 2) Merge(l2[0], l2[1], l1[2]);
        }
        else if (l2.Count >= 3)
        {
            Merge(l2[0], l2[1], l2[2]);
        }
        l1.Clear();
        l2.Clear();
        currentChampionCount = GetChampionCountOnHexGrid();
        uIController?.UpdateUI();
    }

    static void Collect(ChampionController? u, Champion champion, List<ChampionController> l1, List<ChampionController> l2)
    {
        if (u is null || u.champion != champion) return;
        if (u.lvl == 1) l1.Add(u);
        else if (u.lvl == 2) l2.Add(u);
    }

    void Merge(ChampionController a, ChampionController b, ChampionController s)
    {
        s.UpgradeLevel();
        RemoveChampionFromArray(a.gridType, a.gridPositionX, a.gridPositionZ);
        RemoveChampionFromArray(b.gridType, b.gridPositionX, b.gridPositionZ);
        // The survivor takes over the others' extra attack, in currentDamage as well so that it
        // counts at once.
        float extra = a.extraAttack + b.extraAttack;
        s.extraAttack += extra;
        s.currentDamage += extra;
        // Tools of the two used-up copies go back to the bag; 0 means none held.
        if (a.toolID != 0) AddTool(a.toolID, 1);
        if (b.toolID != 0) AddTool(b.toolID, 1);
        if (currentChampionController == a || currentChampionController == b)
        {
            uIController?.HideUnitInfo();
            currentChampionController = null;
        }
        Destroy(a.gameObject);
        Destroy(b.gameObject);
    }
}
