using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Kestrune.Bench;

/// <summary>The first load in a fresh process, JIT included: what the player waits for at start-up.</summary>
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class ContentColdLoadBenchmark
{
    private string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = ContentLoader.FindContentFolder(Environment.GetEnvironmentVariable("KESTRUNE_CONTENT"))
            ?? throw new InvalidOperationException("content folder not found; set KESTRUNE_CONTENT");
    }

    [Benchmark]
    public ContentSet FirstLoad() => ContentLoader.Load(folder);
}
