/*
 * Fights a real round and then reads the recap page that opens after it, comparing its rows with
 * the figures in the match's recap. Fought does the shared work and hands back a match that is in
 * preparation again, with the page showing. From there the tests page, switch, close and reopen it
 * by clicking, start a drag under it, or begin the next fight. The page may stay open during a
 * fight, but must close at the moment one starts.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.UI;

/// <summary>The recap after a fight: both sides' figures as bars, paged and switchable to the match, out of the way of the next preparation.</summary>
public class RecapPageTests
{
    /// <summary>
    /// Both boards are filled before the stage is completed, which is what starts the fight. The
    /// seed is fixed so the fight repeats, and if it has not ended after 7200 steps the stage check
    /// fails.
    /// </summary>
    static ScreenMatch Fought(int perSide)
    {
        var m = new ScreenMatch(seed: 5);
        m.FillBoards(perSide);
        m.gpc.OnGameStageComplate();
        int guard = 0;
        while (m.gpc.currentGameStage == GameStage.Combat && guard++ < 60 * 120) m.Step();
        Assert.Equal(GameStage.Preparation, m.gpc.currentGameStage);
        return m;
    }

    static bool Overlap(Rect a, Rect b) => a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    [Fact]
    public void After_a_fight_the_recap_shows_both_sides_beside_the_banner_and_pages_and_switches()
    {
        var m = Fought(10);
        var page = m.ui.recapPage;
        var recap = m.gpc.recap;
        Assert.True(page.IsShown);
        Assert.True(m.ui.roundBanner.IsShown);
        Assert.False(Overlap(page.page.screenRect, m.ui.roundBanner.banner.screenRect));
        Assert.Equal(10, recap.playerRound.Count);
        Assert.NotEmpty(recap.opponentRound);

        // rows in the recap's order, each bar against the side-wide most
        float most = Math.Max(recap.playerRound[0].dealt, recap.opponentRound[0].dealt);
        // The first line of each side is taken as its highest, which relies on the recap being
        // sorted by damage dealt. The value is divided by below, so it must not be zero.
        Assert.True(most > 0f, "nobody dealt damage");
        for (int i = 0; i < RecapPage.RowsPerSide; i++)
        {
            var row = page.playerRows[i];
            var line = recap.playerRound[i];
            Assert.True(row.row.active);
            Assert.Equal(line.champion.uiname, row.name.text);
            Assert.Equal(line.star + "星", row.star.text);
            Assert.Equal(RecapPage.Figure(line.dealt), row.dealtText.text);
            // Both sides share one scale: with 120 as the most dealt by anyone, a line of 30 fills
            // a quarter of its bar. Compared to four decimals.
            Assert.Equal(line.dealt / most, row.dealt.value, 4);
            Assert.Equal(Sprites.Portrait(line.champion, line.shiny), row.portrait.sprite);
        }
        Assert.Equal(2, page.Pages);
        m.Click(page.nextButton);
        // Ten units fill seven rows on the first page and leave three for the second, which
        // therefore begins at index 7.
        Assert.Equal(3, page.playerRows.Count(r => r.row.active));
        Assert.Equal(recap.playerRound[7].champion.uiname, page.playerRows[0].name.text);

        m.Click(page.toggleButton);
        Assert.True(page.IsMatchView);
        Assert.Equal(RecapPage.MatchView, page.viewText.text);
        // The switch was made from the second page, so this shows that changing the view goes back
        // to the first.
        Assert.Equal(0, page.PageIndex);
        Assert.Equal(recap.playerMatch[0].champion.uiname, page.playerRows[0].name.text);
        m.Click(page.toggleButton);
        Assert.False(page.IsMatchView);

        m.Click(page.page.Find<Button>("close")!);
        Assert.False(page.IsShown);
        // The same button opens a closed recap and closes an open one, as the next click shows.
        m.Click(m.ui.recapButton);
        Assert.True(page.IsShown);
        m.Click(m.ui.recapButton);
        Assert.False(page.IsShown);
    }

    [Fact]
    public void The_recap_lets_the_board_through_and_goes_when_a_drag_starts()
    {
        var m = Fought(4);
        Assert.True(m.ui.recapPage.IsShown);
        var unit = m.gpc.gridChampionsArray[1, 0]!;
        // the unit stands under the page: the drag still reaches it, and the page gets out of the way
        m.Drag(m.Cell(1, 0), m.Cell(1, 2));
        Assert.False(m.ui.recapPage.IsShown);
        Assert.Same(unit, m.gpc.gridChampionsArray[1, 2]);
    }

    [Fact]
    public void The_recap_closes_when_the_next_fight_starts_but_stays_when_opened_during_one()
    {
        var m = Fought(4);
        Assert.True(m.ui.recapPage.IsShown);
        // Lets the round banner run out first, to show that the recap does not go away with it.
        m.StepSeconds(RoundBanner.Seconds);
        Assert.True(m.ui.recapPage.IsShown);
        m.Click(m.ui.shopPanel.startButton);
        Assert.Equal(GameStage.Combat, m.gpc.currentGameStage);
        Assert.False(m.ui.recapPage.IsShown);
        // Opened after the fight has begun, so only the start of a fight may close the page, not
        // the fact that one is running.
        m.Click(m.ui.recapButton);
        m.Step(30);
        Assert.True(m.ui.recapPage.IsShown);
    }
}
