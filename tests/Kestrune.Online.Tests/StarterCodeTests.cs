/*
 * Checks the starter gift codes against a real store in a temporary folder, and against the game
 * content loaded from disk. The first test seeds a store and redeems from it. The second opens no
 * store: it collects what stages, endless mode, achievements and the codes hand out, then compares
 * that with the masters and the three champions that need a source.
 */
using Kestrune.Server;

namespace Kestrune.Online.Tests;

public class StarterCodeTests
{
    /// <summary>
    /// The caller owns the folder and has to call ReleaseConnections before deleting it, since an
    /// open database file can block the delete.
    /// </summary>
    static ServerStore NewStore(out string folder)
    {
        folder = Path.Combine(Path.GetTempPath(), "kestrune-codes-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return new ServerStore(Path.Combine(folder, ServerStore.FileName));
    }

    [Fact]
    public void A_fresh_store_gets_every_starter_code_once_and_an_operators_code_stands()
    {
        var store = NewStore(out var folder);
        try
        {
            // Added before seeding, with its own limit of 5 uses, so the maxUses check below shows
            // whether Seed left this row alone.
            store.AddGiftCode("ZHIHUI-A", new CDKEYData { gold = 1 }, 5, null);
            Assert.True(StarterCodes.Seed(store));
            // The second call reports that it added nothing, and the Assert.Single loop then runs
            // on a store seeded twice, so a duplicated code would show.
            Assert.False(StarterCodes.Seed(store));
            var codes = store.ListGiftCodes();
            foreach (var (code, _) in StarterCodes.All) Assert.Single(codes, c => c.code == code);
            Assert.Equal(5, codes.Single(c => c.code == "ZHIHUI-A").maxUses);

            var (status, reward) = store.Redeem("ZHIHUI-B", "玩家甲");
            Assert.Equal(RedeemStatus.Ok, status);
            Assert.Contains("12", reward);
            Assert.Equal(RedeemStatus.AlreadyRedeemed, store.Redeem("ZHIHUI-B", "玩家甲").status);
        }
        finally
        {
            store.ReleaseConnections();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Every_master_and_every_champion_outside_the_shop_can_be_earned()
    {
        var content = ContentLoader.Load(ContentLoader.FindContentFolder() ?? throw new InvalidOperationException("content/ not found"));
        // Master 0 counts as owned from the start and needs no source.
        var masters = new HashSet<int> { 0 };
        var champions = new HashSet<int>();
        foreach (var s in content.Stages)
        {
            if (s.unlockMaster is { } m) masters.Add(m.id);
            // A bonus of 0 or more is a champion id; a negative one hands out nothing and is left
            // out.
            if (s.morvantBonus >= 0) champions.Add(s.morvantBonus);
        }
        if (content.EndlessModeMasterReward is { } em) masters.Add(em.id);
        foreach (var a in content.Achievements) if (a.rewardChampion is { } c) champions.Add(c.id);
        foreach (var (_, reward) in StarterCodes.All)
        {
            masters.UnionWith(reward.masterArray);
            champions.UnionWith(reward.championArray);
        }
        for (int m = 0; m < content.Masters.Length; m++) Assert.True(masters.Contains(m), $"master {m} cannot be earned");
        foreach (int c in new[] { 181, 229, 230 }) Assert.Contains(c, champions);
        // Rewards are distinct: no two stages hand out the same tool or champion, and none is already for sale.
        Assert.Equal(content.Stages.Length, content.Stages.Select(s => s.toolBonus).Distinct().Count());
        // Two stages without a bonus would share the same negative number and fail here, and the
        // next check uses the bonus as an index, so a negative one throws there. In effect each
        // stage must hand out a champion.
        Assert.Equal(content.Stages.Length, content.Stages.Select(s => s.morvantBonus).Distinct().Count());
        Assert.All(content.Stages, s => Assert.False(content.Champions[s.morvantBonus].isSale, s.ToString()));
    }
}
