/*
 * Builds the start screen's whole widget tree in its constructor and hangs it on the canvas under
 * one root. Clicks go straight to methods of the StartUIController passed in; no screen state is
 * kept here beyond the widgets themselves. The pop-up pages and the loading widgets are built
 * first and then switched off, so the controller only has to activate and fill them. Child
 * positions are relative to the parent, which is why each page lays out its contents from its own
 * corner.
 */
using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>The widgets of the start screen, on the 1280 × 720 reference canvas; the controller fills and switches them.</summary>
public sealed class StartPages
{
    public static readonly Color Backdrop = new(0.07f, 0.08f, 0.12f, 1f);
    public static readonly Color Accent = new(0.55f, 0.75f, 1f, 1f);
    public static readonly Color PageColor = new(0.11f, 0.12f, 0.17f, 1f);
    public static readonly Color InputColor = new(0.92f, 0.93f, 0.96f, 1f);

    public readonly Widget root;
    public readonly Button buttonStart, switchAccountButton, registerButton, announcementButton, invitationButton, quitButton;
    public readonly Text accountNote;
    /// <summary>
    /// Nothing here closes one page when another opens, and their areas overlap (login and register
    /// share the same one), so the controller has to see to it.
    /// </summary>
    public readonly Widget loginPage, registerPage, announcementPage, invitationPage, gameMessage;
    public readonly TextInput loginUsernameText, loginPasswordText, registerUsernameText, registerPasswordText;
    public readonly Text loginMessage, registerMessage, gameMessageText, announcementText;
    /// <summary>
    /// Kept in a field so the controller can reach it after construction; the pages' other buttons
    /// are wired once and not stored.
    /// </summary>
    public readonly Button loginConfirm;
    public readonly Widget loadingIcon;
    public readonly Image loadingSpinner;
    public readonly Text loadingMessage;
    public readonly Bar loadingSlider;
    public readonly Text loadingText;

    /// <summary>
    /// Takes the controller's methods as handlers without calling them, so ui must not be null but
    /// need not be fully set up yet.
    /// </summary>
    public StartPages(StartUIController ui, Canvas canvas)
    {
        // The rect is all zeros because the stretched anchor and pin take the size from the
        // canvas. It is no raycast target, so the backdrop itself does not catch clicks.
        root = new Image("startBackdrop", new Rect(0, 0, 0, 0), Backdrop) { anchor = Anchor.Stretch, pin = Anchor.Stretch, raycastTarget = false };
        canvas.Add(root);
        // Spans the full 1280 width and centres its text, so the title can change without a new
        // position.
        Label(root, "title", new Rect(0, 120, 1280, 90), "星穹棋域", 72, TextAlignment.MiddleCenter).color = Accent;
        Label(root, "subtitle", new Rect(0, 210, 1280, 40), "Kestrune", 28, TextAlignment.MiddleCenter).color = new Color(0.7f, 0.75f, 0.85f, 1f);

        // Centred by its numbers: 520 + 240 / 2 = 640, half the canvas width. The account note
        // below is centred the same way, at 340 + 600 / 2.
        buttonStart = Btn(root, "buttonStart", new Rect(520, 380, 240, 70), "开始游戏", StartColor, ui.getServerSetting, 30);
        accountNote = Label(root, "accountNote", new Rect(340, 456, 600, 30), "", 18, TextAlignment.MiddleCenter);
        accountNote.color = new Color(0.7f, 0.75f, 0.85f, 1f);
        // The first of three buttons in a row: 150 wide with gaps of 15 they start at 400, 565 and
        // 730 and end at 880, leaving 400 on both sides. A fourth would mean moving them all.
        switchAccountButton = Btn(root, "switchAccount", new Rect(400, 620, 150, 46), "账号登录", ButtonColor, ui.OpenSignIn);
        registerButton = Btn(root, "register", new Rect(565, 620, 150, 46), "注册账号", ButtonColor, ui.showRegisterPage);
        announcementButton = Btn(root, "announcement", new Rect(20, 20, 120, 44), "公告", ButtonColor, ui.showAnnouncementPage);
        invitationButton = Btn(root, "invitation", new Rect(150, 20, 120, 44), "邀请", ButtonColor, ui.showInvitationPage);
        quitButton = Btn(root, "quit", new Rect(730, 620, 150, 46), "退出游戏", new Color(0.55f, 0.2f, 0.2f), ui.quitGame);

        // Loading: the busy indicator of the two requests, then the progress of the home scene.
        loadingIcon = Group(root, "loadingIcon", new Rect(490, 470, 300, 40));
        loadingSpinner = Panel(loadingIcon, "spinner", new Rect(0, 8, 24, 24), Accent, false);
        loadingMessage = Label(loadingIcon, "loadingMessage", new Rect(36, 0, 264, 40), "", 22);
        // Switching the group off hides spinner and message together. The bar and its percentage
        // hang directly on root, so those two have to be switched one by one.
        loadingIcon.SetActive(false);
        loadingSlider = new Bar("loadingSlider", new Rect(340, 520, 600, 22), new Color(0.35f, 0.7f, 1f, 1f)) { value = 0f };
        root.Add(loadingSlider);
        // Starts at "0%" to agree with the bar's value of 0; the two are separate widgets, so
        // whoever moves the bar must also set this text.
        loadingText = Label(root, "loadingText", new Rect(340, 546, 600, 30), "0%", 20, TextAlignment.MiddleCenter);
        loadingSlider.SetActive(false);
        loadingText.SetActive(false);

        loginPage = Panel(root, "loginPage", new Rect(390, 170, 500, 380), PageColor);
        Label(loginPage, "title", new Rect(0, 12, 500, 44), "登录", 30, TextAlignment.MiddleCenter);
        Label(loginPage, "userLabel", new Rect(40, 80, 90, 48), "账号", 22);
        loginUsernameText = Input(loginPage, "username", new Rect(130, 80, 330, 48), "请输入账号", false);
        Label(loginPage, "passLabel", new Rect(40, 146, 90, 48), "密码", 22);
        loginPasswordText = Input(loginPage, "password", new Rect(130, 146, 330, 48), "请输入密码", true);
        loginMessage = Label(loginPage, "loginMessage", new Rect(40, 204, 420, 60), "", 20, TextAlignment.MiddleCenter);
        loginMessage.color = new Color(1f, 0.45f, 0.4f, 1f);
        loginConfirm = Btn(loginPage, "confirm", new Rect(60, 280, 170, 56), "登录", StartColor, ui.login, 24);
        // Cancel calls showLoginPage, so despite its name that method has to close the page when
        // it is open.
        Btn(loginPage, "close", new Rect(270, 280, 170, 56), "取消", ButtonColor, ui.showLoginPage, 24);
        loginPage.SetActive(false);

        registerPage = Panel(root, "registerPage", new Rect(390, 170, 500, 380), PageColor);
        Label(registerPage, "title", new Rect(0, 12, 500, 44), "注册账号", 30, TextAlignment.MiddleCenter);
        Label(registerPage, "userLabel", new Rect(40, 80, 90, 48), "账号", 22);
        registerUsernameText = Input(registerPage, "username", new Rect(130, 80, 330, 48), "请输入账号", false);
        Label(registerPage, "passLabel", new Rect(40, 146, 90, 48), "密码", 22);
        registerPasswordText = Input(registerPage, "password", new Rect(130, 146, 330, 48), "请输入密码", true);
        // Starts with a standing hint, unlike loginMessage, which starts empty; overwriting it
        // removes the hint.
        registerMessage = Label(registerPage, "registerMessage", new Rect(40, 204, 420, 60), "账号在服务器的注册网页上创建", 18, TextAlignment.MiddleCenter);
        Btn(registerPage, "link", new Rect(60, 280, 170, 56), "打开注册网页", StartColor, ui.OpenRegisterUrl, 22);
        // The same handler as registerButton, which opens the page, so showRegisterPage has to
        // work as a toggle.
        Btn(registerPage, "close", new Rect(270, 280, 170, 56), "关闭", ButtonColor, ui.showRegisterPage, 24);
        registerPage.SetActive(false);

        announcementPage = Panel(root, "announcementPage", new Rect(340, 140, 600, 420), PageColor);
        Label(announcementPage, "title", new Rect(0, 12, 600, 44), "公告", 30, TextAlignment.MiddleCenter);
        // Empty until the controller fills it. The area ends at 70 + 250 = 320, 20 above the close
        // button, which bounds how much text fits.
        announcementText = Label(announcementPage, "text", new Rect(40, 70, 520, 250), "", 22, TextAlignment.UpperLeft);
        Btn(announcementPage, "close", new Rect(215, 340, 170, 56), "关闭", ButtonColor, ui.hiddenAnnouncementPage, 24);
        announcementPage.SetActive(false);

        invitationPage = Panel(root, "invitationPage", new Rect(340, 140, 600, 420), PageColor);
        Label(invitationPage, "title", new Rect(0, 12, 600, 44), "邀请好友", 30, TextAlignment.MiddleCenter);
        // Fixed text, so unlike the announcement it is not kept in a field.
        Label(invitationPage, "text", new Rect(40, 70, 520, 250),
            "把星穹棋域分享给朋友，一起在棋盘上排兵布阵。\n朋友在同一台服务器上注册后，就能在排行榜上看到彼此。", 22, TextAlignment.UpperLeft);
        Btn(invitationPage, "close", new Rect(215, 340, 170, 56), "关闭", ButtonColor, ui.hiddenInvitationPage, 24);
        invitationPage.SetActive(false);

        // Lies within the area of each other page (390 to 890 across, 220 to 480 down), so it can
        // appear over an open one. It is added to root last; keep it so if the order of siblings
        // matters.
        gameMessage = Panel(root, "gameMessage", new Rect(390, 220, 500, 260), PageColor);
        gameMessageText = Label(gameMessage, "text", new Rect(20, 20, 460, 150), "", 26, TextAlignment.MiddleCenter);
        Btn(gameMessage, "close", new Rect(165, 186, 170, 54), "确定", ButtonColor, ui.hiddenGameMessage, 24);
        gameMessage.SetActive(false);
    }

    /// <summary>
    /// Makes a text field, adds it to the parent and returns it for the caller to keep. User name
    /// and password share the limit of 32 characters; only the password flag and the placeholder
    /// differ.
    /// </summary>
    static TextInput Input(Widget parent, string name, Rect r, string placeholder, bool password)
    {
        var t = new TextInput(name)
        {
            rect = r,
            color = InputColor,
            placeholder = placeholder,
            isPassword = password,
            characterLimit = 32,
            fontSize = 22,
        };
        parent.Add(t);
        return t;
    }
}
