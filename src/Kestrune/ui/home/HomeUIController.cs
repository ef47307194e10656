using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>A page of the home screen that its own class builds and fills; the home screen opens and closes it.</summary>
public interface IHomePage
{
    void Show();
    void Hide();
    bool IsShown { get; }
}

/// <summary>
/// One entry of the home screen's menu: a button labelled <paramref name="label"/> that opens the page
/// <paramref name="create"/> builds (once, when the home scene is built) under the home canvas.
/// </summary>
public sealed record HomePageEntry(string id, string label, Func<HomeUIController, Widget, IHomePage> create);

/// <summary>
/// The pages the home screen offers besides the stages, in menu order. Filled once at start-up
/// (<see cref="Register"/>); the list belongs to the world, so parallel headless worlds keep their own.
/// </summary>
public sealed class HomePages
{
    public readonly List<HomePageEntry> entries = new();

    public static HomePages Current => (World.Current ?? throw new InvalidOperationException("Create a World before the home pages.")).GetService<HomePages>();

    /// <summary>Adds a page (an id already there is replaced in its place).</summary>
    public static void Register(string id, string label, Func<HomeUIController, Widget, IHomePage> create)
    {
        var list = Current.entries;
        var entry = new HomePageEntry(id, label, create);
        int at = list.FindIndex(e => e.id == id);
        if (at >= 0) list[at] = entry;
        else list.Add(entry);
    }
}

/// <summary>
/// The home screen: the player's name, level, gold and master along the top, the stage pages, and a
/// menu button per registered page. Every page is its own class; this one switches them (one open
/// at a time) and starts the match of the chosen stage through the 1-second fade.
/// </summary>
public sealed class HomeUIController : Behaviour
{
    public const float MessageSeconds = 1f;
    public const float FadeSeconds = 1f;
    public static readonly Color FadeColor = new(35f / 255f, 37f / 255f, 43f / 255f, 1f);
    public static readonly Color Backdrop = new(0.08f, 0.1f, 0.14f, 1f);
    /// <summary>Pages over the home screen are opaque: what lies under them would only be noise.</summary>
    public static readonly Color PageColor = new(0.11f, 0.12f, 0.17f, 1f);

    public GameData gameData = null!;
    public IProfileUploader uploader = new ServerProfileUploader();
    public Canvas canvas = null!;

    /// <summary>A change to the stage scene has started; further match starts do nothing.</summary>
    public bool isLoading;
    public bool isTest;
    public bool isChangeMaster, isChangeSettings;
    public bool isCheckingCDKEY;
    /// <summary>The master the master page shows (from the profile at scene start).</summary>
    public int currentMasterId;

    public Widget root = null!;
    public Text playerUsernameText = null!, playerLevelText = null!, playerExpText = null!, playerGoldText = null!;
    public Bar playerExpBar = null!;
    public Image homePicture = null!;
    public Text homeMasterName = null!;
    /// <summary>The master's first letter, shown while the master has no picture.</summary>
    public Text homeInitial = null!;
    public Widget homeMessage = null!;
    public Widget menu = null!;
    public StagePage stages = null!;
    public StageDataPage stageData = null!;

    /// <summary>The registered pages by id, and their menu buttons.</summary>
    public readonly Dictionary<string, IHomePage> pages = new();
    public readonly Dictionary<string, Button> pageButtons = new();
    readonly List<IHomePage> allPages = new();

    public override void Awake()
    {
        // The pages are built before the scene builder hands the session over; it is the same object.
        gameData ??= GameData.Instance!;
        canvas = UI.CreateCanvas("HomeUI", 10, RenderMode.ScreenSpace, gameObject);
        BuildPages(canvas);
    }

    void BuildPages(Canvas c)
    {
        root = new Image("homeBackdrop", new Rect(0, 0, 0, 0), Backdrop) { anchor = Anchor.Stretch, pin = Anchor.Stretch, raycastTarget = false };
        c.Add(root);

        var top = Panel(root, "topBar", new Rect(0, 0, 1280, 70), PanelColor);
        playerUsernameText = Label(top, "username", new Rect(20, 8, 300, 30), "", 24);
        playerLevelText = Label(top, "level", new Rect(20, 38, 90, 26), "", 18);
        playerExpBar = new Bar("expBar", new Rect(110, 44, 200, 14), new Color(0.4f, 0.8f, 1f, 1f)) { value = 0f };
        top.Add(playerExpBar);
        playerExpText = Label(top, "exp", new Rect(318, 38, 160, 26), "", 16);
        Label(top, "goldLabel", new Rect(980, 18, 70, 34), "金币", 22).color = GoldColor;
        playerGoldText = Label(top, "gold", new Rect(1050, 18, 210, 34), "", 26);
        playerGoldText.color = GoldColor;

        // The chosen master stands on the left of the home screen.
        var stand = Panel(root, "master", new Rect(60, 130, 360, 460), CardColor, false);
        homePicture = new Image("img", new Rect(30, 20, 300, 300), new Color(0.22f, 0.25f, 0.33f, 1f)) { raycastTarget = false, preserveAspect = true };
        stand.Add(homePicture);
        homeInitial = Label(stand, "initial", new Rect(30, 20, 300, 300), "", 140, TextAlignment.MiddleCenter);
        homeInitial.color = new Color(0.55f, 0.75f, 1f, 0.8f);
        Label(stand, "caption", new Rect(0, 336, 360, 30), "当前指挥官", 18, TextAlignment.MiddleCenter).color = new Color(0.7f, 0.75f, 0.85f, 1f);
        homeMasterName = Label(stand, "name", new Rect(0, 370, 360, 44), "", 30, TextAlignment.MiddleCenter);

        menu = Group(root, "menu", new Rect(900, 110, 320, 560));
        Btn(menu, "stage", new Rect(0, 0, 320, 76), "关卡挑战", StartColor, ShowStagePage, 30);

        stages = new StagePage(this, root);
        stageData = new StageDataPage(this, root);
        allPages.Add(stages);
        allPages.Add(stageData);

        // However many pages are registered, their buttons and the quit button share the column.
        var entries = HomePages.Current.entries;
        float y = 92f;
        float step = MathF.Min(66f, (menu.rect.height - y) / (entries.Count + 1));
        foreach (var entry in entries)
        {
            var page = entry.create(this, root);
            pages[entry.id] = page;
            allPages.Add(page);
            string id = entry.id;
            pageButtons[id] = Btn(menu, id, new Rect(0, y, 320, step - 10f), entry.label, ButtonColor, () => OpenPage(id), 24);
            y += step;
        }
        Btn(menu, "quit", new Rect(0, y, 320, step - 10f), "退出游戏", new Color(0.55f, 0.2f, 0.2f), quitGame, 24);

        homeMessage = Panel(root, "homeMessage", new Rect(390, 600, 500, 56), new Color(0f, 0f, 0f, 0.8f), false);
        Label(homeMessage, "text", new Rect(0, 0, 500, 56), "", 24, TextAlignment.MiddleCenter);
        homeMessage.SetActive(false);
    }

    // ---- scene start ----

    public override void Start()
    {
        gameData ??= GameData.Instance!;
        if (gameData?.currentPlayerGameData is not { } profile) return;
        isTest = gameData.isTest;
        currentMasterId = profile.currentMasterId;
        // The session takes the profile's own lists again: a match may have changed them.
        gameData.ShareProfile(profile);
        // The saved quality holds from launch, not only after the settings page was closed.
        // (The engine has three levels, so the two choices are its medium and high ones.)
        HomeScreen.SettingsPage.ApplySaved(profile);
        UpdateTopBar();
        UpdateStagePage();
    }

    /// <summary>Name, level, experience, gold and the master, from the profile.</summary>
    public void UpdateTopBar()
    {
        var p = gameData.currentPlayerGameData;
        if (p is null) return;
        playerUsernameText.text = p.username ?? "";
        playerLevelText.text = "等级 " + Num.I(p.level);
        if (p.level >= 100)
        {
            playerExpBar.value = 1f;
            playerExpText.text = "MAX";
        }
        else
        {
            playerExpBar.value = p.maxExp > 0 ? (float)p.currentExp / p.maxExp : 0f;
            playerExpText.text = Num.I(p.currentExp) + " / " + Num.I(p.maxExp);
        }
        playerGoldText.text = Num.I(p.gold);
        var m = gameData.currentMaster;
        homePicture.sprite = m is null ? null : IconKeys.Master(m);
        // The portrait shows in its own colours; the grey is only the empty frame's.
        homePicture.color = m is null ? new Color(0.22f, 0.25f, 0.33f, 1f) : Color.white;
        homeMasterName.text = m?.name ?? "";
        // Every master has a portrait of its model now; the initial stays empty.
        homeInitial.text = "";
    }

    // ---- pages ----

    /// <summary>Opens the registered page <paramref name="id"/> (closing any other), or closes it when it is open.</summary>
    public void OpenPage(string id)
    {
        if (!pages.TryGetValue(id, out var page)) return;
        if (page.IsShown)
        {
            page.Hide();
            return;
        }
        HideAllBut(page);
        page.Show();
    }

    void HideAllBut(IHomePage keep)
    {
        foreach (var p in allPages)
            if (!ReferenceEquals(p, keep) && p.IsShown) p.Hide();
    }

    public void ShowStagePage()
    {
        HideAllBut(stages);
        stages.ShowStagePage();
    }

    public void HiddenStagePage() => stages.HiddenStagePage();
    public void UpdateStagePage() => stages.UpdateStagePage();
    public void OnClickStageItem(int id) => stages.OnClickStageItem(id);
    public void ShowStageDataPage(int id) => stageData.ShowStageDataPage(id);
    public void HiddenStageDataPage() => stageData.Hide();

    /// <summary>The fight control: the match of the stage chosen on the stage page.</summary>
    public void Fight()
    {
        if (gameData.currentStageData is null) return;
        StartMatch();
    }

    /// <summary>
    /// Changes to the stage scene with the session's current stage, once: every later start is
    /// ignored until the scene is gone. False when a change had already started.
    /// </summary>
    public bool StartMatch()
    {
        if (isLoading) return false;
        isLoading = true;
        Time.timeScale = 1f;
        SceneFader.FadeTo(StageScene.SceneName, FadeSeconds, FadeColor);
        return true;
    }

    /// <summary>A notice on the home screen's message line for a second.</summary>
    public void ShowHomeMessage(string message)
    {
        homeMessage.Find<Text>("text")!.text = message;
        homeMessage.SetActive(true);
        CancelInvoke(nameof(HiddenHomeMessage));
        Invoke(nameof(HiddenHomeMessage), MessageSeconds);
    }

    public void HiddenHomeMessage() => homeMessage.SetActive(false);

    public void quitGame() => Application.Quit();
}
