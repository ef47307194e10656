/*
 * Replays a recorded match and checks that it still ends as recorded. Run finds the content
 * folder, loads the replay through LoadChecked, then the content, and lets ReplayRunner play it.
 * The JSON result goes to stdout and every complaint to stderr, and the exit code tells a refused
 * input from a failed run.
 */
namespace Kestrune.Desktop;

/// <summary>
/// replay FILE: plays a recorded match again headless and prints the result line simulate prints.
/// A file that cannot be played (damaged, truncated, other format or content) is refused with one
/// line on stderr and exit 2.
/// </summary>
public static class ReplayCommand
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    /// <summary>
    /// Also returned for wrong arguments; ExitFailure covers missing content, errors during play
    /// and a different result.
    /// </summary>
    public const int ExitRefused = 2;
    public const string Usage = "usage: replay FILE";

    /// <summary>Reads a replay and checks it was recorded with this content.</summary>
    public static Replay LoadChecked(string path, string contentFolder)
    {
        var replay = Replay.Load(path);
        // Compared before anything is played. The exception type matters: Run answers it with a
        // refusal, like a damaged file.
        string here = ContentHash.Of(contentFolder);
        if (replay.contentVersion != here)
            throw new ReplayFormatException(
                $"the replay was recorded with other content (version {replay.contentVersion}; this game has {here})");
        return replay;
    }

    public static int Run(IReadOnlyList<string> args, TextWriter? stdout = null, TextWriter? stderr = null)
    {
        // Kept before the default is filled in, so TerminalProgress can still see null when the
        // caller passed no writer.
        var callerStderr = stderr;
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        // A leading dash is taken for an option; such a file can be named as ./-name.
        if (args.Count != 1 || args[0].StartsWith('-'))
        {
            stderr.WriteLine(Usage);
            return ExitRefused;
        }
        string? folder = ContentLoader.FindContentFolder(Environment.GetEnvironmentVariable("KESTRUNE_CONTENT"));
        if (folder is null)
        {
            stderr.WriteLine("replay: content folder not found (set KESTRUNE_CONTENT)");
            return ExitFailure;
        }
        Replay replay;
        ContentSet content;
        try
        {
            replay = LoadChecked(args[0], folder);
            content = ContentLoader.Load(folder);
        }
        catch (ReplayFormatException e)
        {
            stderr.WriteLine($"replay: {e.Message}");
            return ExitRefused;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"replay: cannot load content: {e.Message}");
            return ExitFailure;
        }

        int errors = 0;
        MatchResult result;
        try
        {
            // Checked up front so that an unknown stage takes the refusal path below.
            if (new MatchSimulator(content).FindStage(replay.start.stage) is null)
                throw new ReplayFormatException($"the replay's stage {replay.start.stage} is not in this content");
            var progress = TerminalProgress.ForCommand(callerStderr, "replay", "steps", replay.steps);
            try
            {
                result = ReplayRunner.Run(content, replay, e =>
                {
                    // Ends the progress display before the message is written. Errors are only
                    // counted here, and the finally block calls Finish again.
                    progress.Finish();
                    errors++;
                    stderr.WriteLine($"replay: {e.Message}");
                }, progress.Enabled ? n => progress.Report(n) : null);
            }
            finally { progress.Finish(); }
        }
        catch (ReplayFormatException e)
        {
            stderr.WriteLine($"replay: {e.Message}");
            return ExitRefused;
        }
        catch (ProfileFormatException e)
        {
            stderr.WriteLine($"replay: the replay's profile is damaged: {e.Message}");
            return ExitRefused;
        }
        string line = MatchSimulator.ToJson(result);
        // Printed before the comparison, so a differing match still shows its real result.
        stdout.WriteLine(line);
        stdout.Flush();
        // Compares the exact JSON text, so a change to ToJson's format makes older recordings
        // count as different. A replay without a stored result skips the check.
        if (replay.result is not null && replay.result != line)
        {
            stderr.WriteLine("replay: the match played out differently from its recording");
            return ExitFailure;
        }
        return errors > 0 ? ExitFailure : ExitOk;
    }
}
