using System.Collections;
using Kestrune.Engine;

namespace Kestrune;

/// <summary>
/// The start screen: prepares the session, checks the version against the server, signs in (a
/// downloaded profile, or a new one for an account the server holds none for) and loads the home
/// scene behind its progress bar. With the local server the start control signs in to this
/// machine's own account at once, so a new player is one press from the home screen.
/// </summary>
public sealed class StartUIController : Behaviour
{
    public const string LowVersionShort = "版本过低<br>请下载最新版";
    public const string EmptyCredentials = "用户名或密码不能空";
    public const string Connecting = "连接中";
    public const string SigningIn = "登录中";
    public const string NoAnnouncement = "暂无公告";
    public const int HomeSceneIndex = 1;

    public GameData gameData = null!;
    public StartPages pages = null!;
    public Canvas canvas = null!;

    // The widgets under the names the rules use.
    public TextInput loginUsernameText => pages.loginUsernameText;
    public TextInput loginPasswordText => pages.loginPasswordText;
    public Widget loginPage => pages.loginPage;
    public Text loginMessage => pages.loginMessage;
    public TextInput registerUsernameText => pages.registerUsernameText;
    public TextInput registerPasswordText => pages.registerPasswordText;
    public Widget registerPage => pages.registerPage;
    public Widget announcementPage => pages.announcementPage;
    public Widget invitationPage => pages.invitationPage;
    public Widget loadingIcon => pages.loadingIcon;
    public Text loadingMessage => pages.loadingMessage;
    public Widget gameMessage => pages.gameMessage;
    public Text gameMessageText => pages.gameMessageText;
    public Button buttonStart => pages.buttonStart;
    public Bar loadingSlider => pages.loadingSlider;
    public Text loadingText => pages.loadingText;

    public bool isGetSetting;
    public bool isLowVersion;
    public bool isLoading;

    /// <summary>The message page's text as the game wrote it (line breaks as "&lt;br&gt;").</summary>
    public string gameMessageValue = "";

    /// <summary>This machine's account on the local server; null with a configured server.</summary>
    public (string username, string password)? localAccount;

    /// <summary>Sign-ins sent to the server (a double press sends one).</summary>
    public int loginRequests { get; private set; }

    /// <summary>Every value the progress bar showed, in order (tests read it).</summary>
    public readonly List<int> shownPercentages = new();

    /// <summary>The last session's unsent profile replaced the downloaded one and was sent again.</summary>
    public bool resentKeptProfile;
    /// <summary>Why the last session's unsent profile could not be read, if it could not.</summary>
    public string? keptProfileError;

    /// <summary>Raised with the signed-in profile just before the home scene starts loading.</summary>
    public event Action<PlayerGameData>? signedIn;

    // The start control signs in with the local account after the settings; the account control opens the page.
    bool signInAfterSettings;
    float spinnerTime;

    public override void Awake()
    {
        canvas = UI.CreateCanvas("StartUI", 10, RenderMode.ScreenSpace, gameObject);
        pages = new StartPages(this, canvas);
    }

    // ---- 1. scene start ----

    public override void Start()
    {
        gameData ??= GameData.Instance!;
        Time.targetFrameRate = 60;
        if (gameData is null) return;
        gameData.isOutline = true;
        QualitySettings.SetQualityLevel(0, true);
        gameData.AssignChampionIds();
        ShowAccountNote();
    }

    void ShowAccountNote()
    {
        pages.accountNote.text = gameData.isQuickLogin && HasQuickPair ? "快速登录：" + gameData.username
            : localAccount is { } a ? "本机账号：" + a.username
            : "请用自己的账号登录";
    }

    bool HasQuickPair => gameData.username.Length > 0 && gameData.password.Length > 0;

    public override void Update()
    {
        if (loginPage.active) SignInKeys();
        if (!pages.loadingIcon.active) return;
        // A breathing square: the indicator moves even while the request waits.
        spinnerTime += Time.unscaledDeltaTime;
        float a = 0.35f + 0.65f * (0.5f + 0.5f * MathF.Sin(spinnerTime * 6f));
        var c = pages.loadingSpinner.color;
        pages.loadingSpinner.color = new Color(c.r, c.g, c.b, a);
    }

    // Tab goes from the name to the password, Enter signs in, as on any sign-in form.
    void SignInKeys()
    {
        if (Input.GetKeyDown(KeyCode.Tab))
        {
            if (loginUsernameText.isFocused) loginPasswordText.Focus();
            else loginUsernameText.Focus();
        }
        else if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) login();
    }

    // ---- 2. start control ----

    /// <summary>The start control: version lock, settings, then the sign-in (the local account's at once).</summary>
    public void getServerSetting() => Begin(signInWithLocal: true);

    /// <summary>The account control: like the start control, but always opens the sign-in page.</summary>
    public void OpenSignIn() => Begin(signInWithLocal: false);

    void Begin(bool signInWithLocal)
    {
        if (isLoading) return;
        if (isLowVersion)
        {
            isLoading = true;
            ShowGameMessage(LowVersionShort);
            return;
        }
        signInAfterSettings = signInWithLocal && (localAccount is not null || (gameData.isQuickLogin && HasQuickPair));
        if (isGetSetting)
        {
            AfterSettings();
            return;
        }
        isLoading = true;
        StartCoroutine(toGetServerSetting());
    }

    public IEnumerator toGetServerSetting()
    {
        ShowBusy(Connecting);
        SettingResult? result = null;
        yield return StartCoroutine(HttpRequest.GetServerSetting(r => result = r));
        HideBusy();
        if (result is not { ok: true, data: { } data })
        {
            // The message page stays until closed; closing it clears the busy flag for a new attempt.
            ShowGameMessage(result?.message is { Length: > 0 } m ? m : HttpRequest.NetworkError);
            yield break;
        }
        gameData.currentServerData = data;
        isGetSetting = true;
        isLoading = false;
        pages.announcementText.text = string.IsNullOrWhiteSpace(data.msg) ? NoAnnouncement : data.msg;
        if (HttpRequest.IsLowVersion(gameData.version, data))
        {
            isLowVersion = true;
            isLoading = true;
            ShowGameMessage(HttpRequest.LowVersionMessage(data.version));
            yield break;
        }
        AfterSettings();
    }

    void AfterSettings()
    {
        if (signInAfterSettings)
        {
            signInAfterSettings = false;
            SignIn(useStored: true);
        }
        else showLoginPage();
    }

    // ---- pages ----

    public void showLoginPage()
    {
        loginUsernameText.text = "";
        loginPasswordText.text = "";
        loginMessage.text = "";
        bool open = !loginPage.active;
        loginPage.SetActive(open);
        if (open) loginUsernameText.Focus();
    }

    public void showRegisterPage()
    {
        registerUsernameText.text = "";
        registerPasswordText.text = "";
        pages.registerMessage.text = "账号在服务器的注册网页上创建";
        registerPage.SetActive(!registerPage.active);
    }

    /// <summary>The server's registration web page, in the system browser.</summary>
    public void OpenRegisterUrl()
    {
        string url = HttpRequest.CDKEY_ADDRESS + "/register";
        try
        {
            Application.OpenURL(url);
            pages.registerMessage.text = "已在浏览器中打开：" + url;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            pages.registerMessage.text = "无法打开浏览器，请访问：" + url;
        }
    }

    public void showAnnouncementPage()
    {
        if (isLoading) return;
        announcementPage.SetActive(true);
    }

    public void hiddenAnnouncementPage() => announcementPage.SetActive(false);
    public void showInvitationPage() => invitationPage.SetActive(true);
    public void hiddenInvitationPage() => invitationPage.SetActive(false);

    public void hiddenGameMessage()
    {
        gameMessage.SetActive(false);
        isLoading = false;
    }

    public void quitGame() => Application.Quit();

    void ShowGameMessage(string message)
    {
        gameMessageValue = message;
        gameMessageText.text = message.Replace("<br>", "\n", StringComparison.Ordinal);
        gameMessage.SetActive(true);
    }

    void ShowBusy(string text)
    {
        loadingMessage.text = text;
        loadingIcon.SetActive(true);
    }

    void HideBusy() => loadingIcon.SetActive(false);

    // ---- 3. sign-in ----

    /// <summary>The sign-in page's confirm control.</summary>
    public void login() => SignIn(useStored: false);

    void SignIn(bool useStored)
    {
        if (isLoading) return;
        isLoading = true;
        loginMessage.text = "";
        string user, pass;
        if (gameData.isQuickLogin && HasQuickPair)
        {
            user = gameData.username;
            pass = gameData.password;
        }
        else if (useStored && localAccount is { } local)
        {
            (user, pass) = local;
        }
        else
        {
            user = loginUsernameText.text.Trim();
            pass = loginPasswordText.text;
            if (user.Length == 0 || pass.Length == 0)
            {
                loginMessage.text = EmptyCredentials;
                isLoading = false;
                return;
            }
        }
        StartCoroutine(toLogin(user, pass));
    }

    public IEnumerator toLogin(string username, string password)
    {
        ShowBusy(SigningIn);
        loginRequests++;
        LoginResult? result = null;
        yield return StartCoroutine(HttpRequest.Login(gameData, username, password, r => result = r));
        HideBusy();
        if (result is not { ok: true, profile: { } profile })
        {
            string message = result?.message is { Length: > 0 } m ? m : HttpRequest.NetworkError;
            if (loginPage.active) loginMessage.text = message;
            else ShowGameMessage(message);
            if (!gameMessage.active) isLoading = false;
            yield break;
        }
        gameData.username = username;
        gameData.password = password;
        profile = TakeKeptProfile(username, profile);
        loginPage.SetActive(false);
        buttonStart.SetActive(false);
        pages.switchAccountButton.SetActive(false);
        pages.registerButton.SetActive(false);
        pages.accountNote.text = "欢迎，" + username;
        signedIn?.Invoke(profile);
        StartCoroutine(Loading());
    }

    /// <summary>A profile the last session could not upload is newer than the server's copy: it wins and goes out now.</summary>
    PlayerGameData TakeKeptProfile(string username, PlayerGameData downloaded)
    {
        PlayerGameData? kept = null;
        try { kept = HttpRequest.TakeKept(username); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { keptProfileError = e.Message; }
        if (kept is null) return downloaded;
        gameData.currentPlayerGameData = kept;
        resentKeptProfile = true;
        HttpRequest.Instance.SaveUserData(kept);
        return kept;
    }

    // ---- 4. loading the home scene ----

    public IEnumerator Loading()
    {
        loadingSlider.SetActive(true);
        loadingText.SetActive(true);
        int displayed = 0;
        SetLoadingPercentage(0);
        var op = SceneManager.LoadSceneAsync(HomeSceneIndex);
        op.allowSceneActivation = false;
        while (op.progress < 0.9f)
        {
            int target = (int)(op.progress * 100f);
            while (displayed < target)
            {
                displayed++;
                SetLoadingPercentage(displayed);
                yield return null;
            }
            yield return null;
        }
        while (displayed < 100)
        {
            displayed++;
            SetLoadingPercentage(displayed);
            yield return null;
        }
        op.allowSceneActivation = true;
    }

    public void SetLoadingPercentage(int displayProgress)
    {
        int p = Math.Clamp(displayProgress, 0, 100);
        shownPercentages.Add(p);
        loadingSlider.value = p / 100f;
        loadingText.text = Num.I(p) + "%";
    }
}
