using Kestrune.Engine;
using static Kestrune.ScreenKit;

namespace Kestrune;

/// <summary>How a round is played in the mode the player is in, and the keyboard shortcuts.</summary>
public sealed class HelpPage
{
    public const string Preparation = "准备阶段：点击商店卡片购买莫凡特，把它从后备区拖到棋盘上，按“开始战斗”。";
    public const string Combat = "战斗阶段：莫凡特自动战斗，菜单和帮助打开时战斗暂停。每回合结束时存活单位费用较低的一方失去生命。";
    public const string Combining = "合成：三个相同星级的同一莫凡特会自动合成更高一星。";
    public const string Experience = "经验模式：每种莫凡特只有一个，再次购买它会增加经验，经验满后升星（最高三星）。";
    public const string Keys = "快捷键：D 刷新商店，S 出售选中的莫凡特，Esc 暂停。";

    // Opaque: the board under it would make the text hard to read.
    static readonly Color PageColor = new(0.10f, 0.11f, 0.15f, 1f);

    public readonly Widget helpPage;
    public readonly Text helpText;

    readonly CombatUIController ui;

    public HelpPage(CombatUIController ui, Widget root)
    {
        this.ui = ui;
        helpPage = Panel(root, "helpPage", new Rect(340, 110, 600, 460), PageColor);
        Label(helpPage, "title", new Rect(0, 12, 600, 40), "帮助", 28, TextAlignment.MiddleCenter);
        helpText = Label(helpPage, "text", new Rect(24, 64, 552, 316), "", 20);
        helpText.alignment = TextAlignment.UpperLeft;
        Btn(helpPage, "close", new Rect(220, 394, 160, 48), "关闭", ButtonColor, ui.ShowHelpPage);
        helpPage.SetActive(false);
    }

    public bool IsShown => helpPage.active;

    /// <summary>The page's text for a mode: experience mode levels one copy up instead of combining three.</summary>
    public static string TextFor(bool experienceMode)
        => Preparation + "\n" + Combat + "\n" + (experienceMode ? Experience : Combining) + "\n" + Keys;

    public void Toggle()
    {
        if (!helpPage.active) helpText.text = TextFor(ui.gameData is { isSingleton: true });
        helpPage.SetActive(!helpPage.active);
    }

    public void Hide() => helpPage.SetActive(false);
}
