/*
 * Shows a full-width band for a boss wave and takes it down again: ShowBossWarningPage starts the
 * timer, and Tick, fed real seconds, hides the band once the timer reports its end.
 */
using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>The red band announcing a boss wave, hidden two seconds later.</summary>
public sealed class BossWarningPage
{
    public readonly Widget bossWarningPage;

    public BossWarningPage(CombatUIController ui, Widget root)
    {
        bossWarningPage = Panel(root, "bossWarningPage", new Rect(0, 290, 1280, 110), new Color(0.55f, 0.05f, 0.05f, 0.8f), false);
        Label(bossWarningPage, "text", new Rect(0, 0, 1280, 110), "Boss 来袭！", 48, TextAlignment.MiddleCenter).color = new Color(1f, 0.9f, 0.8f);
        bossWarningPage.SetActive(false);
    }

    // on the real clock, like the notices
    readonly RealTimer timer = new();

    public void ShowBossWarningPage()
    {
        bossWarningPage.SetActive(true);
        timer.Start(CombatUIController.BossWarningSeconds);
    }

    public void HiddenBossWarningPage()
    {
        // Stopping the timer as well lets the band be hidden early without leaving a countdown
        // running.
        timer.Stop();
        bossWarningPage.SetActive(false);
    }

    public void Tick(float realSeconds)
    {
        if (timer.Tick(realSeconds)) HiddenBossWarningPage();
    }
}
