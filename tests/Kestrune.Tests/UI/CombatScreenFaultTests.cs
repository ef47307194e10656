/*
 * Covers shop cards that have no offer and the save display after a lost match. The shop tests
 * force empty cards, by emptying the draw list or loading null, and check they stay hidden. The
 * loss tests share LoseTheRound, which plays to a certain defeat, and Shown, which reads the save
 * state from the controls on screen. Uploads wait in the uploader's pending list until a test
 * answers them.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.UI;

public class CombatScreenFaultTests
{
    [Fact]
    public void A_card_the_draw_leaves_empty_stays_hidden_after_the_refresh()
    {
        var m = new ScreenMatch();
        var shop = m.parts.championShop;
        // Makes sure a card was visible beforehand, otherwise the hidden cards below would prove
        // nothing.
        Assert.True(m.Card(0).active);
        var team = m.gameData.combatMorvantList;
        var kept = team.ToArray();
        // With no champion to draw from, the refresh leaves all five offers null.
        team.Clear();
        try
        {
            shop.RefreshShop(true);
            m.Step();
            for (int i = 0; i < 5; i++)
            {
                Assert.Null(shop.availableChampionArray[i]);
                Assert.False(m.Card(i).active, $"card {i} shows the previous offer");
            }
        }
        finally
        {
            // The list is put back even if an assertion throws, so the content is not left without
            // a team.
            team.AddRange(kept);
        }
    }

    [Fact]
    public void Between_full_cards_an_empty_one_is_not_shown_again()
    {
        var m = new ScreenMatch();
        var all = m.gameData.allChampionsArray;
        var ui = m.ui;
        ui.LoadShopFrame(0, all[1], false);
        ui.LoadShopFrame(1, null, false);
        ui.LoadShopFrame(2, all[2], true);
        // Loading only prepares the cards, and this call reveals them. It must leave card 1
        // hidden, as that was loaded with null.
        ui.ShowShopFrames();
        Assert.True(m.Card(0).active);
        Assert.False(m.Card(1).active);
        Assert.True(m.Card(2).active);
        Assert.True(m.Card(2).Find("shiny")!.active);
        // A bought card stays hidden through the next show too.
        ui.HideShopFrame(0);
        ui.ShowShopFrames();
        Assert.False(m.Card(0).active);
    }

    /// <summary>
    /// Sets up a defeat: a five-cost enemy faces an empty board and the player has 1 hit point, so
    /// losing any survivor cost brings it to 0. The guard ends the wait after 7200 steps.
    /// </summary>
    static void LoseTheRound(ScreenMatch m)
    {
        var g = m.gpc;
        var u = GamePlayController.CreateUnit(Array.Find(m.gameData.allChampionsArray, c => c.cost == 5)!, ChampionController.TEAMID_AI, false, 7);
        m.parts.aIopponent.gridChampionsArray[0, 0] = u;
        u.SetGridPosition(Map.GRIDTYPE_HEXA_MAP, 0, 5);
        g.currentHP = 1;
        m.Click(m.ui.shopPanel.startButton);
        int guard = 0;
        while (g.currentGameStage == GameStage.Combat && guard++ < 60 * 120) m.Step();
        Assert.Equal(GameStage.Loss, g.currentGameStage);
        Assert.True(m.ui.loss.defeatedPage.active);
    }

    /// <summary>
    /// Reads the state from which control is visible, so a test can compare the screen with the
    /// controller's own saveState. Two visible at once is an error.
    /// </summary>
    static SaveState Shown(CombatUIController ui) =>
        (ui.saveStatus.savingButton.active, ui.saveStatus.saveSucceedButton.active, ui.saveStatus.saveFailedButton.active) switch
        {
            (false, false, false) => SaveState.Idle,
            (true, false, false) => SaveState.Saving,
            (false, true, false) => SaveState.Saved,
            (false, false, true) => SaveState.Failed,
            var other => throw new Xunit.Sdk.XunitException("more than one save control shown: " + other),
        };

    [Fact]
    public void A_plain_loss_uploads_nothing_and_shows_no_save_state()
    {
        var m = new ScreenMatch();
        LoseTheRound(m);
        Assert.Empty(m.uploader.pending);
        Assert.Equal(SaveState.Idle, Shown(m.ui));
    }

    [Theory]
    [InlineData(true, SaveState.Saved)]
    [InlineData(false, SaveState.Failed)]
    public void An_endless_loss_shows_saving_until_the_reply_then_how_it_went(bool stored, SaveState after)
    {
        var m = new ScreenMatch();
        m.gpc.isEndlessMode = true;
        LoseTheRound(m);
        m.Step(30);
        // Still saving after 30 steps, because nothing has answered the pending upload.
        Assert.Equal(SaveState.Saving, Shown(m.ui));
        Assert.Single(m.uploader.pending);
        // Calls the stored callback, as a reply would: true for stored, false for failed.
        m.uploader.pending[0](stored);
        m.Step();
        Assert.Equal(after, Shown(m.ui));
        Assert.Equal(after, m.gpc.saveState);
    }
}
