/*
 * Checks the master's passive bonus and the eighteen master skills on a whole match. MasterMatch
 * builds the match with a chosen master and skill and offers short calls to place units, press the
 * skill button and run combat. Many skills are pressed in preparation and show their effect when
 * combat starts, so the usual order is place units, Use, StartCombat, then compare. The later
 * tests cover the button's refusals, the cooldown, and cases that could run without end.
 */
using Kestrune.Engine;
using Kestrune.Tests.Match;
using Kestrune.Tests.Unit;

namespace Kestrune.Tests.Rules;

/// <summary>A stage scene whose master is master <c>masterId</c>, using master skill <c>skillId</c>.</summary>
sealed class MasterMatch
{
    public readonly Kestrune.Tests.Match.Match m;
    /// <summary>
    /// The hook is nullable, but the tests need it, so a match without it fails here at once.
    /// </summary>
    public MasterSkillSystem Skills => m.hooks.masterSkillSystem!;
    public MasterSystem Passive => m.hooks.masterSystem!;
    public GamePlayController Gpc => m.gpc;

    // skills used in combat; the rest are used in preparation
    public static GameStage UseStage(int skillId) => skillId is 5 or 16 ? GameStage.Combat : GameStage.Preparation;

    /// <summary>
    /// The tables are filled inside setUp so that they belong to the game data the match is built
    /// with. The chosen master alone carries skillId; the others point to skill 0. Array index and
    /// id agree, which the lookups by number rely on.
    /// </summary>
    public MasterMatch(int skillId, int masterId = 0, int cd = 3, int seed = 7)
    {
        m = new Kestrune.Tests.Match.Match(setUp: gd =>
        {
            gd.allMasterSkillArray = new MasterSkill[18];
            for (int i = 0; i < 18; i++)
                gd.allMasterSkillArray[i] = new MasterSkill { id = i, name = "k" + i, cd = cd, useStage = UseStage(i), effectTemplate = "fx:master:t" + i };
            gd.allMasterArray = new Master[20];
            for (int i = 0; i < 20; i++) gd.allMasterArray[i] = new Master { id = i, name = "m" + i, skillId = i == masterId ? skillId : 0 };
            gd.currentMaster = gd.allMasterArray[masterId];
        }, seed: seed);
    }

    public ChampionController Player(int id, int x, int z, string? type = null)
    {
        // The type is written to the champion record, which other units of the same id share. Give
        // a typed unit an id of its own if the rest must stay as they are.
        if (type is not null) m.Champ(id).type1 = AbilityArena.Type(type);
        return m.OnBoard(id, x, z);
    }

    public ChampionController Opponent(int id, int x, int z) => m.Opponent(id, x, z);

    /// <summary>Presses the skill button in its phase (starting combat first for a combat skill).</summary>
    public bool Use(int skillId)
    {
        // A combat skill pressed in preparation would be refused, so combat is started first. If
        // combat already runs it is left alone, which lets a test press twice in one round.
        if (UseStage(skillId) == GameStage.Combat && Gpc.currentGameStage == GameStage.Preparation) Gpc.OnGameStageComplate();
        return Skills.OnClickMasterSkill();
    }

    public void StartCombat() => Gpc.OnGameStageComplate();

    public void FinishCombat()
    {
        // Two minutes of play at 60 steps a second; past that the stage check below fails instead
        // of the loop running on.
        int guard = 0;
        while (Gpc.currentGameStage == GameStage.Combat && guard++ < 60 * 120) m.Step();
        Assert.Equal(GameStage.Preparation, Gpc.currentGameStage);
    }
}

[Collection(nameof(MatchWorld))]
public class MasterTests
{
    // ---- the passive, one row per master number ----

    [Theory]
    [InlineData(0, "电", true)]
    [InlineData(1, "水", true)]
    [InlineData(2, "草", true)]
    [InlineData(2, "毒", true)]
    [InlineData(3, "火", true)]
    [InlineData(4, "一般", true)]
    [InlineData(5, "超能", true)]
    [InlineData(6, "一般", true)]
    [InlineData(7, "幽灵", true)]
    [InlineData(7, "毒", true)]
    [InlineData(8, "钢", true)]
    [InlineData(9, "龙", true)]
    [InlineData(9, "地面", true)]
    [InlineData(10, "冰", true)]
    [InlineData(10, "飞行", true)]
    [InlineData(11, "岩石", true)]
    [InlineData(11, "妖精", true)]
    [InlineData(12, "妖精", true)]
    [InlineData(13, "虫", true)]
    [InlineData(14, "格斗", true)]
    [InlineData(15, "幽灵", true)]
    [InlineData(16, "草", true)]
    [InlineData(17, "恶", true)]
    [InlineData(0, "水", false)]
    [InlineData(12, "火", false)]
    [InlineData(18, "电", false)]
    [InlineData(19, "一般", false)]
    public void The_master_strengthens_its_own_types_by_five_percent(int masterId, string type, bool strengthened)
    {
        var mm = new MasterMatch(0, masterId);
        var u = mm.Player(Match.Match.Cost2, 3, 0, type);
        // Starting at half health makes the refill visible: a strengthened unit must end at its
        // new, full maximum.
        u.currentHealth = u.maxHealth * 0.5f;
        float health = u.maxHealth, damage = u.currentDamage, defend = u.currentDefend;
        // Calls the step directly, without starting combat, so that no other rule can change the
        // three stats in between.
        mm.Passive.BeforeCombate(u);
        float f = strengthened ? 1.05f : 1f;
        Assert.Equal(health * f, u.maxHealth, 3);
        Assert.Equal(damage * f, u.currentDamage, 3);
        Assert.Equal(defend * f, u.currentDefend, 3);
        if (strengthened) Assert.Equal(u.maxHealth, u.currentHealth, 3);
    }

    [Theory]
    [InlineData("电", "电", false)]   // Stellar tera: nothing, even with its own type matching
    [InlineData("水", "电", true)]    // tera into the master's type counts
    public void A_terastallised_unit_counts_by_its_tera_type_and_Stellar_never(string record, string tera, bool strengthened)
    {
        // Master 0 favours 电. A 水 unit that turned into 电 gains the 5%, while a 电 unit that turned
        // Stellar loses it.
        var mm = new MasterMatch(0, 0);
        var u = mm.Player(Match.Match.Cost2, 3, 0, record);
        u.isTerastal = true;
        // The row expecting no bonus gets the Stellar type here, so its tera text is not used.
        u.terastalType = AbilityArena.Type(strengthened ? tera : BonusSystem.StellarTypeName);
        float damage = u.currentDamage;
        mm.Passive.BeforeCombate(u);
        Assert.Equal(damage * (strengthened ? 1.05f : 1f), u.currentDamage, 3);
    }

    [Fact]
    public void The_passive_is_given_at_every_combat_start_without_the_skill()
    {
        var mm = new MasterMatch(0, 3);
        var fire = mm.Player(Match.Match.Cost2, 3, 0, "火");
        float start = fire.currentDamage;
        mm.StartCombat();
        // The skill button was never pressed, so the gain below can come from the passive alone.
        Assert.False(mm.Gpc.isUsedMasterSkill);
        Assert.Equal(start * 1.05f, fire.currentDamage, 3);
    }

    // ---- the skills, one row per skill number ----

    public static TheoryData<int> SkillIds()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < 18; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(SkillIds))]
    public void Each_master_skill_does_what_its_row_says(int skillId)
    {
        var mm = new MasterMatch(skillId);
        var g = mm.Gpc;
        // The two units share a record and start with equal stats, so a later difference between
        // them is the skill's doing. Several cases, and Ratio above all, depend on this.
        var p = mm.Player(Match.Match.Cost2, 3, 0);
        var o = mm.Opponent(Match.Match.Cost2, 3, 4);
        int gold = g.currentGold;
        switch (skillId)
        {
            case 0:
            {
                // A different champion is used because Player writes the type to the record; with
                // the same id, p would turn electric as well.
                var electric = mm.Player(Match.Match.Cost3, 4, 0, "电");
                Assert.True(mm.Use(0));
                Assert.Equal(150f, mm.Skills.OnAttack(electric, o, 100f), 3);
                Assert.Equal(100f, mm.Skills.OnAttack(p, o, 100f), 3);
                break;
            }
            case 1:
                Ratio(mm, p, o, u => u.currentDefend, 1.3f);
                break;
            case 2:
                Assert.True(mm.Use(2));
                mm.StartCombat();
                // Taking the difference of the two sides removes whatever both have from their
                // shared record and leaves the skill's 3%.
                Assert.Equal(0.03f, p.lifePerSecond - o.lifePerSecond, 4);
                break;
            case 3:
            {
                var sleeping = mm.Opponent(Match.Match.Cost3, 4, 4);
                sleeping.isStatus = true;
                Assert.True(mm.Use(3));
                mm.StartCombat();
                // a unit with a status keeps it; the others burn without the status rules
                Assert.False(sleeping.isBurn);
                Assert.True(o.isStatus && o.isBurn);
                Assert.False(p.isBurn);
                break;
            }
            case 4:
                Assert.True(mm.Use(4));
                Assert.InRange(g.currentGold - gold, 10, 19);
                break;
            case 5:
            {
                Assert.True(mm.Use(5));
                float before = o.currentHealth;
                // a hit that cannot miss: the attacker takes a normal attack back
                p.isStuned = o.isStuned = true;
                p.OnDefend(100f, o, false, null);
                Assert.True(o.currentHealth < before);
                break;
            }
            case 6:
                Assert.True(mm.Use(6));
                Assert.Equal(130f, mm.Skills.OnAttack(p, o, 100f), 3);
                break;
            case 7:
            case 13:
                // The opponent is passed as the changed side: its attack speed must fall to 0.7 of
                // the player's, which stays as it was.
                Ratio(mm, o, p, u => u.attackSpeed, 0.7f);
                break;
            case 8:
                // Refused for want of a page: a message is shown and the cooldown stays 0, so the
                // skill is not spent. Skill 9 behaves alike with its own message.
                Assert.False(mm.Use(8));
                Assert.Equal(MasterSkillSystem.NoWishingPage, mm.m.screen.details[^1]);
                Assert.Equal(0, g.masterSkillCd);
                break;
            case 9:
                Assert.False(mm.Use(9));
                Assert.Equal(MasterSkillSystem.NoMagicPage, mm.m.screen.details[^1]);
                Assert.Equal(0, g.masterSkillCd);
                break;
            case 10:
                Ratio(mm, p, o, u => u.attackSpeed, 1.3f);
                break;
            case 11:
            {
                var dragon = mm.Player(Match.Match.Cost3, 4, 0, "龙");
                // Each unit is compared with its own start, as the two champions may differ. The
                // dragon gets 50 where the other gets 30.
                float plain = p.criticalHitRate, fierce = dragon.criticalHitRate;
                Assert.True(mm.Use(11));
                mm.StartCombat();
                Assert.Equal(plain + 30f, p.criticalHitRate, 3);
                Assert.Equal(fierce + 50f, dragon.criticalHitRate, 3);
                break;
            }
            case 12:
                g.currentHP = 90;
                Assert.True(mm.Use(12));
                Assert.Equal(100, g.currentHP);
                break;
            case 14:
                Ratio(mm, p, o, u => u.currentDamage, 1.2f);
                break;
            case 15:
                // The press opens a page and blocks the keyboard until a choice is made. The
                // chosen unit does not appear at once but joins when combat starts.
                Assert.True(mm.Use(15));
                Assert.True(mm.Skills.isSkill15PageOpen && g.isBanKeyboard);
                mm.Skills.SelectMasterSkill_15_1();
                Assert.False(mm.Skills.isSkill15PageOpen || g.isBanKeyboard);
                mm.StartCombat();
                // The list holds the player's fighters; o is on the board too and would break this
                // check if it were in there.
                var joined = Assert.Single(g.currentCombatChampionList, u => u != p);
                Assert.True(joined.champion!.cost > 2);
                Assert.Equal((3, Map.GRIDTYPE_HEXA_MAP, 0, 0, false), (joined.lvl, joined.gridType, joined.gridPositionX, joined.gridPositionZ, joined.isShiny));
                break;
            case 16:
                mm.StartCombat();
                p.currentHealth = 40f;
                // The press returns false although it worked: it opens the page and pauses time,
                // and the skill is spent later, by the choice.
                Assert.False(mm.Use(16));
                Assert.True(mm.Skills.isSkill16PageOpen);
                Assert.Equal(0f, Time.timeScale);
                // The second choice records health as it is now, 40, and lets time run again
                // without using up the skill.
                mm.Skills.SelectMasterSkill_16_2();
                Assert.Equal((40f, 1f), (p.beforeHealth, Time.timeScale));
                p.currentHealth = 5f;
                Assert.False(mm.Use(16));
                // The first choice brings back the recorded health, 5 to 40. This one does spend
                // the skill and starts the cooldown.
                mm.Skills.SelectMasterSkill_16_1();
                Assert.Equal(40f, p.currentHealth);
                Assert.True(g.isUsedMasterSkill);
                Assert.Equal(3, g.masterSkillCd);
                break;
            case 17:
            {
                var star3 = mm.Player(Match.Match.Cost3, 4, 0);
                star3.lvl = 3;
                // A value no rule would produce, so finding 77 on the copy shows that it takes the
                // unit's present damage and not the record's.
                star3.currentDamage = 77f;
                Assert.True(mm.Use(17));
                mm.StartCombat();
                var copy = Assert.Single(g.currentCombatChampionList, u => u != p && u != star3);
                Assert.Same(star3.champion, copy.champion);
                Assert.Equal((3, 77f, 0, 0), (copy.lvl, copy.currentDamage, copy.gridPositionX, copy.gridPositionZ));
                break;
            }
        }
    }

    /// <summary>Uses the skill, starts combat and checks that the boosted side's value is the other's times <paramref name="factor"/>.</summary>
    static void Ratio(MasterMatch mm, ChampionController boosted, ChampionController other, Func<ChampionController, float> value, float factor)
    {
        // Without equal values beforehand, the factor checked at the end would say nothing about
        // the skill.
        Assert.Equal(value(other), value(boosted), 3);
        Assert.True(mm.Use(mm.Skills.CurrentSkill!.id));
        mm.StartCombat();
        Assert.Equal(value(other) * factor, value(boosted), 3);
    }

    // ---- the button ----

    [Theory]
    [InlineData(0, GameStage.Combat, MasterSkillSystem.NotInCombat)]
    [InlineData(5, GameStage.Preparation, MasterSkillSystem.NotInPreparation)]
    public void In_the_wrong_phase_the_button_says_so_and_spends_nothing(int skillId, GameStage phase, string message)
    {
        var mm = new MasterMatch(skillId);
        mm.Player(Match.Match.Cost2, 3, 0);
        mm.Opponent(Match.Match.Cost2, 3, 4);
        if (phase == GameStage.Combat) mm.StartCombat();
        // The button is pressed directly because Use would move to the right phase first and hide
        // the refusal.
        Assert.False(mm.Skills.OnClickMasterSkill());
        Assert.Equal(message, mm.m.screen.details[^1]);
        Assert.Equal((0, false), (mm.Gpc.masterSkillCd, mm.Gpc.isUsedMasterSkill));
    }

    [Fact]
    public void While_the_round_closes_the_button_says_the_round_is_over()
    {
        var mm = new MasterMatch(5);
        mm.Player(Match.Match.Cost2, 3, 0);
        mm.StartCombat();
        // Closes the round by hand. Skill 5 belongs to combat, so the refusal must come from the
        // closing round, with a message of its own.
        mm.Gpc.EndRound();
        Assert.False(mm.Skills.OnClickMasterSkill());
        Assert.Equal(MasterSkillSystem.RoundOver, mm.m.screen.details[^1]);
        Assert.Equal(0, mm.Gpc.masterSkillCd);
    }

    [Fact]
    public void The_cooldown_counts_combat_phases_and_the_skill_is_ready_again_after_it()
    {
        var mm = new MasterMatch(4, cd: 2);
        mm.Player(Match.Match.Cost2, 3, 0);
        Assert.True(mm.Use(4));
        Assert.False(mm.Skills.OnClickMasterSkill());
        Assert.Equal(2, mm.Gpc.masterSkillCd);
        mm.StartCombat();
        mm.FinishCombat();
        // One combat takes the cooldown from 2 to 1 and clears the used mark, yet the skill is not
        // ready until the second combat has ended.
        Assert.Equal((1, false), (mm.Gpc.masterSkillCd, mm.Gpc.isUsedMasterSkill));
        mm.StartCombat();
        mm.FinishCombat();
        Assert.True(mm.Skills.CanUse);
        Assert.True(mm.Use(4));
        // The log keeps both uses; its first number moves from 1 to 3 because two combats lie
        // between them.
        Assert.Equal([new MasterSkillUse(1, 4), new MasterSkillUse(3, 4)], mm.Skills.uses);
    }

    // Talent 28 takes a round off, but a skill is never used twice in one phase.
    [Theory]
    [InlineData(3, false, 3)]
    [InlineData(3, true, 2)]
    [InlineData(1, true, 1)]
    [InlineData(0, true, 1)]
    [InlineData(0, false, 1)]
    public void Talent_28_shortens_the_cooldown_down_to_one_round(int cd, bool talent28, int expected)
    {
        var mm = new MasterMatch(4, cd: cd);
        if (talent28) mm.Gpc.talentSet.Add(MasterSkillSystem.ShorterCooldownTalent);
        Assert.True(mm.Use(4));
        // The talent takes one off and the result never goes below 1: 3 becomes 2, while 1 and 0
        // both end at 1. The floor applies without the talent too, as the last row shows.
        Assert.Equal(expected, mm.Gpc.masterSkillCd);
        // Even a skill with a cooldown of 0 is refused a second time in the same phase, which is
        // what the floor of 1 is for.
        Assert.False(mm.Use(4));
    }

    [Fact]
    public void A_restart_makes_the_skill_ready_again()
    {
        var mm = new MasterMatch(4);
        Assert.True(mm.Use(4));
        mm.Gpc.RestartGame();
        Assert.Equal((0, false), (mm.Gpc.masterSkillCd, mm.Gpc.isUsedMasterSkill));
        Assert.True(mm.Skills.CanUse);
    }

    // ---- faults mended ----

    /// <summary>Runs a whole case on its own thread (with its own world) and fails it when it does not end in time.</summary>
    static void EndsWithin(int seconds, Action body)
    {
        // An exception that escapes a plain thread would bring down the whole test process, so it
        // is caught here and thrown again on the test's own thread. The thread is a background
        // one, so a case that hangs cannot keep the process alive.
        Exception? error = null;
        var t = new Thread(() =>
        {
            try { body(); }
            catch (Exception e) { error = e; }
        }) { IsBackground = true };
        t.Start();
        // Checked before the error, since a body that is still running has not yet reported one.
        Assert.True(t.Join(TimeSpan.FromSeconds(seconds)), "the case did not end");
        if (error is not null) throw new Xunit.Sdk.XunitException(error.ToString());
    }

    [Fact]
    public void Skill_15_summons_nothing_when_no_champion_costs_more_than_2()
    {
        EndsWithin(20, () =>
        {
            var mm = new MasterMatch(15);
            // Capping the costs leaves the summon with no candidate. A search that kept trying
            // until it found one would never return, hence the time limit.
            foreach (var c in mm.m.gameData.allChampionsArray) c.cost = Math.Min(c.cost, 2);
            var p = mm.Player(Match.Match.Cost2, 3, 0);
            Assert.True(mm.Use(15));
            mm.Skills.SelectMasterSkill_15_1();
            mm.StartCombat();
            // The fight must start with the placed unit alone; the missing summon is no error.
            Assert.Equal([p], mm.Gpc.currentCombatChampionList);
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Skill_15_never_removes_a_dynamaxed_opponent(bool allDynamaxed)
    {
        EndsWithin(20, () =>
        {
            var mm = new MasterMatch(15);
            mm.Player(Match.Match.Cost2, 3, 0);
            var giant = mm.Opponent(Match.Match.Cost3, 3, 4);
            var other = mm.Opponent(Match.Match.Cost2, 4, 4);
            // The first row leaves nobody who may be removed, the second leaves one. Both must end
            // in time, and the giant must survive in both.
            giant.isDynamax = true;
            other.isDynamax = allDynamaxed;
            Assert.True(mm.Use(15));
            mm.Skills.SelectMasterSkill_15_2();
            mm.StartCombat();
            Assert.False(giant.isDead);
            Assert.Equal(!allDynamaxed, other.isDead);
            // A removed unit is marked dead and its object is also switched off; a spared one
            // keeps both as they were.
            Assert.Equal(allDynamaxed, other.gameObject.activeSelf);
        });
    }

    [Fact]
    public void Skill_5s_counter_is_never_answered_by_another_counter()
    {
        var mm = new MasterMatch(5);
        var p = mm.Player(Match.Match.Cost2, 3, 0);
        var o = mm.Opponent(Match.Match.Cost2, 3, 4);
        // The large health keeps both alive through the exchange, so a death cannot be what stops
        // the counters.
        p.maxHealth = p.currentHealth = o.maxHealth = o.currentHealth = 1e6f;
        int answers = 0;
        // the opponent strikes back at whatever hits it, through the guarded route, as a bonus or tool may
        mm.m.hooks.combat.ToolAfterDefend.Add((d, a, dmg) =>
        {
            // Counts the opponent's answers and gives up after about twenty, so an endless
            // exchange shows as a wrong count and not as a stack overflow.
            if (d.teamID != ChampionController.TEAMID_AI || answers++ > 20) return;
            ChampionController.DealCounterDamage(d, a, dmg);
        });
        Assert.True(mm.Use(5));
        p.isStuned = o.isStuned = true;
        p.OnDefend(100f, o, false, null);
        // the player's counter lands on the opponent; the opponent's answer to it is refused
        Assert.Equal(1, answers);
        Assert.True(o.currentHealth < o.maxHealth);
    }
}
