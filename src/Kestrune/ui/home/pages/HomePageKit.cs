using System.Collections;
using Kestrune.Engine;

namespace Kestrune.HomeScreen;

/// <summary>The home screen's notices and the texts its pages share.</summary>
public static class HomeTexts
{
    public const string NetworkError = HttpRequest.HomeNetworkError;
    public const string SaveFailed = "保存失败";
    public const string NotEnoughGold = "金币不足";
    public const string AlreadyOwned = "已拥有";
    public const string Bought = "购买成功";
    public const string CodeEmpty = "兑换码不能为空";
    public const string CodeUsed = "不能重复兑换";
    public const string CodeRedeemed = "兑换成功";
    public const string Saving = "保存中";
    public const string Discard = "放弃更改";
    /// <summary>Home-screen notices stay this long.</summary>
    public const float MessageSeconds = 1f;
}

/// <summary>
/// What the pages need of the home scene besides the session and the uploader: the gold text, the pages to
/// redraw after a change of the collection, and the match starts. The home scene fills what it has.
/// </summary>
public sealed class HomeLinks
{
    /// <summary>Profile gold changed: redraw the gold text.</summary>
    public Action? goldChanged;
    /// <summary>Champions were added or removed: redraw the shop, the available-team and the achievement pages.</summary>
    public Action? collectionChanged;
    /// <summary>Shiny variants were added: redraw the available-team and team pages.</summary>
    public Action? shinyChanged;
    /// <summary>The master changed (the home picture).</summary>
    public Action? masterChanged;
    /// <summary>Changes to the stage scene with the session's current stage; the home scene supplies it.</summary>
    public Action<StageData>? startMatch;
    /// <summary>A match start is under way here: no second one.</summary>
    public bool isLoading;
    /// <summary>The home scene's own "a match start is under way".</summary>
    public Func<bool>? busy;

    public bool IsLoading => isLoading || (busy?.Invoke() ?? false);

    public void GoldChanged() => goldChanged?.Invoke();
    public void CollectionChanged() => collectionChanged?.Invoke();
}

/// <summary>Redeems a gift code with the server.</summary>
public interface IGiftCodeService
{
    void Redeem(string key, Action<CdkeyResult> done);
}

/// <summary>The game server's gift-code exchange, run as a routine on the uploader's object.</summary>
public sealed class ServerGiftCodes : IGiftCodeService
{
    public void Redeem(string key, Action<CdkeyResult> done)
    {
        var gameData = GameData.Instance ?? throw new InvalidOperationException("no session state");
        HttpRequest.Instance.StartCoroutine(HttpRequest.RedeemCDKEY(gameData, key, done));
    }
}

/// <summary>Whether an achievement is reached and how far along it is.</summary>
public interface IAchievementProgress
{
    bool IsFinished(int id);
    string GetProgress(int id);
}

/// <summary>A home-screen message line: shows a notice and hides it after a second.</summary>
public sealed class MessageLine
{
    public readonly Image box;
    public readonly Text text;
    readonly RealTimer timer = new();

    public MessageLine(Widget parent, string name, Rect r)
    {
        box = new Image(name, r, new Color(0.05f, 0.05f, 0.08f, 0.92f)) { raycastTarget = false };
        parent.Add(box);
        text = new Text("text", new Rect(0, 0, r.width, r.height), "", 22) { alignment = TextAlignment.MiddleCenter, raycastTarget = false };
        box.Add(text);
        box.SetActive(false);
    }

    public bool IsShown => box.active;
    public string Shown => box.active ? text.text : "";

    public void Show(string message)
    {
        text.text = message;
        box.SetActive(true);
        box.SetAsLastSibling();
        timer.Start(HomeTexts.MessageSeconds);
    }

    /// <summary>A notice that stays until the next one (a failure the player must act on).</summary>
    public void ShowSticky(string message)
    {
        text.text = message;
        box.SetActive(true);
        box.SetAsLastSibling();
        timer.Stop();
    }

    public void Hide()
    {
        timer.Stop();
        box.SetActive(false);
    }

    public void Tick(float seconds)
    {
        if (timer.Tick(seconds)) box.SetActive(false);
    }
}

/// <summary>Builders and colours of the home pages, on the 1280 × 720 reference canvas.</summary>
static class HomeKit
{
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.6f);
    public static readonly Color PanelColor = new(0.10f, 0.11f, 0.15f, 0.96f);
    public static readonly Color CardColor = new(0.16f, 0.18f, 0.24f, 1f);
    public static readonly Color ButtonColor = new(0.22f, 0.36f, 0.58f, 1f);
    public static readonly Color Accent = new(0.78f, 0.36f, 0.16f, 1f);
    public static readonly Color Close = new(0.45f, 0.2f, 0.2f, 1f);
    public static readonly Color Gold = new(1f, 0.84f, 0.3f, 1f);
    public static readonly Color CoinMark = new(0.5f, 0.3f, 0f, 1f);
    public static readonly Color Dim = new(0.7f, 0.74f, 0.82f, 1f);

    /// <summary>A page: a dimmed backdrop that takes the pointer, with a titled panel in the middle.</summary>
    public static Image Page(Widget root, string name, string title, float width, float height, out Image panel)
    {
        var page = new Image(name, new Rect(0, 0, UI.ReferenceWidth, UI.ReferenceHeight), Backdrop) { pin = Anchor.Stretch };
        root.Add(page);
        panel = new Image("panel", new Rect(0, 0, width, height), PanelColor, Anchor.Center);
        page.Add(panel);
        Label(panel, "title", new Rect(0, 10, width, 40), title, 30, TextAlignment.MiddleCenter);
        page.SetActive(false);
        return page;
    }

    // The combat screen's widget helpers, with the home pages' defaults: labels never catch the pointer,
    // boxes do not unless asked, buttons a size larger.
    public static Text Label(Widget parent, string name, Rect r, string text, int size = 20, TextAlignment align = TextAlignment.MiddleLeft)
    {
        var t = ScreenKit.Label(parent, name, r, text, size, align);
        t.raycastTarget = false;
        return t;
    }

    public static Image Box(Widget parent, string name, Rect r, Color c, bool blocks = false) => ScreenKit.Panel(parent, name, r, c, blocks);

    public static Button Btn(Widget parent, string name, Rect r, string label, Color c, Action click, int size = 22)
        => ScreenKit.Btn(parent, name, r, label, c, click, size);

    /// <summary>A pair of toggles of which one is on.</summary>
    public static (Toggle first, Toggle second) Pair(Widget parent, string label, float y, string name1, string text1, string name2, string text2)
    {
        Label(parent, label + "Label", new Rect(40, y, 160, 44), label, 22);
        var a = ToggleBox(parent, name1, new Rect(210, y, 170, 44), text1);
        var b = ToggleBox(parent, name2, new Rect(400, y, 170, 44), text2);
        return (a, b);
    }

    static Toggle ToggleBox(Widget parent, string name, Rect r, string text)
    {
        var t = new Toggle(name) { rect = r, color = CardColor, checkColor = Accent };
        parent.Add(t);
        Label(t, "label", new Rect(0, 0, r.width, r.height), text, 20, TextAlignment.MiddleCenter);
        return t;
    }
}
