using System.Globalization;
using System.Text;

namespace Kestrune.Desktop;

/// <summary>
/// The figures a designer balances by, gathered from finished headless matches: per stage the win
/// rate, mean rounds, mean final hit points and boss phases won; per champion the bot's win rate in
/// the matches that fielded it and in those that did not.
/// A match reaches the boss phase when it plays a boss round; it wins the phase when, having reached
/// it, it ends in a win (the last boss wave beaten).
/// </summary>
public sealed class BalanceReport
{
    public sealed class StageRow
    {
        public int stage;
        public int matches, wins, losses, unfinished;
        public long roundSum, hpSum;
        public int bossReached, bossWon;
        public double WinRate => matches > 0 ? (double)wins / matches : 0;
        public double MeanRounds => matches > 0 ? (double)roundSum / matches : 0;
        public double MeanFinalHp => matches > 0 ? (double)hpSum / matches : 0;
    }

    public sealed class ChampionRow
    {
        public int champion;
        public string name = "";
        public int withMatches, withWins;
        public int withoutMatches, withoutWins;
        public double WithRate => withMatches > 0 ? (double)withWins / withMatches : 0;
        public double WithoutRate => withoutMatches > 0 ? (double)withoutWins / withoutMatches : 0;
        /// <summary>Win rate with the champion fielded less win rate without it.</summary>
        public double Lift => WithRate - WithoutRate;
        /// <summary>
        /// The lift measured inside each stage and averaged by the matches that fielded the champion, so a
        /// champion the bot fields mostly on easy stages does not look strong for that alone. Stages where
        /// it was fielded in every match or in none add nothing.
        /// </summary>
        public double StageLift;
        /// <summary>The smaller of the two samples: the figure is only as good as this.</summary>
        public int Samples => Math.Min(withMatches, withoutMatches);
    }

    readonly SortedDictionary<int, StageRow> stages = new();
    // Per champion: matches that fielded it, and those that were won.
    readonly SortedDictionary<int, (int matches, int wins)> fielded = new();
    readonly Dictionary<(int stage, int champion), (int matches, int wins)> fieldedOnStage = new();
    int matches, wins;
    readonly HashSet<int> seen = new();

    /// <summary>Champion names by number, for the table; a champion missing here shows its number only.</summary>
    public IReadOnlyDictionary<int, string> names = new Dictionary<int, string>();

    public int Matches => matches;
    public IEnumerable<StageRow> Stages => stages.Values;

    public void Add(MatchResult r)
    {
        ArgumentNullException.ThrowIfNull(r);
        if (!stages.TryGetValue(r.stage, out var row)) stages[r.stage] = row = new StageRow { stage = r.stage };
        bool won = r.result == "win";
        row.matches++;
        if (won) row.wins++;
        else if (r.result == "loss") row.losses++;
        else row.unfinished++;
        row.roundSum += r.rounds;
        row.hpSum += r.playerHp;
        bool boss = false;
        seen.Clear();
        foreach (var round in r.roundLog)
        {
            boss |= round.boss;
            foreach (var u in round.playerFielded)
                if (u.champion >= 0) seen.Add(u.champion);
        }
        if (boss)
        {
            row.bossReached++;
            if (won) row.bossWon++;
        }
        matches++;
        if (won) wins++;
        foreach (int c in seen)
        {
            fielded.TryGetValue(c, out var f);
            fielded[c] = (f.matches + 1, f.wins + (won ? 1 : 0));
            fieldedOnStage.TryGetValue((r.stage, c), out f);
            fieldedOnStage[(r.stage, c)] = (f.matches + 1, f.wins + (won ? 1 : 0));
        }
    }

    double StageLift(int champion)
    {
        double sum = 0;
        int weight = 0;
        foreach (var st in stages.Values)
        {
            if (!fieldedOnStage.TryGetValue((st.stage, champion), out var f)) continue;
            int without = st.matches - f.matches;
            if (without == 0) continue;
            sum += f.matches * ((double)f.wins / f.matches - (double)(st.wins - f.wins) / without);
            weight += f.matches;
        }
        return weight > 0 ? sum / weight : 0;
    }

    /// <summary>Every champion ever fielded, best lift within stage first (ties by number).</summary>
    public List<ChampionRow> Champions()
    {
        var list = new List<ChampionRow>(fielded.Count);
        foreach (var (c, f) in fielded)
            list.Add(new ChampionRow
            {
                champion = c, name = names.TryGetValue(c, out var n) ? n : "",
                withMatches = f.matches, withWins = f.wins,
                withoutMatches = matches - f.matches, withoutWins = wins - f.wins,
                StageLift = StageLift(c),
            });
        list.Sort((a, b) => b.StageLift != a.StageLift ? b.StageLift.CompareTo(a.StageLift) : a.champion.CompareTo(b.champion));
        return list;
    }

    static string Pct(double v) => (v * 100).ToString("F1", CultureInfo.InvariantCulture) + "%";
    static string Signed(double v) => (v >= 0 ? "+" : "") + F1(v * 100);
    static string F1(double v) => v.ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>The stage table in Markdown, as the README shows it.</summary>
    public string StageTable(Func<int, string>? stageName = null)
    {
        var sb = new StringBuilder();
        sb.AppendLine("| stage | matches | win rate | mean rounds | mean final HP | boss phases won |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|");
        foreach (var s in stages.Values)
        {
            string name = stageName?.Invoke(s.stage) ?? s.stage.ToString(CultureInfo.InvariantCulture);
            string unfinished = s.unfinished > 0 ? $" ({s.unfinished} unfinished)" : "";
            sb.Append(CultureInfo.InvariantCulture,
                $"| {name} | {s.matches} | {Pct(s.WinRate)}{unfinished} | {F1(s.MeanRounds)} | {F1(s.MeanFinalHp)} | {s.bossWon}/{s.bossReached} |\n");
        }
        return sb.ToString();
    }

    /// <summary>The champion table: those with at least <paramref name="minSamples"/> matches each way, then the rest apart.</summary>
    public string ChampionTable(int minSamples)
    {
        var rows = Champions();
        var sb = new StringBuilder();
        sb.AppendLine("| champion | fielded in | win rate fielded | win rate not fielded | lift | lift within stage |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|");
        var few = new List<ChampionRow>();
        foreach (var c in rows)
        {
            if (c.Samples < minSamples) { few.Add(c); continue; }
            sb.Append(CultureInfo.InvariantCulture,
                $"| {Label(c)} | {c.withMatches} | {Pct(c.WithRate)} | {Pct(c.WithoutRate)} | {Signed(c.Lift)} | {Signed(c.StageLift)} |\n");
        }
        if (few.Count > 0)
        {
            few.Sort((a, b) => a.champion.CompareTo(b.champion));
            sb.Append(CultureInfo.InvariantCulture, $"\nToo few samples (under {minSamples} matches fielded or not fielded): ");
            for (int i = 0; i < few.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append(CultureInfo.InvariantCulture, $"{Label(few[i])} ({few[i].withMatches})");
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    static string Label(ChampionRow c) => c.name.Length > 0
        ? c.champion.ToString(CultureInfo.InvariantCulture) + " " + c.name
        : c.champion.ToString(CultureInfo.InvariantCulture);
}
