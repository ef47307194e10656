using System.Collections;
using System.Security.Cryptography;
using Kestrune.Engine;
using Kestrune.Server;

namespace Kestrune.Desktop;

/// <summary>
/// Start-up of the game in the window: settings, the local server, the content, then the start
/// screen (sign-in), the home screen and the matches chosen there. Screenshots, measurements,
/// replays and the auto-played match go straight into stage 0 instead, after a quiet sign-in to the
/// local account (offline with a new profile when that fails).
/// </summary>
public sealed class GameBoot : IDisposable
{
    public const string OfflineNotice = HttpRequest.NetworkError + "\n已离线开始游戏，本局进度不会上传";
    const string AccountFile = "local-account.txt";
    static readonly TimeSpan ServerStartLimit = TimeSpan.FromSeconds(10);

    public KestruneSettings settings = null!;
    public GameData gameData = null!;
    /// <summary>The matches of this session: seeds, recordings, replay files.</summary>
    public WindowMatches matches = null!;
    readonly InputFeed feed;
    readonly Replay? playback;
    RunningServer? server;
    readonly DesktopOptions options;

    /// <summary>The match screen once the stage scene is built (the auto-play driver reads it).</summary>
    public static StageScene.Parts? currentParts;
    public static CombatUIController? currentScreen;

    GameBoot(DesktopOptions options, InputFeed feed, Replay? playback)
    {
        this.options = options;
        this.feed = feed;
        this.playback = playback;
    }

    /// <summary>Null (with the reason printed) when the game cannot start.</summary>
    public static GameBoot? Start(DesktopOptions options, InputFeed feed, Replay? playback = null)
    {
        var boot = new GameBoot(options, feed, playback);
        try
        {
            boot.Configure();
            if (!boot.LoadContent()) return null;
            boot.RegisterScenes();
            // A screenshot, a measurement or a replay runs offline: no server, no sign-in, the same
            // pictures every run, and nothing from a network reaches the match.
            bool quick = (options.ScreenshotPath != null || options.ReportFrameTimes || playback != null) && !options.Online;
            bool direct = quick || playback != null || options.AutoCombat || options.FullBoards || options.Master is not null;
            if (!direct) boot.RegisterMenuScenes();
            if (!quick) boot.StartServer();
            var host = new GameObject("Boot");
            EngineObject.DontDestroyOnLoad(host);
            host.AddComponent<BootRoutine>().boot = boot;
            host.GetComponent<BootRoutine>()!.offlineOnly = quick;
            host.GetComponent<BootRoutine>()!.startScreen = !direct;
            return boot;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Kestrune: could not start: {e.Message}");
            boot.Dispose();
            return null;
        }
    }

    void Configure()
    {
        settings = KestruneSettings.Load(options.SettingArgs.ToArray());
        var problems = settings.Validate();
        if (problems.Count > 0) throw new InvalidOperationException("settings: " + string.Join("; ", problems));
        KestruneConfig.Current = settings;
        StringEncryption.Configure(settings);
        HttpRequest.Configure(settings);
        Storage.persistentDataPath = settings.ResolveDataFolder();
    }

    bool LoadContent()
    {
        var go = new GameObject("GameData");
        gameData = go.AddComponent<GameData>();
        try
        {
            ContentLoader.LoadInto(gameData, ContentPaths.Root);
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"Kestrune: the content in {ContentPaths.Root} is broken: {e.Message}");
            return false;
        }
        gameData.version = settings.Version;
        gameData.isQuickLogin = settings.QuickLogin;
        gameData.username = settings.QuickUsername ?? "";
        gameData.password = settings.QuickPassword ?? "";
        return true;
    }

    void RegisterScenes()
    {
        bool measuring = options.ScreenshotPath != null || options.ReportFrameTimes || options.AutoCombat || options.FullBoards;
        matches = new WindowMatches(feed, ContentHash.Of(ContentPaths.Root), playback)
        {
            // A screenshot or a measurement shows the same match every run and leaves no replay behind.
            fixedSeed = options.Seed ?? (measuring ? 1 : null),
            // A forced weather plays differently from its seed: its replay would not replay.
            writeReplays = !measuring && options.Weather is null && !options.ElectricTerrain && !options.AllTools && options.Master is null && !options.SidePages,
        };
        StageScene.Register(
            parts =>
            {
                currentParts = parts;
                if (RuleHooks.Current.weatherController is { } weather)
                {
                    weather.forcedWeather = options.Weather;
                    weather.forcedElectricTerrain = options.ElectricTerrain;
                }
                currentScreen = parts.screen;
                if (options.AllTools) ToolBag.AddOneOfEach(parts.gamePlayController);
                if (options.SidePages) parts.screen?.ShowSidePageTriggers(true);
                matches.Built(parts);
            },
            starting: matches.Starting);
    }

    /// <summary>The start scene and the home scene; a match left for the home screen leaves its replay.</summary>
    void RegisterMenuScenes()
    {
        StartScene.Register(ui =>
        {
            if (settings.UsesLocalServer)
            {
                try { ui.localAccount = LocalAccount(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"Kestrune: the local account could not be kept: {e.Message}");
                }
            }
            ui.signedIn += p => Console.WriteLine($"Kestrune: signed in as {p.username}");
        });
        HomeScene.Register();
        HomePages.Register("team", "队伍编辑", (home, root) => new HomeScreen.TeamPage(home, root));
        HomePages.Register("collection", "图鉴", (home, root) => new HomeScreen.CollectionPage(home, root));
        HomeScreen.HomePageSet.Register(gameData.isTest);
        SceneManager.sceneUnloaded += scene =>
        {
            if (scene.buildIndex == StageScene.BuildIndex) matches.FinishRecording();
        };
        Application.urlOpener = OpenInBrowser;
    }

    static void OpenInBrowser(string url)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(url) { UseShellExecute = true });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"Kestrune: no browser could open {url}: {e.Message}");
        }
    }

    void StartServer()
    {
        using var cts = new CancellationTokenSource(ServerStartLimit);
        try
        {
            server = LocalServer.StartIfNeededAsync(settings, cts.Token).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The game still plays offline; the notice tells the player why nothing is saved.
            Console.Error.WriteLine($"Kestrune: the local server did not start: {e.Message}");
            server = null;
        }
    }

    /// <summary>The local account: made once per data folder with a random password, readable by this user only.</summary>
    public static (string username, string password) LocalAccount()
    {
        if (Storage.TryReadAllText(AccountFile, out var text))
        {
            var lines = text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            if (lines.Length >= 2 && lines[0].Length > 0 && lines[1].Length > 0) return (lines[0], lines[1]);
        }
        string user = "p" + RandomNumberGenerator.GetInt32(100000, 1000000);
        string pass = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        Storage.WriteAllText(AccountFile, user + "\n" + pass + "\n");
        try
        {
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(Path.Combine(Storage.persistentDataPath, AccountFile), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (IOException) { }
        return (user, pass);
    }

    /// <summary>How long a closing game waits for the local server's requests before cutting them off.</summary>
    public static readonly TimeSpan ServerStopLimit = TimeSpan.FromMilliseconds(300);

    public void Dispose()
    {
        var s = server;
        server = null;
        if (s is null) return;
        using var hurry = new CancellationTokenSource(ServerStopLimit);
        try
        {
            // The hurry cuts off requests still running; closing the ports and the database follows at once.
            if (!s.StopAsync(hurry.Token).AsTask().Wait(ServerStopLimit * 3))
                Console.Error.WriteLine("Kestrune: the local server did not stop in time");
        }
        catch (AggregateException e) { Console.Error.WriteLine($"Kestrune: the local server did not stop cleanly: {e.InnerException?.Message}"); }
    }

    /// <summary>How it went with the uploads when the game closed.</summary>
    public enum UploadsAtExit { None, Finished, Kept, Lost }

    /// <summary>
    /// Steps the world (<paramref name="step"/>) until the upload in flight has its reply or the time is up,
    /// then keeps the newest profile the server has not confirmed for the next start. Runs before the local
    /// server stops, since the upload may be going to it.
    /// </summary>
    public static UploadsAtExit SettleUploads(IUploadQueue? uploads, Action step, Func<bool> timeUp)
    {
        if (uploads is null) return UploadsAtExit.None;
        bool waited = uploads.isSaving;
        while (uploads.isSaving && !timeUp()) step();
        bool kept;
        try { kept = uploads.KeepUnsent(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Kestrune: the unsent profile could not be kept: {e.Message}");
            return UploadsAtExit.Lost;
        }
        if (kept) return UploadsAtExit.Kept;
        return waited ? UploadsAtExit.Finished : UploadsAtExit.None;
    }

    /// <summary>Signs in (or not), then opens the match of stage 0.</summary>
    sealed class BootRoutine : Behaviour
    {
        public GameBoot boot = null!;
        public bool offlineOnly;
        /// <summary>Open the start screen instead of signing in quietly and playing stage 0.</summary>
        public bool startScreen;
        bool offline;

        public override void Start()
        {
            if (startScreen) SceneManager.LoadScene(StartScene.BuildIndex);
            else StartCoroutine(Run());
        }

        IEnumerator Run()
        {
            var gd = boot.gameData;
            PlayerGameData? profile = null;
            bool resend = false;
            if (!offlineOnly)
            {
                (string user, string pass) account;
                try { account = LocalAccount(); }
                catch (IOException) { account = ("local", ""); }
                gd.username = account.user;
                gd.password = account.pass;
                LoginResult? result = null;
                yield return StartCoroutine(HttpRequest.Login(gd, account.user, account.pass, r => result = r));
                if (result is { ok: true, profile: { } p })
                {
                    profile = p;
                    Console.WriteLine($"Kestrune: signed in as {account.user}");
                    // The last session closed before the server confirmed its profile: that copy is newer.
                    PlayerGameData? kept = null;
                    try { kept = HttpRequest.TakeKept(account.user); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Console.Error.WriteLine($"Kestrune: the unsent profile could not be read: {e.Message}");
                    }
                    if (kept is not null)
                    {
                        profile = kept;
                        resend = true;
                    }
                }
                else Console.Error.WriteLine($"Kestrune: sign-in failed ({result?.message}); playing offline");
            }
            if (profile is null)
            {
                offline = !offlineOnly;
                profile = gd.CreateNewProfile(gd.username.Length > 0 ? gd.username : "玩家");
            }
            gd.ShareProfile(profile);
            if (boot.options.Master is { } master)
            {
                if ((uint)master < (uint)gd.allMasterArray.Length) gd.currentMaster = gd.allMasterArray[master];
                else Console.Error.WriteLine($"Kestrune: there is no master {master}; playing with the profile's own");
            }
            if (resend)
            {
                HttpRequest.Instance.SaveUserData(profile, ok =>
                    Console.WriteLine(ok ? "Kestrune: the profile kept from the last session is saved" : "Kestrune: the profile kept from the last session is not saved yet"));
            }
            gd.currentStageData = gd.allStageData.Length > 0 ? gd.allStageData[0] : null;
            if (gd.currentStageData is null)
            {
                Console.Error.WriteLine("Kestrune: the content has no stage to play");
                Application.Quit();
                yield break;
            }
            SceneManager.sceneLoaded += OnLoaded;
            SceneManager.LoadScene(StageScene.BuildIndex);
        }

        void OnLoaded(Scene scene, LoadSceneMode mode)
        {
            SceneManager.sceneLoaded -= OnLoaded;
            if (offline) Invoke(nameof(ShowOffline), 0.1f);
        }

        void ShowOffline() => currentScreen?.ShowMessagePage(OfflineNotice);
    }
}
