using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Kestrune.Server;

public sealed class GameServerOptions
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
}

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

        var store = options.OpenStore?.Invoke(s) ?? ServerStores.Open(s, options.Time);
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
        if (!handlers.Options.HandleSignals) builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        if (handlers.Options.ConsoleLogging)
        {
            builder.Logging.AddSimpleConsole();
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        }
        var address = BindAddress(s.Bind);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = s.MaxBodyBytes;
            k.AddServerHeader = false;
            foreach (var port in new HashSet<int> { s.SettingPort, s.UserPort, s.KeyPort })
                k.Listen(address, port);
        });
        builder.Services.Configure<FormOptions>(f =>
        {
            f.ValueLengthLimit = (int)Math.Min(int.MaxValue, s.MaxBodyBytes);
            f.MultipartBodyLengthLimit = s.MaxBodyBytes;
        });

        var app = builder.Build();

        app.Use(async (ctx, next) =>
        {
            ctx.Response.Headers[MarkerHeader] = "1";
            if (!handlers.PathAllowedOnPort(ctx.Request.Path, ctx.Connection.LocalPort))
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            await next(ctx);
        });

        app.MapGet("/setting", (Func<HttpContext, IResult>)handlers.Setting);
        app.MapPost("/user/login", (Func<HttpContext, Task<IResult>>)handlers.Login);
        app.MapPost("/user/save", (Func<HttpContext, Task<IResult>>)handlers.Save);
        app.MapPost("/user/key", (Func<HttpContext, Task<IResult>>)handlers.Key);
        app.MapPost("/activity/addCount", (Func<HttpContext, Task<IResult>>)handlers.AddCount);
        app.MapGet("/register", (Func<IResult>)handlers.RegisterPage);
        app.MapPost("/register", (Func<HttpContext, Task<IResult>>)handlers.Register);
        return app;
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
        return await GameServer.StartAsync(local, new GameServerOptions { ReuseRunning = true, HandleSignals = false }, ct);
    }
}

/// <summary>A host lifetime that leaves the process's signals to whoever embeds the server.</summary>
sealed class QuietLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
