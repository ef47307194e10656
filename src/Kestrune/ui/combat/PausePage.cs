/*
 * Builds a hidden dimming panel with a title and a continue button; SetShown switches visibility
 * and nothing else, and the button leaves the resuming to ui.ContinueGame.
 */
using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>The dimmed screen over a paused match.</summary>
public sealed class PausePage
{
    public readonly Widget pausePage;

    public PausePage(CombatUIController ui, Widget root)
    {
        pausePage = Panel(root, "pausePage", new Rect(0, 0, 1280, 720), DimColor);
        // Stretched, so the dimming is not held to the 1280 by 720 rectangle it is built with.
        pausePage.pin = Anchor.Stretch;
        Label(pausePage, "title", new Rect(0, 250, 1280, 80), "游戏暂停", 48, TextAlignment.MiddleCenter);
        Btn(pausePage, "continue", new Rect(540, 350, 200, 56), "继续游戏 (Esc)", ButtonColor, ui.ContinueGame, 20);
        pausePage.SetActive(false);
    }

    public bool IsShown => pausePage.active;

    public void SetShown(bool shown) => pausePage.SetActive(shown);
}
