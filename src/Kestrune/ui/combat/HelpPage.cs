using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>How a round is played and the keyboard shortcuts.</summary>
public sealed class HelpPage
{
    public readonly Widget helpPage;

    public HelpPage(CombatUIController ui, Widget root)
    {
        helpPage = Panel(root, "helpPage", new Rect(340, 110, 600, 460), PanelColor);
        var help = Label(helpPage, "text", new Rect(24, 20, 552, 360),
            "准备阶段：点击商店卡片购买莫凡特，把它从后备区拖到棋盘上，按“开始战斗”。\n" +
            "战斗阶段：莫凡特自动战斗，存活单位的费用决定伤害。\n" +
            "三个相同星级的莫凡特会合成更高星级。\n" +
            "快捷键：D 刷新商店，S 出售选中的莫凡特，Esc 暂停。", 20);
        help.alignment = TextAlignment.UpperLeft;
        Btn(helpPage, "close", new Rect(220, 394, 160, 48), "关闭", ButtonColor, ui.ShowHelpPage);
        helpPage.SetActive(false);
    }

    public void Toggle() => helpPage.SetActive(!helpPage.active);
}
