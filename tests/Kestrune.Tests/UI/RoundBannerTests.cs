/*
 * Checks what the round banner says and how long it stays, both after a fight that was really
 * played and with results passed in by hand. Fought plays one combat and leaves the banner
 * showing. While it shows, the match already holds the new hit points and round, but the top bar
 * keeps the old ones until the banner goes or the match restarts. The banner runs on real time and
 * must leave the random state alone.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.UI;

/// <summary>The banner at a round's end: who won, the surviving cost and the hit points lost, before the top bar changes.</summary>
public class RoundBannerTests
{
    /// <summary>Plays one combat to its end with both boards filled as given.</summary>
    static ScreenMatch Fought(int perSide, bool emptyPlayerBoard, float timeScale = 1f)
    {
        var m = new ScreenMatch(seed: 5);
        m.FillBoards(perSide);
        // Both sides are filled first and the player's units then removed, which leaves only the
        // opponent with units and makes the round a loss.
        if (emptyPlayerBoard) m.gpc.RemoveAllChampion();
        // The value only decides whether SpeedUp is called once; it is not passed on, so 2 is the
        // only other speed that makes sense here.
        if (timeScale != 1f) m.ui.SpeedUp();
        m.gpc.OnGameStageComplate();
        int guard = 0;
        while (m.gpc.currentGameStage == GameStage.Combat && guard++ < 60 * 120) m.Step();
        Assert.NotEqual(GameStage.Combat, m.gpc.currentGameStage);
        return m;
    }

    [Fact]
    public void A_lost_round_shows_the_loss_and_the_top_bar_keeps_the_old_hit_points_until_it_goes()
    {
        var m = Fought(3, emptyPlayerBoard: true);
        var b = m.ui.roundBanner;
        var r = b.lastResult;
        Assert.True(b.IsShown);
        Assert.Equal(1, b.shownCount);
        Assert.Equal(RoundBanner.LostTitle, b.title.text);
        Assert.Equal(0, r.playerCost);
        Assert.True(r.opponentCost > 0);
        // The match starts at 100 hit points and has already taken the loss off, while the top bar
        // checked below still reads 100.
        Assert.Equal(100 - m.gpc.currentHP, r.playerHpLost);
        Assert.Equal("你失去 " + r.playerHpLost + " 点生命", b.loss.text);
        Assert.Equal("100", m.ui.topBar.playerHPText.text);
        Assert.Equal("第1回合", m.ui.topBar.roundText.text);

        m.StepSeconds(RoundBanner.Seconds);
        Assert.False(b.IsShown);
        Assert.Equal(m.gpc.currentHP.ToString(), m.ui.topBar.playerHPText.text);
        Assert.Equal("第2回合", m.ui.topBar.roundText.text);
    }

    [Fact]
    public void A_won_round_names_the_opponents_loss()
    {
        var m = new ScreenMatch(seed: 5);
        // The arguments are the player's surviving cost, the opponent's, the player's loss and the
        // opponent's loss, so this is a 7 to 2 win that costs the opponent 5.
        m.ui.ShowRoundResult(new RoundResult(7, 2, 0, 5));
        Assert.Equal(RoundBanner.WonTitle, m.ui.roundBanner.title.text);
        Assert.Equal("存活费用  我方 7 : 2 对手", m.ui.roundBanner.costs.text);
        Assert.Equal("对手失去 5 点生命", m.ui.roundBanner.loss.text);
        m.ui.ShowRoundResult(new RoundResult(3, 3, 0, 0));
        Assert.Equal(RoundBanner.DrawTitle, m.ui.roundBanner.title.text);
        Assert.Equal("双方都没有失去生命", m.ui.roundBanner.loss.text);
    }

    [Fact]
    public void At_double_speed_the_banner_stays_as_long_on_the_real_clock()
    {
        var m = Fought(3, emptyPlayerBoard: true, timeScale: 2f);
        Assert.True(m.ui.roundBanner.IsShown);
        // Stops two frames short of the full time, and the next four go two frames past it.
        // Measured in game time at double speed, the banner would already be gone halfway.
        m.Step((int)(RoundBanner.Seconds / ScreenMatch.Frame) - 2);
        Assert.True(m.ui.roundBanner.IsShown);
        m.Step(4);
        Assert.False(m.ui.roundBanner.IsShown);
    }

    [Fact]
    public void Showing_the_banner_draws_nothing_from_the_simulation()
    {
        var m = new ScreenMatch(seed: 5);
        // A draw made by the banner would shift the random numbers that later rounds get, so the
        // state must be the same once it has come and gone.
        var before = Rand.GetState();
        m.ui.ShowRoundResult(new RoundResult(1, 4, 3, 0));
        m.StepSeconds(RoundBanner.Seconds);
        Assert.Equal(before, Rand.GetState());
    }

    [Fact]
    public void A_restart_takes_the_banner_down_and_shows_the_fresh_hit_points()
    {
        var m = Fought(3, emptyPlayerBoard: true);
        Assert.True(m.ui.roundBanner.IsShown);
        // Restarts while the banner is still up, when the top bar is still holding back the old
        // hit points.
        m.ui.Restart_Click();
        Assert.False(m.ui.roundBanner.IsShown);
        Assert.Equal(m.gpc.currentHP.ToString(), m.ui.topBar.playerHPText.text);
    }
}
