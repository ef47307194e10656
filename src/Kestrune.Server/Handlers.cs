using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Kestrune.Server;

/// <summary>The request handlers of the game server. Error bodies are short Chinese texts the game shows as they stand.</summary>
sealed class Handlers
{
    public const int MaxUsernameLength = Usernames.MaxLength;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 64;
    public const int MaxCodeLength = 64;

    public const string BusyText = "服务器繁忙，请稍后再试";
    public const string TooManyText = "尝试次数过多，请稍后再试";
    public const string CodeTooManyText = "兑换尝试次数过多，请稍后再试";

    readonly KestruneSettings settings;
    readonly GameServerOptions options;
    readonly IServerStore store;
    readonly SharedLimit perAddress;
    readonly LockoutGuard perAccount;
    readonly SharedLimit codesPerAccount;
    readonly SharedLimit codesPerSession;
    readonly SharedLimit activityPerAddress;
    readonly HashGate hashing;
    readonly ClientAddress clientAddress;
    readonly byte[] cipherIV;
    readonly byte[] dummySalt = new byte[Passwords.SaltBytes];
    readonly byte[] dummyHash = new byte[Passwords.HashBytes];

    public Handlers(KestruneSettings settings, GameServerOptions options, IServerStore store)
    {
        this.settings = settings;
        this.options = options;
        this.store = store;
        // Counted in the store, so instances sharing one database share every limit.
        perAddress = new SharedLimit(store, "signin-address", options.AttemptsPerAddress, options.AttemptWindow);
        perAccount = new LockoutGuard(store, options.FailuresPerAccount, options.AttemptWindow, options.Time);
        codesPerAccount = new SharedLimit(store, "code-account", options.CodeAttemptsPerAccount, options.AttemptWindow);
        codesPerSession = new SharedLimit(store, "code-session", options.CodeAttemptsPerAccount, options.AttemptWindow);
        activityPerAddress = new SharedLimit(store, "activity-address", options.ActivityPerAddress, options.AttemptWindow);
        hashing = new HashGate(options.HashingSlots, options.HashingWait);
        clientAddress = new ClientAddress(settings.TrustedProxies);
        cipherIV = settings.CipherIVBytes()!;
    }

    internal GameServerOptions Options => options;

    /// <summary>Account and address pairs the sign-in limiter remembers right now (across every instance of the store).</summary>
    internal int TrackedAccounts => perAccount.Count;

    /// <summary>Most password hashes that ran at once.</summary>
    internal int PeakHashing => hashing.Peak;

    /// <summary>
    /// Behind a reverse proxy a loopback bind is reachable by everyone, so only a plain loopback server
    /// creates accounts at sign-in.
    /// </summary>
    bool CreatesAccountsAtSignIn => settings.CreateAccountOnSignIn && settings.BindsLoopbackOnly && !clientAddress.BehindProxy;

    public static IResult Text(int status, string body) =>
        Results.Text(body, "text/plain; charset=utf-8", Encoding.UTF8, status);

    public string Address(HttpContext ctx) => clientAddress.Of(ctx);

    /// <summary>Reads the form, turning a too large, slow or malformed body into a reply.</summary>
    async Task<(IFormCollection? form, IResult? error)> ReadForm(HttpContext ctx)
    {
        if (ctx.Request.ContentLength is long len && len > settings.MaxBodyBytes)
            return (null, Text(StatusCodes.Status413PayloadTooLarge, "数据过大"));
        if (!ctx.Request.HasFormContentType) return (null, Text(StatusCodes.Status400BadRequest, "请求格式错误"));
        try
        {
            return (await ctx.Request.ReadFormAsync(ctx.RequestAborted), null);
        }
        catch (BadHttpRequestException e)
        {
            return (null, e.StatusCode switch
            {
                StatusCodes.Status413PayloadTooLarge => Text(StatusCodes.Status413PayloadTooLarge, "数据过大"),
                StatusCodes.Status408RequestTimeout => Text(StatusCodes.Status408RequestTimeout, "请求超时"),
                _ => Text(StatusCodes.Status400BadRequest, "请求格式错误"),
            });
        }
        catch (InvalidDataException e) when (e.Message.Contains("count limit", StringComparison.OrdinalIgnoreCase))
        {
            return (null, Text(StatusCodes.Status400BadRequest, "字段过多"));
        }
        catch (InvalidDataException e) when (e.Message.Contains("length limit", StringComparison.OrdinalIgnoreCase))
        {
            return (null, Text(StatusCodes.Status413PayloadTooLarge, "数据过大"));
        }
        catch (InvalidDataException e) when (e.Message.Contains("invalid", StringComparison.OrdinalIgnoreCase))
        {
            // A NUL or the like in a field.
            return (null, Text(StatusCodes.Status400BadRequest, "数据含有无效字符"));
        }
        catch (InvalidDataException)
        {
            return (null, Text(StatusCodes.Status400BadRequest, "请求格式错误"));
        }
        catch (NotSupportedException)
        {
            // A charset the runtime refuses (utf-7 and the like).
            return (null, Text(StatusCodes.Status400BadRequest, "请求格式错误"));
        }
    }

    string? SessionAccount(HttpContext ctx) => store.SessionAccount(ctx.Request.Cookies[GameServer.SessionCookie]);

    /// <summary>Null when the name can be an account name, else the reason.</summary>
    public static string? CheckUsername(string name) => Usernames.Check(name);

    public static string? CheckPassword(string password)
    {
        if (password.Length < MinPasswordLength) return $"密码至少{MinPasswordLength}位";
        if (password.Length > MaxPasswordLength) return $"密码不能超过{MaxPasswordLength}位";
        return null;
    }

    /// <summary>Hashes and stores a new account; null when the server was too busy to hash, else whether the name was free.</summary>
    async Task<bool?> TryCreate(string username, string password, CancellationToken ct)
    {
        var (ran, hashed) = await hashing.Run(() => Passwords.Hash(password, options.PasswordIterations), ct);
        if (!ran) return null;
        return store.CreateAccount(username, hashed.salt, hashed.hash, options.PasswordIterations);
    }

    // GET /setting?id=1
    public IResult Setting(HttpContext ctx)
    {
        if (ctx.Request.Query["id"] != "1") return Text(StatusCodes.Status404NotFound, "没有该设置");
        var data = store.GetServerData(settings.Version);
        return Results.Text(JsonSerializer.Serialize(data, ServerStore.RecordJson), "application/json; charset=utf-8", Encoding.UTF8);
    }

    // POST /user/login (username, password)
    public async Task<IResult> Login(HttpContext ctx)
    {
        var (form, error) = await ReadForm(ctx);
        if (form is null) return error!;
        string typed = form["username"].ToString(), password = form["password"].ToString();
        var username = Usernames.Normalize(typed);
        if (username.Length == 0 || password.Length == 0) return Text(StatusCodes.Status400BadRequest, "用户名或密码不能空");

        // Counted before the check, and taken back when the password was right.
        var address = Address(ctx);
        if (!perAddress.TryRecord(address)) return Text(StatusCodes.Status429TooManyRequests, TooManyText);
        // No account has a longer name, and remembering one would let each guess park up to a whole body in memory.
        var tracked = username.Length <= MaxUsernameLength;
        if (tracked && !perAccount.TryBegin(username, address))
        {
            perAddress.Unrecord(address);
            return Text(StatusCodes.Status429TooManyRequests, TooManyText);
        }
        var checkedIt = false;
        try
        {
            var reply = await CheckSignIn(ctx, username, typed, password);
            checkedIt = reply.checkedIt;
            if (reply.ok)
            {
                perAddress.Unrecord(address);
                if (tracked) perAccount.Succeeded(username, address);
            }
            else if (checkedIt && tracked) perAccount.Failed(username, address);
            return reply.result;
        }
        finally
        {
            if (!checkedIt)
            {
                perAddress.Unrecord(address);
                if (tracked) perAccount.Abandoned(username, address);
            }
        }
    }

    async Task<(IResult result, bool ok, bool checkedIt)> CheckSignIn(HttpContext ctx, string username, string typed, string password)
    {
        var ct = ctx.RequestAborted;
        // Accounts made before names were normalised keep the spelling they were made with.
        var account = store.FindAccount(username) ?? (typed != username ? store.FindAccount(typed) : null);
        bool? created = null;
        if (account is null && CreatesAccountsAtSignIn)
        {
            var reason = CheckUsername(username) ?? CheckPassword(password);
            if (reason is not null) return (Text(StatusCodes.Status400BadRequest, reason), false, false);
            created = await TryCreate(username, password, ct);
            if (created is null) return (Text(StatusCodes.Status503ServiceUnavailable, BusyText), false, false);
            account = store.FindAccount(username);
        }
        var target = account;
        // Just made from this very password: a second hash would only prove it again.
        var (ran, ok) = created == true && target is not null ? (true, true) : await hashing.Run(() =>
        {
            if (target is not null) return Passwords.Verify(password, target.Salt, target.Hash, target.Iterations);
            // Same cost as a real check, so timing does not tell which names exist.
            Passwords.Verify(password, dummySalt, dummyHash, options.PasswordIterations);
            return false;
        }, ct);
        if (!ran) return (Text(StatusCodes.Status503ServiceUnavailable, BusyText), false, false);
        if (!ok) return (Text(StatusCodes.Status401Unauthorized, "用户名或密码错误"), false, true);

        if (account!.Iterations < options.PasswordIterations)
        {
            // Made under an older, cheaper setting: redo it now that the password is at hand.
            var (rehashed, fresh) = await hashing.Run(() => Passwords.Hash(password, options.PasswordIterations), ct);
            if (rehashed) store.UpdatePassword(account.Username, fresh.salt, fresh.hash, options.PasswordIterations);
        }

        var token = store.CreateSession(account.Username, options.SessionsPerAccount);
        ctx.Response.Cookies.Append(GameServer.SessionCookie, token, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = ctx.Request.IsHttps,
            Path = "/",
            IsEssential = true,
        });
        return (Text(StatusCodes.Status200OK, account.Profile ?? ""), true, true);
    }

    // POST /user/logout
    public IResult Logout(HttpContext ctx)
    {
        store.DeleteSession(ctx.Request.Cookies[GameServer.SessionCookie]);
        ctx.Response.Cookies.Delete(GameServer.SessionCookie, new CookieOptions { Path = "/" });
        return Text(StatusCodes.Status200OK, "ok");
    }

    // POST /user/save (username, data)
    public async Task<IResult> Save(HttpContext ctx)
    {
        var arrived = options.Time.GetTimestamp();
        var (form, error) = await ReadForm(ctx);
        if (form is null) return error!;
        var session = SessionAccount(ctx);
        if (session is null) return Text(StatusCodes.Status401Unauthorized, "请先登录");
        string username = form["username"].ToString(), data = WithoutWhitespace(form["data"].ToString());
        if (!NamesAccount(username, session)) return Text(StatusCodes.Status403Forbidden, "无权保存该账号");

        var json = StringEncryption.DecryptDES(data, settings.CipherKey, cipherIV);
        if (json is null) return Text(StatusCodes.Status400BadRequest, "数据异常");
        var owner = ProfileCheck.UsernameOf(json);
        if (owner is null) return Text(StatusCodes.Status400BadRequest, "数据异常");
        if (!NamesAccount(owner, session)) return Text(StatusCodes.Status400BadRequest, "数据与账号不符");

        return SaveRevised(session, data, arrived);
    }

    /// <summary>
    /// Stores the upload under a fresh revision, or gives up when taking one ran past the deadline: by then
    /// the client may have sent a newer profile, which must not lose to this one.
    /// </summary>
    IResult SaveRevised(string username, string data, long arrived)
    {
        var revision = store.TakeRevision();
        if (options.Time.GetElapsedTime(arrived) > options.SaveDeadline)
            return Text(StatusCodes.Status503ServiceUnavailable, BusyText);
        return store.SaveProfile(username, data, revision) switch
        {
            SaveOutcome.Saved => Text(StatusCodes.Status200OK, "ok"),
            SaveOutcome.Stale => Text(StatusCodes.Status409Conflict, "已有更新的存档"),
            _ => Text(StatusCodes.Status404NotFound, "账号不存在"),
        };
    }

    /// <summary>The game sends the name as typed at sign-in, which may be another spelling of the stored one.</summary>
    static bool NamesAccount(string name, string account) =>
        string.Equals(name, account, StringComparison.Ordinal) || string.Equals(Usernames.Normalize(name), account, StringComparison.Ordinal);

    /// <summary>Base64 readers skip line breaks and spaces; the stored envelope should not carry them.</summary>
    static string WithoutWhitespace(string data)
    {
        foreach (var ch in data)
            if (char.IsWhiteSpace(ch))
            {
                var sb = new StringBuilder(data.Length);
                foreach (var c in data) if (!char.IsWhiteSpace(c)) sb.Append(c);
                return sb.ToString();
            }
        return data;
    }

    // POST /user/key (key)
    public async Task<IResult> Key(HttpContext ctx)
    {
        var (form, error) = await ReadForm(ctx);
        if (form is null) return error!;
        var session = SessionAccount(ctx);
        if (session is null) return Text(StatusCodes.Status401Unauthorized, "请先登录");
        var code = form["key"].ToString();
        if (code.Length == 0) return Text(StatusCodes.Status400BadRequest, "兑换码不能为空");

        // Codes are counted per account and per session before the check, so they cannot be guessed at speed, nor
        // in parallel; only unknown ones keep counting. The session is counted by its token's hash, as it is stored.
        var sessionKey = Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(ctx.Request.Cookies[GameServer.SessionCookie]!)));
        if (!codesPerAccount.TryRecord(session))
            return Text(StatusCodes.Status429TooManyRequests, CodeTooManyText);
        if (!codesPerSession.TryRecord(sessionKey))
        {
            codesPerAccount.Unrecord(session);
            return Text(StatusCodes.Status429TooManyRequests, CodeTooManyText);
        }
        var (status, reward) = code.Length > MaxCodeLength ? (RedeemStatus.Unknown, null) : store.Redeem(code, session);
        if (status != RedeemStatus.Unknown)
        {
            codesPerAccount.Unrecord(session);
            codesPerSession.Unrecord(sessionKey);
        }
        return status switch
        {
            RedeemStatus.Ok => Results.Text(reward!, "application/json; charset=utf-8", Encoding.UTF8),
            RedeemStatus.Expired => Text(StatusCodes.Status400BadRequest, "兑换码已过期"),
            RedeemStatus.UsedUp => Text(StatusCodes.Status400BadRequest, "兑换码已被领完"),
            RedeemStatus.AlreadyRedeemed => Text(StatusCodes.Status400BadRequest, "不能重复兑换"),
            _ => Text(StatusCodes.Status400BadRequest, "兑换码不存在"),
        };
    }

    // POST /activity/addCount (id)
    public async Task<IResult> AddCount(HttpContext ctx)
    {
        var (form, error) = await ReadForm(ctx);
        if (form is null) return error!;
        if (!long.TryParse(form["id"].ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
            return Text(StatusCodes.Status400BadRequest, "参数错误");
        // Anyone may call it, so each address gets a modest number of counts.
        if (!activityPerAddress.TryRecord(Address(ctx))) return Text(StatusCodes.Status429TooManyRequests, TooManyText);
        store.AddActivity(id);
        return Text(StatusCodes.Status200OK, "ok");
    }

    // GET /register
    public IResult RegisterPage() => Html(StatusCodes.Status200OK, RegisterHtml.Page(null, false, ""));

    // POST /register (username, password, password2)
    public async Task<IResult> Register(HttpContext ctx)
    {
        var (form, error) = await ReadForm(ctx);
        if (form is null) return error!;
        string username = form["username"].ToString(), password = form["password"].ToString();
        string confirm = form.ContainsKey("password2") ? form["password2"].ToString() : password;

        var shown = username;
        username = Usernames.Normalize(username);
        var address = Address(ctx);
        if (!perAddress.TryRecord(address))
            return Html(StatusCodes.Status429TooManyRequests, RegisterHtml.Page(TooManyText, false, shown));

        var reason = CheckUsername(username) ?? CheckPassword(password);
        if (reason is null && !string.Equals(password, confirm, StringComparison.Ordinal)) reason = "两次输入的密码不一致";
        if (reason is null)
        {
            var created = await TryCreate(username, password, ctx.RequestAborted);
            if (created is null) return Html(StatusCodes.Status503ServiceUnavailable, RegisterHtml.Page(BusyText, false, shown));
            if (created == false) reason = "用户名已被注册";
        }
        if (reason is not null) return Html(StatusCodes.Status400BadRequest, RegisterHtml.Page(reason, false, shown));
        return Html(StatusCodes.Status200OK, RegisterHtml.Page("注册成功，请回到游戏登录", true, ""));
    }

    static IResult Html(int status, string body) => Results.Text(body, "text/html; charset=utf-8", Encoding.UTF8, status);
}

static class RegisterHtml
{
    public static string Page(string? message, bool success, string username)
    {
        var msg = message is null ? "" :
            $"<p class=\"{(success ? "ok" : "err")}\">{WebUtility.HtmlEncode(message)}</p>";
        return $$"""
            <!DOCTYPE html>
            <html lang="zh-CN">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>注册账号</title>
            <style>
            body { font-family: sans-serif; background: #1d2430; color: #eef; display: flex; justify-content: center; padding-top: 8vh; }
            form { background: #2a3342; padding: 2em 2.5em; border-radius: 10px; min-width: 280px; }
            label { display: block; margin-top: 1em; }
            input { width: 100%; padding: .5em; margin-top: .3em; box-sizing: border-box; }
            button { margin-top: 1.5em; width: 100%; padding: .6em; font-size: 1em; }
            .err { color: #ff8a80; } .ok { color: #9be79b; }
            </style>
            </head>
            <body>
            <form method="post" action="/register">
            <h2>注册账号</h2>
            {{msg}}
            <label>用户名<input name="username" maxlength="{{Handlers.MaxUsernameLength}}" value="{{WebUtility.HtmlEncode(username)}}" required></label>
            <label>密码（至少{{Handlers.MinPasswordLength}}位）<input name="password" type="password" minlength="{{Handlers.MinPasswordLength}}" maxlength="{{Handlers.MaxPasswordLength}}" required></label>
            <label>确认密码<input name="password2" type="password" required></label>
            <button type="submit">注册</button>
            </form>
            </body>
            </html>
            """;
    }
}

/// <summary>What the server checks of an uploaded profile.</summary>
static class ProfileCheck
{
    /// <summary>The profile's username, or null when the text is not a readable profile.</summary>
    public static string? UsernameOf(string json)
    {
        try
        {
            return PlayerGameData.FromJson(json).username;
        }
        catch (ProfileFormatException)
        {
            return null;
        }
    }
}
