/*
 * Builds one hidden panel and reuses it for each message: ShowMessagePage swaps in the text and
 * shows the panel. No timer runs here, so it stays up until HiddenMessagePage is called; the OK
 * button calls the controller's method of that name.
 */
using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>A message that stays until the player closes it (a shiny found, the offline notice).</summary>
public sealed class MessagePage
{
    public readonly Widget messagePage;

    public MessagePage(CombatUIController ui, Widget root)
    {
        messagePage = Panel(root, "messagePage", new Rect(390, 220, 500, 250), PanelColor);
        var msg = Group(messagePage, "msg", new Rect(20, 20, 460, 150));
        Label(msg, "text", new Rect(0, 0, 460, 150), "", 24, TextAlignment.MiddleCenter);
        Btn(messagePage, "ok", new Rect(180, 184, 140, 48), "确定", ButtonColor, ui.HiddenMessagePage);
        messagePage.SetActive(false);
    }

    public void ShowMessagePage(string text)
    {
        // The path follows the names given in the constructor, where the label sits inside the msg
        // group.
        messagePage.Find<Text>("msg/text")!.text = text;
        messagePage.SetActive(true);
    }

    public void HiddenMessagePage() => messagePage.SetActive(false);
}
