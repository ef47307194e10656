namespace Kestrune;

/// <summary>One unit's line of the recap: who it is and what it did.</summary>
public readonly record struct RecapLine(Champion champion, int star, bool shiny, float dealt, float taken, float healed);

/// <summary>
/// The figures of the last combat per unit of both sides, and the match so far per champion record
/// (a unit's lasting form, so combined copies add up and a temporary form counts for its base). Taken
/// once as each combat ends, before the units reset; the hit path only adds to the units' own fields.
/// Lines are sorted by damage dealt, ties broken so the order never depends on the board's walk.
/// </summary>
public sealed class CombatRecap
{
    public readonly List<RecapLine> playerRound = new(), opponentRound = new();
    public readonly List<RecapLine> playerMatch = new(), opponentMatch = new();
    /// <summary>How many combats the figures cover.</summary>
    public int rounds;

    public List<RecapLine> Lines(bool player, bool match)
        => player ? (match ? playerMatch : playerRound) : (match ? opponentMatch : opponentRound);

    public void TakeRound(List<ChampionController>? player, List<ChampionController>? opponent)
    {
        Take(player, playerRound, playerMatch);
        Take(opponent, opponentRound, opponentMatch);
        rounds++;
    }

    public void Clear()
    {
        playerRound.Clear(); opponentRound.Clear();
        playerMatch.Clear(); opponentMatch.Clear();
        rounds = 0;
    }

    static void Take(List<ChampionController>? units, List<RecapLine> round, List<RecapLine> match)
    {
        round.Clear();
        if (units is not null)
        {
            for (int i = 0; i < units.Count; i++)
            {
                var u = units[i];
                if (u is null || !u || u.champion is not { } c) continue;
                round.Add(new RecapLine(c, u.lvl, u.isShiny, u.totalDamage, u.totalHurt, u.totalHeal));
                AddToMatch(match, u.originalChampion ?? c, u);
            }
        }
        round.Sort(ByDealt);
        match.Sort(ByDealt);
    }

    static void AddToMatch(List<RecapLine> match, Champion record, ChampionController u)
    {
        for (int i = 0; i < match.Count; i++)
        {
            var m = match[i];
            if (m.champion.id != record.id) continue;
            match[i] = new RecapLine(record, Math.Max(m.star, u.lvl), m.shiny || u.isShiny,
                m.dealt + u.totalDamage, m.taken + u.totalHurt, m.healed + u.totalHeal);
            return;
        }
        match.Add(new RecapLine(record, u.lvl, u.isShiny, u.totalDamage, u.totalHurt, u.totalHeal));
    }

    /// <summary>Most damage dealt first; then most healing, most taken, record number, star.</summary>
    public static int ByDealt(RecapLine a, RecapLine b)
    {
        int c = b.dealt.CompareTo(a.dealt);
        if (c == 0) c = b.healed.CompareTo(a.healed);
        if (c == 0) c = b.taken.CompareTo(a.taken);
        if (c == 0) c = a.champion.id.CompareTo(b.champion.id);
        if (c == 0) c = b.star.CompareTo(a.star);
        return c;
    }
}
