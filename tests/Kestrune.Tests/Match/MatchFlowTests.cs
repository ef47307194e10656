/*
 * Plays whole matches through a Match helper and checks what they leave behind: set-up values,
 * income, settlement damage, boss waves, saving, endless mode and restarts. Each test builds a
 * fresh Match, whose optional callback changes the GameData before the controller reads it. Time
 * moves on through PlayCombat, Step or StepSeconds, while tests of only the settlement or the
 * reward call TakeDamage or toSave directly and skip the combat clock. Results are read from the
 * controller, the profile, the recording screen and the uploader, whose reply the test gives
 * through Answer.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Match;

/// <summary>
/// xUnit runs the classes of one collection one after another, so their matches never share the
/// engine's static state at the same time.
/// </summary>
[Collection(nameof(MatchWorld))]
public class MatchFlowTests
{
    /// <summary>
    /// These are the numbers other tests count from. refreshCount is already 1 because set-up
    /// stocks the shop once.
    /// </summary>
    [Fact]
    public void Set_up_copies_the_stage_and_starts_in_preparation()
    {
        var m = new Match();
        var g = m.gpc;
        Assert.Same(g, m.gameData.currentGamePlayController);
        Assert.Equal(GameStage.Preparation, g.currentGameStage);
        Assert.Equal((1, 10, 10, 10, 100, 3, 20f), (g.currentRound, g.currentPP, g.currentNeedUpgradeGold, g.currentGold, g.currentHP, g.currentChampionLimit, g.opponentHP));
        Assert.Equal(10, g.CombatStageDuration);
        Assert.Equal(9, g.ownChampionInventoryArray.Length);
        Assert.Equal((7, 5), (g.gridChampionsArray.GetLength(0), g.gridChampionsArray.GetLength(1)));
        Assert.Equal(10, g.currentTools[0]);
        Assert.Equal(1, g.godLimitCount);
        Assert.Equal(1, m.parts.championShop.refreshCount);
    }

    /// <summary>
    /// Both tools are owned and count 1 each; the test stage then makes tool 14 1 + 999 = 1000 and
    /// leaves tool 3 alone.
    /// </summary>
    [Fact]
    public void A_test_stage_adds_999_of_tool_14_to_the_owned_tools()
    {
        var stage = Match.NormalStage();
        stage.isTest = true;
        var m = new Match(stage, gd => { gd.availableToolsList.Add(3); gd.availableToolsList.Add(14); });
        Assert.Equal(1, m.gpc.currentTools[3]);
        Assert.Equal(1000, m.gpc.currentTools[14]);
    }

    /// <summary>
    /// In currentMissionList true means closed. Champion 3 is in the team and 40 is not, so only
    /// mission 2 closes. The progress array keeps a slot for closed missions too.
    /// </summary>
    [Fact]
    public void Missions_tied_to_a_champion_outside_the_team_are_closed()
    {
        var m = new Match(null, gd =>
        {
            gd.allMissionData = [new MissionData { id = 0 }, new MissionData { id = 1, triggerChampionId = 3 }, new MissionData { id = 2, triggerChampionId = 40 }];
        });
        Assert.Equal([false, false, true], m.gpc.currentMissionList);
        Assert.Equal(3, m.gpc.currentMissionProgress.Length);
    }

    /// <summary>
    /// Income is 5 plus one per full 10 gold, with that interest held at 5: 60 gold gives 60 + 5 +
    /// 5 = 70, not 71.
    /// </summary>
    [Theory]
    [InlineData(9, 14)]      // interest 0
    [InlineData(59, 69)]     // interest 5 (59 / 10)
    [InlineData(60, 70)]     // interest 5 from 60 up
    [InlineData(37, 45)]     // 5 + 3
    [InlineData(9990, 9999)] // capped
    [InlineData(9999, 9999)]
    public void Income_is_base_plus_interest_and_capped(int goldAtEnd, int expected)
    {
        var m = new Match();
        m.gpc.currentGold = goldAtEnd;
        m.PlayCombat();
        Assert.Equal(expected, m.gpc.currentGold);
    }

    [Theory]
    [InlineData(5, 6)]
    [InlineData(9, 10)]
    [InlineData(10, 10)]
    public void Transformation_points_rise_by_one_and_never_above_10(int before, int after)
    {
        var m = new Match();
        m.gpc.currentPP = before;
        m.PlayCombat();
        Assert.Equal(after, m.gpc.currentPP);
    }

    [Fact]
    public void An_empty_board_ends_combat_three_seconds_after_it_starts()
    {
        var m = new Match();
        m.gpc.OnGameStageComplate();
        Assert.True(m.gpc.isStageEnd);
        // With no living unit of the player's, the clock jumps to 10 - 3 = 7. After 2.9 seconds it
        // stands at 9.9, still combat, and the next 0.2 takes it past 10.
        Assert.Equal(7f, m.gpc.timer);
        m.StepSeconds(2.9f);
        Assert.Equal(GameStage.Combat, m.gpc.currentGameStage);
        m.StepSeconds(0.2f);
        Assert.Equal(GameStage.Preparation, m.gpc.currentGameStage);
        Assert.Equal(2, m.gpc.currentRound);
        Assert.False(m.gpc.isStageEnd);
    }

    /// <summary>
    /// Each combat takes 2 off the price of 10. When it reaches 0 the level is granted, the limit
    /// goes from 3 to 4 and the price starts again at 40.
    /// </summary>
    [Fact]
    public void The_level_price_falls_to_0_and_the_level_is_bought_at_the_fifth_combat()
    {
        var m = new Match();
        int[] prices = [8, 6, 4, 2];
        foreach (var p in prices)
        {
            m.PlayCombat();
            Assert.Equal(p, m.gpc.currentNeedUpgradeGold);
            Assert.Equal(3, m.gpc.currentChampionLimit);
        }
        int gold = m.gpc.currentGold;
        m.PlayCombat();
        Assert.Equal(4, m.gpc.currentChampionLimit);
        Assert.Equal(40, m.gpc.currentNeedUpgradeGold);
        // The free level costs nothing: only income was added.
        Assert.True(m.gpc.currentGold >= gold + 5);
    }

    /// <summary>
    /// TakeDamage is given the opponent's sum and works out the player's from the costs on the
    /// board. At 6 against 2 the opponent loses 4; equal sums hurt nobody.
    /// </summary>
    [Theory]
    // player sum, opponent damage, player HP change, opponent HP change
    [InlineData(3, 3, 0, 0)]
    [InlineData(6, 2, 0, -4)]
    [InlineData(1, 5, -4, 0)]
    [InlineData(0, 0, 0, 0)]
    public void The_weaker_side_loses_the_difference(int playerCost, int damage, int hpChange, int oppChange)
    {
        var m = new Match();
        // Costs 1, 2 and 3 are enough to build every sum here.
        int[] byCost = [0, Match.Cost1, Match.Cost2, Match.Cost3];
        int x = 0;
        // Splits the sum into cost-3 units and a remainder, one per column: 6 becomes 3 + 3, and 0
        // leaves the board empty.
        for (int rest = playerCost; rest > 0; x++)
        {
            int c = Math.Min(rest, 3);
            m.OnBoard(byCost[c], x, 0);
            rest -= c;
        }
        m.gpc.TakeDamage(damage);
        Assert.Equal(100 + hpChange, m.gpc.currentHP);
        Assert.Equal(20f + oppChange, m.gpc.opponentHP);
    }

    /// <summary>
    /// Only the living cost-2 unit counts, so 20 - 2 = 18. Counting the dead unit as well would
    /// give 15, the benched one 14.
    /// </summary>
    [Fact]
    public void Dead_board_units_and_bench_units_do_not_count_in_the_settlement()
    {
        var m = new Match();
        m.OnBoard(Match.Cost3, 0, 0).isDead = true;
        m.OnBoard(Match.Cost2, 1, 0);
        m.OnBench(Match.Cost4);
        m.gpc.TakeDamage(0);
        Assert.Equal(18f, m.gpc.opponentHP);
    }

    [Fact]
    public void The_boss_phase_begins_when_the_opponent_falls_and_a_stronger_player_does_not_lower_it()
    {
        var m = new Match();
        m.OnBoard(Match.Cost5, 0, 0);
        // A lead of 5 against 3 hit points brings the opponent down. That starts the boss phase,
        // which sets opponentHP back to 20 and hides its bar.
        m.gpc.opponentHP = 3;
        m.gpc.TakeDamage(0);
        Assert.True(m.gpc.isBossStage);
        Assert.Equal(20f, m.gpc.opponentHP);
        Assert.Equal(1, m.screen.bossWarnings);
        Assert.False(m.screen.opponentHpBarVisible);

        // A living opponent keeps the wave from counting as wiped, so bossNum stays 0. The player
        // leads by 5 - 1 = 4, but a boss wave loses no hit points to that.
        m.Opponent(Match.Cost1, 0, 0);
        m.gpc.TakeDamage(1);
        Assert.Equal(20f, m.gpc.opponentHP);
        Assert.Equal(100, m.gpc.currentHP);
        Assert.Equal(0, m.gpc.bossNum);
    }

    /// <summary>
    /// Nobody stands on the other side, so each combat wipes the current wave. The stage has two:
    /// the first wipe only moves bossNum on, the second wins and starts the upload.
    /// </summary>
    [Fact]
    public void Wiping_a_wave_brings_the_next_and_the_last_one_wins_a_saving_stage()
    {
        var stage = Match.NormalStage();
        stage.isBoss = true;
        stage.isSave = true;
        var m = new Match(stage);
        Assert.True(m.gpc.isBossStage);
        Assert.Equal(1, m.screen.bossWarnings);

        m.PlayCombat();
        Assert.Equal(1, m.gpc.bossNum);
        Assert.False(m.gpc.isWin);
        Assert.Equal(0, m.screen.winPages);

        m.PlayCombat();
        Assert.True(m.gpc.isWin);
        Assert.Equal(1, m.screen.winPages);
        Assert.Equal(1, m.uploader.calls);
        Assert.Equal(SaveState.Saving, m.screen.saveState);
        m.uploader.Answer(true);
        m.Step();
        Assert.Equal(SaveState.Saved, m.screen.saveState);
        Assert.False(m.gpc.isLoading);
    }

    /// <summary>
    /// With a single wave, one combat wins. isWin is set only on the saving path, so it stays false
    /// here and the profile gets no reward.
    /// </summary>
    [Fact]
    public void The_last_wave_of_a_stage_that_does_not_save_shows_the_win_page_only()
    {
        var stage = Match.NormalStage();
        stage.isBoss = true;
        stage.bossData = [new BossData()];
        var m = new Match(stage);
        m.PlayCombat();
        Assert.Equal(1, m.screen.winPages);
        Assert.False(m.gpc.isWin);
        Assert.Equal(0, m.uploader.calls);
        Assert.Equal(SaveState.Idle, m.screen.saveState);
        Assert.Equal(0, m.profile.gold);
    }

    /// <summary>
    /// In stageDataProgress -1 is a locked stage, 0 an open one, and a higher number its best
    /// stars. Replays never lower the stars but still pay 30 experience: four wins make 120, which
    /// buys level 2 for 100 and leaves 20.
    /// </summary>
    [Fact]
    public void A_first_win_opens_the_next_stage_and_a_weaker_later_win_keeps_the_better_stars()
    {
        var m = new Match();
        m.screen.starsOnWin = 2;
        m.gpc.toSave();
        Assert.Equal([2, 0, -1], m.profile.stageDataProgress);
        Assert.Equal(100, m.profile.gold);
        Assert.Equal((1, 30), (m.profile.level, m.profile.currentExp));

        m.screen.starsOnWin = 1;
        m.gpc.toSave();
        Assert.Equal([2, 0, -1], m.profile.stageDataProgress);

        m.screen.starsOnWin = 3;
        m.gpc.toSave();
        Assert.Equal([3, 0, -1], m.profile.stageDataProgress);
        Assert.Equal((1, 90), (m.profile.level, m.profile.currentExp));
        m.gpc.toSave();
        Assert.Equal((2, 20), (m.profile.level, m.profile.currentExp));
    }

    /// <summary>
    /// Stage 2 is the last entry, so there is no next one to open; an unlock without a bounds check
    /// would write past the end.
    /// </summary>
    [Fact]
    public void Winning_the_last_stage_opens_nothing_beyond_it()
    {
        var m = new Match(Match.NormalStage(2), gd => gd.stageDataProgress[2] = 0);
        m.gpc.toSave();
        Assert.Equal([0, -1, 3], m.profile.stageDataProgress);
    }

    [Theory]
    [InlineData(999990, 100, 999999)]
    [InlineData(5, 100, 105)]
    public void Profile_gold_after_a_win_is_capped(int before, int bonus, int after)
    {
        var m = new Match();
        m.profile.gold = before;
        m.stage.goldBonus = bonus;
        m.gpc.toSave();
        Assert.Equal(after, m.profile.gold);
    }

    /// <summary>
    /// A win pays 50 and raises the level by one at most. In row two 150 + 50 = 200 buys one level
    /// and keeps 100, though that would cover another. At level 100 nothing is added.
    /// </summary>
    [Theory]
    [InlineData(99, 50, 100, 100, 0)]
    [InlineData(98, 150, 100, 99, 100)]
    [InlineData(100, 500, 100, 100, 500)]
    public void Profile_experience_after_a_win(int level, int exp, int maxExp, int levelAfter, int expAfter)
    {
        var m = new Match();
        m.profile.level = level;
        m.profile.currentExp = exp;
        m.profile.maxExp = maxExp;
        m.stage.expBonus = 50;
        m.gpc.toSave();
        Assert.Equal((levelAfter, expAfter), (m.profile.level, m.profile.currentExp));
    }

    /// <summary>
    /// The lists start with 9 and 8, so 7 and 2 would stand last if they were merely appended.
    /// Saving twice shows that duplicates are left out.
    /// </summary>
    [Fact]
    public void Rewards_are_added_once_and_kept_sorted()
    {
        var m = new Match(null, gd => { gd.availableMorvantList.Add(9); gd.availableToolsList.Add(8); });
        m.stage.morvantBonus = 7;
        m.stage.toolBonus = 2;
        m.stage.unlockMaster = new Master { id = 4 };
        m.gpc.toSave();
        m.gpc.toSave();
        Assert.Equal([7, 9], m.profile.availableMorvantList);
        Assert.Equal([2, 8], m.profile.availableToolsList);
        Assert.Equal([0, 4], m.profile.availableMasterList);

        // A champion already in the team is not granted again.
        m.stage.morvantBonus = 3;
        m.gpc.toSave();
        Assert.DoesNotContain(3, m.profile.availableMorvantList);
    }

    /// <summary>
    /// Id 999 makes the stage endless. One wave means one wipe wins, and isSave is on so that
    /// results reach the profile.
    /// </summary>
    static StageData Endless()
    {
        var s = Match.NormalStage(999);
        s.bossData = [new BossData()];
        s.isSave = true;
        return s;
    }

    /// <summary>
    /// The two carried lists are parallel: entry i holds a champion in one and its star level in
    /// the other. They fill the bench from slot 0 in list order.
    /// </summary>
    [Fact]
    public void An_endless_match_restores_gold_hit_points_and_the_carried_units()
    {
        var m = new Match(Endless(), gd =>
        {
            var p = gd.currentPlayerGameData!;
            p.endlessModeCurrentGold = 33;
            p.endlessModeCurrentHp = 41;
            p.endlessModeCurrentMorvant.AddRange([Match.Cost2, Match.Cost4]);
            p.endlessModeCurrentMorvantLvl.AddRange([2, 3]);
        });
        Assert.True(m.gpc.isEndlessMode);
        Assert.True(m.screen.restartHidden);
        Assert.Equal((33, 41), (m.gpc.currentGold, m.gpc.currentHP));
        Assert.Equal(Match.Cost2, m.gpc.ownChampionInventoryArray[0]!.champion!.id);
        Assert.Equal(2, m.gpc.ownChampionInventoryArray[0]!.lvl);
        Assert.Equal(3, m.gpc.ownChampionInventoryArray[1]!.lvl);
    }

    /// <summary>
    /// Copies at star level 3 do not combine, so twelve units need twelve slots. Nine fit, and the
    /// rest only bring up the BenchFull message.
    /// </summary>
    [Fact]
    public void An_endless_restore_with_more_units_than_slots_keeps_those_that_fit()
    {
        var m = new Match(Endless(), gd =>
        {
            var p = gd.currentPlayerGameData!;
            for (int i = 0; i < 12; i++)
            {
                p.endlessModeCurrentMorvant.Add(Match.Cost3);
                p.endlessModeCurrentMorvantLvl.Add(3);
            }
        });
        for (int i = 0; i < 9; i++) Assert.NotNull(m.gpc.ownChampionInventoryArray[i]);
        Assert.Contains(GamePlayController.BenchFull, m.screen.details);
    }

    /// <summary>
    /// The opponent's 5 points finish off 3 hit points. The carried state is reset before the
    /// profile becomes JSON, so the upload must hold 20 gold and not 500.
    /// </summary>
    [Fact]
    public void A_lost_endless_match_resets_the_carried_state_and_stays_saving_until_the_reply()
    {
        var m = new Match(Endless(), gd =>
        {
            var p = gd.currentPlayerGameData!;
            p.endlessModeCurrentWin = 6;
            p.endlessModeCurrentHp = 3;
            p.endlessModeCurrentGold = 500;
            p.endlessModeCurrentMorvant.Add(Match.Cost1);
            p.endlessModeCurrentMorvantLvl.Add(1);
        });
        m.Opponent(Match.Cost5, 0, 0);
        m.PlayCombat();
        var p = m.profile;
        Assert.Equal((100, 20, 0), (p.endlessModeCurrentHp, p.endlessModeCurrentGold, p.endlessModeCurrentWin));
        Assert.Empty(p.endlessModeCurrentMorvant);
        Assert.Empty(p.endlessModeCurrentMorvantLvl);
        Assert.Equal(GameStage.Loss, m.gpc.currentGameStage);
        Assert.Equal(1, m.screen.lossScreens);
        Assert.Equal(1, m.uploader.calls);
        Assert.Contains("\"endlessModeCurrentGold\":20", m.uploader.lastJson);

        m.Step(30);
        Assert.Equal(SaveState.Saving, m.screen.saveState);
        // A retry is ignored while an upload waits for its reply, so the count stays at 1; after a
        // failed reply the same call sends again.
        m.gpc.reSaveData();
        Assert.Equal(1, m.uploader.calls);

        m.uploader.Answer(false);
        m.Step();
        Assert.Equal(SaveState.Failed, m.screen.saveState);
        m.gpc.reSaveData();
        Assert.Equal(2, m.uploader.calls);
        Assert.True(m.gpc.isLoading);
        m.uploader.Answer(true);
        m.Step();
        Assert.Equal(SaveState.Saved, m.screen.saveState);
    }

    /// <summary>
    /// Hit points stop at 0, though 4 - 5 would be -1. Comparing the profile as JSON catches a
    /// change in any serialized field.
    /// </summary>
    [Fact]
    public void A_lost_normal_match_changes_nothing_in_the_profile_and_shows_no_save_state()
    {
        var m = new Match();
        var before = m.profile.ToJson();
        m.Opponent(Match.Cost5, 0, 0);
        m.gpc.currentHP = 4;
        m.PlayCombat();
        Assert.Equal(GameStage.Loss, m.gpc.currentGameStage);
        Assert.Equal(0, m.gpc.currentHP);
        Assert.Equal(before, m.profile.ToJson());
        Assert.Equal(0, m.uploader.calls);
        Assert.Equal(SaveState.Idle, m.screen.saveState);
        Assert.DoesNotContain(SaveState.Saved, m.screen.saveStates);

        // Nothing moves in the loss state.
        m.StepSeconds(20);
        Assert.Equal(GameStage.Loss, m.gpc.currentGameStage);
    }

    /// <summary>
    /// The third win meets the goal of 3, so master 6 is granted. Only the board is carried over,
    /// with its star levels; the benched unit is not, and no stage is opened.
    /// </summary>
    [Fact]
    public void An_endless_win_carries_the_board_and_grants_the_reward_master_at_the_goal()
    {
        var m = new Match(Endless(), gd =>
        {
            gd.endlessMode_Master_Reward = new Master { id = 6 };
            gd.endlessMode_Master_Reward_Goal = 3;
            gd.currentPlayerGameData!.endlessModeCurrentWin = 2;
            gd.currentPlayerGameData!.endlessModeHighestWin = 2;
        });
        var u = m.OnBoard(Match.Cost4, 2, 1);
        u.lvl = 2;
        m.OnBench(Match.Cost1);
        m.gpc.currentGold = 77;
        m.gpc.toSave();
        var p = m.profile;
        Assert.Equal((3, 3), (p.endlessModeCurrentWin, p.endlessModeHighestWin));
        Assert.Equal([Match.Cost4], p.endlessModeCurrentMorvant);
        Assert.Equal([2], p.endlessModeCurrentMorvantLvl);
        Assert.Equal(77, p.endlessModeCurrentGold);
        Assert.Equal([0, 6], p.availableMasterList);
        Assert.Equal([0, -1, -1], p.stageDataProgress);
    }

    /// <summary>
    /// Three waves leave the match unfinished after one combat. The fields are then moved off their
    /// start values, so one that the restart skipped would show in the tuples.
    /// </summary>
    [Fact]
    public void A_restart_plays_a_boss_stage_from_its_first_wave()
    {
        var stage = Match.NormalStage();
        stage.isBoss = true;
        stage.isSave = true;
        stage.bossData = [new BossData(), new BossData(), new BossData()];
        var m = new Match(stage);
        m.PlayCombat();
        m.gpc.opponentHP = 4;
        m.gpc.isWin = true;
        m.OnBench(Match.Cost2);
        m.OnBoard(Match.Cost3, 1, 1);
        m.gpc.currentGold = 2;
        m.gpc.currentHP = 9;
        Assert.Equal(1, m.gpc.bossNum);

        m.gpc.RestartGame();
        m.Step();
        var g = m.gpc;
        Assert.Equal((0, false, true, 20f), (g.bossNum, g.isWin, g.isBossStage, g.opponentHP));
        Assert.Equal((100, 1, 10, 3, 0), (g.currentHP, g.currentRound, g.currentGold, g.currentChampionLimit, g.currentChampionCount));
        Assert.All(g.ownChampionInventoryArray, u => Assert.Null(u));
        Assert.Equal(GameStage.Preparation, g.currentGameStage);
        Assert.Equal(1, m.screen.gameElements);
    }

    /// <summary>
    /// This phase was reached in play, not set by the stage, so a restart returns to the ordinary
    /// opponent and its bar.
    /// </summary>
    [Fact]
    public void A_restart_of_a_normal_stage_leaves_the_boss_phase()
    {
        var m = new Match();
        m.gpc.opponentHP = 0;
        m.gpc.TakeDamage(0);
        Assert.True(m.gpc.isBossStage);
        m.gpc.RestartGame();
        Assert.False(m.gpc.isBossStage);
        Assert.Equal(20f, m.gpc.opponentHP);
        Assert.True(m.screen.opponentHpBarVisible);
    }

    /// <summary>
    /// The empty board ends the first combat early, leaving isStageEnd set and the clock at 7 or
    /// more. If the restart kept either, the next combat would be cut short.
    /// </summary>
    [Fact]
    public void A_restart_during_combat_gives_the_next_combat_its_full_length()
    {
        var m = new Match();
        var g = m.gpc;
        g.OnGameStageComplate();
        m.Step();
        Assert.True(g.isStageEnd);
        Assert.True(g.timer >= g.CombatStageDuration - 3f);

        g.RestartGame();
        m.Step();
        Assert.Equal((0f, false), (g.timer, g.isStageEnd));
        Assert.Empty(g.currentCombatChampionList);
        Assert.True(g.prepareBgm!.isPlaying);
        Assert.False(g.combatBgm!.isPlaying);

        m.OnBoard(Match.Cost2, 3, 0);
        g.OnGameStageComplate();
        m.Step();
        Assert.False(g.isStageEnd);
        Assert.True(g.timer < 0.1f);
    }

    /// <summary>
    /// The armed and the benched unit hold the same tool, but only the one on the board may reach
    /// the hook. The exact list also rules out the unit without a tool.
    /// </summary>
    [Fact]
    public void Board_units_run_their_ability_and_tool_after_combat_steps_before_combining()
    {
        var m = new Match();
        var armed = m.OnBoard(Match.Cost2, 0, 0);
        armed.toolID = 3;
        var bare = m.OnBoard(Match.Cost3, 1, 0);
        var benched = m.OnBench(Match.Cost4);
        benched.toolID = 3;
        var tools = new List<ChampionController>();
        m.hooks.match.ToolAfterCombate.Add(tools.Add);
        m.PlayCombat();
        Assert.Equal([armed], tools);
        Assert.DoesNotContain(bare, tools);
    }

    [Fact]
    public void The_test_action_raises_every_unit_to_star_level_3()
    {
        var m = new Match();
        m.OnBench(Match.Cost1);
        m.OnBoard(Match.Cost2, 0, 0).lvl = 2;
        m.gpc.masterSkillCd = 4;
        m.gpc.All_3_Lvl();
        Assert.Equal((9999, 100, 0), (m.gpc.currentGold, m.gpc.currentHP, m.gpc.masterSkillCd));
        Assert.Equal(3, m.gpc.ownChampionInventoryArray[0]!.lvl);
        Assert.Equal(3, m.gpc.gridChampionsArray[0, 0]!.lvl);
    }

    [Fact]
    public void Bench_eggs_lose_a_round_of_hatching_time_after_each_combat()
    {
        var m = new Match();
        var egg = m.OnBench(Match.Egg);
        Assert.True(egg.isEgg);
        Assert.Equal(2f, egg.eggTime);
        m.PlayCombat();
        Assert.Equal(1f, egg.eggTime);
    }

    /// <summary>
    /// The round change that skips the restock also releases the lock, so the second combat stocks
    /// the shop again.
    /// </summary>
    [Fact]
    public void A_locked_shop_is_not_restocked_and_the_lock_lasts_one_round()
    {
        var m = new Match();
        int before = m.parts.championShop.refreshCount;
        m.screen.shopLock = true;
        m.PlayCombat();
        Assert.Equal(before, m.parts.championShop.refreshCount);
        Assert.False(m.screen.shopLock);
        m.PlayCombat();
        Assert.Equal(before + 1, m.parts.championShop.refreshCount);
        Assert.Equal(2, m.screen.restocks);
    }
}
