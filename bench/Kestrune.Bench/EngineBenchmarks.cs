using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kestrune.Engine;

namespace Kestrune.Bench;

/// <summary>
/// The same combat phase as <see cref="CombatBenchmark"/>, but with the pointer readers on and the
/// pointer resting over the board, as in a window (and in the headless runs, which keep them on).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 100, iterationCount: 40, invocationCount: 1)]
public class CombatWithPointerBenchmark
{
    readonly CombatBenchmark combat = new();

    [Params(15, 35)]
    public int UnitsPerSide;

    [IterationSetup]
    public void SetUp()
    {
        combat.UnitsPerSide = UnitsPerSide;
        combat.SetUp();
        var gpc = EngineObject.FindObjectOfType<GamePlayController>()
            ?? throw new InvalidOperationException("no match controller in the bench scene");
        gpc.inputController!.enabled = true;
        gpc.inputChampionController!.enabled = true;
        Input.SetMousePosition(Input.screenWidth * 0.5f, Input.screenHeight * 0.55f);
    }

    [Benchmark]
    public int CombatPhase() => combat.CombatPhase();
}
