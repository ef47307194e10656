/*
 * Checks that an upload is stored whole or not at all, and that a save answered with OK survives
 * the sudden end of the process. The constructor prepares a server process on a temporary folder;
 * the test starts it, leaves one upload half sent, races complete uploads against a kill and
 * starts the server again on the same data. The highest acknowledged gold value, shared with the
 * upload task through Volatile calls, is the least that the sign-in after the restart may return.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kestrune.Server;

namespace Kestrune.Online.Tests;

/// <summary>The standalone server in its own process, killed without warning while uploads are under way.</summary>
public sealed class CrashTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "kestrune-crash-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null when the suite's engine uses no PostgreSQL schema; the server process then gets no
    /// connection string.
    /// </summary>
    readonly PostgresSchema? schema = TestDatabase.For(TestDatabase.SuiteEngine);
    readonly ServerProcess server;
    readonly KestruneSettings settings;

    public CrashTests()
    {
        server = new ServerProcess(folder, schema?.ConnectionString);
        settings = server.Settings;
    }

    public void Dispose()
    {
        // The process goes first, because it holds the database and the folder's files open. A
        // folder that still cannot be deleted is left behind without failing the test.
        server.Dispose();
        schema?.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    void Start() => server.Start();

    void Kill() => server.Kill();

    string User(string path) => $"http://127.0.0.1:{settings.UserPort}{path}";

    string Envelope(int gold) => StringEncryption.EncryptDES(
        new PlayerGameData { username = "crash", gold = gold, version = 361, stageDataProgress = [0, -1] }.ToJson(),
        settings.CipherKey, settings.CipherIVBytes()!)!;

    [Fact]
    public async Task Killing_the_server_during_uploads_leaves_a_whole_profile()
    {
        Start();
        using var c = TestServer.NewClient();
        Assert.Equal(HttpStatusCode.OK, (await c.PostForm(User("/user/login"), ("username", "crash"), ("password", "secret12")).Read()).status);
        Assert.Equal(HttpStatusCode.OK, (await c.PostForm(User("/user/save"), ("username", "crash"), ("data", Envelope(1))).Read()).status);

        // Half an upload on a raw socket: headers promise more body than ever arrives.
        using var raw = new TcpClient();
        await raw.ConnectAsync(IPAddress.Loopback, settings.UserPort);
        // A raw socket handles no cookies, so a separate sign-in fetches a session cookie, cut at
        // the first semicolon to leave its name and value.
        string cookie;
        using (var bare = new HttpClient(new HttpClientHandler { UseCookies = false }))
        using (var login = await bare.PostForm(User("/user/login"), ("username", "crash"), ("password", "secret12")))
            cookie = "Cookie: " + login.Headers.GetValues("Set-Cookie").Single().Split(';')[0] + "\r\n";
        var body = "username=crash&data=" + Uri.EscapeDataString(Envelope(999));
        // The announced length is 5000 more than the full body, and only half of that body is
        // written, so the server is still waiting for data when it is killed.
        var head = $"POST /user/save HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length + 5000}\r\n{cookie}\r\n";
        var stream = raw.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + body[..(body.Length / 2)]));
        await stream.FlushAsync();

        // Whole uploads racing the kill.
        int lastAcknowledged = 1;
        using var stop = new CancellationTokenSource();
        var uploads = Task.Run(async () =>
        {
            // Gold rises by one with each upload, so the stored number tells which upload landed
            // last.
            for (int gold = 2; !stop.IsCancellationRequested; gold++)
            {
                try
                {
                    using var r = await c.PostForm(User("/user/save"), ("username", "crash"), ("data", Envelope(gold)));
                    if (r.StatusCode == HttpStatusCode.OK) Volatile.Write(ref lastAcknowledged, gold);
                }
                catch (HttpRequestException) { return; }
                catch (TaskCanceledException) { return; }
            }
        });
        // Waits for 20 acknowledged uploads or about two seconds, whichever comes first, so that
        // the kill hits a server at work.
        for (int i = 0; i < 200 && Volatile.Read(ref lastAcknowledged) < 20; i++) await Task.Delay(10);
        Kill();
        stop.Cancel();
        await uploads;

        Start();
        using var after = TestServer.NewClient();
        var (status, stored) = await after.PostForm(User("/user/login"), ("username", "crash"), ("password", "secret12")).Read();
        Assert.Equal(HttpStatusCode.OK, status);
        var json = StringEncryption.DecryptDES(stored, settings.CipherKey, settings.CipherIVBytes()!);
        Assert.NotNull(json);
        var profile = PlayerGameData.FromJson(json);
        Assert.Equal("crash", profile.username);
        Assert.NotEqual(999, profile.gold);                       // the half upload never landed
        // The kill can fall between storing and answering, so the stored gold may be higher than
        // the last acknowledged value but not lower.
        Assert.InRange(profile.gold, Volatile.Read(ref lastAcknowledged), int.MaxValue); // nothing acknowledged was lost
    }
}
