using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Kestrune.Server;

/// <summary>The request handlers of the game server. Error bodies are short Chinese texts the game shows as they stand.</summary>
sealed class Handlers
{
    public const int MaxUsernameLength = 20;
    public const int MinPasswordLength = 6;
    public const int MaxPasswordLength = 64;
    public const int MaxCodeLength = 64;

    readonly KestruneSettings settings;
    readonly GameServerOptions options;
    readonly IServerStore store;
    readonly SharedAttemptLimiter perAddress;
    readonly SharedAttemptLimiter perAccount;
    readonly byte[] cipherIV;
    readonly byte[] dummySalt = new byte[Passwords.SaltBytes];
    readonly byte[] dummyHash = new byte[Passwords.HashBytes];

    public Handlers(KestruneSettings settings, GameServerOptions options, IServerStore store)
    {
        this.settings = settings;
        this.options = options;
        this.store = store;
        // Counted in the store, so the limits hold across every instance that shares it.
        perAddress = new SharedAttemptLimiter(store, "address", options.AttemptsPerAddress, options.AttemptWindow);
        perAccount = new SharedAttemptLimiter(store, "account", options.FailuresPerAccount, options.AttemptWindow);
        cipherIV = settings.CipherIVBytes()!;
    }

    internal GameServerOptions Options => options;

    /// <summary>Names the per-account limiter remembers right now.</summary>
    internal int TrackedAccounts => perAccount.Count;

    bool CreatesAccountsAtSignIn => settings.CreateAccountOnSignIn && settings.BindsLoopbackOnly;

    public bool PathAllowedOnPort(PathString path, int localPort)
    {
        var p = path.Value ?? "";
        int port =
            p.Equals("/setting", StringComparison.Ordinal) ? settings.SettingPort :
            p.Equals("/user/key", StringComparison.Ordinal) || p.Equals("/register", StringComparison.Ordinal) ? settings.KeyPort :
            settings.UserPort;
        return port == localPort;
    }

    static IResult Text(int status, string body) =>
        Results.Text(body, "text/plain; charset=utf-8", Encoding.UTF8, status);

    static string Address(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>Reads the form, turning a too large or malformed body into a reply.</summary>
    async Task<(IFormCollection? form, IResult? error)> ReadForm(HttpContext ctx)
    {
        if (ctx.Request.ContentLength is long len && len > settings.MaxBodyBytes)
            return (null, Text(StatusCodes.Status413PayloadTooLarge, "数据过大"));
        if (!ctx.Request.HasFormContentType) return (null, Text(StatusCodes.Status400BadRequest, "请求格式错误"));
        try
        {
            return (await ctx.Request.ReadFormAsync(ctx.RequestAborted), null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, Text(StatusCodes.Status413PayloadTooLarge, "数据过大"));
        }
        catch (InvalidDataException)
        {
            return (null, Text(StatusCodes.Status413PayloadTooLarge, "数据过大"));
        }
        catch (NotSupportedException)
        {
            // A charset the runtime refuses (utf-7 and the like).
            return (null, Text(StatusCodes.Status400BadRequest, "请求格式错误"));
        }
    }

    string? SessionAccount(HttpContext ctx) => store.SessionAccount(ctx.Request.Cookies[GameServer.SessionCookie]);

    /// <summary>Null when the name can be an account name, else the reason.</summary>
    public static string? CheckUsername(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "用户名不能为空";
        if (name.Length > MaxUsernameLength) return $"用户名不能超过{MaxUsernameLength}个字符";
        foreach (var ch in name)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch) || char.IsSurrogate(ch)) return "用户名含有无效字符";
        return null;
    }

    public static string? CheckPassword(string password)
    {
        if (password.Length < MinPasswordLength) return $"密码至少{MinPasswordLength}位";
        if (password.Length > MaxPasswordLength) return $"密码不能超过{MaxPasswordLength}位";
        return null;
    }

    bool TryCreate(string username, string password)
    {
        var (salt, hash) = Passwords.Hash(password, options.PasswordIterations);
        return store.CreateAccount(username, salt, hash, options.PasswordIterations);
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
        string username = form["username"].ToString(), password = form["password"].ToString();
        if (username.Length == 0 || password.Length == 0) return Text(StatusCodes.Status400BadRequest, "用户名或密码不能空");

        var address = Address(ctx);
        if (perAddress.IsBlocked(address) || perAccount.IsBlocked(username))
            return Text(StatusCodes.Status429TooManyRequests, "尝试次数过多，请稍后再试");
        perAddress.Record(address);

        var account = store.FindAccount(username);
        if (account is null && CreatesAccountsAtSignIn)
        {
            var reason = CheckUsername(username) ?? CheckPassword(password);
            if (reason is not null) return Text(StatusCodes.Status400BadRequest, reason);
            TryCreate(username, password);
            account = store.FindAccount(username);
        }
        bool ok;
        if (account is not null) ok = Passwords.Verify(password, account.Salt, account.Hash, account.Iterations);
        else
        {
            // Same cost as a real check, so timing does not tell which names exist.
            Passwords.Verify(password, dummySalt, dummyHash, options.PasswordIterations);
            ok = false;
        }
        if (!ok)
        {
            // No account has a longer name, and remembering one would let each guess park up to a whole body in memory.
            if (username.Length <= MaxUsernameLength) perAccount.Record(username);
            return Text(StatusCodes.Status401Unauthorized, "用户名或密码错误");
        }
        perAccount.Clear(username);

        var token = store.CreateSession(account!.Username);
        ctx.Response.Cookies.Append(GameServer.SessionCookie, token, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Path = "/",
            IsEssential = true,
        });
        return Text(StatusCodes.Status200OK, account.Profile ?? "");
    }

    // POST /user/save (username, data)
    public async Task<IResult> Save(HttpContext ctx)
    {
        var arrived = options.Time.GetTimestamp();
        var (form, error) = await ReadForm(ctx);
        if (form is null) return error!;
        var session = SessionAccount(ctx);
        if (session is null) return Text(StatusCodes.Status401Unauthorized, "请先登录");
        string username = form["username"].ToString(), data = form["data"].ToString();
        if (!string.Equals(session, username, StringComparison.Ordinal)) return Text(StatusCodes.Status403Forbidden, "无权保存该账号");

        var json = StringEncryption.DecryptDES(data, settings.CipherKey, cipherIV);
        if (json is null) return Text(StatusCodes.Status400BadRequest, "数据异常");
        var owner = ProfileCheck.UsernameOf(json);
        if (owner is null) return Text(StatusCodes.Status400BadRequest, "数据异常");
        if (!string.Equals(owner, username, StringComparison.Ordinal)) return Text(StatusCodes.Status400BadRequest, "数据与账号不符");

        return SaveRevised(username, data, arrived);
    }

    /// <summary>
    /// Stores the upload under a fresh revision, or gives up when taking one ran past the deadline: by then
    /// the client may have sent a newer profile, which must not lose to this one.
    /// </summary>
    IResult SaveRevised(string username, string data, long arrived)
    {
        var revision = store.TakeRevision();
        if (options.Time.GetElapsedTime(arrived) > options.SaveDeadline)
            return Text(StatusCodes.Status503ServiceUnavailable, "服务器繁忙，请稍后再试");
        return store.SaveProfile(username, data, revision) switch
        {
            SaveOutcome.Saved => Text(StatusCodes.Status200OK, "ok"),
            SaveOutcome.Stale => Text(StatusCodes.Status409Conflict, "已有更新的存档"),
            _ => Text(StatusCodes.Status404NotFound, "账号不存在"),
        };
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
        if (code.Length > MaxCodeLength) return Text(StatusCodes.Status400BadRequest, "兑换码不存在");

        var (status, reward) = store.Redeem(code, session);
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

        var address = Address(ctx);
        if (perAddress.IsBlocked(address))
            return Html(StatusCodes.Status429TooManyRequests, RegisterHtml.Page("尝试次数过多，请稍后再试", false, username));
        perAddress.Record(address);

        var reason = CheckUsername(username) ?? CheckPassword(password);
        if (reason is null && !string.Equals(password, confirm, StringComparison.Ordinal)) reason = "两次输入的密码不一致";
        if (reason is null && !TryCreate(username, password)) reason = "用户名已被注册";
        if (reason is not null) return Html(StatusCodes.Status400BadRequest, RegisterHtml.Page(reason, false, username));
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
