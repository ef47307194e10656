/*
 * Plays through the combat screen with mouse and keyboard input and checks that the widgets agree
 * with the game state. The first test takes one full round in order: buy a card, place the unit,
 * open its page, fight, and wait for the banner before reading the new totals. Later steps depend
 * on earlier ones, so a failure near the top can explain those below. The other tests check that
 * an open page blocks the board and that the shortcut keys work.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.UI;

public class CombatScreenRoundTests
{
    [Fact]
    public void A_round_played_through_the_screen_buys_places_fights_and_settles()
    {
        var m = new ScreenMatch();
        var g = m.gpc;
        var ui = m.ui;
        Assert.Equal(GameStage.Preparation, g.currentGameStage);
        Assert.Equal(m.gameData.currentStageData!.stageName, ui.topBar.stageTitle.Find<Text>("name")!.text);
        Assert.Equal("0 / " + g.currentChampionLimit, ui.shopPanel.championCountText.text);

        // A card the player can afford.
        int slot = -1;
        // Takes the first offer that is not empty and costs no more than the current gold. The
        // slot stays -1 if there is none.
        for (int i = 0; i < 5; i++)
        {
            var c = m.parts.championShop.availableChampionArray[i];
            if (c is not null && c.cost <= g.currentGold) { slot = i; break; }
        }
        Assert.True(slot >= 0, "no affordable card");
        // Kept before the click, because buying changes the offer.
        var bought = m.parts.championShop.availableChampionArray[slot]!;
        var card = m.Card(slot);
        Assert.Equal(bought.uiname, card.Find<Text>("name")!.text);
        Rarity.TryGet(bought.cost, out var label, out _);
        Assert.Equal(label, card.Find<Text>("quality/text")!.text);
        int goldBefore = g.currentGold;

        m.Click(card);
        Assert.Equal(goldBefore - bought.cost, g.currentGold);
        Assert.Equal(g.currentGold.ToString(), ui.shopPanel.goldText.text);
        Assert.False(card.active);
        // The bench was empty, so the bought unit lands in its first place.
        var unit = g.ownChampionInventoryArray[0];
        Assert.NotNull(unit);
        Assert.Same(bought, unit!.champion);

        // Moving from bench to board raises the fielded count from 0 to 1, which the text has to
        // follow.
        m.Drag(m.Bench(0), m.Cell(3, 4));
        Assert.Same(unit, g.gridChampionsArray[3, 4]);
        Assert.Equal("1 / " + g.currentChampionLimit, ui.shopPanel.championCountText.text);

        // A tap on the placed unit opens its info page.
        m.Drag(m.Cell(3, 4), m.Cell(3, 4));
        Assert.True(ui.IsUnitInfoShown);
        Assert.Equal(bought.uiname, ui.unitInfo.infoName.text);
        Assert.Equal("Lv: 1", ui.unitInfo.infoLevel.text);
        // A level 1 unit sells for its full cost.
        Assert.Equal("获得" + bought.cost + "金币", ui.unitInfo.saleButton.Find<Text>("detail/text")!.text);

        m.Click(ui.shopPanel.startButton);
        Assert.Equal(GameStage.Combat, g.currentGameStage);
        Assert.False(ui.shopPanel.startButton.active);
        Assert.False(ui.topBar.placementText.active);
        Assert.False(ui.IsUnitInfoShown);
        // One step is needed before the top bar changes from the stage title to the combat timer.
        m.Step();
        Assert.True(ui.topBar.combatTimeInfo.active);
        Assert.False(ui.topBar.stageTitle.active);
        // The text counts down: the stage's length minus the seconds already passed.
        Assert.Equal((g.CombatStageDuration - g.timerDisplay).ToString(), ui.topBar.combatTimeInfoText.text);
        Assert.True(m.canvas.healthBars.Count >= 2, "player and opponent bars");

        int mostNumbers = 0, guard = 0;
        // Waits at most 5400 steps. The stage check after the loop fails if the fight was still
        // going on by then.
        while (g.currentGameStage == GameStage.Combat && guard++ < 60 * 90)
        {
            m.Step();
            // Damage numbers vanish again, so the highest count seen during the fight is kept.
            mostNumbers = Math.Max(mostNumbers, m.canvas.floatingTexts.Count);
        }
        Assert.Equal(GameStage.Preparation, g.currentGameStage);
        Assert.True(mostNumbers > 0, "no damage number was shown");
        // the round's banner comes first; the hit points in the top bar follow when it goes
        Assert.True(ui.roundBanner.IsShown);
        // Lets the banner run its full time, since the hit points read below are updated only once
        // it is gone.
        m.StepSeconds(RoundBanner.Seconds);
        Assert.False(ui.roundBanner.IsShown);

        Assert.Equal("第2回合", ui.topBar.roundText.text);
        Assert.True(ui.shopPanel.startButton.active);
        Assert.True(ui.topBar.placementText.active);
        Assert.False(ui.topBar.combatTimeInfo.active);
        Assert.Equal(g.currentGold.ToString(), ui.shopPanel.goldText.text);
        Assert.Equal(g.currentNeedUpgradeGold + " 金币", ui.shopPanel.upgradeGoldText.text);
        Assert.Equal(g.currentHP.ToString(), ui.topBar.playerHPText.text);
        Assert.Equal(g.currentChampionCount + " / " + g.currentChampionLimit, ui.shopPanel.championCountText.text);
        // The bar shows a fraction of the stage's full hit points, compared to three decimals
        // because it is a float.
        Assert.Equal(g.opponentHP / m.gameData.currentStageData!.opponentHP, ui.topBar.opponentHP.value, 3);
        // The new offer is on the cards.
        for (int i = 0; i < 5; i++)
        {
            var c = m.parts.championShop.availableChampionArray[i];
            // An offer may be empty, and its card then has to be hidden.
            Assert.Equal(c is not null, m.Card(i).active);
            if (c is not null) Assert.Equal(c.uiname, m.Card(i).Find<Text>("name")!.text);
        }
    }

    [Fact]
    public void The_pointer_over_a_widget_does_not_pick_up_a_unit_under_it()
    {
        var m = new ScreenMatch();
        var g = m.gpc;
        // Enough gold that the purchase does not depend on the prices drawn.
        g.currentGold = 50;
        // Tries the visible cards in turn and stops once a unit is on the bench.
        for (int i = 0; i < 5 && g.ownChampionInventoryArray[0] is null; i++)
            if (m.Card(i).active) m.Click(m.Card(i));
        // Without a unit on the bench the drag below would move nothing even if the page let it
        // through.
        Assert.NotNull(g.ownChampionInventoryArray[0]);
        // The pause page covers the board; a drag that starts on it moves nothing.
        Input.PressKey(KeyCode.Escape);
        m.Step();
        Assert.True(m.ui.pause.pausePage.active);
        m.Drag(m.Bench(0), m.Cell(3, 4));
        // The cell stays empty, so the drag did not reach the unit through the page.
        Assert.Null(g.gridChampionsArray[3, 4]);
    }

    [Fact]
    public void Keys_D_S_and_Escape_refresh_sell_and_pause()
    {
        var m = new ScreenMatch();
        var g = m.gpc;
        // Set to a known amount so the price of a refresh can be read off: 40 becomes 38, so it
        // costs 2.
        g.currentGold = 40;
        int refreshes = m.parts.championShop.refreshCount;
        Input.PressKey(KeyCode.D);
        m.Step();
        Assert.Equal(refreshes + 1, m.parts.championShop.refreshCount);
        Assert.Equal(38, g.currentGold);

        for (int i = 0; i < 5 && g.ownChampionInventoryArray[0] is null; i++)
            if (m.Card(i).active) m.Click(m.Card(i));
        var unit = g.ownChampionInventoryArray[0]!;
        int afterBuy = g.currentGold;
        // The sell key acts on the unit whose page is open, so a tap opens it first.
        m.Drag(m.Bench(0), m.Bench(0));
        Assert.True(m.ui.IsUnitInfoShown);
        Input.PressKey(KeyCode.S);
        m.Step(2);
        Assert.Null(g.ownChampionInventoryArray[0]);
        // Compared with the gold after buying, so the sale must return exactly the unit's cost.
        Assert.Equal(afterBuy + unit.champion!.cost, g.currentGold);

        Input.PressKey(KeyCode.Escape);
        m.Step();
        Assert.True(m.ui.pause.pausePage.active);
        // Pausing sets the shared time scale to 0. The second Escape must bring it back to 1, or
        // game time would stay stopped.
        Assert.Equal(0f, Time.timeScale);
        Input.PressKey(KeyCode.Escape);
        m.Step();
        Assert.False(m.ui.pause.pausePage.active);
        Assert.Equal(1f, Time.timeScale);
    }
}
