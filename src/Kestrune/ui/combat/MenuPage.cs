using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>The in-match menu: continue, help, restart, home and quit. The match stands still while it is open.</summary>
public sealed class MenuPage
{
    public const string PausedNote = "游戏已暂停";

    public readonly Widget menuPage;
    public readonly Button continueButton, helpButton, restartButton, homeButton, quitButton;

    public MenuPage(CombatUIController ui, Widget root)
    {
        menuPage = Panel(root, "menuPage", new Rect(490, 150, 300, 380), PanelColor);
        Label(menuPage, "title", new Rect(0, 8, 300, 40), "菜单", 28, TextAlignment.MiddleCenter);
        Label(menuPage, "paused", new Rect(0, 46, 300, 22), PausedNote, 16, TextAlignment.MiddleCenter).color = new Color(0.75f, 0.8f, 0.9f, 1f);
        continueButton = Btn(menuPage, "continue", new Rect(50, 74, 200, 50), "继续游戏", ButtonColor, ui.ShowMenuPage);
        helpButton = Btn(menuPage, "help", new Rect(50, 134, 200, 50), "帮助", ButtonColor, ui.ShowHelpPage);
        restartButton = Btn(menuPage, "restart", new Rect(50, 194, 200, 50), "重新开始", ButtonColor, ui.Restart_Click);
        homeButton = Btn(menuPage, "home", new Rect(50, 254, 200, 50), "返回主页", ButtonColor, ui.GiveUpGame);
        quitButton = Btn(menuPage, "quit", new Rect(50, 314, 200, 50), "退出游戏", new Color(0.55f, 0.2f, 0.2f), ui.QuitGame);
        menuPage.SetActive(false);
    }

    public bool IsShown => menuPage.active;

    /// <summary>Opens or closes the menu; the home control shows only when there is a home screen to go to.</summary>
    public void Toggle(bool homeExists)
    {
        if (!menuPage.active) Layout(homeExists);
        menuPage.SetActive(!menuPage.active);
    }

    public void Hide() => menuPage.SetActive(false);

    // The buttons shown stack from the top with no gaps; the panel fits them.
    void Layout(bool homeExists)
    {
        homeButton.SetActive(homeExists);
        float y = 74f;
        Stack(continueButton, ref y);
        Stack(helpButton, ref y);
        Stack(restartButton, ref y);
        Stack(homeButton, ref y);
        Stack(quitButton, ref y);
        menuPage.rect = new Rect(menuPage.rect.x, menuPage.rect.y, menuPage.rect.width, y + 6f);
    }

    static void Stack(Widget b, ref float y)
    {
        if (!b.active) return;
        b.rect = new Rect(b.rect.x, y, b.rect.width, b.rect.height);
        y += 60f;
    }
}
