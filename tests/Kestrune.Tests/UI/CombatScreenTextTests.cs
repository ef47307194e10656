/*
 * Checks what the combat screen shows by driving a ScreenMatch without a real display. A test
 * builds a match, changes units, gold or flags directly or through a button, steps the match
 * forward, then reads the widgets back. Bars, damage numbers and the hover box belong to m.canvas,
 * while the top bar, notices and win, loss, reward and info pages belong to m.ui. Steps matter:
 * the bars and timed pages are read only after the match has been stepped, whereas calls such as
 * ShowUnitInfo or Win are checked at once.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.UI;

public class CombatScreenTextTests
{
    /// <summary>
    /// The limit counts whole characters, not UTF-16 code units. Nine characters become the first
    /// eight plus three dots, and exactly eight stay whole. In the last row the emoji is the eighth
    /// character but takes code units eight and nine, so a cut after eight code units would split
    /// its surrogate pair.
    /// </summary>
    [Theory]
    [InlineData("一二三四五六七八九", "一二三四五六七八...")]
    [InlineData("一二三四五六七八", "一二三四五六七八")]
    [InlineData("abc", "abc")]
    [InlineData("abcdefg\U0001F600", "abcdefg\U0001F600")]            // eight characters, nine code units
    [InlineData("一二三四五六七\U0001F600九", "一二三四五六七\U0001F600...")]
    public void Long_usernames_are_cut_to_eight_characters(string name, string shown)
    {
        var m = new ScreenMatch(username: name);
        Assert.Equal(shown, m.ui.topBar.username.text);
    }

    [Fact]
    public void Rarity_labels_and_colours_by_cost_and_an_unknown_cost_keeps_the_last_label()
    {
        // Index is cost minus one, so cost 1 gives the first label and cost 5 the last.
        string[] labels = ["基础", "普通", "稀有", "史诗", "传说"];
        var t = new Text();
        for (int cost = 1; cost <= 5; cost++)
        {
            Rarity.Apply(t, cost);
            Assert.Equal(labels[cost - 1], t.text);
        }
        // The loop ended on cost 5, so this is the colour of the highest rarity.
        Assert.Equal(new Color(1f, 127f / 255f, 0f), t.color);
        // Cost 6 has no label, and the text from the cost 5 call must survive. The call with cost
        // 3 afterwards shows that the same Text still takes a new colour.
        Rarity.Apply(t, 6);
        Assert.Equal("传说", t.text);
        Rarity.Apply(t, 3);
        Assert.Equal(new Color(0f, 1f, 1f), t.color);
    }

    /// <summary>
    /// Halves round to the even neighbour: 0.5 gives 0, 1.5 and 2.5 both give 2, 3.5 gives 4 and
    /// -2.5 gives -2. Rounding away from zero would fail the rows for 0.5, 2.5 and -2.5. A miss
    /// ignores its value, so 55 still reads "Miss".
    /// </summary>
    [Theory]
    [InlineData(0.5f, DamageType.Normal, "0")]
    [InlineData(1.5f, DamageType.Normal, "2")]
    [InlineData(2.5f, DamageType.CriticalHit, "2")]
    [InlineData(3.5f, DamageType.Status, "4")]
    [InlineData(-2.5f, DamageType.Normal, "-2")]
    [InlineData(107.1f, DamageType.Normal, "107")]
    [InlineData(130f, DamageType.Heal, "130")]
    [InlineData(55f, DamageType.Miss, "Miss")]
    public void Damage_numbers_show_the_rounded_value_or_Miss_and_vanish_after_a_second(float v, DamageType kind, string shown)
    {
        var m = new ScreenMatch();
        m.canvas.AddDamageText(new Vector3(0f, 2.5f, 0f), v, kind);
        // The newest number is the last in the list. The reference is kept because the test still
        // inspects the number after it has left the list.
        var n = m.canvas.floatingTexts[^1];
        Assert.Equal(shown, n.text.text);
        // Miss has no colour of its own and falls into the default arm together with Normal.
        var expected = kind switch
        {
            DamageType.CriticalHit => WorldCanvasController.CriticalColor,
            DamageType.Heal => WorldCanvasController.HealColor,
            DamageType.Status => WorldCanvasController.StatusColor,
            _ => WorldCanvasController.NormalColor,
        };
        Assert.Equal(expected, n.text.color);
        // Ten steps are enough to see the height rise above the starting 2.5. The full second that
        // follows comes on top of them, so the number is past its lifetime when the list is
        // checked.
        m.Step(10);
        Assert.True(n.transform.position.Y > 2.5f, "the number drifts up");
        m.StepSeconds(1f);
        Assert.DoesNotContain(n, m.canvas.floatingTexts);
        // Leaving the list is not enough: the canvas group must be switched off too, or the number
        // would stay on screen with nothing updating it.
        Assert.False(n.canvasGroup.active);
        // A kind outside the handled ones must throw instead of being drawn in the normal colour.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.canvas.AddDamageText(Vector3.Zero, 1f, (DamageType)5));
    }

    [Fact]
    public void Bars_follow_units_take_the_team_look_stay_full_past_the_skill_cost_and_hide_for_the_dead()
    {
        var m = new ScreenMatch();
        var all = m.gameData.allChampionsArray;
        // combatMorvantList holds indexes into allChampionsArray, so the first team entry has to
        // be looked up there.
        var mine = m.gpc.AddChampion(all[m.gameData.combatMorvantList[0]], 1)!;
        var theirs = GamePlayController.CreateUnit(all[0], ChampionController.TEAMID_AI, false, 7);
        // Bars are looked up only after a step, by the unit they follow. The colour then has to
        // come from the unit's team.
        m.Step();
        var myBar = m.canvas.healthBars.Find(b => b.championController == mine)!;
        var theirBar = m.canvas.healthBars.Find(b => b.championController == theirs)!;
        Assert.Equal(WorldCanvasController.PlayerBarColor, myBar.fillImage.fillColor);
        Assert.Equal(WorldCanvasController.OpponentBarColor, theirBar.fillImage.fillColor);

        mine.currentHealth = mine.maxHealth / 2;
        // Far more than the skill costs, so an unclamped ratio would go above 1. The bar has to
        // stop at exactly full.
        mine.currentPP = 1000;
        m.Step();
        Assert.Equal(0.5f, myBar.fillImage.value, 3);
        Assert.Equal(1f, m.canvas.ppBars.Find(b => b.championController == mine)!.fillImage.value);
        // Death hides the bar through its alpha and does not remove it, because the same bar
        // object must come back when the unit is alive again.
        mine.isDead = true;
        m.Step();
        Assert.Equal(0f, myBar.canvasGroup.alpha);
        // What changed while the bar was hidden shows the frame it is back.
        mine.currentHealth = mine.maxHealth / 4;
        // Health and height change while the unit is still dead, and a step passes with the bar
        // hidden. The single step after the revival must already show both, with no frame of old
        // values.
        mine.flyHeight = 2f;
        m.Step();
        mine.isDead = false;
        m.Step();
        Assert.Equal(1f, myBar.canvasGroup.alpha);
        Assert.Equal(0.25f, myBar.fillImage.value, 3);
        // The bar floats at model size times display scale, plus 3, plus the flying height. Taking
        // away the first two parts leaves the flyHeight of 2.
        Assert.Equal(2f, myBar.canvasGroup.worldOffset.Y - (mine.champion!.size * StageDressing.ModelDisplayScale + 3f), 3);

        // Unlike death, destroying the unit's game object has to drop its bar from the list, here
        // within two steps.
        EngineObject.Destroy(theirs.gameObject);
        m.Step(2);
        Assert.DoesNotContain(theirBar, m.canvas.healthBars);
    }

    [Fact]
    public void The_pointer_over_a_unit_shows_its_hover_box_and_leaving_hides_it()
    {
        var m = new ScreenMatch();
        var c = m.gameData.allChampionsArray[m.gameData.combatMorvantList[0]];
        var u = m.gpc.AddChampion(c, 1)!;
        // Aims one unit above the unit's origin, so the pointer meets the body and not the ground
        // at its feet.
        m.PointAt(u.transform.position + new Vector3(0f, 1f, 0f));
        m.Step();
        Assert.True(m.canvas.hoverBox.active);
        // Only the start of the text is compared, name and level, so the rest of the box can
        // change without breaking this test.
        Assert.StartsWith(c.uiname + "  Lv: 1", m.canvas.hoverBox.Find<Text>("text")!.text);
        // A point 30 units to the side of the corner cell is far from the unit, so the next step
        // has to close the box.
        m.PointAt(m.Cell(0, 0) + new Vector3(-30f, 0f, 0f));
        m.Step();
        Assert.False(m.canvas.hoverBox.active);
    }

    [Fact]
    public void A_notice_shows_for_half_a_second_and_an_empty_one_is_ignored()
    {
        var m = new ScreenMatch();
        // Checked first, while no notice has been shown yet, so an empty text that opened the page
        // would be seen here.
        m.ui.ShowDetailPage("");
        Assert.False(m.ui.notice.detailPage.active);
        m.ui.ShowDetailPage("金币不足");
        Assert.True(m.ui.notice.detailPage.active);
        Assert.Equal("金币不足", m.ui.notice.detailPageText.text);
        m.StepSeconds(0.5f);
        Assert.False(m.ui.notice.detailPage.active);
    }

    [Fact]
    public void Level_purchase_during_combat_only_shows_the_notice()
    {
        var m = new ScreenMatch();
        m.gpc.currentGold = 50;
        m.Click(m.ui.shopPanel.startButton);
        // Read after the fight has started, so gold or a limit changed by the start itself is not
        // mistaken for a purchase. The refused purchase must leave both numbers as they are here.
        int gold = m.gpc.currentGold, limit = m.gpc.currentChampionLimit;
        m.ui.BuyXP_Click();
        Assert.Equal("战斗期间不能升级人口", m.ui.notice.detailPageText.text);
        Assert.True(m.ui.notice.detailPage.active);
        Assert.Equal((gold, limit), (m.gpc.currentGold, m.gpc.currentChampionLimit));
    }

    [Fact]
    public void Speed_and_pause_set_the_time_scale_and_resuming_keeps_the_speed()
    {
        var m = new ScreenMatch();
        // The two speed buttons swap places: at double speed only the one that slows down is
        // visible.
        m.Click(m.ui.topBar.speedUpButton);
        Assert.Equal(2f, Time.timeScale);
        Assert.True(m.ui.topBar.speedCutButton.active);
        Assert.False(m.ui.topBar.speedUpButton.active);
        // The pause sets the scale to 0 and bans the keyboard. Resuming has to lift the ban and
        // return to 2, the speed before the pause, and not to a fixed 1.
        m.ui.StopGame();
        Assert.Equal(0f, Time.timeScale);
        Assert.True(m.gpc.isBanKeyboard);
        m.ui.ContinueGame();
        Assert.Equal(2f, Time.timeScale);
        Assert.False(m.gpc.isBanKeyboard);
        m.Click(m.ui.topBar.speedCutButton);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// A normal stage has three goals: the boss beaten, hit points at or above goalHp, and no
    /// legendary unit on the board. With goalHp at 30, 30 hit points give three stars and 29 give
    /// two. Endless mode gives one star whatever the hit points.
    /// </summary>
    [Theory]
    [InlineData(false, 30, 3)]  // hit points equal to the goal earn the star
    [InlineData(false, 29, 2)]
    [InlineData(true, 30, 1)]   // endless: one star, no goals
    public void Win_page_counts_the_stars(bool endless, int hp, int stars)
    {
        var m = new ScreenMatch();
        var s = m.gameData.currentStageData!;
        s.goalHp = 30;
        var g = m.gpc;
        g.isEndlessMode = endless;
        g.currentHP = hp;
        // A legendary unit on the bench does not cost the star.
        var legend = Array.Find(m.gameData.allChampionsArray, c => c.cost == 5)!;
        g.AddChampion(legend, 1);
        m.ui.Win();
        Assert.Equal(stars, g.stageStars);
        Assert.True(g.isBanKeyboard);
        var starRow = m.ui.win.winPage.Find("panel/star")!;
        // Stars light from the left, so with two stars children 0 and 1 are active and child 2 is
        // not.
        for (int i = 0; i < 3; i++) Assert.Equal(i < stars, starRow.children[i].active);
        var goals = m.ui.win.winPage.Find("panel/goal")!;
        // Endless mode hides the whole goal panel, which is why the two goal rows below are
        // checked only for a normal stage.
        Assert.Equal(!endless, goals.active);
        Assert.Equal("击败Boss", goals.children[0].Find<Text>("text")!.text);
        if (!endless)
        {
            Assert.Equal("指挥官血量高于30", goals.children[1].Find<Text>("text")!.text);
            Assert.Equal(hp >= 30, goals.children[1].Find("ok")!.active);
            Assert.Equal("没有使用传说莫凡特", goals.children[2].Find<Text>("text")!.text);
        }
        // The stage's isSave flag decides which save control the win page starts with: the saving
        // one when it is set, the succeeded one when it is not.
        Assert.Equal(s.isSave, m.ui.saveStatus.savingButton.active);
        Assert.Equal(!s.isSave, m.ui.saveStatus.saveSucceedButton.active);
        Assert.Equal("+" + s.expBonus, m.ui.win.winPage.Find<Text>("panel/exp/add")!.text);
    }

    [Fact]
    public void A_legendary_unit_on_the_board_costs_its_star()
    {
        var m = new ScreenMatch();
        var legend = Array.Find(m.gameData.allChampionsArray, c => c.cost == 5)!;
        var u = m.gpc.AddChampion(legend, 1)!;
        // AddChampion puts the unit on the bench, where it costs nothing. It must be taken out of
        // its old cell before it is stored at 2, 2 of the hexagon map, or it would stand in two
        // arrays at once.
        m.gpc.RemoveChampionFromArray(u.gridType, u.gridPositionX, u.gridPositionZ);
        m.gpc.StoreChampionInArray(Map.GRIDTYPE_HEXA_MAP, 2, 2, u);
        m.ui.Win();
        Assert.True(m.ui.win.winPage.Find("panel/goal")!.children[2].Find("error")!.active);
    }

    [Fact]
    public void Loss_page_shows_one_of_the_five_texts_and_leaves_the_save_controls_as_they_are()
    {
        var m = new ScreenMatch();
        // Failed is set before the loss page opens, so the page would be caught if it reset the
        // save controls to another state.
        m.ui.SetSaveState(SaveState.Failed);
        m.ui.ShowLossScreen();
        var body = m.ui.loss.defeatedPage.Find<Text>("panel/message/body")!.text;
        // The text is picked by index, so the test compares against whichever index the page chose
        // instead of expecting one text.
        Assert.Equal(LossPage.LossTexts[m.ui.loss.lossTextIndex], body);
        Assert.True(m.ui.loss.defeatedPage.active);
        Assert.True(m.ui.saveStatus.saveFailedButton.active);
        Assert.False(m.ui.saveStatus.savingButton.active || m.ui.saveStatus.saveSucceedButton.active);
    }

    [Fact]
    public void An_opponent_unit_opens_the_info_page_without_action_buttons()
    {
        var m = new ScreenMatch();
        var theirs = GamePlayController.CreateUnit(m.gameData.allChampionsArray[0], ChampionController.TEAMID_AI, false, 7);
        // The selected unit and the argument of ShowUnitInfo are the same unit. Its team,
        // TEAMID_AI, is what has to hide the sale and change buttons.
        m.gpc.currentChampionController = theirs;
        m.ui.ShowUnitInfo(theirs);
        Assert.True(m.ui.IsUnitInfoShown);
        Assert.False(m.ui.unitInfo.saleButton.active);
        Assert.False(m.ui.unitInfo.allChangeButtons.active);
        Assert.Equal(theirs.champion!.uiname, m.ui.unitInfo.infoName.text);
    }

    [Fact]
    public void Pressing_home_twice_starts_one_faded_scene_change()
    {
        var m = new ScreenMatch();
        // The fade ends by loading this scene by name, so it has to be registered before the first
        // press.
        StageScene.Register();
        m.ui.GiveUpGame();
        var fader = SceneFader.current;
        Assert.NotNull(fader);
        // A second press during the fade must keep the running fader. A new one would restart the
        // fade and change the scene twice.
        m.ui.GiveUpGame();
        Assert.Same(fader, SceneFader.current);
        Assert.True(m.ui.isLoading);
        m.StepSeconds(CombatUIController.FadeSeconds);
        Assert.Null(SceneFader.current);
        Assert.Equal(StageScene.SceneName, SceneManager.GetActiveScene().name);
    }
    /// <summary>
    /// {0} stands for the champion's name and is filled in by string.Format below. The shiny prefix
    /// and the egg suffix are independent, and the remaining time prints as "2" or "1.5" without
    /// padding.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, false, "{0}")]
    [InlineData(true, 2f, false, "{0} [剩余2回合孵化]")]
    [InlineData(true, 1.5f, true, "闪光{0} [剩余1.5回合孵化]")]
    [InlineData(false, 0f, true, "闪光{0}")]
    public void Info_page_names_eggs_and_shinies_and_writes_the_skill_power(bool egg, float eggTime, bool shiny, string name)
    {
        var m = new ScreenMatch();
        // Cost 3 matters for the sale text: at level 2 the unit sells for 6 gold.
        var c = Array.Find(m.gameData.allChampionsArray, x => x.morvantSkill is not null && x.cost == 3)!;
        var u = m.gpc.AddChampion(c, 1)!;
        u.isEgg = egg;
        u.eggTime = eggTime;
        u.isShiny = shiny;
        u.lvl = 2;
        var skill = c.morvantSkill!;
        // The skill belongs to the champion data and not to the unit, so the rate is remembered
        // and put back in the finally block even when an assertion fails.
        float rate = skill.skillDamageRate;
        skill.skillDamageRate = 1.5f;
        try
        {
            m.gpc.currentChampionController = u;
            m.ui.ShowUnitInfo(u);
            Assert.Equal(string.Format(name, c.uiname), m.ui.unitInfo.infoName.text);
            Assert.Equal("Lv: 2", m.ui.unitInfo.infoLevel.text);
            Assert.Equal("获得6金币", m.ui.unitInfo.saleButton.Find<Text>("detail/text")!.text);
            Assert.Equal(skill.detail + " (威力:1.5Ad)", m.ui.unitInfo.skillDetail.detailInfo);
        }
        finally
        {
            skill.skillDamageRate = rate;
        }
    }

    /// <summary>
    /// At level 3 the text is MAX although the experience reads 0 of 2, so the level decides and
    /// not the numbers.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 2, "0 / 2")]
    [InlineData(2, 1, 2, "1 / 2")]
    [InlineData(3, 0, 2, "MAX")]
    public void Experience_mode_shows_the_units_experience_or_MAX(int lvl, int exp, int maxExp, string shown)
    {
        var m = new ScreenMatch(setUp: gd => gd.isSingleton = true);
        var u = m.gpc.AddChampion(m.gameData.allChampionsArray[m.gameData.combatMorvantList[0]], 1)!;
        u.lvl = lvl;
        u.currentExp = exp;
        u.maxExp = maxExp;
        m.gpc.currentChampionController = u;
        m.ui.ShowUnitInfo(u);
        // activeInHierarchy also needs the ancestors to be active, so this proves that the row can
        // be seen and not just that its own flag is set.
        Assert.True(m.ui.unitInfo.infoExp.parent!.activeInHierarchy);
        Assert.Equal(shown, m.ui.unitInfo.infoExp.text);
    }

    public static TheoryData<string, float> TimedPages => new()
    {
        { "detail", 0.5f },
        { "infoMessage", 0.5f },
        { "bossWarning", 2f },
        { "reward", 1f },
    };

    [Theory]
    [MemberData(nameof(TimedPages))]
    public void Timed_pages_hide_themselves_after_their_time(string which, float seconds)
    {
        var m = new ScreenMatch();
        var ui = m.ui;
        Widget page;
        switch (which)
        {
            case "detail": ui.ShowDetailPage("位置不足"); page = ui.notice.detailPage; break;
            case "infoMessage": ui.ShowChampionInfoMessage("金币不足"); page = ui.unitInfo.championInfoMessage; break;
            case "bossWarning": ui.ShowBossWarningPage(); page = ui.bossWarning.bossWarningPage; break;
            default: ui.ShowRewardPage(new Dictionary<int, int> { [1] = 2 }); page = ui.reward.rewardPage; break;
        }
        Assert.True(page.active);
        // Each page is checked on both sides of its limit. For a page of 0.5 seconds that is 0.4,
        // where it must still show, and 0.55, where it must be gone.
        m.StepSeconds(seconds - 0.1f);
        Assert.True(page.active, which + " hid too early");
        m.StepSeconds(0.15f);
        Assert.False(page.active, which + " stayed too long");
    }
    [Fact]
    public void Reward_page_fills_a_slot_per_tool_in_map_order_and_hides_them_all()
    {
        var m = new ScreenMatch();
        var tools = m.gameData.toolsArray;
        // Keys index toolsArray and values are amounts. Key 2 is added before key 1, so a page
        // that sorted the keys would put the wrong tool in the first slot.
        m.ui.ShowRewardPage(new Dictionary<int, int> { [2] = 3, [1] = 1 });
        var slots = m.ui.reward.rewardItems;
        Assert.Equal(IconKeys.Tool(tools[2]), slots[0].Find<Image>("RewardFrame/Icon")!.sprite);
        Assert.Equal("3", slots[0].Find<Text>("RewardFrame/Text")!.text);
        Assert.Equal("1", slots[1].Find<Text>("RewardFrame/Text")!.text);
        Assert.True(slots[1].active);
        Assert.False(slots[2].active);
        m.StepSeconds(CombatUIController.RewardSeconds);
        Assert.False(m.ui.reward.rewardPage.active);
        // The slots are switched off as well as the page, so a later, shorter reward does not show
        // slots left from this one.
        Assert.All(slots, s => Assert.False(s.active));
    }
    [Fact]
    public void A_shiny_found_in_the_match_is_unlocked_once_by_the_win_page()
    {
        var m = new ScreenMatch();
        var p = m.gameData.currentPlayerGameData!;
        // The search goes by champion id, but the match is then given the index k, so the test
        // takes the two as equal. FindIndex returns -1 when nothing fits, which the next assertion
        // catches.
        int k = Array.FindIndex(m.gameData.allChampionsArray, c => c.id != 0 && !p.availableShinyMorvantList.Contains(c.id));
        Assert.True(k > 0);
        // At the highest profile level the experience text is MAX instead of a plus sign and the
        // bonus.
        p.level = GamePlayController.MaxProfileLevel;
        m.gpc.currentLockShinyChampionId = k;
        m.ui.Win();
        Assert.Single(p.availableShinyMorvantList, k);
        Assert.True(m.ui.win.shinyBonus.active);
        Assert.Equal("闪光" + m.gameData.allChampionsArray[k].uiname, m.ui.win.shinyBonus.Find<Text>("text")!.text);
        Assert.Equal("MAX", m.ui.win.winPage.Find<Text>("panel/exp/add")!.text);
        // By now the shiny is owned, so a second win must neither add it again nor announce it.
        m.ui.Win();
        Assert.Single(p.availableShinyMorvantList, k);
        Assert.False(m.ui.win.shinyBonus.active);
    }
    /// <summary>
    /// Each type has two units counted. "short" needs three and "full" needs two, so preparation
    /// lists both while combat leaves out "short".
    /// </summary>
    [Theory]
    [InlineData(GameStage.Preparation, new[] { "short", "full" })]
    [InlineData(GameStage.Combat, new[] { "full" })]
    public void Bonus_panels_list_every_counted_type_but_only_active_ones_in_combat(GameStage stage, string[] listed)
    {
        var m = new ScreenMatch();
        var g = m.gpc;
        ChampionType Type(string name, int need) => new()
        {
            displayName = name,
            championBonus = new ChampionBonus { championCount = need, bonusDetailInfo = name + " detail" },
        };
        // Removes whatever the match counted itself, so the panels can come only from the two
        // types added next.
        g.championTypeCount.Clear();
        g.championTypeCount[Type("short", 3)] = 2;
        g.championTypeCount[Type("full", 2)] = 2;
        g.currentGameStage = stage;
        m.ui.UpdateBonusPanels();
        var panels = m.ui.bonusList.bonusPanels;
        // Panels beyond the listed types must be switched off, not left with older contents.
        for (int i = 0; i < panels.Length; i++) Assert.Equal(i < listed.Length, panels[i].active);
        // Listed in table order, skipping what combat leaves out.
        for (int i = 0; i < listed.Length; i++)
        {
            Assert.Equal(listed[i], panels[i].Find<Text>("name")!.text);
            Assert.Equal("2", panels[i].Find<Text>("current")!.text);
            Assert.Equal(listed[i] == "full" ? "2" : "3", panels[i].Find<Text>("limit")!.text);
            Assert.Equal(listed[i] + " detail", ((DetailController)panels[i].userData!).detailInfo);
        }
        g.championTypeCount.Clear();
    }
}
