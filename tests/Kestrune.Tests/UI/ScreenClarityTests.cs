/*
 * Checks that the match screen's texts are true and that its boxes stay readable, by opening pages
 * on a ScreenMatch and reading the widgets' text, visibility and rectangles. Inside and Overlap
 * carry the layout checks, in the 1280 by 720 space the widgets are placed in. Several tests
 * follow shared state instead: the time scale and keyboard ban that the menu takes and gives back,
 * or a notice's real-time countdown. Set-up callbacks choose the mode or remove the master before
 * the match is built.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.UI;

/// <summary>Numbers, notices, help, tooltips and pages of the match screen say what is true and stay readable.</summary>
public class ScreenClarityTests
{
    /// <summary>
    /// Edges may touch: a box that ends exactly at the border of the outer one still counts as
    /// inside.
    /// </summary>
    static bool Inside(Rect inner, Rect outer)
        => inner.x >= outer.x && inner.y >= outer.y && inner.xMax <= outer.xMax && inner.yMax <= outer.yMax;

    /// <summary>
    /// Strict on every edge, so boxes lying side by side without a gap do not overlap.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    [Fact]
    public void The_info_page_shows_whole_numbers_while_the_unit_fights()
    {
        var m = new ScreenMatch();
        m.FillBoards(3);
        var u = m.gpc.gridChampionsArray[0, 0]!;
        m.gpc.OnGameStageComplate();
        m.Step();
        m.gpc.currentChampionController = u;
        m.ui.ShowUnitInfo(u);
        // Fractions are written straight into the unit so that there is something to round, and
        // the step below lets the page show them. Health is rounded up, so 504.44598 reads as 505.
        u.currentHealth = 504.44598f;
        u.currentDamage = 61.5f;
        m.Step();
        var page = m.ui.unitInfo;
        Assert.True(page.IsShown);
        Assert.Equal(Math.Ceiling(u.currentHealth).ToString(), page.infoHealth.text);
        Assert.DoesNotContain(".", page.infoHealth.text);
        Assert.DoesNotContain(".", page.infoAttack.text);
        Assert.DoesNotContain(".", page.infoTotalDamage.text);
    }

    [Fact]
    public void In_experience_mode_only_the_players_units_show_experience()
    {
        var m = new ScreenMatch(setUp: g => g.isSingleton = true);
        m.FillBoards(1);
        var mine = m.gpc.gridChampionsArray[0, 0]!;
        var theirs = m.parts.aIopponent.gridChampionsArray[0, 0]!;
        // The line as a whole is shown or hidden, so the test looks at the parent of the
        // experience text.
        var expLine = m.ui.unitInfo.infoExp.parent!;

        m.gpc.currentChampionController = mine;
        m.ui.ShowUnitInfo(mine);
        Assert.True(expLine.active);
        m.gpc.currentChampionController = theirs;
        m.ui.ShowUnitInfo(theirs);
        Assert.False(expLine.active);
    }

    [Fact]
    public void A_notice_stays_its_half_second_of_real_time_at_double_speed_and_a_new_one_gets_its_own()
    {
        var m = new ScreenMatch();
        // At double speed 24 steps are 0.4 s of real time but 0.8 s of game time, so a notice that
        // counted game time would be gone by the first check.
        m.ui.SpeedUp();
        var page = m.ui.notice.detailPage;
        m.ui.ShowDetailPage("金币不足");
        m.Step(24); // 0.4 s
        Assert.True(page.active);
        m.ui.ShowDetailPage("后备区数量已满");
        m.Step(24); // the first notice's half second has passed; the second's has not
        Assert.True(page.active);
        Assert.Equal("后备区数量已满", m.ui.notice.detailPageText.text);
        // Brings the second notice to 32 steps, about 0.53 s, just past its half second.
        m.Step(8);
        Assert.False(page.active);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_help_page_is_opaque_and_explains_the_mode_being_played(bool experienceMode)
    {
        var m = new ScreenMatch(setUp: g => g.isSingleton = experienceMode);
        m.ui.ShowHelpPage();
        var help = m.ui.help;
        Assert.True(help.IsShown);
        Assert.Equal(1f, ((Image)help.helpPage).color.a);
        // The mode decides which of the two texts appears: the experience one or the one on
        // combining, and never both.
        Assert.Equal(experienceMode, help.helpText.text.Contains(HelpPage.Experience));
        Assert.Equal(!experienceMode, help.helpText.text.Contains(HelpPage.Combining));
    }

    // Owner widgets at the edges and in the middle of the canvas.
    [Theory]
    [InlineData(12, 440, 150, 56)]     // left edge, low
    [InlineData(1180, 100, 90, 40)]    // right edge
    [InlineData(974, 298, 290, 30)]    // the info page's skill row
    [InlineData(0, 680, 1280, 40)]     // a full-width strip at the bottom
    [InlineData(600, 0, 80, 30)]       // top middle
    public void A_tooltip_opens_beside_its_widget_and_inside_the_window(float x, float y, float w, float h)
    {
        var owner = new Rect(x, y, w, h);
        var bounds = new Rect(0, 0, 1280, 720);
        var box = HoverBox.Place(owner, 300, 80, bounds);
        Assert.True(Inside(box, bounds), $"{box} leaves the window");
        // The strip along the bottom is as wide as the window and leaves no room at its sides, so
        // there the tooltip can only go above.
        Assert.False(Overlap(box, owner), $"{box} covers its widget {owner}");
        // beside means touching distance, not across the screen
        float dx = MathF.Max(0f, MathF.Max(owner.x - box.xMax, box.x - owner.xMax));
        float dy = MathF.Max(0f, MathF.Max(owner.y - box.yMax, box.y - owner.yMax));
        Assert.True(dx <= HoverBox.Gap + 0.01f && dy <= HoverBox.Gap + 0.01f, $"{box} is not next to {owner}");
    }

    [Fact]
    public void Hovering_the_skill_row_opens_its_detail_next_to_it()
    {
        var m = new ScreenMatch();
        m.FillBoards(1);
        var u = m.gpc.gridChampionsArray[0, 0]!;
        m.gpc.currentChampionController = u;
        m.ui.ShowUnitInfo(u);
        var row = m.ui.unitInfo.skillDetail.owner;
        var r = row.screenRect;
        // The rectangle is in canvas units while the mouse is set in screen pixels, so the centre
        // has to be converted first.
        Input.SetMouse(Kestrune.Engine.UI.ReferenceToScreen(new Vector2(r.center.X, r.center.Y)), false);
        m.Step(2);
        var box = m.ui.hover.hoverBox;
        Assert.True(box.active);
        Assert.Equal(m.ui.unitInfo.skillDetail.detailInfo, m.ui.hover.hoverText.text);
        var b = box.screenRect;
        Assert.True(Inside(b, new Rect(0, 0, 1280, 720)));
        Assert.False(Overlap(b, r));
        // Two placements pass: level with the top of the row, or with its right edge close to the
        // row's left edge.
        Assert.True(MathF.Abs(b.y - r.y) < 1f || MathF.Abs(b.xMax - r.x) <= HoverBox.Gap + 0.01f);
    }

    [Fact]
    public void The_menu_holds_the_fight_and_gives_back_the_speed_it_had()
    {
        var m = new ScreenMatch();
        // Sped up first, so that giving back the old speed (2) can be told apart from simply
        // resetting it to 1.
        m.ui.SpeedUp();
        m.ui.ShowRecapPage();
        Assert.True(m.ui.recapPage.IsShown);
        m.ui.ShowMenuPage();
        Assert.True(m.ui.menu.IsShown);
        Assert.False(m.ui.recapPage.IsShown);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(m.gpc.isBanKeyboard);
        // pausing and continuing under the open menu keeps it still
        m.ui.StopGame();
        m.ui.ContinueGame();
        Assert.Equal(0f, Time.timeScale);
        // The same call closes the menu when it is open. Only now may the speed and the keys come
        // back.
        m.ui.ShowMenuPage();
        Assert.False(m.ui.menu.IsShown);
        Assert.Equal(2f, Time.timeScale);
        Assert.False(m.gpc.isBanKeyboard);
    }

    [Fact]
    public void Without_a_home_screen_the_end_pages_and_menu_offer_no_home_control()
    {
        var m = new ScreenMatch();
        // The rest of the test depends on this: with a home screen the home buttons would have a
        // reason to show.
        Assert.False(CombatUIController.HomeSceneExists);
        m.ui.ShowMenuPage();
        Assert.False(m.ui.menu.homeButton.active);
        Assert.True(Inside(m.ui.menu.quitButton.screenRect, m.ui.menu.menuPage.screenRect));
        // Closes the menu again, so the loss screen is not opened on top of it.
        m.ui.ShowMenuPage();

        m.ui.ShowLossScreen();
        Assert.False(m.ui.loss.homeButton.active);
        var dialog = m.ui.loss.defeatedPage.Find("panel")!.screenRect;
        var retry = m.ui.loss.retryButton.screenRect;
        // With no home button beside it, the retry button must stand in the middle of the dialog,
        // compared to one decimal.
        Assert.Equal(dialog.center.X, retry.center.X, 1);
    }

    [Fact]
    public void The_loss_pages_save_state_sits_inside_its_dialog_and_the_top_bar_shows_one_phase()
    {
        var m = new ScreenMatch();
        m.ui.SetCombatTimeVisible(true);
        m.ui.SetPlacementHintVisible(true);
        // Both were asked for, yet at most one may show. Which one wins is left open here.
        Assert.False(m.ui.topBar.combatTimeInfo.active && m.ui.topBar.placementText.active);

        // The save state is set before the loss screen opens, so the screen has to place a saving
        // button that is already in use. Opening it must also clear both phase texts from the top
        // bar.
        m.ui.SetSaveState(SaveState.Saving);
        m.ui.ShowLossScreen();
        var dialog = m.ui.loss.defeatedPage.Find("panel")!.screenRect;
        Assert.True(Inside(m.ui.saveStatus.savingButton.screenRect, dialog));
        Assert.False(Overlap(m.ui.saveStatus.savingButton.screenRect, m.ui.loss.retryButton.screenRect));
        Assert.False(m.ui.topBar.placementText.active);
        Assert.False(m.ui.topBar.combatTimeInfo.active);
    }

    [Fact]
    public void After_a_restart_no_shop_card_is_lit_for_a_unit_that_is_gone()
    {
        var m = new ScreenMatch(setUp: g => g.isSingleton = true);
        var c = m.gameData.allChampionsArray[m.gameData.combatMorvantList[0]];
        // The unit is on the board before the card is loaded, which is why the card lights up. The
        // restart takes the unit away, and the light has to go with it although the card is not
        // loaded again by hand.
        m.gpc.AddChampion(c, 1);
        m.ui.LoadShopItem(c, 0);
        var light = m.Card(0).Find("highlight")!;
        Assert.True(light.active);
        m.gpc.RestartGame();
        Assert.False(light.active);
    }

    [Fact]
    public void The_master_skill_button_shows_only_when_the_match_has_a_master_skill()
    {
        var m = new ScreenMatch();
        Assert.True(m.ui.topBar.masterSkillButton.active);
        // Without a master, neither the button nor its locked form may show, so a missing skill is
        // not mistaken for one on cooldown.
        var none = new ScreenMatch(setUp: gd => gd.currentMaster = null);
        Assert.False(none.ui.topBar.masterSkillButton.active);
        Assert.False(none.ui.topBar.masterSkillLockButton.active);
    }
}
