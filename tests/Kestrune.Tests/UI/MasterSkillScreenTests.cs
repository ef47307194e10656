/*
 * Plays master skills through the top bar and their pages, from the click on the button to the
 * state the match is left in. WithMaster builds a match whose profile has the wanted master chosen
 * and fills both boards, and the tests then click widgets and step frames. What they watch is
 * shared match state: the time scale, the keyboard ban, the cooldown and which of the two skill
 * buttons is showing. A page that opens must give back the keys, and the time scale if it stopped
 * it, however it closes.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.UI;

public class MasterSkillScreenTests
{
    /// <summary>The authored stage with the authored master <paramref name="masterId"/> chosen in the profile.</summary>
    static ScreenMatch WithMaster(int masterId, int perSide = 2)
    {
        // The master is set in the profile and shared during set-up. The check below stops the
        // test at once if the match did not take it over, since later failures would be harder to
        // read.
        var m = new ScreenMatch(setUp: gd =>
        {
            gd.currentPlayerGameData!.currentMasterId = masterId;
            gd.ShareProfile(gd.currentPlayerGameData);
        });
        Assert.Equal(masterId, m.gameData.currentMaster!.id);
        m.FillBoards(perSide);
        return m;
    }

    static MasterSkillSystem Skills(ScreenMatch m) => RuleHooks.Of(m.world).masterSkillSystem!;

    [Fact]
    public void The_button_shows_the_skill_then_its_cooldown_until_it_is_ready_again()
    {
        var m = WithMaster(4);
        var bar = m.ui.topBar;
        // The skill stands at the same index as the id of its master.
        var skill = m.gameData.allMasterSkillArray[4];
        Assert.True(bar.masterSkillButton.active);
        Assert.Equal(skill.name, bar.masterSkillButton.Find<Text>("text")!.text);
        Assert.Equal(skill.detail, bar.masterSkillDetail.detailInfo);
        int gold = m.gpc.currentGold;
        m.Click(bar.masterSkillButton);
        // The gain is random within a range, and both ends are allowed: 10 and 19 pass, 9 and 20
        // do not.
        Assert.InRange(m.gpc.currentGold - gold, 10, 19);
        Assert.False(bar.masterSkillButton.active);
        Assert.True(bar.masterSkillLockButton.active);
        Assert.Equal(skill.cd.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.masterSkillCd.text);
        // The cooldown is counted in rounds, so the loop plays as many fights as it asks for. The
        // guard of 7200 steps is two minutes at 60 steps a second, and keeps a fight that never
        // ends from hanging the test.
        for (int round = 0; round < skill.cd; round++)
        {
            m.ui.QuickStartCombat();
            for (int guard = 0; m.gpc.currentGameStage == GameStage.Combat && guard < 60 * 120; guard++) m.Step();
        }
        Assert.True(bar.masterSkillButton.active);
        Assert.False(bar.masterSkillLockButton.active);
    }

    [Fact]
    public void The_skill_15_page_takes_the_choice_and_gives_the_keys_back()
    {
        var m = WithMaster(15);
        m.Click(m.ui.topBar.masterSkillButton);
        var page = m.ui.masterSkillPages.masterSkill_15_Page;
        Assert.True(page.active);
        Assert.True(m.gpc.isBanKeyboard);
        // the page covers the screen: the menu under it is not reached
        m.Click(m.ui.topBar.menuButton);
        Assert.False(m.ui.menu.IsShown);
        m.Click(page.FindDeep("option2")!);
        Assert.False(page.active);
        // The second option must arrive as the number 2, so the choice is counted from one.
        Assert.Equal(2, m.gpc.masterSkillSelectNum);
        Assert.False(m.gpc.isBanKeyboard);
        Assert.True(m.ui.topBar.masterSkillLockButton.active);
    }

    /// <summary>
    /// The ways the skill-16 page can go away. PauseThenSave and FastThenSave finish with the same
    /// button as Save and differ in what comes before it, while Restart and SceneGone close the
    /// page without touching its buttons.
    /// </summary>
    public enum Close { Restore, Save, RestoreOpponent, Back, PauseThenSave, FastThenSave, Restart, SceneGone }

    // However the skill-16 page closes, the match runs again at the speed it had.
    [Theory]
    [InlineData(Close.Restore, 1f)]
    [InlineData(Close.Save, 1f)]
    [InlineData(Close.RestoreOpponent, 1f)]
    [InlineData(Close.Back, 1f)]
    [InlineData(Close.PauseThenSave, 1f)]
    [InlineData(Close.FastThenSave, 2f)]
    [InlineData(Close.Restart, 1f)]
    [InlineData(Close.SceneGone, 1f)]
    public void The_skill_16_pause_ends_however_its_page_closes(Close how, float scale)
    {
        var m = WithMaster(16);
        var ui = m.ui;
        // Fetched before anything closes, so that the SceneGone case can still read the page's
        // flag once the scripts object is destroyed.
        var skills = Skills(m);
        var page = ui.masterSkillPages.masterSkill_16_Page;
        ui.QuickStartCombat();
        m.Step(5);
        // The speed must change before the page opens, because the speed at that moment is the one
        // to be given back.
        if (how == Close.FastThenSave) ui.SpeedUp();
        m.Click(ui.topBar.masterSkillButton);
        Assert.True(page.active);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(m.gpc.isBanKeyboard);
        // Read once the page has stopped time. Thirty more steps must leave it exactly the same,
        // which shows that the fight is held and not just slowed.
        float clock = m.gpc.timer;
        m.Step(30);
        Assert.Equal(clock, m.gpc.timer);

        switch (how)
        {
            case Close.Restore: m.Click(page.FindDeep("option1")!); break;
            case Close.Save: m.Click(page.FindDeep("option2")!); break;
            case Close.RestoreOpponent: m.Click(page.FindDeep("option3")!); break;
            case Close.Back: m.Click(page.FindDeep("back")!); break;
            case Close.PauseThenSave:
                // the pause page on top and off again: the skill page still holds the match
                Input.PressKey(KeyCode.Escape);
                m.Step();
                Input.PressKey(KeyCode.Escape);
                m.Step();
                Assert.True(page.active);
                Assert.Equal(0f, Time.timeScale);
                Assert.True(m.gpc.isBanKeyboard);
                m.Click(page.FindDeep("option2")!);
                break;
            case Close.FastThenSave:
                m.Click(page.FindDeep("option2")!);
                break;
            case Close.Restart:
                m.gpc.RestartGame();
                break;
            case Close.SceneGone:
                EngineObject.Destroy(m.parts.scripts);
                // The step lets the destruction take effect. The case then returns early, since
                // the page and match checks after the switch are meant for a scene that is still
                // there.
                m.Step();
                Assert.False(skills.isSkill16PageOpen);
                Assert.Equal(scale, Time.timeScale);
                return;
        }
        m.Step();
        Assert.False(page.active);
        Assert.False(skills.isSkill16PageOpen);
        Assert.Equal(scale, Time.timeScale);
        Assert.False(m.gpc.isBanKeyboard);
        // only a restore spends the use
        bool spent = how is Close.Restore or Close.RestoreOpponent;
        // The cooldown starts only when a restore was chosen. Saving, going back or restarting
        // must leave it at zero.
        Assert.Equal(spent, m.gpc.masterSkillCd > 0);
    }
}
