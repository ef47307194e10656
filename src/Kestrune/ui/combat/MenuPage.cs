using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>The in-match menu: continue, help, restart, home and quit.</summary>
public sealed class MenuPage
{
    public readonly Widget menuPage;
    public readonly Button restartButton;

    public MenuPage(CombatUIController ui, Widget root)
    {
        menuPage = Panel(root, "menuPage", new Rect(490, 150, 300, 380), PanelColor);
        Label(menuPage, "title", new Rect(0, 8, 300, 40), "菜单", 28, TextAlignment.MiddleCenter);
        Btn(menuPage, "continue", new Rect(50, 60, 200, 50), "继续游戏", ButtonColor, ui.ShowMenuPage);
        Btn(menuPage, "help", new Rect(50, 120, 200, 50), "帮助", ButtonColor, ui.ShowHelpPage);
        restartButton = Btn(menuPage, "restart", new Rect(50, 180, 200, 50), "重新开始", ButtonColor, ui.Restart_Click);
        Btn(menuPage, "home", new Rect(50, 240, 200, 50), "返回主页", ButtonColor, ui.GiveUpGame);
        Btn(menuPage, "quit", new Rect(50, 300, 200, 50), "退出游戏", new Color(0.55f, 0.2f, 0.2f), ui.QuitGame);
        menuPage.SetActive(false);
    }

    public void Toggle() => menuPage.SetActive(!menuPage.active);

    public void Hide() => menuPage.SetActive(false);
}
