using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Kestrune.Bench;

/// <summary>
/// A whole match of stage 0 played headless by the bot player at 60 frames a second, from the
/// scene build to the win or the loss. Real time is reported by the runner as simSeconds; divide.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 40, iterationCount: 40, invocationCount: 1)]
public class MatchBenchmark
{
    MatchSimulator? sim;
    int seed;

    [Params(0, 1)]
    public int GameMode;

    [GlobalSetup]
    public void Setup()
    {
        string folder = ContentLoader.FindContentFolder(Environment.GetEnvironmentVariable("KESTRUNE_CONTENT"))
            ?? throw new InvalidOperationException("content folder not found; set KESTRUNE_CONTENT");
        sim = new MatchSimulator(ContentLoader.Load(folder)) { gameMode = GameMode };
    }

    /// <summary>Seeds 1, 2, 3 ... so each iteration plays a different match; returns the frames played.</summary>
    [Benchmark]
    public long WholeMatchStage0() => sim!.Play(0, 1 + (seed++ % 20)).frames;
}
