/*
 * Checks that limits on sign-ins and gift codes are kept in the database and not in each server's
 * memory. Beside starts a second server on the first one's data, and the HTTP tests spread their
 * requests over the pair. The last test works on two stores directly, with a clock it moves by
 * hand. Tests run once for each engine that Engines lists.
 */
using System.Net;
using Kestrune.Server;

namespace Kestrune.Online.Tests;

/// <summary>Two instances behind one address, on one database: a guesser gets no more attempts than at one.</summary>
public sealed class SharedLimitTests
{
    public static TheoryData<string> Engines() => TestDatabase.Engines();

    /// <summary>A second server on the first one's database (the same file, or the same schema).</summary>
    static Task<TestServer> Beside(TestServer first, GameServerOptions? options = null) =>
        TestServer.StartAsync(s => { s.DataFolder = first.Folder; s.Database = first.Settings.Database; }, options, first.Engine);

    /// <summary>
    /// The client is passed in, so one cookie store can serve both instances.
    /// </summary>
    static Task<(HttpStatusCode status, string body)> SignIn(HttpClient c, TestServer t, string user, string password) =>
        c.PostForm(t.User("/user/login"), ("username", user), ("password", password)).Read();

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Guesses_spread_over_two_instances_share_one_lock_out(string engine)
    {
        // All 40 guesses come from one address, so its limit is raised to 1000; otherwise it could
        // refuse them before the account limit does.
        var options = new GameServerOptions { PasswordIterations = 20_000, AttemptsPerAddress = 1000 };
        await using var a = await TestServer.StartAsync(options: options, engine: engine);
        await using var b = await Beside(a, options);
        var (salt, hash) = Passwords.Hash("secret12", 20_000);
        // The account is written straight to the store, so no sign-in attempt is counted before
        // the guesses.
        Assert.True(a.Server.Store!.CreateAccount("target", salt, hash, 20_000));

        using var c = TestServer.NewClient();
        // Even numbers go to a and odd ones to b, 20 each, all at once, so the instances race for
        // the same count.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => SignIn(c, i % 2 == 0 ? a : b, "target", "guess" + i)));
        var limit = options.FailuresPerAccount;
        var checkedOnes = replies.Count(r => r.status == HttpStatusCode.Unauthorized);
        // Instances that counted separately could together check up to twice the limit.
        Assert.True(checkedOnes <= limit, $"{checkedOnes} guesses were checked behind two instances against a limit of {limit}");
        // Two servers writing to one database at once must not turn a guess into a server error.
        Assert.All(replies, r => Assert.Contains(r.status, new[] { HttpStatusCode.Unauthorized, HttpStatusCode.TooManyRequests }));

        // The lock-out holds at both, even for the right password.
        foreach (var t in new[] { a, b })
            Assert.Equal((HttpStatusCode.TooManyRequests, Handlers.TooManyText), await SignIn(c, t, "target", "secret12"));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Gift_code_guesses_at_two_instances_share_one_limit(string engine)
    {
        var options = TestServer.FastOptions() with { CodeAttemptsPerAccount = 3 };
        await using var a = await TestServer.StartAsync(options: options, engine: engine);
        await using var b = await Beside(a, options);
        a.Server.Store!.AddGiftCode("REAL", new CDKEYData { gold = 1 }, 10, null);
        using var c = TestServer.NewClient();
        Assert.Equal(HttpStatusCode.OK, (await SignIn(c, a, "guesser", "secret12")).status);

        // The session made at one instance works at the other; the wrong codes add up over both.
        foreach (var (t, code) in new[] { (a, "G0"), (b, "G1"), (a, "G2") })
            Assert.Equal("兑换码不存在", (await c.PostForm(t.Key("/user/key"), ("key", code)).Read()).body);
        // G0, G1 and G2 make three wrong codes, two at a and one at b. The valid code is then
        // refused at both, so the limit is checked before the code is redeemed.
        foreach (var t in new[] { a, b })
            Assert.Equal((HttpStatusCode.TooManyRequests, Handlers.CodeTooManyText), await c.PostForm(t.Key("/user/key"), ("key", "REAL")).Read());
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task A_right_code_does_not_use_up_the_limit(string engine)
    {
        // Four right codes against a limit of 2: if they counted, the third would already be
        // refused.
        await using var t = await TestServer.StartAsync(options: TestServer.FastOptions() with { CodeAttemptsPerAccount = 2 }, engine: engine);
        for (int i = 0; i < 4; i++) t.Server.Store!.AddGiftCode("OK" + i, new CDKEYData { gold = 1 }, 10, null);
        using var c = TestServer.NewClient();
        Assert.Equal(HttpStatusCode.OK, (await SignIn(c, t, "lucky", "secret12")).status);
        for (int i = 0; i < 4; i++) Assert.Equal(HttpStatusCode.OK, (await c.PostForm(t.Key("/user/key"), ("key", "OK" + i)).Read()).status);
        // The reply is about the code and not about too many tries, so the four successes left the
        // allowance open.
        Assert.Equal("兑换码不存在", (await c.PostForm(t.Key("/user/key"), ("key", "NOPE")).Read()).body);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Parallel_attempts_at_two_stores_pass_the_limit_exactly_and_old_rows_go(string engine)
    {
        var time = new ManualTime();
        await using var t = await TestServer.StartAsync(options: TestServer.FastOptions() with { Time = time }, engine: engine);
        // This store shares the server's database and its clock, so both see the same rows and the
        // same time.
        var s = ServerStores.Open(t.Settings, time);
        var stores = new[] { t.Server.Store!, s };
        var window = TimeSpan.FromMinutes(5);

        var passed = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(() => stores[i % 2].TryRecordAttempt("rush", "10.0.0.1", 7, window))));
        // Checking and recording must be one step in the database. If two callers could both read
        // 6 and then insert, 8 would pass.
        Assert.Equal(7, passed.Count(p => p));
        Assert.Equal(7, s.CountAttempts("rush", "10.0.0.1", window));

        // Taking one back takes one, though all seven were made in the same millisecond.
        s.TakeBackAttempt("rush", "10.0.0.1");
        Assert.Equal(6, stores[0].CountAttempts("rush", "10.0.0.1", window));
        // Six attempts are left after taking one back, so exactly one more fits, and the next is
        // refused through the other store.
        Assert.True(stores[0].TryRecordAttempt("rush", "10.0.0.1", 7, window));
        Assert.False(s.TryRecordAttempt("rush", "10.0.0.1", 7, window));

        // Moving on by exactly the window is enough: an attempt that old no longer counts.
        time.Advance(window);
        Assert.True(s.TryRecordAttempt("rush", "10.0.0.1", 7, window));

        // A lock-out entry and its attempts are forgotten after a quiet day.
        var guard = new LockoutGuard(stores[0], 3, window, time);
        Assert.True(guard.TryBegin("quiet", "10.0.0.2"));
        Assert.Equal(1, s.CountLockouts());
        time.Advance(TimeSpan.FromDays(2));
        // Recording an attempt also clears old rows, so this call comes before the two counts
        // below.
        s.RecordAttempt("rush", "10.0.0.3");
        Assert.Equal(0, s.CountLockouts());
        Assert.Equal(1, s.CountAttemptKeys("rush", TimeSpan.FromDays(30)));
        // The test opened this store itself, so it lets go of the connections before the server
        // and its data are disposed.
        s.ReleaseConnections();
    }
}
