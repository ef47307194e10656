/*
 * Measures loading the content folder through two entry points, with the folder found once in the
 * global setup so that the search stays out of the timings.
 */
using BenchmarkDotNet.Attributes;

namespace Kestrune.Bench;

/// <summary>Reading and checking the whole content folder; the goal is well under 100 ms.</summary>
[MemoryDiagnoser]
public class ContentLoadBenchmark
{
    private string folder = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = ContentLoader.FindContentFolder(Environment.GetEnvironmentVariable("KESTRUNE_CONTENT"))
            ?? throw new InvalidOperationException("content folder not found; set KESTRUNE_CONTENT");
    }

    [Benchmark]
    public ContentSet Load() => ContentLoader.Load(folder);

    [Benchmark]
    public GameData LoadIntoSession()
    {
        // Built inside the measured method, so its construction counts in the figures.
        var gd = new GameData();
        ContentLoader.LoadInto(gd, folder);
        return gd;
    }
}
