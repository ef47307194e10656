/*
 * Drives server processes with 24 concurrent clients and then checks the database against what
 * each client was told. The test starts the servers on one shared folder or schema, signs all
 * clients in together, and runs one upload loop per client until the clock passes the duration,
 * optionally killing a server midway. Each upload carries a higher gold value than the one before,
 * so the stored gold shows which upload survived. The comparison comes only after every loop has
 * finished, because the loops write the client counters without locks.
 */
using System.Diagnostics;
using System.Net;
using Kestrune.Server;
using Xunit.Abstractions;

namespace Kestrune.Online.Tests;

/// <summary>A load test that runs only when asked for (KESTRUNE_LOAD_TEST=1).</summary>
public sealed class LoadFactAttribute : TheoryAttribute
{
    public LoadFactAttribute()
    {
        // Skip is set when xUnit reads the attribute, so it covers every data row: without a
        // configured Postgres server the sqlite row is skipped too.
        if (Environment.GetEnvironmentVariable("KESTRUNE_LOAD_TEST") != "1") Skip = "a load test: set KESTRUNE_LOAD_TEST=1 to run it";
        else if (TestDatabase.PostgresServer is null) Skip = TestDatabase.NotConfigured;
    }
}

/// <summary>
/// Server processes on loopback, one or two on one database, with clients spread over them signing in
/// together and then uploading as fast as they get replies. Bounded: a fixed number of clients and seconds.
/// Afterwards every account must hold its own last acknowledged profile, also when one instance was killed.
/// </summary>
public sealed class LoadTests(ITestOutputHelper output)
{
    const int Clients = 24;
    static readonly TimeSpan Duration = TimeSpan.FromSeconds(8);

    sealed class Client
    {
        public required string Name;
        public required HttpClient Http;
        /// <summary>
        /// Index into the server list; it moves on when a request fails at the connection level.
        /// </summary>
        public int Instance;
        /// <summary>
        /// Gold of the last upload answered with 200, the lowest value the database may hold at the
        /// end. Stays 0 until one succeeds.
        /// </summary>
        public int LastAcknowledged;
        /// <summary>
        /// Raised before the request goes out, so it is never below LastAcknowledged, even when the
        /// reply is lost.
        /// </summary>
        public int LastSent;
    }

    [LoadFact]
    [InlineData("sqlite", 1, false)]
    [InlineData("postgres", 1, false)]
    [InlineData("postgres", 2, false)]
    [InlineData("postgres", 2, true)]
    public async Task Every_account_keeps_its_last_acknowledged_profile_under_load(string engine, int instances, bool killOne)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-load-" + Guid.NewGuid().ToString("N"));
        using var schema = TestDatabase.For(engine);
        var servers = Enumerable.Range(0, instances).Select(_ => new ServerProcess(folder, schema?.ConnectionString)).ToList();
        try
        {
            foreach (var s in servers) s.Start();
            var settings = servers[0].Settings;
            var clients = Enumerable.Range(0, Clients).Select(i => new Client
            {
                Name = "load" + i,
                Http = TestServer.NewClient(),
                Instance = i % instances,
            }).ToList();

            // All sign in at once.
            var signIns = new List<double>();
            var signInClock = Stopwatch.StartNew();
            await Task.WhenAll(clients.Select(async c =>
            {
                var at = Stopwatch.GetTimestamp();
                var (status, body) = await c.Http.PostForm(servers[c.Instance].User("/user/login"), ("username", c.Name), ("password", "secret12")).Read();
                Assert.True(status == HttpStatusCode.OK, $"{c.Name}: {status} {body}");
                // The sign-ins complete concurrently and List is not thread-safe, hence the lock.
                lock (signIns) signIns.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds);
            }));
            var signInSeconds = signInClock.Elapsed.TotalSeconds;

            var latencies = new List<double>();
            int errors = 0;
            var clock = Stopwatch.StartNew();
            var killed = false;
            var work = clients.Select(c => Task.Run(async () =>
            {
                var mine = new List<double>();
                // The time is checked only between uploads, so one begun just before the limit
                // still finishes; the rate below therefore divides by the time measured after all
                // loops end.
                while (clock.Elapsed < Duration)
                {
                    // Counts on from the last value sent, not the last acknowledged: if 5 is
                    // acknowledged and 6 fails, the next is 7, so no value is used twice.
                    int gold = c.LastSent + 1;
                    c.LastSent = gold;
                    var envelope = StringEncryption.EncryptDES(
                        new PlayerGameData { username = c.Name, gold = gold, version = 361, stageDataProgress = [0, -1] }.ToJson(),
                        settings.CipherKey, settings.CipherIVBytes()!)!;
                    var at = Stopwatch.GetTimestamp();
                    try
                    {
                        using var r = await c.Http.PostForm(servers[c.Instance].User("/user/save"), ("username", c.Name), ("data", envelope));
                        if (r.StatusCode == HttpStatusCode.OK) { c.LastAcknowledged = gold; mine.Add(Stopwatch.GetElapsedTime(at).TotalMilliseconds); }
                        else Interlocked.Increment(ref errors);
                    }
                    catch (HttpRequestException)
                    {
                        // The instance is gone: the session is in the database, so the other one takes over.
                        Interlocked.Increment(ref errors);
                        // With two instances 1 wraps to 0; with one it stays 0 and the client
                        // retries the same server.
                        c.Instance = (c.Instance + 1) % instances;
                    }
                }
                lock (latencies) latencies.AddRange(mine);
            })).ToList();
            if (killOne)
            {
                while (clock.Elapsed < Duration / 2) await Task.Delay(50);
                // Index 1 exists because the only row with killOne set runs two instances.
                servers[1].Kill();
                killed = true;
            }
            await Task.WhenAll(work);
            var seconds = clock.Elapsed.TotalSeconds;

            var store = ServerStores.Open(settings);
            foreach (var c in clients)
            {
                // Decrypts with the same settings the clients encrypted with; gold alone
                // identifies the upload.
                var stored = PlayerGameData.FromJson(StringEncryption.DecryptDES(store.FindAccount(c.Name)!.Profile!, settings.CipherKey, settings.CipherIVBytes()!)!).gold;
                // An upload cut off by the kill may have landed without its reply; nothing acknowledged is lost.
                Assert.InRange(stored, c.LastAcknowledged, killed ? c.LastSent : c.LastAcknowledged);
            }
            store.ReleaseConnections();

            // Percentile indexes by rank, so both lists must be sorted first.
            latencies.Sort();
            signIns.Sort();
            var line = $"{engine}, {instances} instance(s){(killOne ? ", one killed half way" : "")}: {Clients} clients; " +
                $"{latencies.Count / seconds:F0} uploads/s, p50 {Percentile(latencies, 0.5):F1} ms, p99 {Percentile(latencies, 0.99):F1} ms, {errors} errors; " +
                $"{Clients} concurrent sign-ins in {signInSeconds:F2} s, p50 {Percentile(signIns, 0.5):F0} ms, p99 {Percentile(signIns, 0.99):F0} ms";
            output.WriteLine(line);
            if (Environment.GetEnvironmentVariable("KESTRUNE_LOAD_REPORT") is { Length: > 0 } report) File.AppendAllText(report, line + "\n");
            // Errors are expected once an instance is killed, so only the other runs demand none.
            if (!killOne) Assert.Equal(0, errors);
        }
        finally
        {
            foreach (var s in servers) s.Dispose();
            // A file still in use must not turn the cleanup into the test's result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Picks an element by rank without interpolating: for 24 values, 0.5 gives index 12 and 0.99
    /// gives 23, the slowest. The Min keeps p = 1 inside the list, and an empty list yields 0.
    /// </summary>
    static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}
