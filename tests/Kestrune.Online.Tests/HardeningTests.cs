/*
 * Sends the server requests at and beyond its limits, from password guessing, forwarded addresses
 * and misleading names to a locked database and a stalled body, and checks the status, the text
 * and what was stored. Tests start their own TestServer with the options or settings they need,
 * often with low hash iterations or small limits to reach the case quickly. They prepare accounts
 * through MakeAccount or a sign-in, act over HTTP and read the outcome back from the server's
 * store. ManualTime takes the place of waiting where windows and lifetimes matter, and LogLines
 * counts what the server logs.
 */
using System.Net;
using System.Reflection;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Kestrune.Server;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Kestrune.Online.Tests;

/// <summary>A clock the test moves by hand.</summary>
sealed class ManualTime : TimeProvider
{
    DateTimeOffset now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Only the wall clock is replaced. Timers and timestamps taken from this provider still run in
    /// real time, so Advance does not make a timer fire.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now;
    public void Advance(TimeSpan by) => now += by;
}

/// <summary>Collects the server's log lines at warning and above.</summary>
sealed class LogLines : ILoggerProvider, ILogger
{
    /// <summary>
    /// Guarded by a lock, because the server logs from its request threads while the test reads the
    /// count.
    /// </summary>
    readonly List<string> lines = [];
    public int Count { get { lock (lines) return lines.Count; } }
    /// <summary>
    /// The same object serves as the logger for every category, so Count covers the whole server.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => this;
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        var text = formatter(state, exception) + (exception is null ? "" : Environment.NewLine + exception);
        // Counts lines and not entries: a logged exception adds its message and its stack trace,
        // so it goes over the single line that the stalled body test allows.
        lock (lines) lines.AddRange(text.Split('\n'));
    }
    public void Dispose() { }
}

/// <summary>The faults a hostile review found in the server, each with the request that showed it.</summary>
public sealed class HardeningTests
{
    /// <summary>
    /// With forwardedFor left null no header is sent, and the server has only the loopback address
    /// of the connection to go by.
    /// </summary>
    static async Task<(HttpStatusCode status, string body)> PostFrom(HttpClient c, string url, string? forwardedFor, params (string key, string value)[] fields)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.key, f.value))),
        };
        if (forwardedFor is not null) req.Headers.Add("X-Forwarded-For", forwardedFor);
        using var r = await c.SendAsync(req);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    static Task<(HttpStatusCode, string)> SignIn(HttpClient c, TestServer t, string user, string password, string? from = null) =>
        PostFrom(c, t.User("/user/login"), from, ("username", user), ("password", password));

    /// <summary>
    /// Writes the account straight to the store, so the setup uses up no sign-in attempts and also
    /// works where signing in does not create accounts. The iteration count is stored beside the
    /// hash, since a later check has to repeat the same number.
    /// </summary>
    static void MakeAccount(TestServer t, string user, string password = "secret12", int iterations = 1000)
    {
        var (salt, hash) = Passwords.Hash(password, iterations);
        Assert.True(t.Server.Store!.CreateAccount(user, salt, hash, iterations));
    }

    // ---- sign-in limits ----

    [Fact]
    public async Task Parallel_guesses_cannot_get_past_the_account_limit()
    {
        // The address limit is raised to 1000 so that only the account limit can stop the guesses,
        // and 20,000 iterations make a password check slow enough for the 40 requests to overlap.
        await using var t = await TestServer.StartAsync(options: new GameServerOptions { PasswordIterations = 20_000, AttemptsPerAddress = 1000 });
        MakeAccount(t, "target", iterations: 20_000);
        using var c = TestServer.NewClient();
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => SignIn(c, t, "target", "guess" + i)));
        var limit = new GameServerOptions().FailuresPerAccount;
        // Unauthorized means that a password was compared, TooManyRequests that the request was
        // turned away before that. If failures were counted only after the comparison, parallel
        // requests could all see a count below the limit.
        Assert.True(replies.Count(r => r.Item1 == HttpStatusCode.Unauthorized) <= limit,
            $"{replies.Count(r => r.Item1 == HttpStatusCode.Unauthorized)} guesses were checked against a limit of {limit}");
        Assert.All(replies, r => Assert.Contains(r.Item1, new[] { HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests }));
    }

    [Fact]
    public async Task A_stranger_guessing_does_not_lock_out_the_owner()
    {
        // The test client connects from loopback, so naming that address as a proxy makes the
        // server accept the forwarded addresses used below.
        await using var t = await TestServer.StartAsync(s => s.TrustedProxies = "127.0.0.1");
        MakeAccount(t, "owner");
        using var c = TestServer.NewClient();
        for (int i = 0; i < 12; i++) await SignIn(c, t, "owner", "guess" + i, from: "203.0.113.5");
        // The failures count against this user from this address. From here even the right
        // password is refused, while the owner at another address still gets in.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignIn(c, t, "owner", "secret12", from: "203.0.113.5")).Item1);
        Assert.Equal(HttpStatusCode.OK, (await SignIn(c, t, "owner", "secret12", from: "198.51.100.7")).Item1);
    }

    [Fact]
    public async Task Each_lock_out_of_the_same_guesser_lasts_longer()
    {
        var time = new ManualTime();
        await using var t = await TestServer.StartAsync(options: TestServer.FastOptions() with { Time = time, AttemptsPerAddress = 1000 });
        MakeAccount(t, "slow");
        using var c = TestServer.NewClient();
        var o = new GameServerOptions();
        // Expects Unauthorized on every try, so a round also shows that the previous lock has
        // ended when it begins and that the next one does not start early.
        async Task Fail(int n) { for (int i = 0; i < n; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(c, t, "slow", "nope" + i)).Item1); }

        await Fail(o.FailuresPerAccount);
        // The password is right, so the refusal can only come from the lock.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignIn(c, t, "slow", "secret12")).Item1);
        // One window is enough to end the first lock, and the second round of failures can begin.
        time.Advance(o.AttemptWindow);
        await Fail(o.FailuresPerAccount);
        // After the second round one window is no longer enough: the right password is still
        // refused. It is accepted after one more window, so the second lock lasts more than one
        // window and at most two.
        time.Advance(o.AttemptWindow);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignIn(c, t, "slow", "secret12")).Item1);
        time.Advance(o.AttemptWindow);
        Assert.Equal(HttpStatusCode.OK, (await SignIn(c, t, "slow", "secret12")).Item1);
    }

    [Fact]
    public async Task Successful_sign_ins_do_not_use_up_the_address_limit()
    {
        await using var t = await TestServer.StartAsync(options: TestServer.FastOptions() with { AttemptsPerAddress = 3 });
        using var c = TestServer.NewClient();
        // Six sign-ins against a limit of three: if successes were counted, the fourth would be
        // refused.
        for (int i = 0; i < 6; i++) Assert.Equal(HttpStatusCode.OK, (await SignIn(c, t, "often", "secret12")).Item1);
    }

    [Theory]
    [InlineData("", "198.51.100.{0}", 3)]          // no proxy configured: the header is the client's own word and changes nothing
    [InlineData("127.0.0.1", "198.51.100.{0}", 6)] // from the proxy: each forwarded address has its own count
    [InlineData("127.0.0.1", "2001:db8:0:1::{0}", 3)] // one IPv6 home network is one address
    public async Task Forwarded_addresses_are_believed_only_from_configured_proxies(string proxies, string from, int allowedBeforeLimit)
    {
        // Without account creation, a request that gets past the address limit ends in
        // Unauthorized, so counting those replies gives the number let through.
        await using var t = await TestServer.StartAsync(s => { s.TrustedProxies = proxies; s.CreateAccountOnSignIn = false; },
            TestServer.FastOptions() with { AttemptsPerAddress = 3 });
        using var c = TestServer.NewClient();
        var statuses = new List<HttpStatusCode>();
        // A new user name each time keeps the account limit out of play. Six forwarded addresses
        // give 3 passes when the header is ignored and 6 when each has its own count; the IPv6
        // addresses share their first four groups and so share one count, which gives 3 again.
        for (int i = 0; i < 6; i++) statuses.Add((await SignIn(c, t, "nobody" + i, "secret12", from: string.Format(from, i + 1))).Item1);
        Assert.Equal(allowedBeforeLimit, statuses.Count(s => s == HttpStatusCode.Unauthorized));
    }

    [Fact]
    public async Task Behind_a_proxy_a_loopback_server_does_not_create_accounts_at_sign_in()
    {
        // Without a proxy this test server creates unknown accounts at sign-in, as other tests
        // here rely on. Naming a proxy turns that off, because a loopback connection may then
        // carry a request from elsewhere.
        await using var t = await TestServer.StartAsync(s => s.TrustedProxies = "127.0.0.1");
        using var c = TestServer.NewClient();
        Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(c, t, "walkin", "secret12", from: "203.0.113.9")).Item1);
        Assert.Empty(t.Server.Store!.ListAccounts());
    }

    // ---- load and trouble ----

    [Fact]
    public async Task Hashing_runs_in_a_bounded_number_of_slots()
    {
        // Each request uses its own account, so no account limit interferes. Twelve sign-ins
        // compete for two slots, and those that find none free have to wait and still succeed.
        await using var t = await TestServer.StartAsync(options: new GameServerOptions { PasswordIterations = 20_000, HashingSlots = 2, AttemptsPerAddress = 1000 });
        for (int i = 0; i < 12; i++) MakeAccount(t, "p" + i, iterations: 20_000);
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(async i =>
        {
            using var c = TestServer.NewClient();
            return await SignIn(c, t, "p" + i, "secret12");
        }));
        Assert.All(replies, r => Assert.Equal(HttpStatusCode.OK, r.Item1));
        // At least 1 shows that hashing was recorded at all; 2 is the number of slots configured
        // above.
        Assert.InRange(t.Server.Handlers!.PeakHashing, 1, 2);
    }

    [Fact]
    public async Task Sign_ins_that_find_no_hashing_slot_are_told_the_server_is_busy_and_do_not_count()
    {
        // With no waiting time, a request that finds the single slot taken is turned away at once.
        // 200,000 iterations keep the slot busy long enough for the eight requests to collide.
        await using var t = await TestServer.StartAsync(options: new GameServerOptions
        {
            PasswordIterations = 200_000, HashingSlots = 1, HashingWait = TimeSpan.Zero, AttemptsPerAddress = 3,
        });
        // The same count as in the options, so a successful sign-in does not have to redo the
        // hash.
        MakeAccount(t, "queue", iterations: 200_000);
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(async _ =>
        {
            using var c = TestServer.NewClient();
            return await SignIn(c, t, "queue", "secret12");
        }));
        Assert.Contains(replies, r => r.Item1 == HttpStatusCode.OK);
        Assert.Contains(replies, r => r == (HttpStatusCode.ServiceUnavailable, Handlers.BusyText));
        // The busy replies took nothing from the address's three attempts.
        using var late = TestServer.NewClient();
        // Sent one after another, so the slot is free for each, and Unauthorized shows that the
        // password was really checked. Had a busy reply counted, one of these would be
        // TooManyRequests.
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(late, t, "queue", "wrong" + i)).Item1);
    }

    /// <summary>The real store, except that reading the settings fails as a bug of ours would.</summary>
    public class FaultyStore : DispatchProxy
    {
        /// <summary>
        /// Set after creation, because DispatchProxy.Create builds the object itself and takes no
        /// constructor arguments. It has to be set before the first call passes through.
        /// </summary>
        public IServerStore inner = null!;

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            if (method!.Name == nameof(IServerStore.GetServerData)) throw new InvalidOperationException("a fault of ours");
            // A call made by reflection wraps the store's exceptions. Rethrowing the inner one
            // lets the server see the same exception types as it would without the proxy.
            try { return method.Invoke(inner, args); }
            catch (TargetInvocationException e) { throw e.InnerException!; }
        }
    }

    [Fact]
    public async Task A_fault_of_ours_is_a_500_with_a_text()
    {
        var log = new LogLines();
        var options = TestServer.FastOptions() with
        {
            LogProvider = log,
            OpenStore = s =>
            {
                // The created object is both an IServerStore and a FaultyStore, which is why inner
                // can be set through the cast below.
                var store = DispatchProxy.Create<IServerStore, FaultyStore>();
                ((FaultyStore)(object)store).inner = ServerStores.Open(s, TimeProvider.System);
                return store;
            },
        };
        await using var t = await TestServer.StartAsync(options: options, engine: TestDatabase.Sqlite);
        using var c = TestServer.NewClient();
        var (status, body) = await c.GetAsync(t.Setting("/setting?id=1")).Read();
        Assert.Equal(HttpStatusCode.InternalServerError, status);
        // The client gets a fixed text and not the exception's own message.
        Assert.Equal("服务器内部错误", body);
    }

    [Fact]
    public async Task A_locked_database_is_a_503_with_a_text()
    {
        // The server gives up on a locked database after 200 ms here, which keeps the test short.
        await using var t = await TestServer.StartAsync(options: TestServer.FastOptions() with { DatabaseWait = TimeSpan.FromMilliseconds(200) }, engine: TestDatabase.Sqlite);
        using var c = TestServer.NewClient();
        // The same request succeeds before the lock is taken, so the 503 further down is due to
        // the lock.
        Assert.Equal(HttpStatusCode.OK, (await c.PostForm(t.User("/activity/addCount"), ("id", "1")).Read()).status);

        using var locker = new SqliteConnection($"Data Source={((ServerStore)t.Server.Store!).Path};Pooling=False");
        // Without pooling, disposing the connection really closes it, and no handle on the
        // database file stays open.
        locker.Open();
        // A transaction that is not deferred takes SQLite's write lock at once, and the lock is
        // held until the rollback at the end. The server can still read but cannot write.
        using var tx = locker.BeginTransaction(deferred: false);
        using (var cmd = locker.CreateCommand())
        {
            cmd.Transaction = tx;
            cmd.CommandText = "INSERT OR REPLACE INTO settings(key, value) VALUES('msg', 'x')";
            cmd.ExecuteNonQuery();
        }
        var (status, body) = await c.PostForm(t.User("/activity/addCount"), ("id", "1")).Read();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal(Handlers.BusyText, body);
        tx.Rollback();
    }

    [Fact]
    public async Task A_stalled_body_is_a_408_and_at_most_one_log_line()
    {
        var log = new LogLines();
        await using var t = await TestServer.StartAsync(options: TestServer.FastOptions() with { BodyGrace = TimeSpan.FromSeconds(2), LogProvider = log });
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, t.Settings.UserPort);
        var stream = tcp.GetStream();
        // Promises 100,000 bytes, sends 10 and keeps the connection open, so the server has to end
        // the wait itself once the grace of two seconds has passed.
        var head = $"POST /user/login HTTP/1.1\r\nHost: 127.0.0.1:{t.Settings.UserPort}\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 100000\r\n\r\nusername=a";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        stream.ReadTimeout = 30_000;
        // Reading to the end returns only when the server closes the connection, so the test
        // requires that as well as the reply. The 30-second bound turns a connection left open
        // into a failure.
        var reply = await new StreamReader(stream, Encoding.UTF8).ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.StartsWith("HTTP/1.1 408", reply);
        Assert.EndsWith("请求超时", reply);
        Assert.InRange(log.Count, 0, 1);
    }

    // ---- requests the server cannot use ----

    public static TheoryData<string, HttpStatusCode, string> BadForms() => new()
    {
        { "username=a%00b&password=secret12", HttpStatusCode.BadRequest, "数据含有无效字符" },
        { string.Join("&", Enumerable.Range(0, 1100).Select(i => $"f{i}=1")), HttpStatusCode.BadRequest, "字段过多" },
    };

    /// <summary>
    /// The second form has no user name at all, yet the reply speaks of too many fields, so the
    /// field count is checked before the fields are read.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadForms))]
    public async Task A_form_the_server_cannot_use_says_what_is_wrong(string body, HttpStatusCode status, string text)
    {
        await using var t = await TestServer.StartAsync();
        using var c = TestServer.NewClient();
        // The body is given as finished text so that %00 reaches the server as written;
        // FormUrlEncodedContent would escape the percent sign again.
        var content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
        var reply = await c.PostAsync(t.User("/user/login"), content).Read();
        Assert.Equal((status, text), reply);
    }

    /// <summary>
    /// The odd letter case is part of the test: /User/Key gives 401 on the key port, so routing
    /// ignores case, while the same path on the user port is unknown. A known path with the wrong
    /// method gives 405 and not 404.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode, string> Routes() => new()
    {
        { "POST", "user", "/User/Key", HttpStatusCode.NotFound, "没有该接口" },
        { "POST", "key", "/User/Key", HttpStatusCode.Unauthorized, "请先登录" },
        { "GET", "user", "/SETTING?id=1", HttpStatusCode.NotFound, "没有该接口" },
        { "GET", "user", "/nothing", HttpStatusCode.NotFound, "没有该接口" },
        { "GET", "user", "/user/login", HttpStatusCode.MethodNotAllowed, "不支持该请求方法" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task Routes_answer_on_their_own_port_only_and_every_error_has_a_body(string method, string port, string path, HttpStatusCode status, string text)
    {
        await using var t = await TestServer.StartAsync();
        using var c = TestServer.NewClient();
        var url = port == "user" ? t.User(path) : t.Key(path);
        using var req = new HttpRequestMessage(new HttpMethod(method), url);
        if (method == "POST") req.Content = new FormUrlEncodedContent([new("key", "X")]);
        using var reply = await c.SendAsync(req);
        Assert.Equal(status, reply.StatusCode);
        Assert.Equal(text, await reply.Content.ReadAsStringAsync());
    }

    // ---- names ----

    [Theory]
    [InlineData("a\u200Bb", "用户名不能含有不可见或改变文字方向的字符")]   // zero-width space
    [InlineData("abc\u202Egpj", "用户名不能含有不可见或改变文字方向的字符")] // right-to-left override
    [InlineData("\u3164", "用户名不能含有不可见或改变文字方向的字符")]       // a letter that draws nothing
    [InlineData("p\u0430ypal", "用户名不能混用形近的文字")]                 // Cyrillic а among Latin letters
    [InlineData("\uFF41\uFF44\uFF4D\uFF49\uFF4E", "用户名含有易混淆的字符")] // full-width "admin"
    [InlineData("ad\u0338min", "用户名含有易混淆的字符")]                   // a stacked combining mark
    public async Task Names_that_hide_or_imitate_are_refused(string name, string reason)
    {
        await using var t = await TestServer.StartAsync();
        using var c = TestServer.NewClient();
        var (status, body) = await c.PostForm(t.Key("/register"), ("username", name), ("password", "secret12"), ("password2", "secret12")).Read();
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The registration page puts the reason inside other text, while the sign-in below answers
        // with the reason alone, hence Contains here and Equal there.
        Assert.Contains(reason, body);
        (status, body) = await c.PostForm(t.User("/user/login"), ("username", name), ("password", "secret12")).Read();
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(reason, body);
        // This server also creates accounts at sign-in, so both routes have to refuse the name
        // before anything is stored.
        Assert.Empty(t.Server.Store!.ListAccounts());
    }

    [Fact]
    public async Task Names_are_kept_in_nfc_so_both_spellings_reach_one_account()
    {
        await using var t = await TestServer.StartAsync();
        using var c = TestServer.NewClient();
        // The first spelling is e followed by the combining accent U+0301, the second the single
        // character U+00E9. Both normalise to the second, so the second sign-in finds the account
        // that the first one made.
        Assert.Equal(HttpStatusCode.OK, (await SignIn(c, t, "Cafe\u0301", "secret12")).Item1);
        Assert.Equal(HttpStatusCode.OK, (await SignIn(c, t, "Caf\u00E9", "secret12")).Item1);
        Assert.Equal(["Caf\u00E9"], t.Server.Store!.ListAccounts().Select(a => a.Username));
        // The game uploads under the name as it was typed.
        Assert.Equal(HttpStatusCode.OK, (await c.PostForm(t.User("/user/save"), Upload(t, "Cafe\u0301")).Read()).status);
        // Looked up under the composed name: the upload sent with the other spelling has reached
        // the same account.
        Assert.NotNull(t.Server.Store.FindAccount("Caf\u00E9")!.Profile);
    }

    [Fact]
    public async Task An_account_made_before_names_were_normalised_still_signs_in_and_saves()
    {
        await using var t = await TestServer.StartAsync();
        // Goes past the sign-in route, so the name is stored with its separate combining mark. A
        // lookup by the normalised name alone would miss it, and the sign-in would create a second
        // account, which the check for a single account rules out.
        MakeAccount(t, "Zoe\u0308");
        using var c = TestServer.NewClient();
        Assert.Equal(HttpStatusCode.OK, (await SignIn(c, t, "Zoe\u0308", "secret12")).Item1);
        Assert.Equal(HttpStatusCode.OK, (await c.PostForm(t.User("/user/save"), Upload(t, "Zoe\u0308")).Read()).status);
        Assert.Single(t.Server.Store!.ListAccounts());
    }

    // ---- storage ----

    [Fact]
    public async Task An_envelope_with_line_breaks_is_stored_without_them()
    {
        await using var t = await TestServer.StartAsync();
        using var c = TestServer.NewClient();
        Assert.Equal(HttpStatusCode.OK, (await SignIn(c, t, "lines", "secret12")).Item1);
        var profile = new PlayerGameData { username = "lines", gold = 9, version = 361, level = 1, stageDataProgress = [0] };
        var envelope = StringEncryption.EncryptDES(profile.ToJson(), t.Settings.CipherKey, t.Settings.CipherIVBytes()!)!;
        // Cuts the envelope into lines of 20 characters. Base64 decoding ignores line breaks, so
        // the upload is accepted, but the stored value must equal the envelope without them.
        var wrapped = string.Join("\r\n", envelope.Chunk(20).Select(ch => new string(ch)));
        Assert.Equal(HttpStatusCode.OK, (await c.PostForm(t.User("/user/save"), ("username", "lines"), ("data", wrapped)).Read()).status);
        Assert.Equal(envelope, t.Server.Store!.FindAccount("lines")!.Profile);
    }

    [Fact]
    public async Task The_database_and_its_log_are_for_the_owner_only()
    {
        // Windows has no Unix file modes, so there is nothing to check there.
        if (OperatingSystem.IsWindows()) return;
        await using var t = await TestServer.StartAsync(engine: TestDatabase.Sqlite);
        using var c = TestServer.NewClient();
        Assert.Equal(HttpStatusCode.OK, (await SignIn(c, t, "private", "secret12")).Item1);
        var db = ((ServerStore)t.Server.Store!).Path;
        // In write-ahead mode SQLite keeps two more files beside the database, and recent writes
        // are in the -wal file. Either can be absent, hence the filter; no read or write bit for
        // group or others may be set on those that exist.
        foreach (var file in new[] { db, db + "-wal", db + "-shm" }.Where(File.Exists))
            Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(file) & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite));
        // Makes sure that the log was among the files checked and was not passed over by the
        // filter.
        Assert.True(File.Exists(db + "-wal"));
    }

    // ---- the registration page ----

    [Theory]
    [InlineData("http://evil.example", HttpStatusCode.Forbidden)]
    [InlineData("null", HttpStatusCode.Forbidden)]
    [InlineData("SAME", HttpStatusCode.OK)]
    [InlineData(null, HttpStatusCode.OK)]
    public async Task Registration_from_another_sites_page_is_refused(string? origin, HttpStatusCode status)
    {
        await using var t = await TestServer.StartAsync();
        using var c = TestServer.NewClient();
        using var req = new HttpRequestMessage(HttpMethod.Post, t.Key("/register"))
        {
            Content = new FormUrlEncodedContent([new("username", "web"), new("password", "secret12"), new("password2", "secret12")]),
        };
        // SAME stands for the server's own origin, which the attribute cannot spell out because
        // the port is known only once the server has started. A null origin sends no header, and
        // such a request is accepted.
        if (origin is not null) req.Headers.Add("Origin", origin == "SAME" ? $"http://127.0.0.1:{t.Settings.KeyPort}" : origin);
        using var reply = await c.SendAsync(req);
        Assert.Equal(status, reply.StatusCode);
        Assert.NotEqual("", await reply.Content.ReadAsStringAsync());
        // A refusal has to come before the account is written: one account after OK, none after
        // Forbidden.
        Assert.Equal(status == HttpStatusCode.OK ? 1 : 0, t.Server.Store!.ListAccounts().Count);
    }

    [Fact]
    public async Task The_registration_page_sends_the_usual_security_headers()
    {
        await using var t = await TestServer.StartAsync();
        using var c = TestServer.NewClient();
        using var reply = await c.GetAsync(t.Key("/register"));
        // Single also fails when a header is sent more than once.
        Assert.Equal("DENY", Assert.Single(reply.Headers.GetValues("X-Frame-Options")));
        Assert.Equal("nosniff", Assert.Single(reply.Headers.GetValues("X-Content-Type-Options")));
        Assert.Contains("frame-ancestors 'none'", Assert.Single(reply.Headers.GetValues("Content-Security-Policy")));
    }

    // ---- passwords and sessions ----

    [Fact]
    public async Task A_hash_made_with_fewer_iterations_is_redone_at_the_next_sign_in()
    {
        // Checks the default here because the server below runs with only 2000 iterations, which
        // would not show a lowered default.
        Assert.True(new GameServerOptions().PasswordIterations >= 600_000);
        await using var t = await TestServer.StartAsync(options: TestServer.FastOptions() with { PasswordIterations = 2000 });
        // 1000 is below the configured 2000. Sign-in is the moment when the server has the plain
        // password, so that is when it can replace the hash.
        MakeAccount(t, "old", iterations: 1000);
        using var c = TestServer.NewClient();
        Assert.Equal(HttpStatusCode.OK, (await SignIn(c, t, "old", "secret12")).Item1);
        Assert.Equal(2000, t.Server.Store!.FindAccount("old")!.Iterations);
        // The replaced hash must still accept the same password, and the next line shows that it
        // still refuses another.
        Assert.Equal(HttpStatusCode.OK, (await SignIn(c, t, "old", "secret12")).Item1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(c, t, "old", "wrong-one")).Item1);
    }

    /// <summary>
    /// Builds the form of a valid save. The name goes in twice, as a field and inside the
    /// enciphered profile, both times as the caller spells it.
    /// </summary>
    static (string, string)[] Upload(TestServer t, string user) =>
        [("username", user), ("data", StringEncryption.EncryptDES(new PlayerGameData { username = user, version = 361, level = 1, stageDataProgress = [0] }.ToJson(), t.Settings.CipherKey, t.Settings.CipherIVBytes()!)!)];

    [Fact]
    public async Task Logout_revokes_the_session()
    {
        await using var t = await TestServer.StartAsync();
        using var c = TestServer.NewClient();
        Assert.Equal(HttpStatusCode.OK, (await SignIn(c, t, "leaver", "secret12")).Item1);
        // Shows that the session could save before the logout, so the Unauthorized at the end is
        // the logout's doing.
        Assert.Equal(HttpStatusCode.OK, (await c.PostForm(t.User("/user/save"), Upload(t, "leaver")).Read()).status);
        Assert.Equal(HttpStatusCode.OK, (await c.PostAsync(t.User("/user/logout"), null).Read()).status);
        // The session has to be gone from the store; clearing the cookie alone would leave a copy
        // of it usable.
        Assert.Equal(0, t.Server.Store!.SessionCount("leaver"));
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.PostForm(t.User("/user/save"), Upload(t, "leaver")).Read()).status);
    }

    [Fact]
    public async Task An_account_keeps_only_its_newest_sessions_and_expired_ones_go()
    {
        var time = new ManualTime();
        await using var t = await TestServer.StartAsync(options: TestServer.FastOptions() with { SessionsPerAccount = 3, Time = time });
        var clients = new List<HttpClient>();
        for (int i = 0; i < 5; i++)
        {
            var c = TestServer.NewClient();
            clients.Add(c);
            Assert.Equal(HttpStatusCode.OK, (await SignIn(c, t, "many", "secret12")).Item1);
            // Gives the sessions different ages, so that it is clear which three are the newest.
            time.Advance(TimeSpan.FromSeconds(1));
        }
        Assert.Equal(3, t.Server.Store!.SessionCount("many"));
        // Five sign-ins with room for three push out the sessions of clients 0 and 1. The oldest
        // and the newest client are tried here.
        Assert.Equal(HttpStatusCode.Unauthorized, (await clients[0].PostForm(t.User("/user/save"), Upload(t, "many")).Read()).status);
        Assert.Equal(HttpStatusCode.OK, (await clients[4].PostForm(t.User("/user/save"), Upload(t, "many")).Read()).status);

        // Moves past the end of the three remaining sessions. The count is read after a different
        // user has signed in, so clearing them does not depend on this account coming back.
        time.Advance(ServerStore.SessionLifetime);
        using var other = TestServer.NewClient();
        Assert.Equal(HttpStatusCode.OK, (await SignIn(other, t, "someone", "secret12")).Item1);
        Assert.Equal(0, t.Server.Store.SessionCount("many"));
        foreach (var c in clients) c.Dispose();
    }

    // ---- gift codes and the activity counter ----

    [Fact]
    public async Task Gift_code_guessing_is_limited_per_account()
    {
        await using var t = await TestServer.StartAsync(options: TestServer.FastOptions() with { CodeAttemptsPerAccount = 3 });
        t.Server.Store!.AddGiftCode("REAL", new CDKEYData { gold = 1 }, 10, null);
        using var c = TestServer.NewClient();
        Assert.Equal(HttpStatusCode.OK, (await SignIn(c, t, "guesser", "secret12")).Item1);
        for (int i = 0; i < 3; i++) Assert.Equal("兑换码不存在", (await c.PostForm(t.Key("/user/key"), ("key", "G" + i)).Read()).body);
        // This code exists, but the three wrong guesses have used up the account's attempts, so it
        // is refused without being redeemed.
        var (status, body) = await c.PostForm(t.Key("/user/key"), ("key", "REAL")).Read();
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Equal("兑换尝试次数过多，请稍后再试", body);

        // A fresh session of the same account is no way around it.
        using var again = TestServer.NewClient();
        Assert.Equal(HttpStatusCode.OK, (await SignIn(again, t, "guesser", "secret12")).Item1);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await again.PostForm(t.Key("/user/key"), ("key", "REAL")).Read()).status);
    }

    [Fact]
    public async Task The_activity_counter_is_limited_per_address()
    {
        await using var t = await TestServer.StartAsync(options: TestServer.FastOptions() with { ActivityPerAddress = 3 });
        using var c = TestServer.NewClient();
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await c.PostForm(t.User("/activity/addCount"), ("id", "290")).Read()).status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await c.PostForm(t.User("/activity/addCount"), ("id", "290")).Read()).status);
        // AddActivity adds one and returns the total: three accepted requests and this call make
        // 4, so the refused request was not counted.
        Assert.Equal(4, t.Server.Store!.AddActivity(290));
    }

    [Theory]
    [InlineData("TrustedProxies", "10.0.0.5, proxy.example", "Kestrune:TrustedProxies: \"proxy.example\" is not an IP address.")]
    [InlineData("Certificate", "/nowhere/server.pfx", "Kestrune:Certificate: no file at \"/nowhere/server.pfx\".")]
    public void A_bad_proxy_or_certificate_setting_is_named(string key, string value, string problem)
    {
        var s = KestruneSettings.Load([$"--Kestrune:{key}={value}"], Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N")));
        Assert.Equal([problem], s.Validate());
    }

    // ---- HTTPS ----

    [Fact]
    public async Task A_certificate_setting_makes_the_server_speak_https()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kestrune-cert-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var pfx = Path.Combine(folder, "server.pfx");
        using (var rsa = RSA.Create(2048))
        {
            var req = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            using var cert = req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
            // The export password has to match CertificatePassword below, or the server could not
            // open the file.
            File.WriteAllBytes(pfx, cert.Export(X509ContentType.Pfx, "pw"));
        }
        try
        {
            await using var t = await TestServer.StartAsync(s => { s.Certificate = pfx; s.CertificatePassword = "pw"; });
            // A self-signed certificate fails the usual validation, so this test client accepts
            // whatever the server presents.
            using var https = new HttpClient(new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, _, _, _) => true });
            using var reply = await https.GetAsync($"https://127.0.0.1:{t.Settings.SettingPort}/setting?id=1");
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Assert.True(reply.Headers.Contains("Strict-Transport-Security"));
            using var plain = new HttpClient();
            // Plain HTTP to the same port must fail: HTTPS replaces it there and is not offered
            // beside it.
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => plain.GetAsync($"http://127.0.0.1:{t.Settings.SettingPort}/setting?id=1"));
        }
        finally
        {
            // The server is scoped to the try block, so it has been disposed by the time its
            // certificate folder is deleted.
            Directory.Delete(folder, true);
        }
    }
}
