using System.Globalization;

namespace Kestrune.Desktop;

/// <summary>
/// simulate --stage N --seed S [--matches M] [--max-rounds R] [--mode combine|exp] [--master K] [--jobs J] [--speed] [--tools] [--endless-run K]:
/// plays M headless matches with the bot player (match i uses seed S + i) and prints one JSON
/// line per match, in seed order however many run at once. On the endless stage, --endless-run K makes
/// each seed a run of up to K matches in a row carrying the profile, one line per match played.
/// Needs no window and no display.
/// </summary>
public static class SimulateCommand
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadArguments = 2;

    public const string Usage = "usage: simulate --stage N --seed S [--matches M] [--max-rounds R] [--mode combine|exp] [--master K] [--jobs J] [--speed] [--tools] [--endless-run K]";

    public sealed class Options
    {
        public int stage = -1;
        public int seed = -1;
        public int matches = 1;
        public int maxRounds = MatchSimulator.DefaultMaxRounds;
        public int gameMode = 1;
        /// <summary>The bot's master; -1 plays the new account's own.</summary>
        public int master = -1;
        /// <summary>Matches played at once, each in its own world on its own thread.</summary>
        public int jobs = Environment.ProcessorCount;
        /// <summary>Prints how many times real time the matches ran, on stderr.</summary>
        public bool speed;
        /// <summary>Every match starts with one of each tool in the bag.</summary>
        public bool allTools;
        /// <summary>Endless matches in a row per seed, each from the profile the last left.</summary>
        public int endlessRun = 1;
    }

    /// <summary>The options, or null with the reason in <paramref name="error"/>.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        bool haveStage = false, haveSeed = false;
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            switch (a)
            {
                case "--stage":
                    if (!TryInt(value, out o.stage)) { error = "--stage needs a stage number"; return null; }
                    haveStage = true;
                    i++;
                    break;
                case "--seed":
                    if (!TryInt(value, out o.seed)) { error = "--seed needs a whole number"; return null; }
                    if (o.seed < 0) { error = $"--seed must not be negative (got {o.seed})"; return null; }
                    haveSeed = true;
                    i++;
                    break;
                case "--matches":
                    if (!TryInt(value, out o.matches) || o.matches < 1) { error = "--matches needs a whole number, 1 or more"; return null; }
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
                case "--speed":
                    o.speed = true;
                    break;
                case "--master":
                    if (!TryInt(value, out o.master) || o.master < 0) { error = "--master needs a master number, 0 or more"; return null; }
                    i++;
                    break;
                case "--tools":
                    o.allTools = true;
                    break;
                case "--endless-run":
                    if (!TryInt(value, out o.endlessRun) || o.endlessRun < 1) { error = "--endless-run needs a whole number, 1 or more"; return null; }
                    i++;
                    break;
                case "--mode":
                    if (value == "combine") o.gameMode = 0;
                    else if (value == "exp") o.gameMode = 1;
                    else { error = "--mode needs combine or exp"; return null; }
                    i++;
                    break;
                case "--help":
                    error = "";
                    return null;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        if (!haveStage) { error = "--stage is required"; return null; }
        if (!haveSeed) { error = "--seed is required"; return null; }
        if ((long)o.seed + o.matches - 1 > int.MaxValue) { error = "--seed plus --matches goes past the largest seed"; return null; }
        return o;
    }

    static int? MasterOf(Options o) => o.master >= 0 ? o.master : null;

    static bool TryInt(string? s, out int v)
    {
        v = 0;
        return s is not null && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);
    }

    /// <summary>What the headless commands say of a stage number that names no stage.</summary>
    internal static string UnknownStage(ContentSet content, int stage)
    {
        string extra = "";
        if (content.EndlessModeStageData is { } e) extra += $", or {e.id} for the endless mode";
        if (content.TrainingModeStageData is { } t) extra += $", or {t.id} for the training mode";
        return $"unknown stage {stage} (stages are 0 to {content.Stages.Length - 1}{extra})";
    }

    /// <summary>The content the headless commands play, or null after one line on stderr saying why not.</summary>
    internal static ContentSet? LoadContent(string verb, TextWriter stderr)
    {
        try
        {
            string? folder = ContentLoader.FindContentFolder(Environment.GetEnvironmentVariable("KESTRUNE_CONTENT"));
            if (folder is null)
            {
                stderr.WriteLine($"{verb}: content folder not found (set KESTRUNE_CONTENT)");
                return null;
            }
            return ContentLoader.Load(folder);
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"{verb}: cannot load content: {e.Message}");
            return null;
        }
    }

    public static int Run(IReadOnlyList<string> args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        var callerStderr = stderr;
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        var o = Parse(args, out string? error);
        if (o is null)
        {
            if (error == "") { stdout.WriteLine(Usage); return ExitOk; }
            stderr.WriteLine($"simulate: {error}");
            stderr.WriteLine(Usage);
            return ExitBadArguments;
        }

        if (LoadContent("simulate", stderr) is not { } content) return ExitFailure;

        if (o.master >= content.Masters.Length)
        {
            stderr.WriteLine($"simulate: unknown master {o.master} (masters are 0 to {content.Masters.Length - 1})");
            return ExitBadArguments;
        }
        var sim = new MatchSimulator(content) { gameMode = o.gameMode, masterId = MasterOf(o), allTools = o.allTools };
        if (sim.FindStage(o.stage) is null)
        {
            stderr.WriteLine($"simulate: {UnknownStage(content, o.stage)}");
            return ExitBadArguments;
        }

        var watch = System.Diagnostics.Stopwatch.StartNew();
        double simSeconds = 0;
        int jobs = Math.Min(o.jobs, o.matches);
        var games = new BatchGame[o.matches];
        for (int i = 0; i < games.Length; i++) games[i] = new BatchGame(o.stage, o.seed + i);
        var progress = TerminalProgress.ForCommand(callerStderr, "simulate", "matches", o.matches);
        try
        {
            MatchBatch.Run(() => new MatchSimulator(content) { gameMode = o.gameMode, masterId = MasterOf(o), allTools = o.allTools, endlessRun = o.endlessRun },
                games, o.maxRounds, jobs, (i, r, line) =>
                {
                    simSeconds += r.SimSeconds;
                    foreach (var f in r.following) simSeconds += f.SimSeconds;
                    stdout.WriteLine(line);
                    stdout.Flush();
                    progress.Report(i + 1);
                });
        }
        catch (MatchFailedException e)
        {
            progress.Finish();
            stderr.WriteLine($"simulate: {e.Message}: {e.InnerException?.Message}");
            return ExitFailure;
        }
        progress.Finish();
        if (o.speed)
        {
            double wall = watch.Elapsed.TotalSeconds;
            stderr.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"simulate: {o.matches} matches, {simSeconds:F0} s of play in {wall:F2} s on {jobs} threads: {simSeconds / wall:F0}x real time"));
        }
        return ExitOk;
    }
}
