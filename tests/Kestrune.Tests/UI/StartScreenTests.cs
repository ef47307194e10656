/*
 * Tests the start screen from the first press to the home scene, with a game server that answers
 * in memory. StartFixture installs that server as the HTTP handler, registers the scenes, loads
 * the start scene and then steps it; FakeGameServer counts requests and can refuse, fail or hold
 * them. Replies arrive on another thread, so the fixture waits for them before each frame, and
 * tests wait for a condition instead of a fixed number of frames. Server behaviour must be set
 * before the press that sends the request.
 */
using System.Net;
using System.Text;
using Kestrune.Engine;

namespace Kestrune.Tests.UI;

/// <summary>A game server in memory: settings with a chosen version, sign-ins counted and, when asked, held until released.</summary>
sealed class FakeGameServer : HttpMessageHandler
{
    public int serverVersion = 361;
    public string message = "";
    /// <summary>
    /// Written by the test and read where the request is handled, which may be another thread;
    /// volatile makes the change visible there.
    /// </summary>
    public volatile bool down;
    public int settingRequests, loginRequests;
    /// <summary>The sign-in reply's body: empty for an account without a stored profile.</summary>
    public string loginBody = "";
    public HttpStatusCode loginStatus = HttpStatusCode.OK;
    /// <summary>
    /// While this is null a sign-in is answered at once; otherwise the reply waits until the test
    /// completes the source.
    /// </summary>
    public TaskCompletionSource? holdLogin;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // The same exception type that HttpClient raises when it cannot connect, thrown before
        // anything is counted.
        if (down) throw new HttpRequestException("connection refused");
        switch (request.RequestUri!.AbsolutePath)
        {
            case "/setting":
                Interlocked.Increment(ref settingRequests);
                return Reply(HttpStatusCode.OK, $"{{\"version\":{serverVersion},\"msg\":\"{message}\",\"shiny\":10}}");
            case "/user/login":
                // Counted before the wait below, so a test can see that the request has arrived
                // while its reply is still held.
                Interlocked.Increment(ref loginRequests);
                // The wait also ends when the request is cancelled, so a source that is never
                // completed does not block a cancelled request.
                if (holdLogin is { } hold) await hold.Task.WaitAsync(cancellationToken);
                return Reply(loginStatus, loginBody);
            default:
                return Reply(HttpStatusCode.NotFound, "");
        }
    }

    static HttpResponseMessage Reply(HttpStatusCode code, string body) =>
        new(code) { Content = new StringContent(body, Encoding.UTF8, "text/plain") };
}

/// <summary>The start screen against an in-memory server, stepped frame by frame.</summary>
sealed class StartFixture
{
    static ContentSet? content;
    public readonly World world;
    public readonly GameData gameData;
    public readonly FakeGameServer server = new();
    public readonly StartUIController ui;
    /// <summary>The last percentage the bar showed when the home scene was built; null until then.</summary>
    public int? percentAtHomeBuild;

    /// <summary>
    /// The handler is installed and the session set up before the scene is loaded, and the scenes
    /// are registered before LoadScene looks one up by index. The screen is found right after
    /// loading, and one step gives it its first frame.
    /// </summary>
    public StartFixture(int appVersion = 361, Action<GameData>? setUp = null, bool realScenes = false)
    {
        world = MatchHarness.NewWorld(5);
        Input.screenWidth = 1280;
        Input.screenHeight = 720;
        Http.UseHandler(server);
        content ??= ContentLoader.Load(ContentLoader.FindContentFolder() ?? throw new InvalidOperationException("content/ not found"));
        gameData = MatchHarness.NewSession(content);
        gameData.version = appVersion;
        setUp?.Invoke(gameData);
        StartScene.Register();
        if (realScenes)
        {
            HomeScene.Register();
            StageScene.Register(uploader: new HeldUploader());
        }
        else
        {
            // This home scene builds nothing: it only notes the last percentage shown at the
            // moment of the change, or -1 if the bar never showed one. The field ui is still unset
            // when the lambda is made, but it is assigned by the time the scene is loaded.
            SceneManager.AddScene(HomeScene.BuildIndex, HomeScene.SceneName, () =>
            {
                var shown = ui!.shownPercentages;
                percentAtHomeBuild = shown.Count > 0 ? shown[^1] : -1;
            });
        }
        SceneManager.LoadScene(StartScene.BuildIndex);
        ui = UnityFind();
        world.Step(1f / 60);
    }

    static StartUIController UnityFind() =>
        GameObject.Find("StartUI")?.GetComponent<StartUIController>() ?? throw new InvalidOperationException("no start screen");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Replies come from another thread; each frame waits for what is already under way.
            Http.WaitForReplies(2000);
            world.Step(1f / 60);
        }
    }

    /// <summary>
    /// The condition is tested before each step, so no frame runs once it holds. The default of 600
    /// frames is ten seconds of game time; running out fails the test here.
    /// </summary>
    public void StepUntil(Func<bool> done, int frames = 600)
    {
        for (int i = 0; i < frames && !done(); i++) Step();
        Assert.True(done(), "the start screen did not get there in time");
    }
}

public sealed class StartScreenTests
{
    /// <summary>
    /// Only a server version above the game's locks: 362 against 361 does, while 361 and 360 do
    /// not.
    /// </summary>
    [Theory]
    [InlineData(361, 361, false)]
    [InlineData(361, 360, false)]
    [InlineData(361, 362, true)]
    [InlineData(300, 361, true)]
    public void A_server_version_above_the_games_locks_the_screen(int app, int serverVersion, bool locked)
    {
        var f = new StartFixture(app);
        f.server.serverVersion = serverVersion;
        Assert.True(Kestrune.Engine.UI.Click(f.ui.buttonStart));
        f.StepUntil(() => f.ui.isGetSetting);

        Assert.Equal(locked, f.ui.isLowVersion);
        Assert.Equal(locked, f.ui.gameMessage.active);
        Assert.Equal(!locked, f.ui.loginPage.active);
        // The rest concerns the lock, so the unlocked rows end here.
        if (!locked) return;
        Assert.Equal(HttpRequest.LowVersionMessage(serverVersion), f.ui.gameMessageValue);
        Assert.Contains("\n", f.ui.gameMessageText.text);

        // Closing the message does not lift the lock: the start control shows the short form again, without a request.
        Kestrune.Engine.UI.Click(f.ui.gameMessage.Find("close")!);
        Assert.False(f.ui.isLoading);
        // Noted before the second press; the three frames after it would give a new request time
        // to reach the server and raise the count.
        int requests = f.server.settingRequests;
        Kestrune.Engine.UI.Click(f.ui.buttonStart);
        f.Step(3);
        Assert.Equal(StartUIController.LowVersionShort, f.ui.gameMessageValue);
        Assert.True(f.ui.isLoading);
        Assert.False(f.ui.loginPage.active);
        Assert.Equal(requests, f.server.settingRequests);
    }

    [Fact]
    public void Sign_in_page_masks_the_password_and_refuses_empty_fields()
    {
        var f = new StartFixture();
        Kestrune.Engine.UI.Click(f.ui.buttonStart);
        f.StepUntil(() => f.ui.loginPage.active);
        Assert.True(f.ui.loginPasswordText.isPassword);
        f.ui.loginUsernameText.text = "alice";
        // The name is filled in and the password is not, so one missing field is enough for the
        // refusal.
        f.ui.login();
        Assert.Equal(StartUIController.EmptyCredentials, f.ui.loginMessage.text);
        Assert.False(f.ui.isLoading);
        // A request would need some frames to arrive, so the count is read only after a few.
        f.Step(3);
        Assert.Equal(0, f.server.loginRequests);
    }

    [Fact]
    public void A_double_press_sends_one_sign_in_and_an_empty_reply_makes_a_new_profile()
    {
        var f = new StartFixture();
        // With this option SetResult returns at once and the held reply continues on another
        // thread, not inside the test's own call.
        f.server.holdLogin = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Kestrune.Engine.UI.Click(f.ui.buttonStart);
        f.StepUntil(() => f.ui.loginPage.active);
        f.ui.loginUsernameText.text = "alice";
        f.ui.loginPasswordText.text = "secret1";
        var confirm = f.ui.pages.loginConfirm;
        // Two presses in one frame and a third a frame later, all while the reply is held, cover
        // both a double click and an impatient second try.
        Kestrune.Engine.UI.Click(confirm);
        Kestrune.Engine.UI.Click(confirm);
        // Steps the world directly, because the fixture's Step would first wait up to two seconds
        // for the reply that is being held back.
        f.world.Step(1f / 60);
        Kestrune.Engine.UI.Click(confirm);
        // The reply is released only once the request has arrived.
        SpinUntil(() => f.server.loginRequests > 0);
        f.server.holdLogin.SetResult();
        f.StepUntil(() => !f.ui.buttonStart.active);

        // Compared on both sides: what the server received and what the screen believes it has
        // sent.
        Assert.Equal(1, f.server.loginRequests);
        Assert.Equal(1, f.ui.loginRequests);
        var p = f.gameData.currentPlayerGameData!;
        Assert.Equal("alice", p.username);
        Assert.Equal(f.gameData.initChampionArray.Select(c => c.id), p.combatMorvantList);
        // In a new profile the first stage has 0 and the others -1: with three stages the list
        // would be 0, -1, -1.
        Assert.Equal(new[] { 0 }.Concat(Enumerable.Repeat(-1, f.gameData.allStageData.Length - 1)), p.stageDataProgress);
        Assert.Equal(0, p.gold);
        Assert.Equal(new[] { 0 }, p.availableMasterList);
        Assert.False(f.ui.loginPage.active);
        Assert.False(f.ui.buttonStart.active);
    }

    [Fact]
    public void Enter_on_the_sign_in_page_signs_in()
    {
        var f = new StartFixture();
        Kestrune.Engine.UI.Click(f.ui.buttonStart);
        f.StepUntil(() => f.ui.loginPage.active);
        f.ui.loginUsernameText.text = "carol";
        f.ui.loginPasswordText.text = "pw";
        // The key is held for one frame and then let go, so the page sees a single press.
        Input.SetKey(KeyCode.Return, true);
        f.Step();
        Input.SetKey(KeyCode.Return, false);
        f.StepUntil(() => !f.ui.buttonStart.active);
        Assert.Equal("carol", f.gameData.currentPlayerGameData!.username);
        Assert.Equal(1, f.server.loginRequests);
    }

    /// <summary>
    /// Waits in real time, up to 5000 milliseconds, without stepping the world.
    /// </summary>
    static void SpinUntil(Func<bool> done)
    {
        Assert.True(SpinWait.SpinUntil(done, 5000), "no request reached the server");
    }

    [Fact]
    public void The_local_account_is_one_press_from_the_home_scene_and_the_bar_never_passes_100()
    {
        var f = new StartFixture();
        // With a stored pair one press has to be enough, so the sign-in page must not be open
        // afterwards.
        f.ui.localAccount = ("p123456", "ABCDEF");
        Kestrune.Engine.UI.Click(f.ui.buttonStart);
        f.StepUntil(() => f.percentAtHomeBuild is not null, 2000);

        Assert.False(f.ui.loginPage.active);
        // Taken when the home scene was built: the bar had reached the end before the scene
        // changed.
        Assert.Equal(100, f.percentAtHomeBuild);
        Assert.Equal("p123456", f.gameData.currentPlayerGameData!.username);
        var shown = f.ui.shownPercentages;
        Assert.All(shown, v => Assert.InRange(v, 0, 100));
        // It counts up one step at a time and reaches 100 once.
        for (int i = 1; i < shown.Count; i++) Assert.Equal(shown[i - 1] + 1, shown[i]);
        Assert.Equal(1, shown.Count(v => v == 100));
        Assert.Equal(HomeScene.BuildIndex, SceneManager.GetActiveScene().buildIndex);
    }

    [Fact]
    public void From_the_start_screen_to_a_match_and_back_to_the_home_screen()
    {
        // Uses the real home and stage scenes, so that the session is carried through actual scene
        // changes.
        var f = new StartFixture(realScenes: true);
        f.ui.localAccount = ("p654321", "ABCDEF");
        Kestrune.Engine.UI.Click(f.ui.buttonStart);
        f.StepUntil(() => SceneManager.GetActiveScene().buildIndex == HomeScene.BuildIndex, 2000);
        var home = HomeFixture.Home()!;
        f.Step();
        Assert.Equal("p654321", home.playerUsernameText.text);

        home.ShowStagePage();
        Kestrune.Engine.UI.Click(home.stages.cards[0]);
        Kestrune.Engine.UI.Click(home.stages.stageButton);
        f.StepUntil(() => SceneManager.GetActiveScene().buildIndex == StageScene.BuildIndex, 200);
        var screen = GameObject.Find("Scripts")!.GetComponent<CombatUIController>()!;
        // The first card stands for the first stage, and the match must hold that very record.
        Assert.Same(f.gameData.allStageData[0], screen.gameData.currentStageData);

        screen.GiveUpGame();
        f.StepUntil(() => SceneManager.GetActiveScene().buildIndex == HomeScene.BuildIndex, 200);
        Assert.NotNull(HomeFixture.Home());
        // Still one sign-in after the way back, so returning to the home scene does not sign in
        // again.
        Assert.Equal(1, f.server.loginRequests);
    }

    [Fact]
    public void Quick_sign_in_uses_the_configured_pair_without_the_page()
    {
        var f = new StartFixture(setUp: gd =>
        {
            gd.isQuickLogin = true;
            gd.username = "quick";
            gd.password = "pw";
        });
        Kestrune.Engine.UI.Click(f.ui.buttonStart);
        f.StepUntil(() => !f.ui.buttonStart.active);
        Assert.Equal("quick", f.gameData.currentPlayerGameData!.username);
        Assert.False(f.ui.loginPage.active);
    }

    [Fact]
    public void Without_a_connection_the_message_page_says_so_and_closing_it_allows_a_new_attempt()
    {
        var f = new StartFixture();
        f.server.down = true;
        Kestrune.Engine.UI.Click(f.ui.buttonStart);
        f.StepUntil(() => f.ui.gameMessage.active);
        Assert.Equal(HttpRequest.NetworkError, f.ui.gameMessageText.text);
        // The screen stays busy while the message is open; closing it clears the flag, and that is
        // what lets the next press start a new attempt.
        Assert.True(f.ui.isLoading);
        Kestrune.Engine.UI.Click(f.ui.gameMessage.Find("close")!);
        Assert.False(f.ui.isLoading);

        f.server.down = false;
        Kestrune.Engine.UI.Click(f.ui.buttonStart);
        f.StepUntil(() => f.ui.loginPage.active);
    }

    /// <summary>
    /// A successful status with a body that cannot be read gives the general data error, while a
    /// refused sign-in shows the server's own text.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.OK, "not an envelope", HttpRequest.DataError)]
    [InlineData(HttpStatusCode.Unauthorized, "密码错误", "密码错误")]
    public void A_failed_sign_in_keeps_the_page_open_with_its_message(HttpStatusCode status, string body, string expected)
    {
        var f = new StartFixture();
        f.server.loginStatus = status;
        f.server.loginBody = body;
        Kestrune.Engine.UI.Click(f.ui.buttonStart);
        f.StepUntil(() => f.ui.loginPage.active);
        f.ui.loginUsernameText.text = "bob";
        f.ui.loginPasswordText.text = "pw";
        f.ui.login();
        // Waits for the end of loading, because the page is open before, during and after the
        // attempt and would tell nothing.
        f.StepUntil(() => !f.ui.isLoading);
        Assert.Equal(expected, f.ui.loginMessage.text);
        Assert.True(f.ui.loginPage.active);
        // A failed attempt must not leave a profile behind in the session.
        Assert.Null(f.gameData.currentPlayerGameData);
    }

    [Fact]
    public void Register_link_opens_the_servers_registration_page()
    {
        var f = new StartFixture();
        Kestrune.Engine.UI.Click(f.ui.pages.registerButton);
        Assert.True(f.ui.registerPage.active);
        f.ui.OpenRegisterUrl();
        // The engine records the last address it was asked to open, so the link can be checked by
        // its text.
        Assert.Equal(HttpRequest.CDKEY_ADDRESS + "/register", Application.lastOpenedUrl);
    }
}
