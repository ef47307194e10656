/*
 * Checks how CombatRecap turns the damage, hurt and heal totals of units into lines for one round
 * and for the whole match. The tests write the totals straight onto the units, so no fight is run,
 * and then call TakeRound once per round. Each call replaces the round's lines and adds to the
 * match's lines until Clear empties them.
 */
namespace Kestrune.Tests.Unit;

public class CombatRecapTests
{
    /// <summary>
    /// The ids are what the assertions compare, so each unit in a test needs its own.
    /// </summary>
    static Champion Named(int id) { var c = Arena.Record(); c.id = id; c.uiname = "u" + id; return c; }

    static void Figures(ChampionController u, float dealt, float taken = 0f, float healed = 0f)
    {
        u.totalDamage = dealt;
        u.totalHurt = taken;
        u.totalHeal = healed;
    }

    [Fact]
    public void A_round_lists_each_unit_of_both_sides_most_damage_first()
    {
        var arena = new Arena();
        var low = arena.Unit(Named(1), ChampionController.TEAMID_PLAYER, 0, 0);
        var high = arena.Unit(Named(2), ChampionController.TEAMID_PLAYER, 1, 0);
        var tieHealer = arena.Unit(Named(3), ChampionController.TEAMID_PLAYER, 2, 0);
        var foe = arena.Unit(Named(4), ChampionController.TEAMID_AI, 0, 4);
        Figures(low, 10f);
        Figures(high, 300f, 20f);
        Figures(tieHealer, 10f, 0f, 80f);
        Figures(foe, 55f, 320f);
        var recap = new CombatRecap();
        // Units 1 and 3 both dealt 10, so the 80 healed by unit 3 decides their order.
        recap.TakeRound(arena.player.units, arena.opponent.units);
        // equal damage: the one that healed more comes first
        Assert.Equal([2, 3, 1], recap.playerRound.Select(l => l.champion.id));
        Assert.Equal((300f, 20f, 0f), (recap.playerRound[0].dealt, recap.playerRound[0].taken, recap.playerRound[0].healed));
        Assert.Equal(4, Assert.Single(recap.opponentRound).champion.id);
    }

    [Fact]
    public void The_match_view_adds_up_rounds_per_lasting_record()
    {
        var arena = new Arena();
        var a = arena.Unit(Named(1), ChampionController.TEAMID_PLAYER, 0, 0);
        var b = arena.Unit(Named(2), ChampionController.TEAMID_PLAYER, 1, 0);
        var recap = new CombatRecap();
        Figures(a, 100f, 10f, 5f);
        Figures(b, 150f);
        recap.TakeRound(arena.player.units, null);

        // next round a fights in a temporary form (it counts for its base) and b sits it out
        var mega = Named(9);
        // The match total is keyed by originalChampion when there is one, while the round line
        // shows the form that fought, id 9.
        a.originalChampion = a.champion;
        a.champion = mega;
        a.lvl = 2;
        Figures(a, 120f, 0f, 1f);
        arena.player.units.Remove(b);
        recap.TakeRound(arena.player.units, null);

        Assert.Equal(9, Assert.Single(recap.playerRound).champion.id);
        Assert.Equal(2, recap.rounds);
        var first = recap.Lines(player: true, match: true)[0];
        // Sums of both rounds: 100 + 120 dealt, 10 + 0 taken, 5 + 1 healed. The star is the 2 from
        // the later round.
        Assert.Equal((1, 2, 220f, 10f, 6f), (first.champion.id, first.star, first.dealt, first.taken, first.healed));
        // Unit b missed the second round but keeps its 150, which places it behind 220.
        Assert.Equal(2, recap.playerMatch[1].champion.id);
        recap.Clear();
        Assert.Empty(recap.playerMatch);
    }
}
