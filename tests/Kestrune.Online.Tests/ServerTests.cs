/*
 * Drives the game server over HTTP and checks status, reply text and, where it matters, the store
 * behind it. xUnit makes a new instance for each test, so InitializeAsync gives each one its own
 * TestServer and DisposeAsync ends it. The helpers build the usual starting point: SignedIn gives
 * a client with a session, Profile a small save, and Envelope that save encrypted as an upload.
 * Tests that need other settings start a further server of their own.
 */
using System.Net;
using System.Text.Json;
using Kestrune.Server;

namespace Kestrune.Online.Tests;

public sealed class ServerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit awaits InitializeAsync before the test body, so tests do not see the null.
    /// </summary>
    TestServer t = null!;

    public async Task InitializeAsync() => t = await TestServer.StartAsync();

    public async Task DisposeAsync() => await t.DisposeAsync();

    /// <summary>
    /// The key and IV come from the running server's settings, because the server must be able to
    /// decrypt what the test uploads.
    /// </summary>
    string Envelope(PlayerGameData p) =>
        StringEncryption.EncryptDES(p.ToJson(), t.Settings.CipherKey, t.Settings.CipherIVBytes()!)!;

    /// <summary>
    /// The second positional argument is the gold, so Profile("victim", 1) means one gold at
    /// version 361.
    /// </summary>
    static PlayerGameData Profile(string username, int gold = 0, int version = 361) =>
        new() { username = username, gold = gold, version = version, level = 1, stageDataProgress = [2, 1, -1] };

    /// <summary>
    /// The first use of a name creates its account, so this both registers and signs in; it depends
    /// on the server allowing that. The client keeps the session for later requests, and the caller
    /// disposes it.
    /// </summary>
    async Task<HttpClient> SignedIn(string username, string password = "secret12")
    {
        var c = TestServer.NewClient();
        var (status, _) = await c.PostForm(t.User("/user/login"), ("username", username), ("password", password)).Read();
        Assert.Equal(HttpStatusCode.OK, status);
        return c;
    }

    [Fact]
    public async Task Settings_reply_is_server_data_on_its_own_port_only()
    {
        using var c = TestServer.NewClient();
        var (status, body) = await c.GetAsync(t.Setting("/setting?id=1")).Read();
        Assert.Equal(HttpStatusCode.OK, status);
        var data = JsonSerializer.Deserialize<ServerData>(body, ServerStore.RecordJson)!;
        Assert.Equal(t.Settings.Version, data.version);

        // The values change in the store while the server runs, so the next reply must carry them
        // without a restart.
        t.Server.Store!.SetSetting("version", "362");
        t.Server.Store.SetSetting("msg", "维护公告");
        (_, body) = await c.GetAsync(t.Setting("/setting?id=1")).Read();
        data = JsonSerializer.Deserialize<ServerData>(body, ServerStore.RecordJson)!;
        Assert.Equal(362, data.version);
        Assert.Equal("维护公告", data.msg);

        (status, _) = await c.GetAsync(t.User("/setting?id=1")).Read();
        // The same path on the user port is not found, which shows that the routes are split by
        // port.
        Assert.Equal(HttpStatusCode.NotFound, status);
    }

    [Fact]
    public async Task First_sign_in_creates_the_account_with_an_empty_profile_and_a_session_cookie()
    {
        using var c = TestServer.NewClient();
        using var reply = await c.PostForm(t.User("/user/login"), ("username", "阿明"), ("password", "secret12"));
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // A new account has no uploaded profile, so the body is empty; after an upload the same
        // reply carries the envelope.
        Assert.Equal("", await reply.Content.ReadAsStringAsync());
        var cookie = Assert.Single(reply.Headers.GetValues("Set-Cookie"));
        Assert.StartsWith(GameServer.SessionCookie + "=", cookie);
        Assert.Contains("httponly", cookie, StringComparison.OrdinalIgnoreCase);

        // Existing account, right password.
        using var again = TestServer.NewClient();
        // This client has no cookie from the first sign-in, so only the password can let it in.
        var (status, body) = await again.PostForm(t.User("/user/login"), ("username", "阿明"), ("password", "secret12")).Read();
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("", body);
        // A single listed account shows that the second sign-in matched the first account and did
        // not add another.
        Assert.Equal(["阿明"], t.Server.Store!.ListAccounts().Select(a => a.Username));
    }

    [Fact]
    public async Task Passwords_are_stored_salted_and_hashed()
    {
        (await SignedIn("a1", "samepass")).Dispose();
        (await SignedIn("a2", "samepass")).Dispose();
        // Both accounts use the same password, so unsalted hashes would come out equal here.
        var a1 = t.Server.Store!.FindAccount("a1")!;
        var a2 = t.Server.Store.FindAccount("a2")!;
        Assert.NotEqual(a1.Salt, a2.Salt);
        Assert.NotEqual(a1.Hash, a2.Hash);
        // Only the SQLite engine keeps its data in a file in this folder, so the raw scan below
        // applies to it alone.
        if (t.Engine != TestDatabase.Sqlite) return;
        var raw = File.ReadAllBytes(Path.Combine(t.Folder, ServerStore.FileName));
        // Bytes that are not valid UTF-8 decode to replacement characters, while an ASCII password
        // among them would still be found.
        Assert.DoesNotContain("samepass", System.Text.Encoding.UTF8.GetString(raw));
    }

    [Theory]
    [InlineData("bob", "wrongpw", "用户名或密码错误")]
    [InlineData("bob", "", "用户名或密码不能空")]
    [InlineData("", "secret12", "用户名或密码不能空")]
    public async Task Wrong_or_missing_credentials_give_an_http_error_with_a_chinese_text(string user, string password, string message)
    {
        (await SignedIn("bob")).Dispose();
        // Bob exists with another password, so the first case fails on the password itself; the
        // two cases with an empty field get a different text.
        using var c = TestServer.NewClient();
        using var reply = await c.PostForm(t.User("/user/login"), ("username", user), ("password", password));
        Assert.False(reply.IsSuccessStatusCode);
        Assert.Equal(message, await reply.Content.ReadAsStringAsync());
        Assert.False(reply.Headers.Contains("Set-Cookie"));
    }

    [Fact]
    public async Task A_server_open_to_the_network_does_not_create_accounts_at_sign_in()
    {
        // The bind address is the only setting changed; on the default server the same first
        // sign-in would create the account.
        await using var open = await TestServer.StartAsync(s => s.Bind = "0.0.0.0");
        using var c = TestServer.NewClient();
        var (status, body) = await c.PostForm(open.User("/user/login"), ("username", "nobody"), ("password", "secret12")).Read();
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        // The text equals the one for a wrong password, so the reply does not tell that the
        // account is unknown.
        Assert.Equal("用户名或密码错误", body);
        Assert.Empty(open.Server.Store!.ListAccounts());
    }

    [Fact]
    public async Task Repeated_wrong_passwords_are_rate_limited()
    {
        (await SignedIn("carol")).Dispose();
        using var c = TestServer.NewClient();
        // The number comes from default options, so the loop matches only while the test server
        // keeps that default.
        var limit = new GameServerOptions().FailuresPerAccount;
        // Each of these guesses must still be answered as a plain wrong password; the refusal
        // starts with the attempt after the last of them.
        for (int i = 0; i < limit; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await c.PostForm(t.User("/user/login"), ("username", "carol"), ("password", "guess" + i)).Read()).status);
        // Even the right password waits now.
        var (status, body) = await c.PostForm(t.User("/user/login"), ("username", "carol"), ("password", "secret12")).Read();
        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Equal("尝试次数过多，请稍后再试", body);
    }

    [Fact]
    public async Task Guesses_with_absurd_names_are_not_remembered_by_the_account_limiter()
    {
        // With account creation off, an unknown name gets 401 and no new account, so the loop
        // below consists of failures only.
        await using var open = await TestServer.StartAsync(s => s.CreateAccountOnSignIn = false);
        using var c = TestServer.NewClient();
        // The number at the end makes ten different names of 100,001 characters. A limiter that
        // kept each name would track ten entries, not zero.
        for (int i = 0; i < 10; i++)
        {
            var (status, body) = await c.PostForm(open.User("/user/login"),
                ("username", new string('x', 100_000) + i), ("password", "secret12")).Read();
            Assert.Equal(HttpStatusCode.Unauthorized, status);
            Assert.Equal("用户名或密码错误", body);
        }
        Assert.Equal(0, open.Server.Handlers!.TrackedAccounts);

        // Names an account could have still count, known or not, so a 429 tells nobody which exist.
        await c.PostForm(open.User("/user/login"), ("username", "nobody"), ("password", "secret12")).Read();
        // The short name is tracked although it has no account, so the count goes from 0 to 1.
        Assert.Equal(1, open.Server.Handlers.TrackedAccounts);
    }

    [Theory]
    [InlineData("/user/login")]
    [InlineData("/user/save")]
    [InlineData("/activity/addCount")]
    public async Task A_form_in_a_refused_charset_is_a_bad_request(string path)
    {
        using var c = TestServer.NewClient();
        var content = new StringContent("username=a&password=secret1&id=1");
        // StringContent labels its text as text/plain, so the header is replaced; the charset is
        // the only thing wrong with this form.
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("application/x-www-form-urlencoded; charset=utf-7");
        var (status, body) = await c.PostAsync(t.User(path), content).Read();
        // The client has no session, yet /user/save answers 400 and not 401, so the form is read
        // before the session is checked.
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("请求格式错误", body);
    }

    [Fact]
    public async Task Upload_then_sign_in_returns_the_uploaded_envelope()
    {
        using var c = await SignedIn("dave");
        var envelope = Envelope(Profile("dave", gold: 1234));
        var (status, _) = await c.PostForm(t.User("/user/save"), ("username", "dave"), ("data", envelope)).Read();
        Assert.Equal(HttpStatusCode.OK, status);

        // A client without the first one's cookie stands for the player signing in elsewhere.
        using var other = TestServer.NewClient();
        var (s2, body) = await other.PostForm(t.User("/user/login"), ("username", "dave"), ("password", "secret12")).Read();
        Assert.Equal(HttpStatusCode.OK, s2);
        // The server must return the envelope character for character; decrypting it then shows
        // that the profile inside is intact.
        Assert.Equal(envelope, body);
        var back = PlayerGameData.FromJson(StringEncryption.DecryptDES(body, t.Settings.CipherKey, t.Settings.CipherIVBytes()!)!);
        Assert.Equal(1234, back.gold);
    }

    [Fact]
    public async Task Uploads_need_the_sessions_own_account()
    {
        (await SignedIn("victim")).Dispose();
        // Mallory's session is valid and the envelope matches the posted name, so only the
        // difference between session and name can cause the 403.
        using var attacker = await SignedIn("mallory");
        var (status, body) = await attacker.PostForm(t.User("/user/save"), ("username", "victim"), ("data", Envelope(Profile("victim", 1)))).Read();
        Assert.Equal(HttpStatusCode.Forbidden, status);
        Assert.Equal("无权保存该账号", body);

        using var anonymous = TestServer.NewClient();
        (status, body) = await anonymous.PostForm(t.User("/user/save"), ("username", "victim"), ("data", Envelope(Profile("victim", 1)))).Read();
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal("请先登录", body);
        // Signing in leaves the profile null, so null here shows that neither upload was stored.
        Assert.Null(t.Server.Store!.FindAccount("victim")!.Profile);
    }

    /// <summary>
    /// Static data cannot reach the running server's key, so two prefixes mark work for the test:
    /// ENCRYPTED: has its text encrypted as it stands, PROFILE: becomes a valid envelope for that
    /// name. The other values are sent unchanged. The cases fail at successive stages: the base64,
    /// a length of 5 bytes that is no multiple of the 8-byte DES block, JSON that is no object, a
    /// field of the wrong type, and the wrong owner.
    /// </summary>
    public static TheoryData<string, string> BadEnvelopes() => new()
    {
        { "not base64 at all", "数据异常" },
        { Convert.ToBase64String([1, 2, 3, 4, 5]), "数据异常" },
        { "ENCRYPTED:[1,2,3]", "数据异常" },
        { "ENCRYPTED:{\"username\":\"erin\",\"gold\":\"lots\"}", "数据异常" },
        { "PROFILE:someone-else", "数据与账号不符" },
    };

    [Theory]
    [MemberData(nameof(BadEnvelopes))]
    public async Task A_bad_envelope_is_refused_and_the_stored_profile_stays(string data, string message)
    {
        using var c = await SignedIn("erin");
        var good = Envelope(Profile("erin", gold: 77));
        // A good profile is stored first, so that the last assertion can tell a refused upload
        // from one that replaced or cleared it.
        Assert.Equal(HttpStatusCode.OK, (await c.PostForm(t.User("/user/save"), ("username", "erin"), ("data", good)).Read()).status);

        var key = t.Settings.CipherKey;
        var iv = t.Settings.CipherIVBytes()!;
        if (data.StartsWith("ENCRYPTED:")) data = StringEncryption.EncryptDES(data["ENCRYPTED:".Length..], key, iv)!;
        // "PROFILE:someone-else" becomes a well-formed save for someone-else, posted under erin's
        // name and session.
        if (data.StartsWith("PROFILE:")) data = Envelope(Profile(data["PROFILE:".Length..], gold: 5));
        var (status, body) = await c.PostForm(t.User("/user/save"), ("username", "erin"), ("data", data)).Read();
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(message, body);
        Assert.Equal(good, t.Server.Store!.FindAccount("erin")!.Profile);
    }

    [Fact]
    public async Task An_oversized_upload_is_refused()
    {
        // The sign-in form fits in 4096 bytes while the 10,000 characters of data do not, so the
        // same server accepts the first request and refuses the second.
        await using var small = await TestServer.StartAsync(s => s.MaxBodyBytes = 4096);
        using var c = TestServer.NewClient();
        Assert.Equal(HttpStatusCode.OK, (await c.PostForm(small.User("/user/login"), ("username", "frank"), ("password", "secret12")).Read()).status);
        var (status, body) = await c.PostForm(small.User("/user/save"), ("username", "frank"), ("data", new string('A', 10_000))).Read();
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Equal("数据过大", body);
    }

    [Fact]
    public async Task A_gift_code_is_redeemed_once_per_account_and_within_its_use_limit()
    {
        var reward = new CDKEYData { gold = 500, championArray = [3, 4], shinyChampionArray = [-1] };
        // Two uses and no expiry: gina and hank take the uses, and ivy comes third.
        t.Server.Store!.AddGiftCode("SPRING", reward, maxUses: 2, expiresUnix: null);

        using var a = await SignedIn("gina");
        var (status, body) = await a.PostForm(t.Key("/user/key"), ("key", "SPRING")).Read();
        Assert.Equal(HttpStatusCode.OK, status);
        var got = JsonSerializer.Deserialize<CDKEYData>(body, ServerStore.RecordJson)!;
        Assert.Equal(500, got.gold);
        Assert.Equal([3, 4], got.championArray);
        Assert.Equal([-1], got.shinyChampionArray);

        (status, body) = await a.PostForm(t.Key("/user/key"), ("key", "SPRING")).Read();
        // The code still has a use left at this point, so the refusal can only come from gina
        // having redeemed it before.
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("不能重复兑换", body);

        using var b = await SignedIn("hank");
        // Hank's success also shows that gina's refused second try did not consume a use.
        Assert.Equal(HttpStatusCode.OK, (await b.PostForm(t.Key("/user/key"), ("key", "SPRING")).Read()).status);
        using var c = await SignedIn("ivy");
        Assert.Equal("兑换码已被领完", (await c.PostForm(t.Key("/user/key"), ("key", "SPRING")).Read()).body);
        // The same letters in lower case are an unknown code, so codes are matched by case.
        Assert.Equal("兑换码不存在", (await c.PostForm(t.Key("/user/key"), ("key", "spring")).Read()).body);

        // One second after the Unix epoch is long past, and all ten uses are free, so only the
        // expiry can refuse this code.
        t.Server.Store.AddGiftCode("OLD", reward, 10, expiresUnix: 1);
        Assert.Equal("兑换码已过期", (await c.PostForm(t.Key("/user/key"), ("key", "OLD")).Read()).body);

        using var anonymous = TestServer.NewClient();
        Assert.Equal("请先登录", (await anonymous.PostForm(t.Key("/user/key"), ("key", "SPRING")).Read()).body);
    }

    [Fact]
    public async Task Activity_counter_counts_per_id()
    {
        using var c = TestServer.NewClient();
        Assert.Equal(HttpStatusCode.OK, (await c.PostForm(t.User("/activity/addCount"), ("id", "290")).Read()).status);
        Assert.Equal(HttpStatusCode.OK, (await c.PostForm(t.User("/activity/addCount"), ("id", "290")).Read()).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await c.PostForm(t.User("/activity/addCount"), ("id", "x")).Read()).status);
        // AddActivity returns the count after adding, so the two accepted requests make 2 and this
        // call makes 3. The refused id "x" added nothing.
        Assert.Equal(3, t.Server.Store!.AddActivity(290));
    }

    /// <summary>
    /// The long name has 21 characters, one over the limit, and the short password has 7, one under
    /// the minimum. The name in the last row is registered by the test before it posts.
    /// </summary>
    [Theory]
    [InlineData("", "secret12", "用户名不能为空")]
    [InlineData("abcdefghijklmnopqrstu", "secret12", "用户名不能超过20个字符")]
    [InlineData("jack", "1234567", "密码至少8位")]
    [InlineData("taken", "secret12", "用户名已被注册")]
    public async Task Registration_refuses_bad_or_taken_names(string user, string password, string message)
    {
        (await SignedIn("taken")).Dispose();
        using var c = TestServer.NewClient();
        // Both password fields get the same value, so a mismatch cannot be what refuses the form.
        var (status, body) = await c.PostForm(t.Key("/register"), ("username", user), ("password", password), ("password2", password)).Read();
        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The reply may hold more than the message, so the text is looked for inside it.
        Assert.Contains(message, body);
    }

    [Fact]
    public async Task Registration_page_and_a_new_account_that_can_sign_in()
    {
        using var c = TestServer.NewClient();
        var (status, page) = await c.GetAsync(t.Key("/register")).Read();
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("<form", page);
        Assert.Contains("注册", page);

        // The typed name comes back in the form, escaped.
        (status, page) = await c.PostForm(t.Key("/register"), ("username", "<b>kim</b>"), ("password", "123"), ("password2", "123")).Read();
        // The three-character password makes the server refuse the form and show it again, which
        // is what puts the typed name into the page.
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.DoesNotContain("<b>kim</b>", page);
        Assert.Contains("&lt;b&gt;kim", page);

        (status, _) = await c.PostForm(t.Key("/register"), ("username", "kim"), ("password", "secret12"), ("password2", "secret12")).Read();
        Assert.Equal(HttpStatusCode.OK, status);
        (status, _) = await c.PostForm(t.User("/user/login"), ("username", "kim"), ("password", "secret12")).Read();
        Assert.Equal(HttpStatusCode.OK, status);
    }

    [Fact]
    public async Task A_second_start_on_the_same_ports_uses_the_running_server()
    {
        // The same settings mean the same ports, where the server of this test already answers.
        await using var second = await GameServer.StartAsync(t.Settings, TestServer.FastOptions(), CancellationToken.None);
        Assert.True(second.IsAttached);
        // An attached instance opens no store of its own; the data stays with the server that was
        // started first.
        Assert.Null(second.Store);
    }

    [Fact]
    public async Task The_local_server_starts_once_on_loopback_and_a_configured_host_needs_none()
    {
        // New ports and a subfolder keep this server apart from the one in t, which it would
        // otherwise attach to.
        var ports = TestServer.FreePorts(3);
        var folder = Path.Combine(t.Folder, "local");
        var s = new KestruneSettings { DataFolder = folder, Bind = "0.0.0.0", SettingPort = ports[0], UserPort = ports[1], KeyPort = ports[2] };
        // The block ends the first server before the host setting changes below.
        await using (var first = await LocalServer.StartIfNeededAsync(s, CancellationToken.None))
        {
            Assert.NotNull(first);
            Assert.False(first.IsAttached);
            Assert.True(File.Exists(Path.Combine(folder, ServerStore.FileName)));
            // Loopback only, so it also creates accounts at first sign-in.
            using var c = TestServer.NewClient();
            Assert.Equal(HttpStatusCode.OK, (await c.PostForm($"http://127.0.0.1:{ports[1]}/user/login", ("username", "solo"), ("password", "secret12")).Read()).status);

            // The first server is still running here, so this start attaches to it; it is also
            // disposed before the first one.
            await using var second = await LocalServer.StartIfNeededAsync(s, CancellationToken.None);
            Assert.True(second!.IsAttached);
        }
        // Once a host is configured, the result is null, not an attached server, so callers must
        // handle null.
        s.ServerHost = "game.example";
        Assert.Null(await LocalServer.StartIfNeededAsync(s, CancellationToken.None));
    }
}
