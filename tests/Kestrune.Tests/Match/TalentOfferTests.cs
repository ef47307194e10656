/*
 * Runs the talent page against a match controller and checks three things: what is offered, what a
 * reroll or choice costs and records, and when the page opens or closes. A page is opened by
 * ShowTalentPage or by buying a level, redrawn by ReFreshTalentPage and closed by SelectTalent.
 * The page state is split over two objects, isOfferOpen on the talent system and isBanKeyboard on
 * the controller, so the tests check or reset them separately. Eligible restates the offer rule,
 * which lets the sweep over seeds, levels and bench sizes predict an offer's size.
 */
using Kestrune.Tests.Data;

namespace Kestrune.Tests.Match;

/// <summary>The talent page's offer, reroll and choice, as the match controller and the page drive them.</summary>
[Collection(nameof(MatchWorld))]
public class TalentOfferTests
{
    /// <summary>
    /// Loaded on the first read of Value, which only the authored case makes, and reused for all
    /// twelve seeds.
    /// </summary>
    static readonly Lazy<ContentSet> Content = new(() => ContentLoader.Load(RepoPaths.Content));

    /// <summary>
    /// Both limits are inclusive: a talent with countLimit 3 is eligible with three bench slots
    /// filled but not with four.
    /// </summary>
    static bool Eligible(Talent t, GamePlayController g, int occupied) =>
        !t.isHidden && g.currentChampionLimit >= t.minLevelLinmit && !g.talentSet.Contains(t.abilityID) && t.countLimit >= occupied;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_level_bench_fill_and_set_size_gets_an_offer_of_eligible_talents_without_hanging(bool authored)
    {
        // The seed also sets the step of the taken loop below: seed 1 steps by 2, seed 2 by 3 and
        // seed 3 by 1.
        for (int seed = 1; seed <= 12; seed++)
        {
            var t = new TalentMatch(seed, g => { if (authored) g.AllTalents = Content.Value.Talents; });
            var g = t.gpc;
            var all = t.talents.talentArray;
            var filler = new ChampionController[Map.inventorySize];
            for (int i = 0; i < filler.Length; i++)
                filler[i] = GamePlayController.CreateUnit(t.m.Champ(Match.Cost2), ChampionController.TEAMID_PLAYER, false, 6);
            for (int level = 1; level <= 10; level++)
                for (int occupied = 0; occupied <= Map.inventorySize; occupied++)
                    for (int taken = 0; taken <= all.Length; taken += seed % 3 + 1)
                    {
                        g.currentChampionLimit = level;
                        // Writes all slots, null included, so no unit of a fuller case stays on
                        // the bench.
                        for (int i = 0; i < filler.Length; i++) g.ownChampionInventoryArray[i] = i < occupied ? filler[i] : null;
                        g.talentSet.Clear();
                        // a different choice of talents already taken for each seed
                        for (int k = 0; k < taken; k++) g.talentSet.Add(all[(k * 7 + seed) % all.Length].abilityID);
                        // Counted before the page is shown, from the same level, set and bench
                        // that the page will see.
                        int eligible = all.Count(x => Eligible(x, g, occupied));

                        t.talents.ShowTalentPage();

                        int offered = t.talents.offerCount;
                        // Two eligible talents give an offer of two, and none leave the page
                        // closed and the keys free.
                        Assert.Equal(Math.Min(3, eligible), offered);
                        Assert.Equal(offered > 0, t.talents.isOfferOpen);
                        Assert.Equal(offered > 0, g.isBanKeyboard);
                        // The offer is the first offerCount entries; later entries of the array
                        // are not part of it.
                        var offer = t.talents.currentSelectTalent.Take(offered).ToList();
                        Assert.All(offer, x => Assert.True(Eligible(x!, g, occupied)));
                        Assert.Equal(offered, offer.Distinct().Count());
                        // the page is closed again without a choice, for the next case
                        t.talents.isOfferOpen = false;
                        g.isBanKeyboard = false;
                    }
            for (int i = 0; i < filler.Length; i++) g.ownChampionInventoryArray[i] = null;
        }
    }

    [Fact]
    public void Buying_a_level_opens_the_page_and_bans_the_keys_until_the_choice()
    {
        var t = new TalentMatch();
        var g = t.gpc;
        g.currentGold = 50;
        g.Buylvl();
        Assert.True(t.talents.isOfferOpen);
        Assert.True(g.isBanKeyboard);
        Assert.Equal(3, t.talents.offerCount);
        var picked = t.talents.currentSelectTalent[1]!;
        Assert.True(t.talents.SelectTalent(1));
        Assert.False(t.talents.isOfferOpen);
        Assert.False(g.isBanKeyboard);
        Assert.True(g.talentSet.Contains(picked.abilityID));
        Assert.Equal([picked.abilityID], t.talents.chosen);
        // no second choice from a closed page
        Assert.False(t.talents.SelectTalent(0));
        Assert.Equal(1, g.talentSet.Count);
    }

    [Fact]
    public void A_chosen_talent_and_a_hidden_one_are_never_offered()
    {
        var t = new TalentMatch();
        var g = t.gpc;
        // Ids up to 5 stay visible, and 2 and 3 are then taken, so 1, 4 and 5 remain. That is
        // exactly a full offer, so all twenty draws must hold the same three ids, sorted because
        // their order may differ.
        foreach (var x in t.talents.talentArray) x.isHidden = x.abilityID > 5;
        t.talents.talentArray[0].isHidden = false;
        g.talentSet.Add(2);
        g.talentSet.Add(3);
        for (int i = 0; i < 20; i++)
        {
            t.talents.ShowTalentPage();
            var ids = t.talents.currentSelectTalent.Take(t.talents.offerCount).Select(x => x!.abilityID).OrderBy(x => x).ToList();
            Assert.Equal([1, 4, 5], ids);
            t.talents.isOfferOpen = false;
        }
    }

    [Fact]
    public void With_nothing_eligible_no_page_opens_and_the_keys_stay_free()
    {
        var t = new TalentMatch();
        // A minimum level far above the one reached here makes the whole list ineligible.
        foreach (var x in t.talents.talentArray) x.minLevelLinmit = 99;
        t.gpc.currentGold = 50;
        t.gpc.Buylvl();
        Assert.False(t.talents.isOfferOpen);
        Assert.False(t.gpc.isBanKeyboard);
        Assert.Equal(0, t.talents.offerCount);
    }

    /// <summary>
    /// With 5 gold 3 remain, with exactly 2 none remain, and with 1 the reroll is refused and the
    /// gold is untouched. The page stays open with three talents either way.
    /// </summary>
    [Theory]
    [InlineData(5, true, 3)]
    [InlineData(2, true, 0)]
    [InlineData(1, false, 1)]
    public void A_reroll_costs_exactly_2_gold_and_is_refused_at_1_or_less(int gold, bool rerolled, int goldAfter)
    {
        var t = new TalentMatch();
        t.talents.ShowTalentPage();
        t.gpc.currentGold = gold;
        // Must be read before the reroll, which spends the gold it depends on.
        Assert.Equal(gold > 1, t.talents.CanReroll);
        Assert.Equal(rerolled, t.talents.ReFreshTalentPage());
        Assert.Equal(goldAfter, t.gpc.currentGold);
        Assert.True(t.talents.isOfferOpen);
        Assert.Equal(3, t.talents.offerCount);
    }

    /// <summary>
    /// The second level is bought while the first page is still open, so its page waits: the first
    /// choice leaves a page open with the keys banned, and the second choice closes it.
    /// </summary>
    [Fact]
    public void Levels_bought_while_the_page_is_open_each_get_their_choice()
    {
        var t = new TalentMatch();
        var g = t.gpc;
        g.currentGold = 100;
        g.Buylvl();
        g.Buylvl();
        Assert.True(t.talents.SelectTalent(0));
        Assert.True(t.talents.isOfferOpen);
        Assert.True(g.isBanKeyboard);
        Assert.True(t.talents.SelectTalent(0));
        Assert.False(t.talents.isOfferOpen);
        Assert.Equal(2, g.talentSet.Count);
    }

    [Fact]
    public void Talent_8_chosen_raises_the_level_without_opening_another_page()
    {
        var t = new TalentMatch();
        foreach (var x in t.talents.talentArray) x.isHidden = x.abilityID != 8;
        t.gpc.currentGold = 50;
        t.gpc.Buylvl();
        // Read after the purchase, so the level compared below is the one added by the talent
        // alone.
        int level = t.gpc.currentChampionLimit;
        Assert.True(t.talents.SelectTalent(0));
        Assert.Equal(level + 1, t.gpc.currentChampionLimit);
        Assert.False(t.talents.isOfferOpen);
    }
}
