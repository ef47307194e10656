namespace Kestrune.Desktop;

/// <summary>One match of a batch: the stage and the seed it is played with.</summary>
public readonly record struct BatchGame(int stage, int seed);

/// <summary>
/// Plays a list of headless matches, each in its own world (several at once on worker threads when
/// asked), and hands every result back on the calling thread in list order, so the output of a batch
/// never depends on how many threads played it.
/// </summary>
public static class MatchBatch
{
    /// <summary>Calls <paramref name="onResult"/> with (index, result, JSON line) in list order.</summary>
    public static void Run(Func<MatchSimulator> newSimulator, IReadOnlyList<BatchGame> games, int maxRounds, int jobs,
        Action<int, MatchResult, string> onResult)
    {
        ArgumentNullException.ThrowIfNull(newSimulator);
        ArgumentNullException.ThrowIfNull(games);
        ArgumentNullException.ThrowIfNull(onResult);
        jobs = Math.Max(1, Math.Min(jobs, games.Count));
        if (jobs == 1)
        {
            var sim = newSimulator();
            for (int i = 0; i < games.Count; i++)
            {
                var r = sim.Play(games[i].stage, games[i].seed, maxRounds);
                onResult(i, r, MatchSimulator.ToJson(r));
            }
            return;
        }
        RunParallel(newSimulator, games, maxRounds, jobs, onResult);
    }

    static void RunParallel(Func<MatchSimulator> newSimulator, IReadOnlyList<BatchGame> games, int maxRounds, int jobs,
        Action<int, MatchResult, string> onResult)
    {
        int count = games.Count;
        var lines = new string?[count];
        var results = new MatchResult?[count];
        int next = -1;
        var ready = new SemaphoreSlim(0);
        Exception? failure = null;
        var threads = new Thread[jobs];
        for (int t = 0; t < jobs; t++)
        {
            threads[t] = new Thread(() =>
            {
                var sim = newSimulator();
                for (int i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
                {
                    try
                    {
                        var r = sim.Play(games[i].stage, games[i].seed, maxRounds);
                        results[i] = r;
                        Volatile.Write(ref lines[i], MatchSimulator.ToJson(r));
                    }
                    catch (Exception e)
                    {
                        Interlocked.CompareExchange(ref failure, e, null);
                        Volatile.Write(ref lines[i], "");
                    }
                    ready.Release();
                }
            }, 16 << 20) { IsBackground = true, Name = "match batch " + t };
            threads[t].Start();
        }
        int handed = 0;
        while (handed < count)
        {
            ready.Wait();
            while (handed < count && Volatile.Read(ref lines[handed]) is { } line)
            {
                if (failure is not null)
                    throw new MatchFailedException($"a match failed (stage {games[handed].stage} seed {games[handed].seed} or earlier)", failure);
                onResult(handed, results[handed]!, line);
                // Handed on: the batch keeps no finished match alive.
                results[handed] = null;
                lines[handed] = "";
                handed++;
            }
        }
        foreach (var t in threads) t.Join();
    }
}

sealed class MatchFailedException(string message, Exception inner) : Exception(message, inner);
