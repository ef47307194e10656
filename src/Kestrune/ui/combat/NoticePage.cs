using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>The short notice in the middle of the screen ("金币不足" and the like), hidden half a second later.</summary>
public sealed class NoticePage
{
    public readonly Widget detailPage;
    public readonly Text detailPageText;

    readonly CombatUIController ui;

    public NoticePage(CombatUIController ui, Widget root)
    {
        this.ui = ui;
        detailPage = Panel(root, "detailPage", new Rect(440, 300, 400, 64), new Color(0.05f, 0.05f, 0.08f, 0.9f), false);
        detailPageText = Label(detailPage, "text", new Rect(10, 0, 380, 64), "", 24, TextAlignment.MiddleCenter);
        detailPage.SetActive(false);
    }

    public void ShowDetailPage(string message)
    {
        if (string.IsNullOrEmpty(message)) return;
        detailPageText.text = message;
        detailPage.SetActive(true);
        ui.Invoke(nameof(CombatUIController.HiddenDetailPage), CombatUIController.DetailSeconds);
    }

    public void HiddenDetailPage() => detailPage.SetActive(false);
}
