/*
 * Starts a complete game server for a test, and takes it down with everything it used. StartAsync
 * creates the folder and, on PostgreSQL, a schema, picks free ports and retries when one is lost;
 * User, Key and Setting then build addresses for the three ports. StopAsync and StartAgainAsync
 * restart on the same data, while DisposeAsync ends the server and removes the data. The HTTP
 * extensions let a test post a form and read status and body in one expression.
 */
using System.Net;
using System.Net.Sockets;
using Kestrune.Server;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kestrune.Online.Tests;

/// <summary>A real game server on free loopback ports with its own temporary data folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public KestruneSettings Settings { get; }
    public RunningServer Server { get; private set; } = null!;
    public string Folder { get; }
    public string Engine { get; }
    /// <summary>
    /// Null on SQLite. Owned by this object and dropped in DisposeAsync.
    /// </summary>
    readonly PostgresSchema? schema;

    TestServer(KestruneSettings settings, string folder, string engine, PostgresSchema? schema)
    {
        Settings = settings;
        Folder = folder;
        Engine = engine;
        this.schema = schema;
    }

    /// <summary>A server on the suite's engine, or on <paramref name="engine"/> when given.</summary>
    public static async Task<TestServer> StartAsync(Action<KestruneSettings>? tweak = null, GameServerOptions? options = null, string? engine = null)
    {
        engine ??= TestDatabase.SuiteEngine;
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Folder and schema are made once, outside the loop, so a retry changes only the ports.
        var schema = TestDatabase.For(engine);
        // Makes at most five attempts: on the fifth the catch filter is false and the IOException
        // reaches the test.
        for (int attempt = 1; ; attempt++)
        {
            var ports = FreePorts(3);
            var s = new KestruneSettings
            {
                DataFolder = folder,
                ServerHost = "127.0.0.1",
                SettingPort = ports[0],
                UserPort = ports[1],
                KeyPort = ports[2],
            };
            if (schema is not null) s.Database = schema.ConnectionString;
            // Runs last, so a test can override the folder, database and ports set above. It runs
            // again on each retry, with fresh settings.
            tweak?.Invoke(s);
            var t = new TestServer(s, folder, engine, schema);
            try
            {
                t.Server = await GameServer.StartAsync(s, options ?? FastOptions(), CancellationToken.None);
                return t;
            }
            catch (IOException) when (attempt < 5)
            {
                // Another process took a port between our probe and the bind: try others.
            }
        }
    }

    /// <summary>
    /// A low iteration count keeps password hashing quick. A test that passes its own options has
    /// to set this itself.
    /// </summary>
    public static GameServerOptions FastOptions() => new() { PasswordIterations = 1000 };

    public static int[] FreePorts(int n)
    {
        // The listeners stay open until the last port is known, because a port given back early
        // could be handed out twice. Once they stop, the ports are free for anybody, which is why
        // StartAsync retries.
        var listeners = new List<TcpListener>();
        try
        {
            for (int i = 0; i < n; i++)
            {
                // Port 0 lets the system choose; the real number can be read only after Start.
                var l = new TcpListener(IPAddress.Loopback, 0);
                l.Start();
                listeners.Add(l);
            }
            return listeners.Select(l => ((IPEndPoint)l.LocalEndpoint).Port).ToArray();
        }
        finally
        {
            foreach (var l in listeners) l.Stop();
        }
    }

    public string User(string path) => $"http://127.0.0.1:{Settings.UserPort}{path}";
    public string Key(string path) => $"http://127.0.0.1:{Settings.KeyPort}{path}";
    public string Setting(string path) => $"http://127.0.0.1:{Settings.SettingPort}{path}";

    /// <summary>A plain HTTP client with its own cookie jar, like one copy of the game.</summary>
    public static HttpClient NewClient() =>
        new(new HttpClientHandler { CookieContainer = new CookieContainer(), UseCookies = true }) { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// Tells DisposeAsync that the server is already down, so that it is not disposed twice.
    /// </summary>
    bool stopped;

    /// <summary>Stops the server and keeps its data folder and database, so <see cref="StartAgainAsync"/> finds them.</summary>
    public async Task StopAsync()
    {
        await Server.DisposeAsync();
        stopped = true;
    }

    /// <summary>A stopped server back on the same settings, ports and database.</summary>
    public async Task StartAgainAsync()
    {
        // Uses FastOptions whatever options the first start was given, and does not look for other
        // ports if these have been taken meanwhile.
        Server = await GameServer.StartAsync(Settings, FastOptions(), CancellationToken.None);
        stopped = false;
    }

    public async ValueTask DisposeAsync()
    {
        // The server goes first, since it still uses the schema and folder removed next. A folder
        // that cannot be deleted is left behind and does not fail the test.
        if (!stopped) await Server.DisposeAsync();
        schema?.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

static class HttpExtensions
{
    public static Task<HttpResponseMessage> PostForm(this HttpClient c, string url, params (string key, string value)[] fields) =>
        c.PostAsync(url, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.key, f.value))));

    /// <summary>
    /// Takes the unfinished request so that it can be chained onto PostForm, and disposes the
    /// response once the body has been read.
    /// </summary>
    public static async Task<(HttpStatusCode status, string body)> Read(this Task<HttpResponseMessage> reply)
    {
        using var r = await reply;
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }
}
