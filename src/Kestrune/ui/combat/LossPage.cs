using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>The page of a lost match: one of the loss texts, retry and home.</summary>
public sealed class LossPage
{
    public static readonly string[] LossTexts =
    {
        "成功需要耐心和毅力，需要不断尝试，即使失败也不气馁",
        "成功需要天赋和机遇，但更重要的是毅力和不屈不挠的精神",
        "每一次失败都是一种宝贵的经验",
        "胜败乃兵家常事",
        "失败乃成功之母",
    };

    public readonly Widget defeatedPage;

    /// <summary>Index of the loss text shown last.</summary>
    public int lossTextIndex = -1;

    public LossPage(CombatUIController ui, Widget root)
    {
        defeatedPage = Panel(root, "defeatedPage", new Rect(0, 0, 1280, 720), DimColor);
        defeatedPage.pin = Anchor.Stretch;
        var dp = Panel(defeatedPage, "panel", new Rect(390, 150, 500, 420), PanelColor);
        Label(dp, "title", new Rect(0, 14, 500, 50), "挑战失败", 36, TextAlignment.MiddleCenter).color = new Color(1f, 0.5f, 0.45f);
        var message = Group(dp, "message", new Rect(30, 80, 440, 160));
        Label(message, "body", new Rect(0, 0, 440, 160), "", 24, TextAlignment.MiddleCenter);
        retryButton = Btn(dp, "retry", new Rect(50, 270, 180, 54), "重新挑战", ButtonColor, ui.RestartGame, 22);
        homeButton = Btn(dp, "home", new Rect(270, 270, 180, 54), "返回主页", ButtonColor, ui.GiveUpGame, 22);
        defeatedPage.SetActive(false);
    }

    public readonly Button retryButton, homeButton;

    /// <summary>Where the save controls sit on this page: inside the dialog, under its buttons.</summary>
    public static readonly Rect SaveStatusSpot = new(520, 500, 240, 40);

    public void ShowLossScreen(bool homeExists)
    {
        ReplayAndHome(retryButton, homeButton, homeExists, 500f, 50f, 270f);
        // A flavour text: drawn from the cosmetic source, so showing the page never changes the simulation.
        lossTextIndex = CosmeticRand.Range(0, LossTexts.Length);
        defeatedPage.Find<Text>("panel/message/body")!.text = LossTexts[lossTextIndex];
        // The save controls keep what the match controller set: nothing for a plain loss, the upload's state for an endless one.
        defeatedPage.SetActive(true);
    }

    public void Hide() => defeatedPage.SetActive(false);
}
