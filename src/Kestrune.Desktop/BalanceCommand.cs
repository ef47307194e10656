/*
 * Turns a command line into a batch of matches and a printed report on them. Run parses the
 * arguments, loads the content and checks the stages, then lays the games out stage by stage and
 * hands them to MatchBatch, whose callback feeds the report, the stage files and the progress
 * display. The tables are printed after the whole batch has finished, and the chart is drawn from
 * the same report. Bad arguments and unknown stages end with code 2; content, match and write
 * failures end with code 1.
 */
using System.Globalization;

namespace Kestrune.Desktop;

/// <summary>
/// balance [--stages LIST] [--matches N] [--seed S] [--max-rounds R] [--jobs J] [--min-samples K] [--endless-run K] [--out DIR]:
/// plays N headless matches on every stage of the list with the bot player (match i of a stage uses
/// seed S + i, the very matches simulate plays), prints the stage table and the champion table, and
/// writes the chart (and each stage's simulate lines) into DIR.
/// </summary>
public static class BalanceCommand
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadArguments = 2;
    public const string ChartFile = "balance.png";

    public const string Usage =
        "usage: balance [--stages LIST] [--matches N] [--seed S] [--max-rounds R] [--jobs J] [--min-samples K] [--endless-run K] [--out DIR]\n" +
        "  --stages      stage numbers such as 0-7 or 0,2,5 or 0-7,998,999 (every normal stage unless given;\n" +
        "                998 is the training stage, 999 the endless stage)\n" +
        "  --matches     matches per stage (default 200); match i of a stage uses seed S + i\n" +
        "  --seed        first seed (default 1)\n" +
        "  --max-rounds  rounds a match may last (default 200; give 40 for the endless stage)\n" +
        "  --jobs        matches played at once (every core unless given); the figures do not depend on it\n" +
        "  --min-samples a champion is listed apart when fielded, or not fielded, in fewer matches (default 20)\n" +
        "  --endless-run on the endless stage, each seed plays a run of up to K matches in a row, each from\n" +
        "                the profile the last one left, until one is lost (default 1); the endless line\n" +
        "                gives the runs' streaks\n" +
        "  --out         folder for balance.png and stage-N.jsonl (the lines simulate prints)\n" +
        "A match reaches the boss phase when it plays a boss round and wins it when, having reached it,\n" +
        "it ends in a win (the last boss wave beaten); the table shows won/reached. A champion's lift is\n" +
        "the win rate of the matches that fielded it in any round less that of the matches that did not.";

    /// <summary>
    /// TryInt writes straight into the number fields through out parameters, which properties would
    /// not allow. The initial values are the defaults for options left out.
    /// </summary>
    public sealed class Options
    {
        /// <summary>
        /// Null when the option is absent; Run then takes every index of the content's stage array.
        /// </summary>
        public List<int>? stages;
        public int matches = 200;
        public int seed = 1;
        public int maxRounds = MatchSimulator.DefaultMaxRounds;
        public int jobs = Environment.ProcessorCount;
        public int minSamples = 20;
        public int endlessRun = 1;
        public string? outDir;
    }

    /// <summary>
    /// Returns null when nothing should be played. The error then holds the message to show, or is
    /// empty when help was asked for. A repeated option overwrites the earlier value.
    /// </summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Null after the last argument, so an option left without its value fails its own
            // check. Each case that uses the value also steps i past it.
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            switch (a)
            {
                case "--stages":
                    o.stages = ParseStages(value, out error);
                    if (o.stages is null) return null;
                    i++;
                    break;
                case "--matches":
                    if (!TryInt(value, out o.matches) || o.matches < 1) { error = "--matches needs a whole number, 1 or more"; return null; }
                    i++;
                    break;
                case "--seed":
                    if (!TryInt(value, out o.seed) || o.seed < 0) { error = "--seed needs a whole number, 0 or more"; return null; }
                    i++;
                    break;
                case "--max-rounds":
                    if (!TryInt(value, out o.maxRounds) || o.maxRounds < 1) { error = "--max-rounds needs a whole number, 1 or more"; return null; }
                    i++;
                    break;
                case "--jobs":
                    if (!TryInt(value, out o.jobs) || o.jobs < 1) { error = "--jobs needs a whole number, 1 or more"; return null; }
                    i++;
                    break;
                case "--min-samples":
                    if (!TryInt(value, out o.minSamples) || o.minSamples < 0) { error = "--min-samples needs a whole number, 0 or more"; return null; }
                    i++;
                    break;
                case "--endless-run":
                    if (!TryInt(value, out o.endlessRun) || o.endlessRun < 1) { error = "--endless-run needs a whole number, 1 or more"; return null; }
                    i++;
                    break;
                case "--out":
                    // Text starting with two dashes is refused, so "--out --seed 5" reports a
                    // missing folder instead of taking "--seed" as its name.
                    if (string.IsNullOrEmpty(value) || value.StartsWith("--", StringComparison.Ordinal)) { error = "--out needs a folder"; return null; }
                    o.outDir = value;
                    i++;
                    break;
                case "--help":
                    // The empty message marks a help request, which Run answers with the usage
                    // text and a success code.
                    error = "";
                    return null;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // The last seed played is seed + matches - 1. The sum is made in long because an int would
        // wrap: seed 2147483647 passes with one match and is refused with two.
        if ((long)o.seed + o.matches - 1 > int.MaxValue) { error = "--seed plus --matches goes past the largest seed"; return null; }
        return o;
    }

    /// <summary>"0-7", "0,2,5", "0-3,100": the stage numbers in the order given, each once.</summary>
    public static List<int>? ParseStages(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text)) { error = "--stages needs stage numbers such as 0-7 or 0,2,5"; return null; }
        var list = new List<int>();
        foreach (string part in text.Split(','))
        {
            string p = part.Trim();
            // The search starts at the second character, so a leading minus counts as a sign:
            // "0-7" splits at index 1, while "-3" has no split and is refused below as a negative
            // number. Texts of one character or none start at 0, which keeps the start index
            // within an empty part.
            int dash = p.IndexOf('-', 1 < p.Length ? 1 : 0);
            int from, to;
            if (dash > 0)
            {
                // A range must rise or hold a single stage: "4-4" is accepted, "7-0" is not.
                if (!TryInt(p[..dash], out from) || !TryInt(p[(dash + 1)..], out to) || from < 0 || to < from)
                { error = $"--stages: '{p}' is not a range such as 0-7"; return null; }
                // Both ends are non-negative here, so the subtraction cannot overflow. "0-10000"
                // is the widest range from 0 that passes.
                if (to - from > 10_000) { error = $"--stages: '{p}' is too wide a range"; return null; }
            }
            else
            {
                if (!TryInt(p, out from) || from < 0) { error = $"--stages: '{p}' is not a stage number"; return null; }
                to = from;
            }
            // A repeat keeps its first place: "0-2,1,5" gives 0, 1, 2, 5. A stage listed twice
            // would have its seeds played and counted twice.
            for (int s = from; s <= to; s++)
                if (!list.Contains(s)) list.Add(s);
        }
        return list;
    }

    /// <summary>
    /// Accepts digits with an optional leading sign, whatever the machine's culture; spaces and
    /// separators fail. Null, malformed or too large input returns false with v at 0.
    /// </summary>
    static bool TryInt(string? s, out int v)
    {
        v = 0;
        return s is not null && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);
    }

    public static int Run(IReadOnlyList<string> args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        // Kept before the console default is filled in, so the progress display can still tell a
        // writer given by the caller from none.
        var callerStderr = stderr;
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        var o = Parse(args, out string? error);
        if (o is null)
        {
            if (error == "") { stdout.WriteLine(Usage); return ExitOk; }
            stderr.WriteLine($"balance: {error}");
            stderr.WriteLine(Usage);
            return ExitBadArguments;
        }

        if (SimulateCommand.LoadContent("balance", stderr) is not { } content) return ExitFailure;

        // Serves only to look stages up; the batch makes its own simulators.
        var probe = new MatchSimulator(content);
        // The default covers only the stage array, so the training and endless stages have to be
        // asked for by number.
        var stages = o.stages ?? Enumerable.Range(0, content.Stages.Length).ToList();
        // Runs before any folder or file is created, so a mistyped stage leaves nothing on disk.
        foreach (int s in stages)
            if (probe.FindStage(s) is null)
            {
                stderr.WriteLine($"balance: {SimulateCommand.UnknownStage(content, s)}");
                return ExitBadArguments;
            }

        // Declared outside the try so that the finally block can close the writers already opened,
        // even when opening a later one fails. Stays empty without --out.
        var stageLines = new Dictionary<int, StreamWriter>();
        try
        {
            if (o.outDir is not null)
            {
                Directory.CreateDirectory(o.outDir);
                // Overwrites files from an earlier run. UTF-8 without a byte order mark and a
                // fixed "\n" keep the bytes the same on each platform.
                foreach (int s in stages)
                    stageLines[s] = new StreamWriter(Path.Combine(o.outDir, $"stage-{s}.jsonl"), false, new System.Text.UTF8Encoding(false)) { NewLine = "\n" };
            }

            var report = new BalanceReport
            {
                names = Names(content), costs = Costs(content), talentNames = TalentNames(content),
                endlessGoal = content.EndlessModeMasterRewardGoal,
                practiceStages = content.TrainingModeStageData is { } training ? new HashSet<int> { training.id } : new HashSet<int>(),
            };
            var games = new BatchGame[stages.Count * o.matches];
            // Game i of the stage at position si sits at si * matches + i. With 200 matches, index
            // 205 is match 5 of the second stage, and its seed is S + 5, as on the first stage.
            for (int si = 0; si < stages.Count; si++)
                for (int i = 0; i < o.matches; i++)
                    games[si * o.matches + i] = new BatchGame(stages[si], o.seed + i);
            var progress = TerminalProgress.ForCommand(callerStderr, "balance", "matches", games.Length);
            try
            {
                // Passes a factory, so several simulators can be made over the one content set.
                // The jobs are capped at the number of games.
                MatchBatch.Run(() => new MatchSimulator(content) { endlessRun = o.endlessRun }, games, o.maxRounds, Math.Min(o.jobs, games.Length), (i, r, line) =>
                {
                    report.Add(r);
                    if (stageLines.TryGetValue(games[i].stage, out var w)) w.WriteLine(line);
                    // Uses the game's index as the count of finished games, which holds only while
                    // results arrive in game order.
                    progress.Report(i + 1);
                });
            }
            catch (MatchFailedException e)
            {
                // Ends the progress display before the error is written. Lines already given to
                // the stage files are kept, since the finally block still closes them.
                progress.Finish();
                stderr.WriteLine($"balance: {e.Message}: {e.InnerException?.Message}");
                return ExitFailure;
            }
            progress.Finish();

            stdout.Write(string.Create(CultureInfo.InvariantCulture,
                $"Balance: {o.matches} matches per stage from seed {o.seed}, at most {o.maxRounds} rounds each.\n\n"));
            stdout.Write(report.StageTable(s => StageName(content, s)));
            stdout.Write('\n');
            // Null leaves out both the endless line and the blank line after it.
            if (report.EndlessLine() is { } endless)
            {
                stdout.Write(endless);
                stdout.Write('\n');
            }
            stdout.Write(report.ChampionTable(o.minSamples));
            stdout.Write('\n');
            stdout.Write(BalanceReport.FeatureTable("cost tier fielded", report.Tiers(), o.minSamples));
            stdout.Write('\n');
            stdout.Write(BalanceReport.FeatureTable("bonus active", report.Bonuses(), o.minSamples));
            stdout.Write('\n');
            stdout.Write(BalanceReport.FeatureTable("talent taken", report.Talents(), o.minSamples));
            stdout.Flush();
            if (o.outDir is not null)
            {
                // The chart shows only champions with enough samples, by the same threshold the
                // tables are given, in the order the report returns them.
                var plotted = report.Champions().FindAll(c => c.Samples >= o.minSamples);
                string chart = Path.Combine(o.outDir, ChartFile);
                File.WriteAllBytes(chart, BalanceChart.Draw(report.Stages.ToList(), plotted));
                stderr.WriteLine($"balance: wrote {chart}");
            }
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"balance: cannot write to {o.outDir}: {e.Message}");
            return ExitFailure;
        }
        finally
        {
            // Reached on each way out of the try, early returns included; disposing is what
            // flushes the last buffered lines to disk.
            foreach (var w in stageLines.Values) w.Dispose();
        }
    }

    /// <summary>
    /// Entries with a negative id are skipped, and the first champion wins when an id occurs twice,
    /// where Add would throw.
    /// </summary>
    static Dictionary<int, string> Names(ContentSet content)
    {
        var names = new Dictionary<int, string>();
        foreach (var c in content.Champions)
            if (c.id >= 0) names.TryAdd(c.id, c.uiname);
        return names;
    }

    /// <summary>
    /// Follows the same skipping and first-wins rules as Names, so a name and a cost for one id
    /// come from the same champion.
    /// </summary>
    static Dictionary<int, int> Costs(ContentSet content)
    {
        var costs = new Dictionary<int, int>();
        foreach (var c in content.Champions)
            if (c.id >= 0) costs.TryAdd(c.id, c.cost);
        return costs;
    }

    /// <summary>
    /// Keyed by ability id; the first talent with an id gives the name.
    /// </summary>
    static Dictionary<int, string> TalentNames(ContentSet content)
    {
        var names = new Dictionary<int, string>();
        foreach (var t in content.Talents) names.TryAdd(t.abilityID, t.name);
        return names;
    }

    /// <summary>
    /// Labels a row of the stage table. Numbers within the stage array stay plain before the
    /// special ids are looked at; an endless stage with id 999 becomes "999 (endless)".
    /// </summary>
    static string StageName(ContentSet content, int stage)
    {
        string n = stage.ToString(CultureInfo.InvariantCulture);
        if (stage < content.Stages.Length) return n;
        if (content.EndlessModeStageData is { } e && e.id == stage) return n + " (endless)";
        if (content.TrainingModeStageData is { } t && t.id == stage) return n + " (training)";
        return n;
    }
}
