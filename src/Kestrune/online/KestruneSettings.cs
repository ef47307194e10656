using System.Net;
using System.Text;
using Kestrune.Engine;
using Microsoft.Extensions.Configuration;

namespace Kestrune;

/// <summary>
/// Deployment settings shared by the game and the game server. Read from "appsettings.json" beside the
/// program, then environment variables (Kestrune__X), then the command line (--Kestrune:X=...).
/// </summary>
public sealed class KestruneSettings
{
    public const string SectionName = "Kestrune";
    public const string FileName = "appsettings.json";

    /// <summary>Host of the game server. Empty: start the local server in-process on loopback.</summary>
    public string ServerHost { get; set; } = "";

    /// <summary>The game talks to the server over HTTPS (a server with a certificate).</summary>
    public bool ServerHttps { get; set; }

    /// <summary>Folder for the save file and the server database. Empty: the persistent data folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>
    /// Server: a PostgreSQL connection string, for several instances sharing one database. Empty: the SQLite
    /// file in the data folder.
    /// </summary>
    public string Database { get; set; } = "";

    /// <summary>Address the server listens on.</summary>
    public string Bind { get; set; } = "127.0.0.1";

    public int SettingPort { get; set; } = 9002;
    public int UserPort { get; set; } = 9361;
    public int KeyPort { get; set; } = 9000;

    /// <summary>Profile cipher key text: 8 ASCII characters.</summary>
    public string CipherKey { get; set; } = "mqpwtrnv";

    /// <summary>Profile cipher vector: 8 bytes in hexadecimal.</summary>
    public string CipherIV { get; set; } = "3A71C40E952BD866";

    /// <summary>The application's version as a three-digit number (361 is 3.6.1).</summary>
    public int Version { get; set; } = 361;

    /// <summary>Quick sign-in: the start screen signs in with this pair without asking. Off and empty unless configured.</summary>
    public bool QuickLogin { get; set; }
    public string QuickUsername { get; set; } = "";
    public string QuickPassword { get; set; } = "";

    /// <summary>Server: a sign-in with an unknown name creates the account. Only honoured when bound to loopback.</summary>
    public bool CreateAccountOnSignIn { get; set; } = true;

    /// <summary>Server: largest request body accepted, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 1_048_576;

    /// <summary>Server: reverse proxies (IP addresses, comma-separated) whose X-Forwarded-For is believed.</summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>Server: a certificate file (.pfx, or .pem with its key beside it); set, the server speaks HTTPS only.</summary>
    public string Certificate { get; set; } = "";

    /// <summary>Server: the password of the certificate file, if it has one.</summary>
    public string CertificatePassword { get; set; } = "";

    /// <summary>Host the client talks to: the configured one, or loopback for the local server.</summary>
    public string EffectiveHost => string.IsNullOrWhiteSpace(ServerHost) ? "127.0.0.1" : ServerHost.Trim();

    public bool UsesLocalServer => string.IsNullOrWhiteSpace(ServerHost);

    public static KestruneSettings Load(string[] args, string? baseDirectory = null)
    {
        var dir = baseDirectory ?? AppContext.BaseDirectory;
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(dir, FileName), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables()
            .AddCommandLine(OnlySettingArguments(args))
            .Build();
        var settings = new KestruneSettings();
        config.GetSection(SectionName).Bind(settings);
        return settings;
    }

    /// <summary>Keeps only the --Kestrune:X=... arguments so that other arguments (verbs, flags) never confuse the parser.</summary>
    public static string[] OnlySettingArguments(string[] args)
    {
        var kept = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (!a.StartsWith("--" + SectionName + ":", StringComparison.OrdinalIgnoreCase)) continue;
            if (a.Contains('=')) kept.Add(a);
            else if (i + 1 < args.Length) { kept.Add(a); kept.Add(args[++i]); }
        }
        return kept.ToArray();
    }

    /// <summary>The persistent data folder, or the configured one.</summary>
    public string ResolveDataFolder()
    {
        return string.IsNullOrWhiteSpace(DataFolder) ? Storage.DefaultPath() : Path.GetFullPath(DataFolder);
    }

    public byte[] CipherKeyBytes() => Encoding.UTF8.GetBytes(CipherKey ?? "");

    /// <summary>The vector as bytes, or null when the text is not 8 bytes of hexadecimal.</summary>
    public byte[]? CipherIVBytes()
    {
        var hex = (CipherIV ?? "").Replace(" ", "").Replace("-", "").Replace(":", "");
        if (hex.Length != 16) return null;
        try { return Convert.FromHexString(hex); }
        catch (FormatException) { return null; }
    }

    /// <summary>Problems that make these settings unusable, in words an operator understands. Empty when all is well.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        if (CipherKeyBytes().Length != 8) problems.Add("Kestrune:CipherKey must be exactly 8 bytes (8 ASCII characters).");
        if (CipherIVBytes() is null) problems.Add("Kestrune:CipherIV must be 8 bytes written as 16 hexadecimal digits.");
        foreach (var (name, port) in new[] { ("SettingPort", SettingPort), ("UserPort", UserPort), ("KeyPort", KeyPort) })
            if (port is < 1 or > 65535) problems.Add($"Kestrune:{name} must be a port number from 1 to 65535.");
        if (!IPAddress.TryParse(Bind, out _) && !string.Equals(Bind, "localhost", StringComparison.OrdinalIgnoreCase))
            problems.Add("Kestrune:Bind must be an IP address.");
        if (MaxBodyBytes < 1024) problems.Add("Kestrune:MaxBodyBytes must be at least 1024.");
        foreach (var part in (TrustedProxies ?? "").Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (!IPAddress.TryParse(part, out _)) problems.Add($"Kestrune:TrustedProxies: \"{part}\" is not an IP address.");
        if (!string.IsNullOrWhiteSpace(Certificate) && !File.Exists(Certificate))
            problems.Add($"Kestrune:Certificate: no file at \"{Certificate}\".");
        return problems;
    }

    /// <summary>True when the server only listens on this machine.</summary>
    public bool BindsLoopbackOnly =>
        string.Equals(Bind, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(Bind, out var ip) && IPAddress.IsLoopback(ip));

    public KestruneSettings Clone() => (KestruneSettings)MemberwiseClone();
}

/// <summary>The settings of this process (kept apart from the settings class so binding never walks into it).</summary>
public static class KestruneConfig
{
    static KestruneSettings? current;

    /// <summary>Set by the program at start; loaded without command-line arguments if nobody set it first.</summary>
    public static KestruneSettings Current
    {
        get => current ??= KestruneSettings.Load([]);
        set => current = value;
    }
}
