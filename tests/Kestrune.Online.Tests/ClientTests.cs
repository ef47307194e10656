/*
 * Runs the client's HttpRequest exchanges (settings, sign-in, profile upload, gift codes, activity
 * counts) against a test server started anew for each test. InitializeAsync starts the server
 * first, because HttpRequest and StringEncryption are then configured from its settings. A helper
 * starts a coroutine on the runner, StepUntil advances the world until the callback has stored a
 * result, and the test checks that result and often the server's store too. That client
 * configuration is static and set again before each test; tests that swap the cipher key, the HTTP
 * handler or the storage path restore them in a finally block.
 */
using System.Collections;
using Kestrune.Server;
using Kestrune.Engine;

namespace Kestrune.Online.Tests;

/// <summary>The game's own exchanges against a real server, driven by stepping the engine's world.</summary>
public sealed class ClientTests : IAsyncLifetime
{
    /// <summary>
    /// Adds nothing to Behaviour; it gives the tests a component on which to start coroutines.
    /// </summary>
    sealed class Runner : Behaviour { }

    TestServer t = null!;
    World world = null!;
    Runner runner = null!;

    public async Task InitializeAsync()
    {
        t = await TestServer.StartAsync();
        world = new World(1);
        HttpRequest.Configure(t.Settings);
        StringEncryption.Configure(t.Settings);
        runner = new GameObject("runner").AddComponent<Runner>();
    }

    public async Task DisposeAsync()
    {
        await t.DisposeAsync();
    }

    /// <summary>Steps the world until the condition holds; replies come from a real socket, hence the short sleep.</summary>
    void StepUntil(Func<bool> done)
    {
        // At most 20,000 steps, with about a millisecond of sleep after each while no result has
        // come, so a missing reply ends in the assertion below and not in a hang. The condition
        // runs several times per pass and must have no side effects.
        for (int i = 0; i < 20_000 && !done(); i++)
        {
            world.Step(1f / 60);
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "no reply in time");
    }

    /// <summary>
    /// Null means that no reply has come yet, so the routine has to hand its callback an object; a
    /// null reply would look like silence and run into the step limit.
    /// </summary>
    T Run<T>(Func<Action<T>, IEnumerator> routine) where T : class
    {
        T? result = null;
        runner.StartCoroutine(routine(r => result = r));
        StepUntil(() => result is not null);
        return result!;
    }

    /// <summary>
    /// Run takes only classes, so bool needs its own helper. The nullable lets false count as an
    /// answer while null still means waiting.
    /// </summary>
    bool RunBool(Func<Action<bool>, IEnumerator> routine)
    {
        bool? result = null;
        runner.StartCoroutine(routine(r => result = r));
        StepUntil(() => result is not null);
        return result!.Value;
    }

    /// <summary>
    /// The array lengths are what counts here: stages sets the length of a new profile's
    /// stageDataProgress, and champions, masters and tools bound the reward indexes that a gift
    /// code may carry.
    /// </summary>
    static GameData NewGameData(int stages = 3, int champions = 4, int masters = 2, int tools = 3) => new()
    {
        version = 361,
        allStageData = Enumerable.Range(0, stages).Select(i => new StageData { id = i }).ToArray(),
        allChampionsArray = Enumerable.Range(0, champions).Select(i => new Champion { id = i }).ToArray(),
        allMasterArray = Enumerable.Range(0, masters).Select(_ => new Master()).ToArray(),
        toolsArray = Enumerable.Range(0, tools).Select(_ => new Tool()).ToArray(),
    };

    LoginResult SignIn(GameData gd, string user, string password = "secret12") =>
        Run<LoginResult>(done => HttpRequest.Login(gd, user, password, done));

    /// <summary>
    /// SaveUserData is a plain call and not a coroutine, so nothing is started on the runner, but
    /// its reply still has to be awaited by stepping the world. A refused upload fails the test
    /// here.
    /// </summary>
    void Save(PlayerGameData p)
    {
        bool? ok = null;
        HttpRequest.Instance.SaveUserData(p, r => ok = r);
        StepUntil(() => ok is not null);
        Assert.True(ok);
    }

    [Fact]
    public void Fresh_server_sign_in_upload_and_read_back()
    {
        var gd = NewGameData();
        var settings = Run<SettingResult>(HttpRequest.GetServerSetting);
        Assert.True(settings.ok);
        gd.currentServerData = settings.data;
        Assert.False(HttpRequest.IsLowVersion(gd.version, settings.data!));

        var first = SignIn(gd, "旅人");
        Assert.Equal(LoginOutcome.NewProfile, first.outcome);
        Assert.Same(first.profile, gd.currentPlayerGameData);
        // A new profile has one entry per stage, 0 for the first and -1 for the rest: three stages
        // give 0, -1, -1.
        Assert.Equal([0, -1, -1], first.profile!.stageDataProgress);
        Assert.Equal("旅人", first.profile.username);

        first.profile.gold = 4321;
        first.profile.usedCDKEYList.Add("WELCOME");
        Save(first.profile);
        Assert.Equal(SaveState.Saved, HttpRequest.Instance.saveState);

        // A new GameData is used, so the gold and the code list can only have come back from the
        // server and not from the object edited above.
        var again = SignIn(NewGameData(), "旅人");
        Assert.Equal(LoginOutcome.Downloaded, again.outcome);
        Assert.Equal(4321, again.profile!.gold);
        Assert.Equal(["WELCOME"], again.profile.usedCDKEYList);
    }

    [Fact]
    public void Wrong_password_shows_the_servers_text()
    {
        SignIn(NewGameData(), "amy");
        var gd = NewGameData();
        var r = SignIn(gd, "amy", "nottheone");
        Assert.Equal(LoginOutcome.Failed, r.outcome);
        Assert.Equal("用户名或密码错误", r.message);
        // A refused sign-in must leave the game without a current profile.
        Assert.Null(gd.currentPlayerGameData);
    }

    [Fact]
    public void No_server_and_an_http_error_both_read_as_no_connection()
    {
        var closed = t.Settings.Clone();
        // A port that FreePorts has just found unused, so nothing answers there.
        closed.SettingPort = TestServer.FreePorts(1)[0];
        HttpRequest.Configure(closed);
        var r = Run<SettingResult>(HttpRequest.GetServerSetting);
        Assert.False(r.ok);
        Assert.Equal("网络或服务异常", r.message);

        var wrongPort = t.Settings.Clone();
        wrongPort.SettingPort = t.Settings.UserPort; // answers 404 there
        HttpRequest.Configure(wrongPort);
        r = Run<SettingResult>(HttpRequest.GetServerSetting);
        Assert.False(r.ok);
        Assert.Null(r.data);
        // The server's 404 has a text of its own, yet the player sees the same message as when no
        // server is reached.
        Assert.Equal("网络或服务异常", r.message);

        // Sign-in goes to UserPort, so the closed port is copied there as well; with SettingPort
        // alone changed, the login would still reach the real server.
        closed.UserPort = closed.SettingPort;
        HttpRequest.Configure(closed);
        var login = Run<LoginResult>(done => HttpRequest.Login(NewGameData(), "x", "secret12", done));
        Assert.Equal("网络或服务异常", login.message);
    }

    /// <summary>
    /// The boundary for a reset lies between 360 and 361: profiles stored at 300 and 360 lose their
    /// progress, one stored at 361 keeps it. In all three cases the profile ends at the server's
    /// version 362 with its gold of 50.
    /// </summary>
    [Theory]
    [InlineData(300, true)]
    [InlineData(360, true)]
    [InlineData(361, false)]
    public void Sign_in_migrates_old_profiles(int storedVersion, bool reset)
    {
        // The version is changed before the settings are fetched, so gd carries 362 into the
        // sign-ins below.
        t.Server.Store!.SetSetting("version", "362");
        var gd = NewGameData(stages: 4);
        gd.currentServerData = Run<SettingResult>(HttpRequest.GetServerSetting).data;
        // This first sign-in creates the account and the session, without which the upload below
        // would be refused.
        SignIn(gd, "old");
        var stored = new PlayerGameData
        {
            version = storedVersion, username = "old", gold = 50,
            stageDataProgress = [3, 2, 1, 0],
            endlessModeHighestWin = 9, endlessModeCurrentWin = 4, endlessModeCurrentHp = 30, endlessModeCurrentGold = 77,
            endlessModeCurrentMorvant = [1, 2], endlessModeCurrentMorvantLvl = [2, 3], finishedAchievementList = [0, 5],
        };
        Save(stored);

        var p = SignIn(gd, "old").profile!;
        Assert.Equal(362, p.version);
        Assert.Equal(50, p.gold);
        if (reset)
        {
            Assert.Equal([0, -1, -1, -1], p.stageDataProgress);
            // A reset puts the endless mode's hit points and gold back to 100 and 20, not to zero,
            // while the profile's own gold is left alone.
            Assert.Equal((0, 0, 100, 20), (p.endlessModeHighestWin, p.endlessModeCurrentWin, p.endlessModeCurrentHp, p.endlessModeCurrentGold));
            Assert.Empty(p.endlessModeCurrentMorvant);
            Assert.Empty(p.endlessModeCurrentMorvantLvl);
            Assert.Empty(p.finishedAchievementList);
        }
        else
        {
            Assert.Equal([3, 2, 1, 0], p.stageDataProgress);
            Assert.Equal((9, 4, 30, 77), (p.endlessModeHighestWin, p.endlessModeCurrentWin, p.endlessModeCurrentHp, p.endlessModeCurrentGold));
            Assert.Equal([0, 5], p.finishedAchievementList);
        }
    }

    [Fact]
    public void A_stored_profile_that_does_not_decipher_gives_data_error()
    {
        SignIn(NewGameData(), "zed");
        // Goes straight to the store, past the upload route, so that the next sign-in downloads a
        // profile it cannot decipher.
        t.Server.Store!.SaveProfile("zed", "bm90IGEgcHJvZmlsZQ==");
        var gd = NewGameData();
        var r = SignIn(gd, "zed");
        // An unreadable profile must not be taken for a missing one. A NewProfile outcome would
        // put a blank profile in the game, and its next upload would overwrite what is stored.
        Assert.Equal(LoginOutcome.Failed, r.outcome);
        Assert.Equal("数据异常", r.message);
        Assert.Null(gd.currentPlayerGameData);
    }

    [Fact]
    public void An_upload_for_another_account_fails()
    {
        SignIn(NewGameData(), "owner");
        var gd = NewGameData();
        // Signing in again switches the client's session to this user, so the upload below travels
        // as intruder while its form and profile name owner.
        SignIn(gd, "intruder");
        bool? ok = null;
        HttpRequest.Instance.SaveUserData(new PlayerGameData { username = "owner", gold = 999999 }, r => ok = r);
        StepUntil(() => ok is not null);
        Assert.False(ok);
        Assert.Equal(SaveState.Failed, HttpRequest.Instance.saveState);
        // The owner has signed in but never saved, so a profile found here could only come from
        // the refused upload.
        Assert.Null(t.Server.Store!.FindAccount("owner")!.Profile);
    }

    [Fact]
    public void A_profile_that_cannot_be_enciphered_is_reported_and_never_sent()
    {
        SignIn(NewGameData(), "plain");
        // Changing a clone leaves the test server's settings object as it is; only the client's
        // cipher gets the short key.
        var bad = t.Settings.Clone();
        bad.CipherKey = "short";
        StringEncryption.Configure(bad);
        try
        {
            int before = HttpRequest.Instance.sentCount;
            bool? ok = null;
            HttpRequest.Instance.SaveUserData(new PlayerGameData { username = "plain", gold = 3 }, r => ok = r);
            // There is no StepUntil before this line: the callback has to run inside SaveUserData,
            // before a request is made. If it came later, ok would still be null and the assertion
            // would fail.
            Assert.False(ok);
            Assert.Equal(SaveState.Failed, HttpRequest.Instance.saveState);
            Assert.Equal(before, HttpRequest.Instance.sentCount);
        }
        finally
        {
            StringEncryption.Configure(t.Settings);
        }
        Assert.Null(t.Server.Store!.FindAccount("plain")!.Profile);
    }

    [Fact]
    public void Uploads_go_one_at_a_time_and_the_newest_profile_wins()
    {
        var gd = NewGameData();
        var p = SignIn(gd, "queue").profile!;
        var results = new List<bool>();
        var uploader = HttpRequest.Instance;
        int sentBefore = uploader.sentCount;
        // Four saves without a world step between them. The first is sent, the later ones wait and
        // the newest replaces those before it, so gold 1 to 4 takes two requests, brings four
        // callbacks and leaves 4 on the server.
        for (int gold = 1; gold <= 4; gold++)
        {
            p.gold = gold;
            uploader.SaveUserData(p, results.Add);
        }
        Assert.Equal(SaveState.Saving, uploader.saveState);
        StepUntil(() => results.Count == 4);
        // Callers whose waiting profile was replaced by a newer one are told true as well, because
        // the newer one was stored.
        Assert.All(results, Assert.True);
        Assert.Equal(2, uploader.sentCount - sentBefore); // the first, then only the newest
        Assert.Equal(SaveState.Saved, uploader.saveState);
        Assert.Equal(4, SignIn(NewGameData(), "queue").profile!.gold);
    }

    [Fact]
    public void An_unchanged_profile_queued_behind_its_own_upload_is_not_sent_again()
    {
        var p = SignIn(NewGameData(), "same").profile!;
        var results = new List<bool>();
        int sentBefore = HttpRequest.Instance.sentCount;
        HttpRequest.Instance.SaveUserData(p, results.Add);
        // The first upload is still in flight, so this one is queued. When the first is confirmed
        // with the same content there is nothing left to send, yet both callbacks get true.
        HttpRequest.Instance.SaveUserData(p, results.Add);
        StepUntil(() => results.Count == 2);
        Assert.Equal([true, true], results);
        Assert.Equal(1, HttpRequest.Instance.sentCount - sentBefore);
    }

    /// <summary>A server that takes the request and never answers: the upload stays in flight.</summary>
    sealed class SilentHandler : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // The delay ends when the request is cancelled, and then it throws. The throw below it
            // is not reached; it gives the method an ending without a response to return.
            await Task.Delay(Timeout.Infinite, ct);
            throw new OperationCanceledException(ct);
        }
    }

    [Fact]
    public void A_profile_the_server_never_confirmed_is_kept_for_its_own_account_only()
    {
        // Unsent profiles are kept under this path, so it has to be set before KeepUnsent or
        // TakeKept is called.
        Storage.persistentDataPath = t.Folder;
        try
        {
            var p = SignIn(NewGameData(), "keeper").profile!;
            var uploader = HttpRequest.Instance;
            Save(p);
            Assert.False(uploader.KeepUnsent()); // confirmed: nothing to keep

            Http.UseHandler(new SilentHandler());
            p.gold = 77;
            uploader.SaveUserData(p);
            // One step is enough to get the request under way. The silent handler holds it there,
            // so gold 77 stays unconfirmed and has to be kept.
            world.Step(1f / 60);
            Assert.True(uploader.isSaving);
            Assert.True(uploader.KeepUnsent());

            // A request for another account returns null and must leave the file in place. The
            // rightful account gets the profile and the file is deleted with it, so asking twice
            // finds nothing.
            Assert.Null(HttpRequest.TakeKept("someone-else"));
            Assert.True(Storage.Exists(HttpRequest.KeptUploadFile));
            Assert.Equal(77, HttpRequest.TakeKept("keeper")!.gold);
            Assert.False(Storage.Exists(HttpRequest.KeptUploadFile));
            Assert.Null(HttpRequest.TakeKept("keeper"));
        }
        finally
        {
            // Both values are static and would carry over into later tests, so they are cleared
            // even when an assertion fails.
            Http.UseHandler(null);
            Storage.persistentDataPath = null!;
        }
    }

    [Fact]
    public void A_damaged_kept_profile_is_dropped()
    {
        Storage.persistentDataPath = t.Folder;
        try
        {
            // The first line names the account and the second holds the envelope. The name
            // matches, so it is the unreadable envelope that makes TakeKept return null, and the
            // file is deleted so that it is not tried again.
            Storage.WriteAllText(HttpRequest.KeptUploadFile, "keeper\nnot-an-envelope\n");
            Assert.Null(HttpRequest.TakeKept("keeper"));
            Assert.False(Storage.Exists(HttpRequest.KeptUploadFile));
        }
        finally
        {
            Storage.persistentDataPath = null!;
        }
    }

    [Fact]
    public void Gift_code_rewards_outside_the_arrays_are_dropped_and_a_second_try_is_refused()
    {
        t.Server.Store!.AddGiftCode("GIFT", new CDKEYData
        {
            gold = 100, championArray = [1, 99, -3], masterArray = [1, 2], toolArray = [0, 2, 3], shinyChampionArray = [-1, 3, 4],
        }, maxUses: 5, expiresUnix: null);
        var gd = NewGameData(champions: 4, masters: 2, tools: 3);
        SignIn(gd, "gifted");

        var r = Run<CdkeyResult>(done => HttpRequest.RedeemCDKEY(gd, "GIFT", done));
        Assert.True(r.ok);
        Assert.Equal(100, r.data!.gold);
        // With 4 champions the valid indexes are 0 to 3, so 99 and -3 go. With 2 masters, index 2
        // goes for the same reason.
        Assert.Equal([1], r.data.championArray);
        Assert.Equal([1], r.data.masterArray);
        // Tool 3 is past the end of the array. Tool 0 is dropped too, although it is a valid
        // index, so tools follow a narrower rule than the other rewards.
        Assert.Equal([2], r.data.toolArray);
        // Here -1 is kept, unlike the negative number in championArray, while 4 is past the last
        // champion.
        Assert.Equal([-1, 3], r.data.shinyChampionArray);

        // The code allows five uses in all, so this refusal comes from the account having redeemed
        // it before and not from the code being used up.
        r = Run<CdkeyResult>(done => HttpRequest.RedeemCDKEY(gd, "GIFT", done));
        Assert.False(r.ok);
        Assert.Equal("不能重复兑换", r.message);
    }

    [Fact]
    public void The_unlock_switch_replaces_a_downloaded_profile_but_not_the_new_one_of_an_empty_reply()
    {
        var gd = NewGameData(stages: 2, champions: 3);
        gd.isMaxInit = true;
        gd.currentServerData = new ServerData { version = 361 };
        gd.allChampionsArray[1].isSale = true;

        var fresh = new LoginResult();
        // An empty success body means that the server holds no profile. The client then builds a
        // new one, and isMaxInit does not touch it: level 1 and no gold.
        HttpRequest.ReadLoginReply(gd, "新人", ReplyClass.Success, "", fresh);
        Assert.Equal(LoginOutcome.NewProfile, fresh.outcome);
        Assert.Equal((1, 0), (fresh.profile!.level, fresh.profile.gold));
        Assert.Equal([0, -1], fresh.profile.stageDataProgress);

        var stored = new PlayerGameData { version = 361, username = "老手", gold = 7, stageDataProgress = [1, 0] };
        var body = StringEncryption.EncryptDES(stored.ToJson(), StringEncryption.KEY)!;
        var downloaded = new LoginResult();
        HttpRequest.ReadLoginReply(gd, "老手", ReplyClass.Success, body, downloaded);
        Assert.Equal(LoginOutcome.Downloaded, downloaded.outcome);
        Assert.Same(downloaded.profile, gd.currentPlayerGameData);
        // With the switch on, the stored gold of 7 and progress of 1, 0 give way to fixed high
        // values, and the available list holds index 1, the one champion marked isSale above.
        Assert.Equal((100, 999999), (downloaded.profile!.level, downloaded.profile.gold));
        Assert.Equal([3, 3], downloaded.profile.stageDataProgress);
        Assert.Equal([1], downloaded.profile.availableMorvantList);
        Assert.Empty(downloaded.profile.combatMorvantList);
    }

    [Fact]
    public void Activity_counter_reports_success()
    {
        Assert.True(RunBool(done => HttpRequest.AddActivityCount(290, done)));
        // AddActivity adds one and returns the new total, so 2 means that the client's request was
        // counted exactly once.
        Assert.Equal(2, t.Server.Store!.AddActivity(290));
    }

    /// <summary>
    /// Low means strictly below the server's version, so equal versions pass. The message takes the
    /// server's number and puts dots between its digits: 362 becomes 3.6.2.
    /// </summary>
    [Theory]
    [InlineData(361, 362, true, "版本过低<br>请下载最新版(3.6.2)")]
    [InlineData(361, 361, false, "版本过低<br>请下载最新版(3.6.1)")]
    public void Version_check(int app, int server, bool low, string message)
    {
        Assert.Equal(low, HttpRequest.IsLowVersion(app, new ServerData { version = server }));
        Assert.Equal(message, HttpRequest.LowVersionMessage(server));
    }
}
