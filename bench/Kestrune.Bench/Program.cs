using BenchmarkDotNet.Running;
using Kestrune.Engine;

namespace Kestrune.Bench;

public static class Program
{
    // dotnet run -c Release --project bench/Kestrune.Bench -- --filter '*ContentLoad*'
    // dotnet run -c Release --project bench/Kestrune.Bench -- combat-loop 35 200   (for a profiler: no harness around it)
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "combat-loop")
        {
            CombatLoop(args.Length > 1 ? int.Parse(args[1]) : 35, args.Length > 2 ? int.Parse(args[2]) : 200);
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    // Plays the combat phase again and again and prints the mean, median and best of the second half (the first is
    // warm-up): on a shared machine the best and the median move far less than the mean.
    static void CombatLoop(int unitsPerSide, int phases)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var times = new List<double>();
        double measured = 0;
        int counted = 0;
        long frames = 0;
        long allocated = 0;
        for (int i = 0; i < phases; i++)
        {
            var run = BoardFight.Start(11, unitsPerSide, fullScene: false);
            var w = run.world;
            var g = run.gpc;
            long before = GC.GetAllocatedBytesForCurrentThread();
            var t0 = clock.Elapsed.TotalMilliseconds;
            int n = 0;
            while (g.currentGameStage == GameStage.Combat && n < 60 * 34)
            {
                w.Step(1f / 60);
                n++;
            }
            var t1 = clock.Elapsed.TotalMilliseconds;
            if (i >= phases / 2)
            {
                measured += t1 - t0;
                times.Add(t1 - t0);
                counted++;
                frames += n;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        }
        times.Sort();
        Console.WriteLine($"combat-loop {unitsPerSide} a side: {measured / counted:F3} ms a phase (median {times[times.Count / 2]:F3}, best {times[0]:F3}), {frames / (double)counted:F0} frames, {allocated / (double)counted:F0} bytes allocated a phase");
    }
}
