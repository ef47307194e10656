using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kestrune.Engine;

namespace Kestrune.Bench;

/// <summary>One 30-second combat phase of two boards (15 or 35 units a side), stepped at 60 frames a second.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 100, iterationCount: 40, invocationCount: 1)]
public class CombatBenchmark
{
    const float Frame = 1f / 60;
    World? world;

    /// <summary>Units per side: three rows of five, or the whole half of the board.</summary>
    [Params(15, 35)]
    public int UnitsPerSide;
    GamePlayController? gpc;

    /// <summary>With the combat screen, the indicator layer and the stage dressing, as the window and simulate play it.</summary>
    [Params(false, true)]
    public bool FullScene;

    [IterationSetup]
    public void SetUp()
    {
        // nobody points at the board: the pointer readers are not part of the fight
        var run = BoardFight.Start(11, UnitsPerSide, fullScene: FullScene);
        // as in the headless runs: the pointer rests outside the window
        Input.SetMousePosition(-100f, -100f);
        world = run.world;
        gpc = run.gpc;
    }

    /// <summary>The whole phase, or until the controller settles it.</summary>
    [Benchmark]
    public int CombatPhase()
    {
        int frames = 0;
        var w = world!;
        var g = gpc!;
        while (g.currentGameStage == GameStage.Combat && frames < 60 * 34)
        {
            w.Step(Frame);
            frames++;
        }
        return frames;
    }
}
