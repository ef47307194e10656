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

    /// <summary>Matches with and without one feature (a champion fielded, a bonus active, a talent taken).</summary>
    public class FeatureRow
    {
        public string label = "";
        public int withMatches, withWins;
        public int withoutMatches, withoutWins;
        public double WithRate => withMatches > 0 ? (double)withWins / withMatches : 0;
        public double WithoutRate => withoutMatches > 0 ? (double)withoutWins / withoutMatches : 0;
        /// <summary>Win rate with the feature less win rate without it.</summary>
        public double Lift => WithRate - WithoutRate;
        /// <summary>
        /// The lift measured inside each stage and averaged by the matches that had the feature, so a
        /// champion the bot fields mostly on easy stages does not look strong for that alone. Stages where
        /// every match or none had it add nothing.
        /// </summary>
        public double StageLift;
        /// <summary>The smaller of the two samples: the figure is only as good as this.</summary>
        public int Samples => Math.Min(withMatches, withoutMatches);
        /// <summary>
        /// Rounds won with the feature less rounds won without it, compared only between rounds of the same
        /// stage, round number and player level (so between boards of one size against one opponent) and
        /// averaged by the rounds that had it; NaN when the feature is not measured by rounds.
        /// </summary>
        public double RoundLift = double.NaN;
        public int withRounds;
    }

    public sealed class ChampionRow : FeatureRow
    {
        public int champion;
        public string name = "";
        public int cost;
        /// <summary>
        /// The lift within stage less the mean of its cost tier's (weighted by matches fielded): a dear
        /// champion is fielded in strong matches for its price alone, so outliers show against their tier.
        /// </summary>
        public double TierLift;
    }

    /// <summary>Matches (and wins) per key, overall and per stage.</summary>
    sealed class Tally<TKey> where TKey : notnull
    {
        public readonly SortedDictionary<TKey, (int matches, int wins)> all;
        public readonly Dictionary<(int stage, TKey key), (int matches, int wins)> onStage = new();

        public Tally(IComparer<TKey>? order = null) => all = new(order);

        public void Add(int stage, TKey key, bool won)
        {
            all[key] = Counted(all.GetValueOrDefault(key), won);
            onStage[(stage, key)] = Counted(onStage.GetValueOrDefault((stage, key)), won);
        }
    }

    static (int n, int wins) Counted((int n, int wins) f, bool won) => (f.n + 1, f.wins + (won ? 1 : 0));

    /// <summary>Rounds (and rounds won) per key and stratum of stage, round number and player level, against all rounds of the stratum.</summary>
    sealed class RoundTally<TKey>(Dictionary<(int stage, int round, int level), (int n, int wins)> strata) where TKey : notnull
    {
        readonly Dictionary<TKey, Dictionary<(int stage, int round, int level), (int n, int wins)>> with = new();

        public void Add(TKey key, (int, int, int) stratum, bool won)
        {
            if (!with.TryGetValue(key, out var d)) with[key] = d = new();
            d[stratum] = Counted(d.GetValueOrDefault(stratum), won);
        }

        public (double lift, int rounds) Lift(TKey key)
        {
            if (!with.TryGetValue(key, out var d)) return (double.NaN, 0);
            double sum = 0;
            int weight = 0, all = 0;
            foreach (var (stratum, f) in d)
            {
                all += f.n;
                var s = strata[stratum];
                int without = s.n - f.n;
                if (without == 0) continue;
                sum += f.n * ((double)f.wins / f.n - (double)(s.wins - f.wins) / without);
                weight += f.n;
            }
            return (weight > 0 ? sum / weight : double.NaN, all);
        }
    }

    readonly SortedDictionary<int, StageRow> stages = new();
    // every round once per stratum; each feature's rounds are measured against these
    readonly Dictionary<(int stage, int round, int level), (int n, int wins)> roundStrata = new();
    readonly RoundTally<int> championRounds, tierRounds, talentRounds;
    readonly RoundTally<string> bonusRounds;

    public BalanceReport()
    {
        championRounds = new(roundStrata);
        tierRounds = new(roundStrata);
        talentRounds = new(roundStrata);
        bonusRounds = new(roundStrata);
    }
    readonly Tally<int> fielded = new(), tiers = new(), talents = new();
    readonly Tally<string> bonuses = new(StringComparer.Ordinal);
    int matches, wins;
    readonly HashSet<int> seen = new(), seenTiers = new();
    readonly HashSet<string> seenBonuses = new(StringComparer.Ordinal);

    /// <summary>Champion names by number, for the table; a champion missing here shows its number only.</summary>
    public IReadOnlyDictionary<int, string> names = new Dictionary<int, string>();
    /// <summary>Champion costs by number, for the cost tiers; a champion missing here counts in no tier.</summary>
    public IReadOnlyDictionary<int, int> costs = new Dictionary<int, int>();
    /// <summary>Stages that only count in the stage table (the training stage: nothing fielded there can lose).</summary>
    public IReadOnlySet<int> practiceStages = new HashSet<int>();
    /// <summary>Talent names by number.</summary>
    public IReadOnlyDictionary<int, string> talentNames = new Dictionary<int, string>();

    /// <summary>The best streak that earns the endless reward; runs reaching it are counted apart.</summary>
    public int endlessGoal;

    /// <summary>Endless runs: each starts from a new account's endless state and ends at its first lost (or unfinished) match.</summary>
    public sealed class EndlessRow
    {
        public int runs, matches, wins, bossReached, bossWon, bestStreak, reachedGoal;
        public long streakSum;
        public readonly SortedDictionary<int, int> streaks = new();
        public double MeanStreak => runs > 0 ? (double)streakSum / runs : 0;
    }

    public EndlessRow? Endless { get; private set; }

    public int Matches => matches;
    public IEnumerable<StageRow> Stages => stages.Values;

    /// <summary>A match, and when it began an endless run, the run's later matches and the run's streak.</summary>
    public void Add(MatchResult r)
    {
        ArgumentNullException.ThrowIfNull(r);
        AddMatch(r);
        foreach (var f in r.following) AddMatch(f);
        if (!r.IsEndless) return;
        var e = Endless ??= new EndlessRow();
        int streak = 0;
        e.runs++;
        for (int i = -1; i < r.following.Count; i++)
        {
            var m = i < 0 ? r : r.following[i];
            e.matches++;
            bool boss = false;
            foreach (var round in m.roundLog) boss |= round.boss;
            if (boss) e.bossReached++;
            if (m.result != "win") break;
            e.wins++;
            if (boss) e.bossWon++;
            streak++;
        }
        e.streakSum += streak;
        e.bestStreak = Math.Max(e.bestStreak, streak);
        if (endlessGoal > 0 && streak >= endlessGoal) e.reachedGoal++;
        e.streaks[streak] = e.streaks.GetValueOrDefault(streak) + 1;
    }

    /// <summary>The endless runs in one paragraph, or null when no endless match was added.</summary>
    public string? EndlessLine()
    {
        if (Endless is not { } e) return null;
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture,
            $"Endless: {e.runs} runs, {e.matches} matches, {e.wins} won ({Pct(e.matches > 0 ? (double)e.wins / e.matches : 0)}), boss phases won {e.bossWon}/{e.bossReached}; " +
            $"streak mean {e.MeanStreak:F2}, best {e.bestStreak}");
        if (endlessGoal > 0) sb.Append(CultureInfo.InvariantCulture, $", {e.reachedGoal} runs reached the reward streak of {endlessGoal}");
        sb.Append(".\nStreaks (wins in a row: runs):");
        foreach (var (k, n) in e.streaks) sb.Append(CultureInfo.InvariantCulture, $" {k}: {n}");
        sb.Append('\n');
        return sb.ToString();
    }

    void AddMatch(MatchResult r)
    {
        if (!stages.TryGetValue(r.stage, out var row)) stages[r.stage] = row = new StageRow { stage = r.stage };
        bool won = r.result == "win";
        row.matches++;
        if (won) row.wins++;
        else if (r.result == "loss") row.losses++;
        else row.unfinished++;
        row.roundSum += r.rounds;
        row.hpSum += r.playerHp;
        bool boss = false;
        // a practice stage is won whatever is fielded: it counts in its stage row only
        bool practice = practiceStages.Contains(r.stage);
        seen.Clear();
        seenTiers.Clear();
        seenBonuses.Clear();
        foreach (var round in r.roundLog)
        {
            boss |= round.boss;
            foreach (var u in round.playerFielded)
            {
                if (u.champion < 0) continue;
                seen.Add(u.champion);
                if (costs.TryGetValue(u.champion, out int cost)) seenTiers.Add(cost);
            }
            foreach (var b in round.playerBonuses) seenBonuses.Add(b.type);
            if (!practice) AddRound(r.stage, round);
        }
        if (boss)
        {
            row.bossReached++;
            if (won) row.bossWon++;
        }
        if (practice) return;
        matches++;
        if (won) wins++;
        foreach (int c in seen) fielded.Add(r.stage, c, won);
        foreach (int c in seenTiers) tiers.Add(r.stage, c, won);
        foreach (string b in seenBonuses) bonuses.Add(r.stage, b, won);
        foreach (int t in new SortedSet<int>(r.talents)) talents.Add(r.stage, t, won);
    }

    // A round is won when the player's survivors outweigh the opponent's.
    readonly HashSet<int> roundChampions = new(), roundTiers = new();

    void AddRound(int stage, RoundRecord round)
    {
        var stratum = (stage, round.round, round.playerLevel);
        bool won = round.playerSurvivorCost > round.opponentSurvivorCost;
        roundStrata[stratum] = Counted(roundStrata.GetValueOrDefault(stratum), won);
        roundChampions.Clear();
        roundTiers.Clear();
        foreach (var u in round.playerFielded)
        {
            if (u.champion < 0 || !roundChampions.Add(u.champion)) continue;
            championRounds.Add(u.champion, stratum, won);
            if (costs.TryGetValue(u.champion, out int cost) && roundTiers.Add(cost)) tierRounds.Add(cost, stratum, won);
        }
        foreach (var b in round.playerBonuses) bonusRounds.Add(b.type, stratum, won);
        foreach (int k in round.playerTalents) talentRounds.Add(k, stratum, won);
    }

    static void Rounds<TKey>(FeatureRow row, RoundTally<TKey> tally, TKey key) where TKey : notnull =>
        (row.RoundLift, row.withRounds) = tally.Lift(key);

    double StageLift<TKey>(Tally<TKey> tally, TKey key) where TKey : notnull
    {
        double sum = 0;
        int weight = 0;
        foreach (var st in stages.Values)
        {
            if (!tally.onStage.TryGetValue((st.stage, key), out var f)) continue;
            int without = st.matches - f.matches;
            if (without == 0) continue;
            sum += f.matches * ((double)f.wins / f.matches - (double)(st.wins - f.wins) / without);
            weight += f.matches;
        }
        return weight > 0 ? sum / weight : 0;
    }

    T Row<T, TKey>(Tally<TKey> tally, TKey key, (int matches, int wins) f, T row) where T : FeatureRow where TKey : notnull
    {
        row.withMatches = f.matches;
        row.withWins = f.wins;
        row.withoutMatches = matches - f.matches;
        row.withoutWins = wins - f.wins;
        row.StageLift = StageLift(tally, key);
        return row;
    }

    static int BestFirst(FeatureRow a, FeatureRow b) => b.StageLift.CompareTo(a.StageLift);

    /// <summary>Every champion ever fielded, best lift within stage first (ties by number).</summary>
    public List<ChampionRow> Champions()
    {
        var list = new List<ChampionRow>(fielded.all.Count);
        foreach (var (c, f) in fielded.all)
        {
            string n = names.TryGetValue(c, out var s) ? s : "";
            list.Add(Row(fielded, c, f, new ChampionRow
            {
                champion = c, name = n, cost = costs.TryGetValue(c, out int k) ? k : 0,
                label = n.Length > 0 ? c.ToString(CultureInfo.InvariantCulture) + " " + n : c.ToString(CultureInfo.InvariantCulture),
            }));
            Rounds(list[^1], championRounds, c);
        }
        // The tier's mean, weighted by how often each of its champions was fielded.
        var tierSum = new Dictionary<int, (double lift, int weight)>();
        foreach (var c in list)
        {
            tierSum.TryGetValue(c.cost, out var t);
            tierSum[c.cost] = (t.lift + c.StageLift * c.withMatches, t.weight + c.withMatches);
        }
        foreach (var c in list)
        {
            var t = tierSum[c.cost];
            c.TierLift = c.StageLift - (t.weight > 0 ? t.lift / t.weight : 0);
        }
        list.Sort((a, b) => b.StageLift != a.StageLift ? BestFirst(a, b) : a.champion.CompareTo(b.champion));
        return list;
    }

    /// <summary>Cost tiers (a unit of that cost fielded), team bonuses (active in a combat) and talents (taken).</summary>
    public List<FeatureRow> Tiers() => Rows(tiers, tierRounds, k => "费用 " + k.ToString(CultureInfo.InvariantCulture), sort: false);
    public List<FeatureRow> Bonuses() => Rows(bonuses, bonusRounds, k => k, sort: true);
    public List<FeatureRow> Talents() => Rows(talents, talentRounds, k => talentNames.TryGetValue(k, out var n)
        ? k.ToString(CultureInfo.InvariantCulture) + " " + n : k.ToString(CultureInfo.InvariantCulture), sort: true);

    List<FeatureRow> Rows<TKey>(Tally<TKey> tally, RoundTally<TKey>? rounds, Func<TKey, string> label, bool sort) where TKey : notnull
    {
        var list = new List<FeatureRow>(tally.all.Count);
        foreach (var (k, f) in tally.all)
        {
            var row = Row(tally, k, f, new FeatureRow { label = label(k) });
            if (rounds is not null) Rounds(row, rounds, k);
            list.Add(row);
        }
        if (sort) list.Sort((a, b) => b.StageLift != a.StageLift ? BestFirst(a, b) : string.CompareOrdinal(a.label, b.label));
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
        var sb = new StringBuilder();
        sb.AppendLine("| champion | fielded in | win rate fielded | win rate not fielded | lift | lift within stage | vs cost tier | round lift at equal level |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        Lines(sb, Champions(), minSamples, c => $" | {Signed(((ChampionRow)c).TierLift)} | {RoundCell(c)} |");
        return sb.ToString();
    }

    /// <summary>A table of one feature group (cost tiers, bonuses, talents) under <paramref name="heading"/>.</summary>
    public static string FeatureTable(string heading, List<FeatureRow> rows, int minSamples)
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"| {heading} | matches with | win rate with | win rate without | lift | lift within stage | round lift at equal level |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|");
        Lines(sb, rows, minSamples, c => $" | {RoundCell(c)} |");
        return sb.ToString();
    }

    static string RoundCell(FeatureRow c) => double.IsNaN(c.RoundLift) ? "—" : Signed(c.RoundLift);

    static void Lines(StringBuilder sb, IEnumerable<FeatureRow> rows, int minSamples, Func<FeatureRow, string> tail)
    {
        var few = new List<FeatureRow>();
        foreach (var c in rows)
        {
            if (c.Samples < minSamples) { few.Add(c); continue; }
            sb.Append(CultureInfo.InvariantCulture,
                $"| {c.label} | {c.withMatches} | {Pct(c.WithRate)} | {Pct(c.WithoutRate)} | {Signed(c.Lift)} | {Signed(c.StageLift)}{tail(c)}\n");
        }
        if (few.Count == 0) return;
        few.Sort((a, b) => (a as ChampionRow)?.champion is int x && (b as ChampionRow)?.champion is int y
            ? x.CompareTo(y) : string.CompareOrdinal(a.label, b.label));
        sb.Append(CultureInfo.InvariantCulture, $"\nToo few samples (under {minSamples} matches with or without): ");
        for (int i = 0; i < few.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(CultureInfo.InvariantCulture, $"{few[i].label} ({few[i].withMatches})");
        }
        sb.Append('\n');
    }
}
