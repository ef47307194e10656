using System.Collections;
using System.Text.Json;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>How an upload stands, for the saving / saved / failed indicators.</summary>
public enum SaveState { Idle, Saving, Saved, Failed }

/// <summary>The three classes every reply is sorted into before it is used.</summary>
public enum ReplyClass { TransportError, HttpError, Success }

public sealed class SettingResult
{
    public bool ok;
    public ServerData? data;
    /// <summary>The start screen's notice when not ok.</summary>
    public string message = "";
}

public enum LoginOutcome { Failed, NewProfile, Downloaded }

public sealed class LoginResult
{
    public LoginOutcome outcome;
    /// <summary>The sign-in message when the sign-in failed.</summary>
    public string message = "";
    /// <summary>The profile now in <see cref="GameData.currentPlayerGameData"/>.</summary>
    public PlayerGameData? profile;
    public bool ok => outcome != LoginOutcome.Failed;
}

public sealed class CdkeyResult
{
    public bool ok;
    public CDKEYData? data;
    /// <summary>The gift-code message when not ok.</summary>
    public string message = "";
}

/// <summary>
/// The game server exchanges: settings, sign-in, profile upload, gift code, activity counter.
/// Each is a routine that waits on the engine's web request, so a frame never blocks.
/// Uploads go out one at a time; the newest profile asked for while one is under way follows it.
/// </summary>
public sealed class HttpRequest : Behaviour, IUploadQueue
{
    public const string NetworkError = "网络或服务异常";
    public const string HomeNetworkError = "网络或服务器异常";
    public const string DataError = "数据异常";

    static string? address, cdkeyAddress, settingAddress;

    /// <summary>Sign-in, profile upload and activity counter.</summary>
    public static string ADDRESS { get { EnsureAddresses(); return address!; } }

    /// <summary>Gift codes, and the registration web page "/register".</summary>
    public static string CDKEY_ADDRESS { get { EnsureAddresses(); return cdkeyAddress!; } }

    /// <summary>Settings and version check.</summary>
    public static string SETTING_ADDRESS { get { EnsureAddresses(); return settingAddress!; } }

    public static void Configure(KestruneSettings s)
    {
        var host = s.EffectiveHost;
        if (host.Contains(':') && !host.StartsWith('[')) host = "[" + host + "]";
        var scheme = s.ServerHttps ? "https" : "http";
        address = $"{scheme}://{host}:{s.UserPort}";
        cdkeyAddress = $"{scheme}://{host}:{s.KeyPort}";
        settingAddress = $"{scheme}://{host}:{s.SettingPort}";
    }

    static void EnsureAddresses()
    {
        if (address is null) Configure(KestruneConfig.Current);
    }

    static readonly JsonSerializerOptions RecordJson = new() { IncludeFields = true };

    // ---- reply classes ----

    public static ReplyClass Classify(WebRequest req) => req.result switch
    {
        WebRequestResult.Success => ReplyClass.Success,
        WebRequestResult.HttpError => ReplyClass.HttpError,
        _ => ReplyClass.TransportError,
    };

    static T? ReadRecord<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonSerializer.Deserialize<T>(text, RecordJson); }
        catch (JsonException) { return null; }
        catch (NotSupportedException) { return null; }
    }

    // ---- settings ----

    /// <summary>GET /setting?id=1. An HTTP error or a body that is not a settings record counts as no connection.</summary>
    public static IEnumerator GetServerSetting(Action<SettingResult> done)
    {
        var result = new SettingResult();
        var req = Http.Get(SETTING_ADDRESS + "/setting?id=1");
        yield return req;
        if (Classify(req) == ReplyClass.Success) result.data = ReadRecord<ServerData>(req.text);
        result.ok = result.data is not null;
        if (!result.ok) result.message = NetworkError;
        done(result);
    }

    /// <summary>The application is too old exactly when its number is below the server's.</summary>
    public static bool IsLowVersion(int appVersion, ServerData server) => appVersion < server.version;

    /// <summary>"版本过低&lt;br&gt;请下载最新版(3.6.2)" for server version 362.</summary>
    public static string LowVersionMessage(int serverVersion)
    {
        var v = Math.Abs(serverVersion);
        return $"版本过低<br>请下载最新版({v / 100 % 10}.{v / 10 % 10}.{v % 10})";
    }

    // ---- sign-in ----

    /// <summary>
    /// POST /user/login. On success the profile (downloaded and migrated, or new for an empty reply) becomes the
    /// session's profile; a downloaded one is replaced by the fully unlocked one when <see cref="GameData.isMaxInit"/> is set.
    /// </summary>
    public static IEnumerator Login(GameData gameData, string username, string password, Action<LoginResult> done)
    {
        var result = new LoginResult();
        ReplyClass kind;
        string body;
        var req = Http.PostForm(ADDRESS + "/user/login",
            [new("username", username), new("password", password)]);
        yield return req;
        kind = Classify(req);
        body = req.text ?? "";
        ReadLoginReply(gameData, username, kind, body, result);
        done(result);
    }

    /// <summary>What the sign-in routine does with a reply; separate so the rules can be read in one place.</summary>
    public static void ReadLoginReply(GameData gameData, string username, ReplyClass kind, string body, LoginResult result)
    {
        if (kind == ReplyClass.TransportError) { result.outcome = LoginOutcome.Failed; result.message = NetworkError; return; }
        if (kind == ReplyClass.HttpError) { result.outcome = LoginOutcome.Failed; result.message = body; return; }

        PlayerGameData profile;
        if (body.Length == 0)
        {
            // No stored profile yet: a new one, uploaded with the first save. The unlock switch only
            // replaces a downloaded profile.
            profile = gameData.CreateNewProfile(username);
            result.outcome = LoginOutcome.NewProfile;
        }
        else
        {
            var json = StringEncryption.DecryptDES(body, StringEncryption.KEY);
            PlayerGameData? read = null;
            if (json is not null)
            {
                try { read = PlayerGameData.FromJson(json); }
                catch (ProfileFormatException) { read = null; }
            }
            if (read is null) { result.outcome = LoginOutcome.Failed; result.message = DataError; return; }
            profile = gameData.isMaxInit ? gameData.CreateFullyUnlockedProfile(username) : read;
            Migrate(profile, gameData.currentServerData?.version ?? gameData.version, gameData.allStageData.Length);
            ProfileBounds.Repair(profile, gameData);
            result.outcome = LoginOutcome.Downloaded;
        }
        gameData.currentPlayerGameData = profile;
        result.profile = profile;
    }

    /// <summary>Data-version migration at sign-in: profiles of 360 or older lose stage and endless progress.</summary>
    public static void Migrate(PlayerGameData profile, int serverVersion, int stageCount)
    {
        if (profile.version <= 360)
        {
            profile.stageDataProgress.Clear();
            for (int i = 0; i < stageCount; i++) profile.stageDataProgress.Add(i == 0 ? 0 : -1);
            profile.endlessModeHighestWin = 0;
            profile.endlessModeCurrentWin = 0;
            profile.endlessModeCurrentHp = 100;
            profile.endlessModeCurrentGold = 20;
            profile.endlessModeCurrentMorvant.Clear();
            profile.endlessModeCurrentMorvantLvl.Clear();
            profile.finishedAchievementList.Clear();
        }
        profile.version = serverVersion;
    }

    // ---- gift code ----

    /// <summary>POST /user/key. Reward numbers outside the session's arrays are dropped.</summary>
    public static IEnumerator RedeemCDKEY(GameData gameData, string key, Action<CdkeyResult> done)
    {
        var result = new CdkeyResult();
        var req = Http.PostForm(CDKEY_ADDRESS + "/user/key", [new("key", key)]);
        yield return req;
        switch (Classify(req))
        {
            case ReplyClass.TransportError: result.message = HomeNetworkError; break;
            case ReplyClass.HttpError: result.message = req.text ?? ""; break;
            default:
                result.data = ReadRecord<CDKEYData>(req.text);
                if (result.data is null) result.message = DataError;
                else
                {
                    DropUnknownRewards(result.data, gameData.allChampionsArray.Length, gameData.allMasterArray.Length, gameData.toolsArray.Length);
                    result.ok = true;
                }
                break;
        }
        done(result);
    }

    /// <summary>Removes reward numbers that name no record; -1 (one random shiny) stays.</summary>
    public static void DropUnknownRewards(CDKEYData data, int championCount, int masterCount, int toolCount)
    {
        data.championArray = Keep(data.championArray, 0, championCount, false);
        data.masterArray = Keep(data.masterArray, 0, masterCount, false);
        // Tool 0 is the "no tool" placeholder, and bag entry 0 holds the match gold: never grant it.
        data.toolArray = Keep(data.toolArray, 1, toolCount, false);
        data.shinyChampionArray = Keep(data.shinyChampionArray, 0, championCount, true);
    }

    static int[] Keep(int[]? values, int first, int count, bool allowRandom)
    {
        if (values is null) return [];
        var kept = new List<int>(values.Length);
        foreach (var v in values)
            if ((v >= first && v < count) || (allowRandom && v == -1)) kept.Add(v);
        return kept.ToArray();
    }

    // ---- activity counter ----

    /// <summary>POST /activity/addCount; done(true) on success.</summary>
    public static IEnumerator AddActivityCount(int id, Action<bool> done)
    {
        bool ok;
        var req = Http.PostForm(ADDRESS + "/activity/addCount",
            [new("id", id.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        yield return req;
        ok = Classify(req) == ReplyClass.Success;
        done(ok);
    }

    // ---- profile upload ----

    sealed class UploaderSlot { public HttpRequest? instance; }

    /// <summary>The current world's uploader; made on first use on an object that survives scene loads.</summary>
    public static HttpRequest Instance
    {
        get
        {
            var slot = (World.Current ?? throw new InvalidOperationException("Create a World before uploading.")).GetService<UploaderSlot>();
            if (!slot.instance)
            {
                var go = new GameObject("HttpRequest");
                DontDestroyOnLoad(go);
                slot.instance = go.AddComponent<HttpRequest>();
            }
            return slot.instance!;
        }
    }

    /// <summary>The current world's uploader if one was made; never makes one.</summary>
    public static HttpRequest? Existing
    {
        get
        {
            var slot = World.Current?.GetService<UploaderSlot>();
            return slot is not null && slot.instance ? slot.instance : null;
        }
    }

    /// <summary>State of the uploads: saving while one is under way, then saved or failed by the last reply.</summary>
    public SaveState saveState { get; private set; } = SaveState.Idle;

    /// <summary>True while an upload waits for its reply.</summary>
    public bool isSaving => uploading;

    /// <summary>Number of uploads actually sent (a queued profile replaced by a newer one is never sent).</summary>
    public int sentCount { get; private set; }

    sealed class Upload
    {
        public string username = "";
        public string envelope = "";
        public readonly List<Action<bool>> callbacks = new(2);
    }

    bool uploading;
    Upload? pending;
    // The newest profile asked for that the server has not confirmed: in flight, queued, or failed.
    string? unconfirmedUser, unconfirmedEnvelope;

    /// <summary>Where a profile the server never confirmed waits for the next start.</summary>
    public const string KeptUploadFile = "unsent-profile.txt";

    /// <summary>
    /// Uploads the profile as it is now. done(true) when the server stored it (or a newer copy sent after it),
    /// done(false) on a transport or HTTP error, or when the profile cannot be enciphered (then nothing is sent).
    /// </summary>
    public void SaveUserData(PlayerGameData profile, Action<bool>? done = null)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var envelope = StringEncryption.EncryptDES(profile.ToJson(), StringEncryption.KEY);
        if (envelope is null)
        {
            if (!uploading) saveState = SaveState.Failed;
            done?.Invoke(false);
            return;
        }
        var upload = pending ?? new Upload();
        upload.username = profile.username ?? "";
        upload.envelope = envelope;
        unconfirmedUser = upload.username;
        unconfirmedEnvelope = envelope;
        if (done is not null) upload.callbacks.Add(done);
        saveState = SaveState.Saving;
        if (uploading) { pending = upload; return; }
        uploading = true;
        StartCoroutine(UploadLoop(upload));
    }

    static void Notify(List<Action<bool>> callbacks, bool ok)
    {
        for (int i = 0; i < callbacks.Count; i++)
        {
            // A failing screen handler must not wedge the uploader.
            try { callbacks[i](ok); }
            catch (Exception e) when (World.Current?.onError is not null) { World.Current.onError(e); }
        }
    }

    IEnumerator UploadLoop(Upload first)
    {
        var current = first;
        while (true)
        {
            bool ok;
            sentCount++;
            var req = Http.PostForm(ADDRESS + "/user/save",
                [new("username", current.username), new("data", current.envelope)]);
            yield return req;
            ok = Classify(req) == ReplyClass.Success;
            if (ok && current.envelope == unconfirmedEnvelope) unconfirmedUser = unconfirmedEnvelope = null;
            // Callbacks may ask for another save; it queues behind this one because uploading is still set.
            Notify(current.callbacks, ok);

            var next = pending;
            pending = null;
            if (next is not null && ok && next.envelope == current.envelope)
            {
                // Nothing changed since: the stored copy is already the newest.
                Notify(next.callbacks, true);
                next = pending;
                pending = null;
            }
            if (next is null)
            {
                uploading = false;
                saveState = ok ? SaveState.Saved : SaveState.Failed;
                yield break;
            }
            current = next;
        }
    }

    /// <summary>
    /// A failed upload's change was undone on screen (a purchase given back): the unconfirmed copy becomes the
    /// profile as it is now, so closing the game does not keep, and the next start does not send, what the player
    /// was told did not happen. Nothing is sent; a newer upload already queued carries its own copy.
    /// </summary>
    public void Undone(PlayerGameData profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (pending is not null || unconfirmedEnvelope is null || unconfirmedUser != (profile.username ?? "")) return;
        if (StringEncryption.EncryptDES(profile.ToJson(), StringEncryption.KEY) is { } envelope) unconfirmedEnvelope = envelope;
    }

    /// <summary>
    /// Writes the newest profile the server has not confirmed (in flight, queued or failed) to the data folder,
    /// so the next start can send it; false when there is none.
    /// </summary>
    public bool KeepUnsent()
    {
        if (unconfirmedEnvelope is null || unconfirmedUser is null) return false;
        // One line each; a name that would break the file is not kept (generated names never do).
        if (unconfirmedUser.Length == 0 || unconfirmedUser.AsSpan().IndexOfAny('\r', '\n') >= 0) return false;
        Storage.WriteAllText(KeptUploadFile, unconfirmedUser + "\n" + unconfirmedEnvelope + "\n");
        return true;
    }

    /// <summary>
    /// The profile of <paramref name="username"/> that an earlier session could not upload, taken out of the
    /// data folder; null when there is none. One kept for another account stays; a damaged one is dropped.
    /// </summary>
    public static PlayerGameData? TakeKept(string username)
    {
        if (!Storage.TryReadAllText(KeptUploadFile, out var text)) return null;
        var lines = text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length == 2 && lines[0] != username) return null;
        Storage.Delete(KeptUploadFile);
        if (lines.Length != 2) return null;
        var json = StringEncryption.DecryptDES(lines[1], StringEncryption.KEY);
        if (json is null) return null;
        try { return PlayerGameData.FromJson(json); }
        catch (ProfileFormatException) { return null; }
    }
}
