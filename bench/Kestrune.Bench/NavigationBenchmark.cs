using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Kestrune.Engine;

namespace Kestrune.Bench;

/// <summary>
/// Agents alone, no game: a board's worth of walkers crossing to the far side between standing units
/// (obstacles), five seconds at 60 frames a second. Shows what steering costs as the crowd grows.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 40, iterationCount: 40, invocationCount: 1)]
public class NavigationBenchmark
{
    const float Frame = 1f / 60;
    World? world;

    [Params(10, 30, 70)]
    public int Walkers;

    /// <summary>Standing units the walkers go round.</summary>
    [Params(30)]
    public int Standing;

    [IterationSetup]
    public void SetUp()
    {
        world = new World(5);
        var walkers = new List<NavMeshAgent>();
        for (int i = 0; i < Walkers; i++)
        {
            var go = new GameObject("walker");
            go.transform.position = new Vector3(i % 7 * 3f, 0f, i / 7 * 2.5f);
            var a = go.AddComponent<NavMeshAgent>();
            a.radius = 0.6f;
            a.speed = 4f;
            walkers.Add(a);
        }
        for (int i = 0; i < Standing; i++)
        {
            // a unit standing to attack: its agent off, its obstacle on
            var go = new GameObject("standing");
            go.transform.position = new Vector3(i % 7 * 3f + 1.5f, 0f, 8f + i / 7 * 2.5f);
            go.AddComponent<NavMeshAgent>().enabled = false;
            go.AddComponent<NavMeshObstacle>().radius = 0.6f;
        }
        world.Step(Frame);
        foreach (var a in walkers)
        {
            var p = a.transform.position;
            a.SetDestination(new Vector3(18f - p.X, 0f, 30f - p.Z));
        }
        world.Step(Frame);
    }

    [Benchmark]
    public float Crowd()
    {
        var w = world!;
        for (int f = 0; f < 300; f++) w.Step(Frame);
        return Time.time;
    }
}
