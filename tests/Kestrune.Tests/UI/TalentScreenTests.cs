/*
 * Drives the talent page, its reroll button and the row of owned talents through a whole match
 * built by ScreenMatch, with presses sent through the mouse input. Each test sets the gold or the
 * talent set, acts, and reads back the widgets together with the match state behind them. Where a
 * test changes state directly, it steps the match before it looks at the widgets.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.UI;

public class TalentScreenTests
{
    static void Hover(ScreenMatch m, Widget w)
    {
        var r = w.screenRect;
        // Widget rectangles are in reference units while the mouse works in window pixels, so the
        // centre is converted first. The button stays up, which makes this a hover and not a
        // press.
        Input.SetMouse(Kestrune.Engine.UI.ReferenceToScreen(new Vector2(r.center.X, r.center.Y)), false);
        m.Step(2);
    }

    [Fact]
    public void The_level_button_opens_the_page_and_a_pressed_card_joins_the_row_with_its_text()
    {
        var m = new ScreenMatch();
        m.gpc.currentGold = 40;
        m.Click(m.ui.shopPanel.upgradeButton);
        var page = m.ui.talentPage;
        Assert.True(page.IsShown);
        Assert.True(m.gpc.isBanKeyboard);
        Assert.All(page.talentItems, c => Assert.True(c.active));
        // Kept before the click, because the later checks on the set and the row need the talent
        // that was on offer at that moment.
        var offered = m.ui.currentSelectTalent[2]!;
        Assert.Equal(offered.name, page.talentItems[2].Find<Text>("name")!.text);
        Assert.Equal(offered.detail, page.talentItems[2].Find<Text>("detail")!.text);
        Assert.True(page.reFreshTalentButton.active);

        // the page covers the shop: a press on a shop card below it buys nothing
        int gold = m.gpc.currentGold;
        m.Click(m.Card(0));
        Assert.Equal(gold, m.gpc.currentGold);
        Assert.All(m.gpc.ownChampionInventoryArray, u => Assert.Null(u));
        m.Click(page.talentItems[2]);
        Assert.False(page.IsShown);
        Assert.False(m.gpc.isBanKeyboard);
        Assert.True(m.gpc.talentSet.Contains(offered.abilityID));

        var row = m.ui.talentRow;
        Assert.True(row.talentContainer.active);
        Assert.True(row.entries[0].active);
        Assert.False(row.entries[1].active);
        Hover(m, row.entries[0]);
        Assert.True(m.ui.hover.hoverBox.active);
        Assert.Equal(offered.name + "：" + offered.detail, m.ui.hover.hoverText.text);
    }

    [Fact]
    public void The_reroll_button_hides_when_the_gold_falls_to_1()
    {
        var m = new ScreenMatch();
        m.gpc.currentGold = 13;
        m.ui.BuyXP_Click();
        // The purchase takes 10 of the 13 gold, and the reroll below takes 2 of the remaining 3.
        Assert.Equal(3, m.gpc.currentGold);
        m.Step();
        var page = m.ui.talentPage;
        m.Click(page.reFreshTalentButton);
        Assert.Equal(1, m.gpc.currentGold);
        Assert.True(page.IsShown);
        Assert.False(page.reFreshTalentButton.active);
    }

    [Fact]
    public void Talent_45_empties_the_row()
    {
        var m = new ScreenMatch();
        var g = m.gpc;
        g.talentSet.Add(3);
        g.talentSet.Add(4);
        // The set was filled directly and not by a press on a card, so the version is raised by
        // hand before the step that should show both talents.
        Talents(m).version++;
        m.Step();
        Assert.True(m.ui.talentRow.entries[1].active);
        g.talentSet.Add(45);
        Talents(m).OnFirst(45);
        m.Step();
        Assert.False(m.ui.talentRow.talentContainer.active);
    }

    static TalentSystem Talents(ScreenMatch m) => RuleHooks.Of(m.world).talentSystem!;
}
