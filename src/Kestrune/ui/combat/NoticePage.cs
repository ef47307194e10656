using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>The short notice in the middle of the screen ("金币不足" and the like), hidden half a second later.</summary>
public sealed class NoticePage
{
    public readonly Widget detailPage;
    public readonly Text detailPageText;

    public NoticePage(CombatUIController ui, Widget root)
    {
        detailPage = Panel(root, "detailPage", new Rect(440, 300, 400, 64), new Color(0.05f, 0.05f, 0.08f, 0.9f), false);
        detailPageText = Label(detailPage, "text", new Rect(10, 0, 380, 64), "", 24, TextAlignment.MiddleCenter);
        detailPage.SetActive(false);
    }

    // Counted on the real clock, so a notice reads as long at double speed; a new notice starts its own
    // full time instead of being hidden early by the timer of the one before.
    readonly RealTimer timer = new();

    public void ShowDetailPage(string message)
    {
        if (string.IsNullOrEmpty(message)) return;
        detailPageText.text = message;
        detailPage.SetActive(true);
        timer.Start(CombatUIController.DetailSeconds);
    }

    public void HiddenDetailPage()
    {
        timer.Stop();
        detailPage.SetActive(false);
    }

    public void Tick(float realSeconds)
    {
        if (timer.Tick(realSeconds)) HiddenDetailPage();
    }
}
