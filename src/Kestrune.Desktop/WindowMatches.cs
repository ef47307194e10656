using System.Security.Cryptography;
using Kestrune.Engine;

namespace Kestrune.Desktop;

/// <summary>
/// The matches of one window session: each starts from a fresh seed (or the replay's), is recorded
/// from its first step to its end, and leaves a replay file in the data folder.
/// </summary>
public sealed class WindowMatches
{
    public const string ReplayFolder = "replays";
    readonly InputFeed feed;
    readonly string contentVersion;
    /// <summary>Played back instead of the player's input; null when the player plays.</summary>
    readonly Replay? playback;
    MatchStart? pending;
    MatchRecorder? recorder;
    int nextEvent;
    int playbackSteps;
    // The scene is built at the end of a step (a scene load); that step is not the match's first.
    int builtAtFrame = -1;

    /// <summary>The seed of every match instead of a fresh one (--seed, screenshots).</summary>
    public int? fixedSeed;
    public bool writeReplays = true;

    /// <summary>The replay of the last match that ended.</summary>
    public Replay? Last { get; private set; }

    /// <summary>Replay files written so far (tests and the log read them).</summary>
    public readonly List<string> written = new();

    public WindowMatches(InputFeed feed, string contentVersion, Replay? playback)
    {
        this.feed = feed;
        this.contentVersion = contentVersion;
        this.playback = playback;
    }

    public bool IsPlayback => playback is not null;

    /// <summary>Just before the stage scene is built: the match's start is taken and its world state reset.</summary>
    public void Starting()
    {
        var gd = GameData.Instance ?? throw new InvalidOperationException("no session state");
        FinishRecording();
        if (playback is not null)
        {
            pending = playback.start;
            MatchHarness.Prepare(gd, playback.start);
        }
        else
        {
            // The window may take its entropy from the system; the game itself only ever sees the seed.
            pending = MatchRecorder.Capture(gd, fixedSeed ?? RandomNumberGenerator.GetInt32(int.MaxValue));
        }
        MatchHarness.ResetForMatch(pending.seed);
    }

    /// <summary>Right after the stage scene was built.</summary>
    public void Built(StageScene.Parts parts)
    {
        if (pending is null) return;
        if (playback is not null)
        {
            // The replay's own input, from its first change on; nothing from the window.
            Input.screenWidth = playback.screenWidth;
            Input.screenHeight = playback.screenHeight;
            nextEvent = 0;
            playbackSteps = 0;
            recorder = new MatchRecorder(new InputFeed(), parts, pending, contentVersion);
        }
        else recorder = new MatchRecorder(feed, parts, pending, contentVersion);
        builtAtFrame = Time.frameCount;
        Console.WriteLine($"Kestrune: match of stage {pending.stage} with seed {pending.seed}");
        pending = null;
    }

    /// <summary>Before each step: a replay hands over the input of this step.</summary>
    public void BeforeStep()
    {
        if (playback is null || recorder is null || recorder.Closed) return;
        var events = playback.events;
        while (nextEvent < events.Count && events[nextEvent].step <= playbackSteps) events[nextEvent++].ApplyTo(feed);
    }

    /// <summary>After each step: the match's log moves on; an ended match writes its replay.</summary>
    public void AfterStep()
    {
        if (recorder is null || recorder.Closed) return;
        if (Time.frameCount == builtAtFrame) return;
        builtAtFrame = -1;
        recorder.AfterStep();
        playbackSteps++;
        bool over = playback is not null ? playbackSteps >= playback.steps : recorder.Finished;
        if (over) FinishRecording();
    }

    /// <summary>Ends the match being recorded (it ended, was left, or the window closes) and returns its replay.</summary>
    public Replay? FinishRecording()
    {
        var r = recorder;
        recorder = null;
        if (r is null || r.Closed) return null;
        var replay = r.Close();
        Last = replay;
        if (!writeReplays) return replay;
        Console.WriteLine(replay.result);
        if (playback is not null)
        {
            if (playback.result is not null && playback.result != replay.result)
                Console.Error.WriteLine("Kestrune: the replay played out differently from its recording");
            return replay;
        }
        try
        {
            string name = $"{ReplayFolder}/stage{replay.start.stage}-seed{replay.start.seed}.kreplay";
            string path = Storage.PathOf(name);
            WriteAtomically(path, replay.ToBytes());
            written.Add(path);
            Console.WriteLine($"Kestrune: replay written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"Kestrune: could not write the replay: {e.Message}");
        }
        return replay;
    }

    // A crash mid-write leaves no half replay: the file appears whole or not at all.
    static void WriteAtomically(string path, byte[] bytes)
    {
        string dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        string tmp = Path.Combine(dir, "." + Path.GetFileName(path) + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }
}
