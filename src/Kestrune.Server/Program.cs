/*
 * Runs either the game server or one operator command, then exits with 0 for success, 1 when the
 * store or a port cannot be opened, or 2 for wrong settings or usage. Settings are loaded and
 * checked first, then the remaining arguments are split into a verb and its operands. Commands
 * report bad input by throwing UsageException, which the top level turns into a message and exit
 * code. Each data command opens the store itself, after its operands have been checked.
 */
using System.Globalization;
using Kestrune;
using Kestrune.Server;

// The standalone game server and its operator commands. Settings come from appsettings.json,
// Kestrune__X environment variables and --Kestrune:X=... arguments; the rest are the command.

var settings = KestruneSettings.Load(args);
// All problems are printed at once, before any store or port is opened.
var problems = settings.Validate();
if (problems.Count > 0)
{
    foreach (var p in problems) Console.Error.WriteLine(p);
    return 2;
}
var words = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (!args[i].StartsWith("--Kestrune:", StringComparison.OrdinalIgnoreCase)) { words.Add(args[i]); continue; }
    // A "--Kestrune:X value" pair: skip the value by position, so an equal word elsewhere stays.
    if (!args[i].Contains('=')) i++;
}

// The verb ignores case; the operands keep theirs, which matters for codes and messages.
var verb = words.Count == 0 ? "serve" : words[0].ToLowerInvariant();
var rest = words.Skip(1).ToList();
try
{
    // Serve is awaited inside the try, so a StoreException from its start also reaches the
    // handlers below.
    return verb switch
    {
        "serve" => await Serve(settings),
        "add-code" => AddCode(settings, rest),
        "set-version" => SetInt(settings, "version", rest),
        "set-shiny" => SetInt(settings, "shiny", rest),
        "set-msg" => SetMsg(settings, rest),
        "list-accounts" => ListAccounts(settings),
        "list-codes" => ListCodes(settings),
        "help" or "--help" or "-h" => Help(0),
        _ => Help(2),
    };
}
catch (UsageException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}
catch (StoreException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

static async Task<int> Serve(KestruneSettings settings)
{
    // Not disposed: the exit handlers may still run after Serve returns.
    var stop = new CancellationTokenSource();
    // Cancelling the default Ctrl+C action keeps the process alive long enough for Serve to
    // dispose the server.
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
    AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
    // Declared outside the try so that only an IOException from the start is reported as a
    // listening failure, not one from the running server.
    RunningServer server;
    try
    {
        server = await GameServer.StartAsync(settings, new GameServerOptions { ReuseRunning = false, ConsoleLogging = true }, stop.Token);
    }
    catch (IOException e)
    {
        Console.Error.WriteLine($"Cannot listen on {settings.Bind} ports {settings.SettingPort}, {settings.UserPort}, {settings.KeyPort}: {e.Message}");
        return 1;
    }
    await using (server)
    {
        var scheme = string.IsNullOrWhiteSpace(settings.Certificate) ? "http" : "https";
        if (scheme == "http" && !settings.BindsLoopbackOnly)
            Console.Error.WriteLine("warning: plain HTTP on an address beyond loopback; passwords cross the network readable. Set Kestrune:Certificate.");
        Console.WriteLine($"Kestrune server ({scheme}) on {settings.Bind}: settings {server.SettingPort}, user {server.UserPort}, key {server.KeyPort}; database {server.Store!.Location}");
        // The wait ends on an operator's stop or when the server itself begins stopping.
        using var either = CancellationTokenSource.CreateLinkedTokenSource(stop.Token, server.Stopping);
        // An infinite delay can end only by cancellation, so this exception is the normal way out
        // and leads to exit code 0.
        try { await Task.Delay(Timeout.Infinite, either.Token); }
        catch (OperationCanceledException) { }
    }
    return 0;
}

// Opening also creates or upgrades the schema, so even a listing command can change the database
// file or server.
static IServerStore OpenStore(KestruneSettings settings) => ServerStores.Open(settings);

// Reads every option before it opens the store, so a mistake anywhere on the line saves nothing.
static int AddCode(KestruneSettings settings, List<string> rest)
{
    // The "--" test catches a forgotten code, as in "add-code --gold 5", which would otherwise
    // save a code named "--gold".
    if (rest.Count == 0 || rest[0].StartsWith("--")) throw new UsageException("add-code needs the code: add-code CODE [--gold N] [--champions 1,2] [--masters 1] [--tools 3] [--shiny -1] [--uses N] [--expires YYYY-MM-DD]");
    var code = rest[0];
    // The server refuses such codes at redemption; saving one would only hand out a code that never works.
    if (code.Length == 0 || code.Length > Handlers.MaxCodeLength)
        throw new UsageException($"the code must be 1 to {Handlers.MaxCodeLength} characters");
    var reward = new CDKEYData();
    int uses = 1;
    long? expires = null;
    // Options come in name and value pairs after the code. The value is taken whatever it starts
    // with, so "--shiny -1" works; a repeated option keeps its last value.
    for (int i = 1; i < rest.Count; i++)
    {
        var name = rest[i];
        if (i + 1 >= rest.Count) throw new UsageException($"{name} needs a value");
        var value = rest[++i];
        switch (name)
        {
            case "--gold": reward.gold = ParseInt(name, value); break;
            case "--champions": reward.championArray = ParseList(name, value); break;
            case "--masters": reward.masterArray = ParseList(name, value); break;
            case "--tools": reward.toolArray = ParseList(name, value); break;
            case "--shiny": reward.shinyChampionArray = ParseList(name, value); break;
            case "--uses": uses = ParseInt(name, value); break;
            case "--expires":
                // A date without an offset is read as UTC, whatever the machine's time zone:
                // 2030-01-31 becomes 1896048000, the first second of that day.
                if (!DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at))
                    throw new UsageException("--expires needs a date such as 2030-01-31");
                expires = at.ToUnixTimeSeconds();
                break;
            default: throw new UsageException($"unknown option {name}");
        }
    }
    if (uses < 1) throw new UsageException("--uses must be at least 1");
    OpenStore(settings).AddGiftCode(code, reward, uses, expires);
    Console.WriteLine($"gift code {code} saved: {uses} use(s){(expires is null ? "" : ", expires " + DateTimeOffset.FromUnixTimeSeconds(expires.Value).ToString("u", CultureInfo.InvariantCulture))}");
    return 0;
}

// The key is both the setting's name in the store and the end of the verb in the error message, so
// the two must stay alike.
static int SetInt(KestruneSettings settings, string key, List<string> rest)
{
    if (rest.Count != 1) throw new UsageException($"set-{key} needs one number");
    var n = ParseInt(key, rest[0]);
    OpenStore(settings).SetSetting(key, n.ToString(CultureInfo.InvariantCulture));
    Console.WriteLine($"{key} = {n}");
    return 0;
}

static int SetMsg(KestruneSettings settings, List<string> rest)
{
    // Operands are joined by single spaces; several spaces in a row survive only inside one quoted
    // argument. No operands store an empty message.
    var text = string.Join(' ', rest);
    OpenStore(settings).SetSetting("msg", text);
    Console.WriteLine($"msg = {text}");
    return 0;
}

static int ListAccounts(KestruneSettings settings)
{
    var list = OpenStore(settings).ListAccounts();
    foreach (var a in list)
    {
        var created = DateTimeOffset.FromUnixTimeSeconds(a.Created).ToString("u", CultureInfo.InvariantCulture);
        // Account times are Unix seconds, unlike the milliseconds of the lock-outs. Null means no
        // profile has been saved yet.
        var updated = a.Updated is long u ? DateTimeOffset.FromUnixTimeSeconds(u).ToString("u", CultureInfo.InvariantCulture) : "never";
        Console.WriteLine($"{a.Username}\tcreated {created}\tprofile saved {updated}\t{a.ProfileLength} chars");
    }
    Console.WriteLine($"{list.Count} account(s)");
    return 0;
}

// A code without an expiry gets no third column.
static int ListCodes(KestruneSettings settings)
{
    foreach (var (code, used, max, expires) in OpenStore(settings).ListGiftCodes())
        Console.WriteLine($"{code}\t{used}/{max} used{(expires is long e ? "\texpires " + DateTimeOffset.FromUnixTimeSeconds(e).ToString("u", CultureInfo.InvariantCulture) : "")}");
    return 0;
}

// Accepts a leading sign but no spaces or thousands separators. Text that does not fit an int,
// such as 3000000000, is refused like any other non-number.
static int ParseInt(string name, string value) =>
    int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : throw new UsageException($"{name} needs a whole number, not \"{value}\"");

// Empty items are dropped, so "1, 2,,3" gives 1, 2 and 3, and "," gives an empty array. One bad
// item rejects the whole list.
static int[] ParseList(string name, string value) =>
    value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(v => ParseInt(name, v)).ToArray();

// Help that was asked for goes to standard output and can be piped; after an unknown verb it goes
// to the error stream with code 2.
static int Help(int code)
{
    var w = code == 0 ? Console.Out : Console.Error;
    w.WriteLine("""
        Kestrune game server
          serve                      run the server (the default)
          add-code CODE [--gold N] [--champions 1,2] [--masters 1] [--tools 3] [--shiny -1] [--uses N] [--expires YYYY-MM-DD]
                                     add or replace a gift code (uses: total redemptions, default 1)
          set-version N              the application version players must have (361 is 3.6.1)
          set-msg TEXT               the server message
          set-shiny N                the shiny chance of a shop purchase, in percent
          list-accounts              list the accounts
          list-codes                 list the gift codes and their use counts
        Settings: --Kestrune:DataFolder=DIR --Kestrune:Database="Host=...;Database=...;Username=..." --Kestrune:Bind=ADDRESS --Kestrune:SettingPort=N --Kestrune:UserPort=N --Kestrune:KeyPort=N
                  --Kestrune:Certificate=FILE.pfx|FILE.pem --Kestrune:CertificatePassword=TEXT (HTTPS; needed on any bind beyond loopback)
                  --Kestrune:TrustedProxies=IP,IP (reverse proxies whose X-Forwarded-For is believed)
        """);
    return code;
}

/// <summary>
/// Its message is shown to the operator as it stands, without a stack trace, so it must make sense
/// alone.
/// </summary>
sealed class UsageException(string message) : Exception(message);
