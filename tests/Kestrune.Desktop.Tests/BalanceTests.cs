/*
 * Checks the balance tooling through hand-built match results, the bytes of the chart, and real
 * command runs. The report tests build round logs with small helpers, pass them to
 * BalanceReport.Add, and read back both the raw figures and the formatted table rows, so a changed
 * column or rounding shows up here too. The command tests play seeded matches and require the
 * lines balance writes per stage to equal what simulate prints for the same options, which ties
 * the two commands together. The progress tests replace the clock and the terminal check, so they
 * depend on neither.
 */
using System.Buffers.Binary;

namespace Kestrune.Desktop.Tests;

/// <summary>The balance report's figures, its chart file, and the matches it plays.</summary>
public class BalanceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this folder is never shared
    /// between tests, and Dispose removes it even after a failed assertion.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("kestrune-balance-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Repeated champion ids stay repeated in playerFielded, which the once-per-match counting
    /// tests rely on. Both of the figures that R further down sets to 3 or 0 to mark a won or lost
    /// round are 0 here, so these rounds carry no winner.
    /// </summary>
    static RoundRecord Round(int n, bool boss, params int[] champions) =>
        new(n, boss, 1, 0, 0, 0, 0, 0, 100, 100, 100, 100)
        {
            playerFielded = Array.ConvertAll(champions, c => new FieldedUnit(c, 1)),
        };

    /// <summary>
    /// The round count is given apart from the log, so a match can claim 200 rounds while logging
    /// one. Means come from the count; boss phases and fielded champions come from the log.
    /// </summary>
    static MatchResult Match(int stage, string result, int rounds, int hp, params RoundRecord[] log)
    {
        var r = new MatchResult { stage = stage, seed = 1, result = result, rounds = rounds, playerHp = hp };
        r.roundLog.AddRange(log);
        return r;
    }

    // Stage 0: a win through the boss, a loss in the boss phase, a loss before it.
    // Stage 1: one unfinished match that never met the boss.
    static BalanceReport Fixture()
    {
        // Champion 3 is left without a name on purpose of the tables: it must then appear as a
        // bare number.
        var report = new BalanceReport { names = new Dictionary<int, string> { [1] = "甲", [2] = "乙" } };
        report.Add(Match(0, "win", 10, 80, Round(1, false, 1, 2), Round(2, true, 1)));
        report.Add(Match(0, "loss", 8, 0, Round(1, false, 2), Round(2, true, 2, 2)));
        report.Add(Match(0, "loss", 6, 0, Round(1, false, 3)));
        report.Add(Match(1, "unfinished", 200, 40, Round(1, false, 1)));
        return report;
    }

    [Fact]
    public void The_stage_table_counts_wins_rounds_final_hit_points_and_boss_phases()
    {
        // Stage 0 averages (10 + 8 + 6) / 3 = 8 rounds and (80 + 0 + 0) / 3 hit points, lost
        // matches included. Two of its logs hold a boss round and one of those matches was won,
        // hence reached 2 and won 1.
        var rows = Fixture().Stages.ToList();
        Assert.Equal([0, 1], rows.ConvertAll(r => r.stage));
        var s0 = rows[0];
        Assert.Equal((3, 1, 2, 0), (s0.matches, s0.wins, s0.losses, s0.unfinished));
        Assert.Equal(8.0, s0.MeanRounds, 6);
        Assert.Equal(80 / 3.0, s0.MeanFinalHp, 6);
        Assert.Equal((2, 1), (s0.bossReached, s0.bossWon));
        Assert.Equal((0, 0, 1), (rows[1].bossReached, rows[1].wins, rows[1].unfinished));

        string table = Fixture().StageTable();
        // The last column reads boss phases won over boss phases reached, and 0/0 must print
        // without a division.
        Assert.Contains("| 0 | 3 | 33.3% | 8.0 | 26.7 | 1/2 |", table);
        Assert.Contains("| 1 | 1 | 0.0% (1 unfinished) | 200.0 | 40.0 | 0/0 |", table);
    }

    [Fact]
    public void A_champion_counts_once_per_match_it_was_fielded_in_against_the_matches_without_it()
    {
        var rows = Fixture().Champions();
        // 1: fielded in the win and the unfinished match; 2: in the win and a loss (twice in one round counts once); 3: a loss.
        Assert.Equal([1, 2, 3], rows.ConvertAll(r => r.champion));
        var c1 = rows[0];
        Assert.Equal((2, 1, 2, 0), (c1.withMatches, c1.withWins, c1.withoutMatches, c1.withoutWins));
        // Lift is the win rate with the champion minus the rate without it: 1/2 - 0/2 = 0.5.
        Assert.Equal(0.5, c1.Lift, 6);
        var c2 = rows[1];
        Assert.Equal((2, 1, 2, 0), (c2.withMatches, c2.withWins, c2.withoutMatches, c2.withoutWins));
        var c3 = rows[2];
        Assert.Equal((1, 0, 3, 1), (c3.withMatches, c3.withWins, c3.withoutMatches, c3.withoutWins));
        // Champion 3 won 0 of 1 with it and 1 of 3 without it. The stage figures that follow use
        // stage 0 only: champion 1 gets 1/1 - 0/2 = 1, champion 2 gets 1/2 - 0/1 = 0.5, and
        // champion 3 gets 0/1 - 1/2 = -0.5.
        Assert.Equal(-1 / 3.0, c3.Lift, 6);
        // Within stage 0 alone (stage 1, where 1 was in every match, adds nothing).
        Assert.Equal((1.0, 0.5, -0.5), (c1.StageLift, c2.StageLift, c3.StageLift));

        // With a minimum of 2, champion 3's single match moves it out of the table rows and into
        // the closing line about too few samples.
        string table = Fixture().ChampionTable(minSamples: 2);
        Assert.Contains("| 1 甲 | 2 | 50.0% | 0.0% | +50.0 | +100.0 |", table);
        Assert.Contains("| 2 乙 | 2 | 50.0% | 0.0% | +50.0 | +50.0 |", table);
        Assert.DoesNotContain("| 3 ", table);
        Assert.Contains("Too few samples (under 2 matches with or without): 3 (1)", table);
    }

    [Fact]
    public void Cost_tiers_bonuses_and_talents_are_counted_once_per_match_and_champions_against_their_tier()
    {
        var report = new BalanceReport
        {
            costs = new Dictionary<int, int> { [1] = 1, [2] = 1, [3] = 2 },
            talentNames = new Dictionary<int, string> { [7] = "丙" },
        };
        // Champion 3 is fielded in both rounds, so its tier would count 2 here if rounds were
        // counted instead of matches.
        var win = Match(0, "win", 10, 80, Round(1, false, 1, 3), Round(2, false, 3) with { playerBonuses = [new("Fire", 2)] });
        // The talent is listed twice to prove that a duplicate within one match still counts once.
        win.talents.AddRange([7, 7]);
        report.Add(win);
        report.Add(Match(0, "loss", 8, 0, Round(1, false, 2) with { playerBonuses = [new("Fire", 2), new("Water", 2)] }));
        report.Add(Match(0, "loss", 6, 0, Round(1, false, 2)));

        var tiers = report.Tiers();
        Assert.Equal(["费用 1", "费用 2"], tiers.ConvertAll(r => r.label));
        // Tier 1 is in all three matches, through champion 1 in the win and champion 2 in the
        // losses, so it has no matches without it.
        Assert.Equal((3, 1), (tiers[0].withMatches, tiers[0].withWins));
        Assert.Equal((1, 1, 2, 0), (tiers[1].withMatches, tiers[1].withWins, tiers[1].withoutMatches, tiers[1].withoutWins));
        var bonuses = report.Bonuses();
        Assert.Equal(["Fire", "Water"], bonuses.ConvertAll(r => r.label));
        Assert.Equal((2, 1), (bonuses[0].withMatches, bonuses[0].withWins));
        var talent = Assert.Single(report.Talents());
        Assert.Equal(("7 丙", 1, 1), (talent.label, talent.withMatches, talent.withWins));

        // Tier 1: champion 1 (+100 in 1 match) and 2 (-100 in 2 matches) average -33.3; each is measured against it.
        var champions = report.Champions();
        var c1 = champions.Find(c => c.champion == 1)!;
        var c2 = champions.Find(c => c.champion == 2)!;
        Assert.Equal((1.0, -1.0), (c1.StageLift, c2.StageLift));
        // The expected values are thirds, reached by a different sequence of floating-point steps
        // than in the report, so they are compared with a tolerance.
        Assert.Equal((4 / 3.0, -2 / 3.0), (c1.TierLift, c2.TierLift), new ToleranceComparer());
        Assert.Contains("| 1 | 1 | 100.0% | 0.0% | +100.0 | +100.0 | +133.3 |", report.ChampionTable(minSamples: 1));
        Assert.Contains("| Fire | 2 | 50.0% | 0.0% | +50.0 | +50.0 |", BalanceReport.FeatureTable("bonus", bonuses, minSamples: 1));
    }

    [Fact]
    public void Round_lift_compares_rounds_of_one_stage_round_and_level_only()
    {
        // Fire is present exactly when champion 1 is fielded, so the bonus must end up with the
        // same round lift as that champion.
        static RoundRecord R(int n, int level, bool won, params int[] champions) =>
            new(n, false, level, 0, 0, 0, won ? 3 : 0, won ? 0 : 3, 100, 100, 100, 100)
            {
                playerFielded = Array.ConvertAll(champions, c => new FieldedUnit(c, 1)),
                playerBonuses = champions.Contains(1) ? [new("Fire", 2)] : [],
            };
        var report = new BalanceReport();
        // Round 1 at level 2: with 1 won, without it lost. Round 2: 1 only at level 3, nothing to compare with.
        report.Add(Match(0, "loss", 2, 0, R(1, 2, true, 1), R(2, 3, false, 1)));
        // Champion 2 wins round 2, but at level 4 against level 3 in the other match, so that win
        // must not soften its round lift of -1.
        report.Add(Match(0, "loss", 2, 0, R(1, 2, false, 2), R(2, 4, true, 2)));

        var c1 = report.Champions().Find(c => c.champion == 1)!;
        // withRounds counts both rounds champion 1 fought, although only round 1 had a counterpart
        // to compare with.
        Assert.Equal((1.0, 2), (c1.RoundLift, c1.withRounds));
        var c2 = report.Champions().Find(c => c.champion == 2)!;
        Assert.Equal(-1.0, c2.RoundLift);
        Assert.Equal(1.0, Assert.Single(report.Bonuses()).RoundLift);
        // a talent counts in the rounds fought while it was held: won against one win in two rounds without it
        var m = Match(0, "win", 1, 50, R(1, 2, true, 2) with { playerTalents = [5] });
        // The match list feeds the match counts and playerTalents feeds the round figure, so a
        // talent needs both to fill every column. At round 1, level 2 the lift is 1/1 - 1/2 = 0.5.
        m.talents.Add(5);
        report.Add(m);
        Assert.Equal(0.5, Assert.Single(report.Talents()).RoundLift);
        Assert.Contains("| 5 | 1 | 100.0% | 0.0% | +100.0 | +100.0 | +50.0 |", BalanceReport.FeatureTable("talent", report.Talents(), minSamples: 0));
        // one never held in a round has no round figure
        var late = Match(1, "loss", 1, 0, R(1, 2, false, 2));
        late.talents.Add(9);
        report.Add(late);
        // Talent 9 lost its only match, against 1 win in 3 without it, giving -33.3. It was in
        // every match of stage 1, so the stage lift has nothing to compare and prints +0.0, while
        // the missing round figure prints a dash.
        Assert.Contains("| 9 | 1 | 0.0% | 33.3% | -33.3 | +0.0 | — |", BalanceReport.FeatureTable("talent", report.Talents(), minSamples: 0));
    }

    [Fact]
    public void A_practice_stage_counts_in_its_stage_row_only()
    {
        var report = new BalanceReport { practiceStages = new HashSet<int> { 998 } };
        report.Add(Match(998, "win", 3, 100, Round(1, false, 1)));
        report.Add(Match(0, "loss", 3, 0, Round(1, false, 1)));
        Assert.Equal((1, 1), (report.Stages.First(s => s.stage == 998).matches, report.Stages.First(s => s.stage == 998).wins));
        // The champion won only on the practice stage, so 1 match and 0 wins shows that the win
        // was left out.
        var c1 = Assert.Single(report.Champions());
        Assert.Equal((1, 0, 0), (c1.withMatches, c1.withWins, c1.withoutMatches));
    }

    sealed class ToleranceComparer : IEqualityComparer<(double, double)>
    {
        public bool Equals((double, double) a, (double, double) b) => Math.Abs(a.Item1 - b.Item1) < 1e-9 && Math.Abs(a.Item2 - b.Item2) < 1e-9;
        /// <summary>
        /// Values equal within a tolerance must share a hash code, and a constant is the simple way
        /// to keep that rule.
        /// </summary>
        public int GetHashCode((double, double) v) => 0;
    }

    [Fact]
    public void The_chart_is_a_png_of_the_stated_size_that_decodes_to_the_bars()
    {
        var report = Fixture();
        var stages = report.Stages.ToList();
        var champions = report.Champions();
        byte[] file = BalanceChart.Draw(stages, champions);

        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, file[..8]);
        // A PNG chunk starts with a big-endian length and a four-letter type. After the 8
        // signature bytes, the header chunk has its length at 8, its type at 12, its width at 16
        // and its height at 20.
        Assert.Equal(13, BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(8)));
        Assert.Equal("IHDR"u8.ToArray(), file[12..16]);
        var (w, h) = BalanceChart.SizeFor(stages.Count, champions.Count);
        Assert.Equal(w, BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(16)));
        Assert.Equal(h, BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(20)));
        // The closing chunk has no data, so the file ends with its type followed by a 4-byte
        // checksum.
        Assert.Equal("IEND"u8.ToArray(), file[^8..^4]);

        var png = Png.Decode(file);
        Assert.Equal((w, h), (png.Width, png.Height));
        // Stage 0 won a third: its bar stands at the bottom of the top panel, stage 1's (no wins) does not.
        Assert.Equal(0x3C78B4, png.Rgb(60 + 8 + 17, 205));
        // The same point one stage slot further right: x moves from 85 to 135 while y stays.
        Assert.NotEqual(0x3C78B4, png.Rgb(60 + 50 + 8 + 17, 205));
    }

    [Fact]
    public void Many_champions_widen_the_chart()
    {
        Assert.Equal((640, BalanceChart.Height), BalanceChart.SizeFor(3, 10));
        // Each champion needs at least 5 pixels, so 247 of them need 1235, well past the 640 of a
        // small report.
        Assert.True(BalanceChart.SizeFor(8, 247).width >= 247 * 5);
    }

    /// <summary>
    /// The result is ascending and free of duplicates whatever the order of the text: in
    /// "0-2,999,1" the 1 is already covered by the range.
    /// </summary>
    [Theory]
    [InlineData("0-7", new[] { 0, 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData("0,2,5", new[] { 0, 2, 5 })]
    [InlineData("0-2,999,1", new[] { 0, 1, 2, 999 })]
    [InlineData("3", new[] { 3 })]
    [InlineData("0-1,998,999", new[] { 0, 1, 998, 999 })]
    public void Stage_lists_read_ranges_and_single_numbers(string text, int[] stages) =>
        Assert.Equal(stages, BalanceCommand.ParseStages(text, out _));

    [Theory]
    [InlineData("3-1")]
    [InlineData("x")]
    [InlineData("-2")]
    [InlineData("")]
    [InlineData("0-100000")]
    public void A_bad_stage_list_is_refused_with_a_reason(string text)
    {
        // Refusal is a null list plus an error that starts with the option's name, so an empty
        // text is not read as an empty list.
        Assert.Null(BalanceCommand.ParseStages(text, out string? error));
        Assert.StartsWith("--stages", error);
    }

    [Fact]
    public void The_report_plays_the_matches_simulate_plays_and_every_one_ends()
    {
        var out1 = new StringWriter();
        var err1 = new StringWriter();
        int code = BalanceCommand.Run(["--stages", "0", "--matches", "3", "--seed", "4", "--jobs", "2", "--out", folder], out1, err1);
        // Passing the error text as the message makes a failed run show its own reason.
        Assert.True(code == 0, err1.ToString());

        var sim = new StringWriter();
        var simErr = new StringWriter();
        // One job here against two above: equal output also shows that neither results nor their
        // order depend on the number of workers.
        Assert.Equal(0, SimulateCommand.Run(["--stage", "0", "--seed", "4", "--matches", "3", "--jobs", "1"], sim, simErr));
        Assert.Equal("", simErr.ToString());

        string lines = File.ReadAllText(Path.Combine(folder, "stage-0.jsonl"));
        // The captured output may use the platform's line ending while the file uses a bare line
        // feed, so only the former is normalised.
        Assert.Equal(sim.ToString().ReplaceLineEndings("\n"), lines);
        Assert.DoesNotContain("\"result\":\"unfinished\"", lines);
        Assert.Contains("| 0 | 3 |", out1.ToString());
        Assert.True(File.Exists(Path.Combine(folder, BalanceCommand.ChartFile)));
        // Only the line naming the chart: no progress reaches a writer the caller handed in.
        Assert.Equal($"balance: wrote {Path.Combine(folder, BalanceCommand.ChartFile)}", err1.ToString().Trim());
    }
}

/// <summary>The endless line: the runs' streaks, and the runs that reach the reward.</summary>
public class EndlessBalanceTests
{
    static MatchResult Endless(int streak, string result, bool boss)
    {
        var r = new MatchResult { stage = 999, seed = 1, result = result, rounds = 5, streak = streak };
        r.roundLog.Add(new RoundRecord(1, boss, 1, 0, 0, 0, 0, 0, 100, 10, 100, 0));
        return r;
    }

    /// <summary>
    /// Later matches hang off the first one's following list, and streak is the number of matches
    /// played before. At least one result is required, since the first is read without a check.
    /// </summary>
    static MatchResult Run(params string[] results)
    {
        var first = Endless(0, results[0], boss: results[0] == "win");
        for (int k = 1; k < results.Length; k++) first.following.Add(Endless(k, results[k], boss: results[k] == "win"));
        return first;
    }

    [Fact]
    public void Each_run_counts_its_wins_in_a_row_and_every_match_counts_on_the_stage()
    {
        var report = new BalanceReport { endlessGoal = 2 };
        report.Add(Run("loss"));
        report.Add(Run("win", "loss"));
        report.Add(Run("win", "win", "win"));
        report.Add(Run("win", "unfinished"));
        var e = report.Endless!;
        // The runs hold 1 + 2 + 3 + 2 = 8 matches with 0 + 1 + 3 + 1 = 5 wins. The mean streak is
        // 5 / 4 = 1.25, and only the run of 3 reaches the goal of 2.
        Assert.Equal((4, 8, 5, 5), (e.runs, e.matches, e.wins, e.bossWon));
        Assert.Equal((1.25, 3, 1), (e.MeanStreak, e.bestStreak, e.reachedGoal));
        Assert.Equal(8, report.Stages.Single().matches);
        string line = report.EndlessLine()!;
        Assert.Contains("streak mean 1.25, best 3, 1 runs reached the reward streak of 2", line);
        // A streak length no run ended on, here 2, is left out.
        Assert.Contains("Streaks (wins in a row: runs): 0: 1 1: 2 3: 1", line);
        Assert.Null(new BalanceReport().EndlessLine());
    }

    [Fact]
    public void Balance_plays_the_training_and_endless_stages_as_simulate_does()
    {
        string folder = Directory.CreateTempSubdirectory("kestrune-endless-").FullName;
        try
        {
            var o = new StringWriter();
            var err = new StringWriter();
            int code = BalanceCommand.Run(["--stages", "998,999", "--matches", "2", "--seed", "3", "--max-rounds", "40",
                "--endless-run", "3", "--jobs", "2", "--out", folder], o, err);
            Assert.True(code == 0, err.ToString());
            Assert.Contains("| 998 (training) | 2 |", o.ToString());
            Assert.Contains("Endless: 2 runs,", o.ToString());
            foreach (int stage in new[] { 998, 999 })
            {
                var sim = new StringWriter();
                Assert.Equal(0, SimulateCommand.Run(["--stage", stage.ToString(), "--seed", "3", "--matches", "2", "--max-rounds", "40",
                    "--endless-run", "3", "--jobs", "1"], sim, new StringWriter()));
                Assert.Equal(sim.ToString().ReplaceLineEndings("\n"), File.ReadAllText(Path.Combine(folder, $"stage-{stage}.jsonl")));
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void An_unknown_stage_names_the_endless_and_training_numbers()
    {
        var err = new StringWriter();
        Assert.Equal(2, SimulateCommand.Run(["--stage", "997", "--seed", "1"], new StringWriter(), err));
        Assert.Contains("or 999 for the endless mode, or 998 for the training mode", err.ToString());
    }

    /// <summary>
    /// Asking for help is a success and prints to the output; a bad option returns 2 and prints the
    /// same usage to the error writer.
    /// </summary>
    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2, "--stage", "0", "--bogus")]
    public void Simulate_prints_its_usage_on_help_and_with_a_bad_option(int code, params string[] args)
    {
        var o = new StringWriter();
        var err = new StringWriter();
        Assert.Equal(code, SimulateCommand.Run(args, o, err));
        Assert.Contains(SimulateCommand.Usage, code == 0 ? o.ToString() : err.ToString());
    }
}

/// <summary>The progress line: drawn on a terminal, nothing at all otherwise.</summary>
public class TerminalProgressTests
{
    [Fact]
    public void Nothing_is_written_when_stderr_is_not_a_terminal()
    {
        var err = new StringWriter();
        var p = new TerminalProgress(err, enabled: false, "simulate", "matches", 10, () => 1000);
        for (int i = 1; i <= 10; i++) p.Report(i);
        p.Finish();
        Assert.Equal("", err.ToString());
        // A writer the caller hands in is never a terminal.
        Assert.False(TerminalProgress.ForCommand(new StringWriter(), "simulate", "matches", 10).Enabled);
    }

    [Fact]
    public void On_a_terminal_the_line_is_redrawn_now_and_then_and_cleared_at_the_end()
    {
        var err = new StringWriter();
        // The progress object reads this captured variable as its clock, so assigning to it moves
        // time without waiting.
        double now = 0;
        var p = new TerminalProgress(err, enabled: true, "simulate", "matches", 100, () => now);
        now = 2; p.Report(10);
        now = 2.1; p.Report(11); // too soon to redraw
        now = 4; p.Report(20);
        now = 4.01; p.Report(100); // the last is always drawn
        p.Finish();
        // A carriage return precedes every drawn line, so part 0 is empty. Three draws, a blanked
        // line and a final return give six parts; the report at 2.1 adds none. At 2 s, 10 done is
        // 5.0/s, and the 90 left take 18 s.
        string[] parts = err.ToString().Split('\r');
        Assert.Equal("simulate: 10/100 matches, 5.0/s, 18 s left", parts[1]);
        Assert.Equal("simulate: 20/100 matches, 5.0/s, 16 s left", parts[2].TrimEnd());
        Assert.StartsWith("simulate: 100/100 matches", parts[3]);
        Assert.Equal("", parts[4].Trim());
        Assert.Equal(6, parts.Length);
    }

    /// <summary>
    /// Nothing done means no rate, hence the question mark. 70 left at 3/s is 23.3 s, rounded up to
    /// 24; 99 left at 10 s each is 990 s, or 16 min 30 s; 9990 s drops its seconds and reads 2 h 46
    /// min.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 0.0, "?")]
    [InlineData(30, 100, 10.0, "24 s")]
    [InlineData(1, 100, 10.0, "16 min 30 s")]
    [InlineData(1, 1000, 10.0, "2 h 46 min")]
    public void The_time_left_follows_the_rate(int done, int total, double elapsed, string left) =>
        Assert.EndsWith($", {left} left", TerminalProgress.Line("x", "matches", done, total, elapsed));
}
