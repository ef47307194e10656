using System.Data.Common;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Routing;
using MinDataRate = Microsoft.AspNetCore.Server.Kestrel.Core.MinDataRate;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kestrune.Server;

public sealed record GameServerOptions
{
    /// <summary>When the ports already answer as a game server, use that one instead of starting another.</summary>
    public bool ReuseRunning { get; init; } = true;

    public bool ConsoleLogging { get; init; }

    /// <summary>
    /// The server stops itself on SIGTERM and Ctrl+C. Off when it runs inside the game, which owns those
    /// signals: a server that took them would keep the game running and its ports open.
    /// </summary>
    public bool HandleSignals { get; init; } = true;

    public TimeProvider Time { get; init; } = TimeProvider.System;

    public int PasswordIterations { get; init; } = Passwords.DefaultIterations;

    /// <summary>Sign-in attempts allowed per address in <see cref="AttemptWindow"/>.</summary>
    public int AttemptsPerAddress { get; init; } = 30;

    /// <summary>Failed sign-ins allowed per account in <see cref="AttemptWindow"/>.</summary>
    public int FailuresPerAccount { get; init; } = 8;

    public TimeSpan AttemptWindow { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>
    /// An upload that has not taken its revision this long after it arrived gives up: the client abandons
    /// it after 15 s and sends the newer profile, which must then hold the higher revision.
    /// </summary>
    public TimeSpan SaveDeadline { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Opens the store; tests wrap it. Null: the one the settings name.</summary>
    public Func<KestruneSettings, IServerStore>? OpenStore { get; init; }

    /// <summary>Password hashes that may run at once; the rest wait for a slot.</summary>
    public int HashingSlots { get; init; } = HashGate.DefaultSlots;

    /// <summary>How long a sign-in waits for a hashing slot before it is told the server is busy.</summary>
    public TimeSpan HashingWait { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Unknown gift codes allowed per account (and per session) in <see cref="AttemptWindow"/>.</summary>
    public int CodeAttemptsPerAccount { get; init; } = 10;

    /// <summary>Activity counts allowed per address in <see cref="AttemptWindow"/>.</summary>
    public int ActivityPerAddress { get; init; } = 100;

    /// <summary>Sessions kept per account; a new sign-in ends the oldest beyond it.</summary>
    public int SessionsPerAccount { get; init; } = ServerStore.DefaultSessionsPerAccount;

    /// <summary>How long a database call waits for a lock before the request is answered as busy.</summary>
    public TimeSpan DatabaseWait { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>A request body slower than 240 bytes a second after this long is cut off as timed out.</summary>
    public TimeSpan BodyGrace { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Where the server's log goes besides the console (tests listen here).</summary>
    public ILoggerProvider? LogProvider { get; init; }
}

/// <summary>The port an endpoint is served on; the same route on another port answers "not found".</summary>
sealed record ServedOnPort(int Port);

/// <summary>A started game server, or the one another process already runs on the same ports.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    readonly WebApplication? app;

    internal RunningServer(WebApplication? app, KestruneSettings settings, IServerStore? store, Handlers? handlers = null)
    {
        this.app = app;
        Handlers = handlers;
        Store = store;
        SettingPort = settings.SettingPort;
        UserPort = settings.UserPort;
        KeyPort = settings.KeyPort;
    }

    public int SettingPort { get; }
    public int UserPort { get; }
    public int KeyPort { get; }

    /// <summary>Cancelled when the server begins to stop (for example on SIGTERM); never for an attached one.</summary>
    public CancellationToken Stopping => app?.Lifetime.ApplicationStopping ?? CancellationToken.None;

    /// <summary>True when another process serves these ports and this object only points at it.</summary>
    public bool IsAttached => app is null;

    /// <summary>The database of a server started here; null when attached.</summary>
    public IServerStore? Store { get; }

    internal Handlers? Handlers { get; }

    public ValueTask DisposeAsync() => StopAsync(CancellationToken.None);

    /// <summary>
    /// Stops listening and closes the database. Requests still running when <paramref name="hurry"/> is
    /// cancelled are cut off instead of waited for.
    /// </summary>
    public async ValueTask StopAsync(CancellationToken hurry)
    {
        if (app is null) return;
        try { await app.StopAsync(hurry); }
        catch (OperationCanceledException) { }
        await app.DisposeAsync();
        Store?.ReleaseConnections();
    }
}

public static class GameServer
{
    public const string MarkerHeader = "X-Kestrune-Server";
    public const string SessionCookie = "KESTRUNE_SESSION";

    public static Task<RunningServer> StartAsync(KestruneSettings s, CancellationToken ct) =>
        StartAsync(s, new GameServerOptions(), ct);

    public static async Task<RunningServer> StartAsync(KestruneSettings s, GameServerOptions options, CancellationToken ct)
    {
        var problems = s.Validate();
        if (problems.Count > 0) throw new ArgumentException(string.Join(Environment.NewLine, problems));

        if (options.ReuseRunning && await ProbeAsync(s, ct)) return new RunningServer(null, s, null);

        var store = options.OpenStore?.Invoke(s) ?? ServerStores.Open(s, options.Time, options.DatabaseWait);
        var handlers = new Handlers(s, options, store);
        var app = Build(s, handlers);
        try
        {
            await app.StartAsync(ct);
        }
        catch (IOException)
        {
            await app.DisposeAsync();
            store.ReleaseConnections();
            // Another copy of the game may have started its server a moment before us.
            if (options.ReuseRunning && await ProbeAsync(s, ct)) return new RunningServer(null, s, null);
            throw;
        }
        return new RunningServer(app, s, store, handlers);
    }

    /// <summary>True when a game server answers the settings request on the configured port.</summary>
    public static async Task<bool> ProbeAsync(KestruneSettings s, CancellationToken ct)
    {
        var host = ProbeHost(s.Bind);
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            using var reply = await http.GetAsync($"http://{host}:{s.SettingPort}/setting?id=1", ct);
            if (!reply.IsSuccessStatusCode || !reply.Headers.Contains(MarkerHeader)) return false;
            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(ct));
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("version", out _);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            return false;
        }
    }

    static string ProbeHost(string bind)
    {
        if (!IPAddress.TryParse(bind, out var ip) || ip.Equals(IPAddress.Any)) return "127.0.0.1";
        if (ip.Equals(IPAddress.IPv6Any)) return "[::1]";
        return ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{ip}]" : ip.ToString();
    }

    static IPAddress BindAddress(string bind) =>
        IPAddress.TryParse(bind, out var ip) ? ip : IPAddress.Loopback;

    static WebApplication Build(KestruneSettings s, Handlers handlers)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(GameServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        var options = handlers.Options;
        if (!options.HandleSignals) builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        if (options.ConsoleLogging) builder.Logging.AddSimpleConsole();
        if (options.LogProvider is not null) builder.Logging.AddProvider(options.LogProvider);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        var address = BindAddress(s.Bind);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = s.MaxBodyBytes;
            k.Limits.MinRequestBodyDataRate = new MinDataRate(240, options.BodyGrace);
            k.AddServerHeader = false;
            foreach (var port in new HashSet<int> { s.SettingPort, s.UserPort, s.KeyPort })
                k.Listen(address, port, l =>
                {
                    if (!string.IsNullOrWhiteSpace(s.Certificate)) l.UseHttps(LoadCertificate(s));
                });
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueLengthLimit = (int)Math.Min(int.MaxValue, s.MaxBodyBytes);
            f.MultipartBodyLengthLimit = s.MaxBodyBytes;
        });

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Kestrune.Server");

        app.Use(async (ctx, next) =>
        {
            var h = ctx.Response.Headers;
            h[MarkerHeader] = "1";
            h.XContentTypeOptions = "nosniff";
            h.XFrameOptions = "DENY";
            h.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            h["Referrer-Policy"] = "no-referrer";
            h.CacheControl = "no-store";
            if (ctx.Request.IsHttps) h.StrictTransportSecurity = "max-age=31536000";
            try
            {
                await next(ctx);
            }
            catch (DbException e)
            {
                log.LogWarning("database trouble on {Path}: {Message}", ctx.Request.Path.Value, e.Message);
                await Reply(ctx, StatusCodes.Status503ServiceUnavailable, Handlers.BusyText);
            }
            catch (BadHttpRequestException e)
            {
                // A body that was cut off or came too slowly; the client hears why, the log stays quiet.
                await Reply(ctx, e.StatusCode, e.StatusCode == StatusCodes.Status408RequestTimeout ? "请求超时" : "请求格式错误");
            }
            catch (Exception e) when (e is OperationCanceledException or IOException && ctx.RequestAborted.IsCancellationRequested)
            {
                // The client went away; nobody is left to answer.
            }
            catch (Exception e)
            {
                // A fault of ours: the stack is for the maintainer, the client still gets a text to show.
                log.LogError(e, "request {Path} failed", ctx.Request.Path.Value);
                await Reply(ctx, StatusCodes.Status500InternalServerError, "服务器内部错误");
            }
        });

        // State-changing requests from a web page of another site (a form that posts to the loopback server).
        app.Use(async (ctx, next) =>
        {
            if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method) && !SameOrigin(ctx.Request))
            {
                await Reply(ctx, StatusCodes.Status403Forbidden, "请求来源不被允许");
                return;
            }
            await next(ctx);
        });

        app.UseStatusCodePages(async status =>
        {
            var ctx = status.HttpContext;
            var text = ctx.Response.StatusCode switch
            {
                StatusCodes.Status404NotFound => "没有该接口",
                StatusCodes.Status405MethodNotAllowed => "不支持该请求方法",
                StatusCodes.Status408RequestTimeout => "请求超时",
                StatusCodes.Status413PayloadTooLarge => "数据过大",
                >= 500 => Handlers.BusyText,
                _ => "请求错误",
            };
            await Reply(ctx, ctx.Response.StatusCode, text);
        });

        app.UseRouting();

        // Routing ignores case, so the guard asks the route that matched which port serves it.
        app.Use(async (ctx, next) =>
        {
            if (ctx.GetEndpoint()?.Metadata.GetMetadata<ServedOnPort>() is { } served && served.Port != ctx.Connection.LocalPort)
            {
                await Reply(ctx, StatusCodes.Status404NotFound, "没有该接口");
                return;
            }
            await next(ctx);
        });

        app.MapGet("/setting", (Func<HttpContext, IResult>)handlers.Setting).WithMetadata(new ServedOnPort(s.SettingPort));
        app.MapPost("/user/login", (Func<HttpContext, Task<IResult>>)handlers.Login).WithMetadata(new ServedOnPort(s.UserPort));
        app.MapPost("/user/logout", (Func<HttpContext, IResult>)handlers.Logout).WithMetadata(new ServedOnPort(s.UserPort));
        app.MapPost("/user/save", (Func<HttpContext, Task<IResult>>)handlers.Save).WithMetadata(new ServedOnPort(s.UserPort));
        app.MapPost("/user/key", (Func<HttpContext, Task<IResult>>)handlers.Key).WithMetadata(new ServedOnPort(s.KeyPort));
        app.MapPost("/activity/addCount", (Func<HttpContext, Task<IResult>>)handlers.AddCount).WithMetadata(new ServedOnPort(s.UserPort));
        app.MapGet("/register", (Func<IResult>)handlers.RegisterPage).WithMetadata(new ServedOnPort(s.KeyPort));
        app.MapPost("/register", (Func<HttpContext, Task<IResult>>)handlers.Register).WithMetadata(new ServedOnPort(s.KeyPort));
        return app;
    }

    static Task Reply(HttpContext ctx, int status, string text)
    {
        if (ctx.Response.HasStarted) return Task.CompletedTask;
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        return ctx.Response.WriteAsync(text, Encoding.UTF8);
    }

    /// <summary>
    /// True when the request did not come from another site's page. The game sends no Origin; a browser sends
    /// its page's origin, which must be this server's own.
    /// </summary>
    static bool SameOrigin(Microsoft.AspNetCore.Http.HttpRequest r)
    {
        if (string.Equals(r.Headers["Sec-Fetch-Site"].ToString(), "cross-site", StringComparison.OrdinalIgnoreCase)) return false;
        var origin = r.Headers.Origin.ToString();
        if (origin.Length == 0) return true;
        return string.Equals(origin, $"{r.Scheme}://{r.Host.Value}", StringComparison.OrdinalIgnoreCase);
    }

    static X509Certificate2 LoadCertificate(KestruneSettings s)
    {
        var password = string.IsNullOrEmpty(s.CertificatePassword) ? null : s.CertificatePassword;
        if (s.Certificate.EndsWith(".pem", StringComparison.OrdinalIgnoreCase) || s.Certificate.EndsWith(".crt", StringComparison.OrdinalIgnoreCase))
        {
            var key = Path.ChangeExtension(s.Certificate, ".key");
            var pem = password is null ? X509Certificate2.CreateFromPemFile(s.Certificate, File.Exists(key) ? key : null)
                : X509Certificate2.CreateFromEncryptedPemFile(s.Certificate, password, File.Exists(key) ? key : null);
            // Kestrel needs the key in a form the platform's TLS can use.
            return X509CertificateLoader.LoadPkcs12(pem.Export(X509ContentType.Pkcs12), null);
        }
        return X509CertificateLoader.LoadPkcs12FromFile(s.Certificate, password);
    }
}

/// <summary>The game's own server: started in-process on loopback when no server address is configured.</summary>
public static class LocalServer
{
    /// <summary>
    /// Null when the settings name a server host (the game uses that one). Otherwise a server on loopback with its
    /// database in the data folder, or the one another copy of the game already runs on these ports.
    /// </summary>
    public static async Task<RunningServer?> StartIfNeededAsync(KestruneSettings settings, CancellationToken ct)
    {
        if (!settings.UsesLocalServer) return null;
        var local = settings.Clone();
        local.Bind = "127.0.0.1";
        // The game talks plain HTTP to its own server, and no proxy stands in front of it.
        local.Certificate = "";
        local.TrustedProxies = "";
        var server = await GameServer.StartAsync(local, new GameServerOptions { ReuseRunning = true, HandleSignals = false }, ct);
        if (server.Store is { } store) StarterCodes.Seed(store);
        return server;
    }
}

/// <summary>A host lifetime that leaves the process's signals to whoever embeds the server.</summary>
sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
