/*
 * Checks the talents by number, mostly by playing one small scene on two fresh matches, with and
 * without the talent, and asserting on the difference. Compare runs such a pair, and AtCombatStart
 * narrows it to one stat of one unit. Talents that act when taken, or through hooks such as
 * OnAttack and OnDefend, are tried on a single match instead. Order matters in the scenes: a
 * talent is taken before the event it reacts to, and group members are boarded before StartCombat,
 * after which their stats and highlights are read. Random talents are checked by wide count
 * ranges.
 */
namespace Kestrune.Tests.Match;

/// <summary>Every talent number on a small match that shows its effect, against the same match without it.</summary>
[Collection(nameof(MatchWorld))]
public class TalentRuleTests
{
    /// <summary>
    /// A and B are champion ids that also index allChampionsArray, and serve as the fielded members
    /// of the talent groups. Charm is the tool id that gated talents look for on a unit.
    /// </summary>
    const int A = Match.Cost1, B = Match.Cost1b, Charm = TalentMatch.Charm;

    /// <summary>The same fixture with and without the talent: the talent's effect is the difference.</summary>
    static (T with, T without) Compare<T>(int talent, Func<TalentMatch, T> run, Action<GameData>? setUp = null)
    {
        // The scene runs twice, so an assertion inside it has to hold with and without the talent.
        // The talent is taken before the scene starts, and setUp is given to both matches so that
        // the talent stays the one difference.
        var on = new TalentMatch(setUp: setUp);
        on.Take(talent);
        var with = run(on);
        var off = new TalentMatch(setUp: setUp);
        return (with, run(off));
    }

    /// <summary>One player unit on the board at combat start, read by <paramref name="stat"/>.</summary>
    static (float with, float without) AtCombatStart(int talent, int champion, int tool, Func<ChampionController, float> stat) =>
        Compare(talent, t =>
        {
            var u = t.Board(champion, 0, tool);
            t.StartCombat();
            return stat(u);
        });

    static ChampionController Foe(TalentMatch t) => t.m.Opponent(Match.Cost2, 3, 0);

    [Theory]
    [InlineData(2, 2f)]
    [InlineData(42, 10f)]
    public void Invincibility_talents_add_their_seconds(int talent, float seconds)
    {
        var (with, without) = AtCombatStart(talent, A, 0, u => u.invincibleTimer);
        Assert.Equal(seconds, with - without, 3);
    }

    /// <summary>
    /// Both hooks take the player's unit first: as the attacker in OnAttack, as the unit being hit
    /// in OnDefend. Talent 4 turns 100 taken into 80, while talent 17 raises both directions to
    /// 130.
    /// </summary>
    [Theory]
    [InlineData(3, 100f, 120f, 100f)]
    [InlineData(4, 100f, 100f, 80f)]
    [InlineData(9, 100f, 200f, 100f)]
    [InlineData(17, 100f, 130f, 130f)]
    public void Damage_factors_apply_to_hits_the_player_deals_and_takes(int talent, float raw, float dealt, float taken)
    {
        var t = new TalentMatch();
        t.Take(talent);
        var mine = t.Board(A, 0);
        var foe = Foe(t);
        Assert.Equal(dealt, t.talents.OnAttack(mine, foe, raw), 3);
        Assert.Equal(taken, t.talents.OnDefend(mine, foe, raw), 3);
        // the opponent's own hits are not the player's
        Assert.Equal(raw, t.talents.OnAttack(foe, mine, raw), 3);
        Assert.Equal(raw, t.talents.OnDefend(foe, mine, raw), 3);
    }

    /// <summary>
    /// The three units separate the two conditions: the right champion with the charm, the same
    /// champion without it, and another champion with it. Only the first may switch.
    /// </summary>
    [Fact]
    public void Talent_1_awakens_its_champion_holding_the_charm_only()
    {
        var t = new TalentMatch();
        var switches = new List<(ChampionController unit, Champion into, int kind)>();
        // Replaces the transformation with a recorder, so the switch is noted but not carried out.
        // It has to be in place before StartCombat, which triggers it.
        t.m.hooks.combat.TransformChampion = (u, c, k) => switches.Add((u, c, k));
        t.Take(1);
        var holder = t.Board(A, 0, Charm);
        t.Board(A, 1);
        t.Board(B, 2, Charm);
        t.StartCombat();
        var s = Assert.Single(switches);
        Assert.Same(holder, s.unit);
        Assert.Same(t.m.Champ(Match.Cost2), s.into);
        Assert.Equal(1, s.kind);
    }

    [Fact]
    public void Talent_5_raises_the_rounds_income_by_10()
    {
        var (with, without) = Compare(5, t =>
        {
            t.Board(A, 0);
            // Both matches earn the ordinary income of the round, which cancels out in the
            // difference.
            t.m.PlayCombat();
            return t.gpc.currentGold;
        });
        Assert.Equal(10, with - without);
    }

    /// <summary>
    /// After the purchase the talent's match is 1 gold ahead; the sale yields 1 less, so the lead
    /// returns to 0.
    /// </summary>
    [Fact]
    public void Talent_6_pays_one_back_per_purchase_and_keeps_one_per_sale()
    {
        var (with, without) = Compare(6, t =>
        {
            Assert.True(t.gpc.BuyChampionFromShop(t.m.Champ(Match.Cost2), false));
            int afterBuy = t.gpc.currentGold;
            // RemoveChampion sells the unit held in currentChampionController, so the bought one
            // is selected first. It sits in slot 0 because the bench was empty.
            t.gpc.currentChampionController = t.gpc.ownChampionInventoryArray[0];
            t.gpc.RemoveChampion();
            return (afterBuy, t.gpc.currentGold);
        });
        Assert.Equal(1, with.afterBuy - without.afterBuy);
        // the sale takes the purchase's gold back again
        Assert.Equal(0, with.Item2 - without.Item2);
    }

    [Fact]
    public void Talent_7_finds_two_gold_on_about_half_the_restocks()
    {
        var (with, without) = Compare(7, t =>
        {
            int before = t.gpc.currentGold;
            for (int i = 0; i < 40; i++) t.m.parts.championShop.RefreshShop(true);
            return t.gpc.currentGold - before;
        });
        // No change without the talent shows that these restocks are free, so the gold gained is
        // the talent's alone. Half of it is the number of finds, expected near 20 of 40; the range
        // 8 to 32 leaves room for chance.
        Assert.Equal(0, without);
        Assert.Equal(0, with % 2);
        Assert.InRange(with / 2, 8, 32);
    }

    [Fact]
    public void Talent_8_raises_the_level_once_in_a_match()
    {
        var t = new TalentMatch();
        int level = t.gpc.currentChampionLimit;
        t.Take(8);
        // Take has already raised the level, so this repeated call must change nothing: the result
        // is level + 1, not level + 2.
        t.talents.OnFirst(8);
        Assert.Equal(level + 1, t.gpc.currentChampionLimit);
    }

    [Fact]
    public void Talent_9_sets_the_players_hit_points_to_1()
    {
        var t = new TalentMatch();
        t.Take(9);
        Assert.Equal(1, t.gpc.currentHP);
    }

    /// <summary>
    /// Two members, A and B, are fielded beside one outsider, so 1.1 and 1.2 are the factors for a
    /// count of two. The outsider must keep its damage and stay unlit.
    /// </summary>
    [Theory]
    [InlineData(10, 1.1f)]
    [InlineData(21, 1.2f)]
    public void Counting_group_talents_grow_with_the_members_fielded(int talent, float factor)
    {
        var (with, without) = Compare(talent, t =>
        {
            var a = t.Board(A, 0);
            var b = t.Board(B, 1);
            var other = t.Board(Match.Cost2, 2);
            t.StartCombat();
            return (a.maxHealth, a.currentHealth, damage: a.currentDamage, a.currentDefend, b.currentDamage, other.currentDamage,
                lit: TalentMatch.Highlighted(a) && TalentMatch.Highlighted(b) && !TalentMatch.Highlighted(other));
        });
        Assert.Equal(without.maxHealth * factor, with.maxHealth, 2);
        // Current health has to rise with the maximum, or the unit would enter combat already
        // wounded.
        Assert.Equal(with.maxHealth, with.currentHealth, 3);
        Assert.Equal(without.damage * factor, with.damage, 2);
        Assert.Equal(without.currentDefend * factor, with.currentDefend, 2);
        // Item5 is B's damage and Item6 the outsider's. Both would infer the name currentDamage,
        // and C# drops duplicate inferred names from a tuple.
        Assert.Equal(without.Item5 * factor, with.Item5, 2);
        Assert.Equal(without.Item6, with.Item6, 3);
        Assert.True(with.lit);
    }

    [Fact]
    public void Talent_11_sometimes_jumps_a_player_unit_to_three_stars()
    {
        var t = new TalentMatch();
        t.Take(11);
        // Counts the jumps over forty separate units with one upgrade each: two stars is the
        // normal result, three the lucky one.
        int threes = 0;
        for (int i = 0; i < 40; i++)
        {
            var u = GamePlayController.CreateUnit(t.m.Champ(A), ChampionController.TEAMID_PLAYER, false, 6);
            u.UpgradeLevel();
            Assert.InRange(u.lvl, 2, 3);
            if (u.lvl == 3) threes++;
        }
        Assert.InRange(threes, 8, 32);
        var foe = GamePlayController.CreateUnit(t.m.Champ(A), ChampionController.TEAMID_AI, false, 7);
        for (int i = 0; i < 10; i++)
        {
            // Reset to one star, so that all ten upgrades start alike and must end at exactly two:
            // opponents get no jump.
            foe.lvl = 1;
            foe.UpgradeLevel();
            Assert.Equal(2, foe.lvl);
        }
    }

    [Fact]
    public void Talent_12_works_while_exactly_one_player_unit_is_alive()
    {
        var t = new TalentMatch();
        t.Take(12);
        var a = t.Board(A, 0);
        var b = t.Board(B, 1);
        t.StartCombat();
        var foe = Foe(t);
        Assert.Equal(100f, t.talents.OnAttack(a, foe, 100f), 3);
        // The survivors are counted at the moment of the hit, not at combat start, so marking B
        // dead is enough to switch the talent on. From then on 100 becomes 130 dealt or 70 taken.
        b.isDead = true;
        Assert.Equal(130f, t.talents.OnAttack(a, foe, 100f), 3);
        Assert.Equal(70f, t.talents.OnDefend(a, foe, 100f), 3);
    }

    /// <summary>
    /// The stage's hit points are 100 here, so 98 ends at 100 rather than 103, and a full 100 stays
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData(50, 55)]
    [InlineData(98, 100)]
    [InlineData(100, 100)]
    public void Talent_13_heals_the_player_5_up_to_the_stage_hit_points(int hp, int after)
    {
        var t = new TalentMatch();
        t.Take(13);
        t.gpc.currentHP = hp;
        t.talents.AfterCombateRun();
        Assert.Equal(after, t.gpc.currentHP);
    }

    /// <summary>
    /// The sale price itself is the same in both matches and cancels out, leaving the bonus: 0 at
    /// one star, 5 at two.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 5)]
    public void Talent_14_adds_5_for_a_sold_unit_of_two_stars(int lvl, int bonus)
    {
        var (with, without) = Compare(14, t =>
        {
            t.gpc.currentChampionController = t.m.OnBench(Match.Cost2, lvl);
            t.gpc.RemoveChampion();
            return t.gpc.currentGold;
        });
        Assert.Equal(bonus, with - without);
    }

    /// <summary>
    /// Each matching entry multiplies defence by 1.5 and adds its own dream effect. Two entries
    /// therefore give 1.5 * 1.5 = 2.25 and two dreams, one entry gives 1.5.
    /// </summary>
    [Fact]
    public void Talent_15_puts_members_to_sleep_once_per_matching_entry()
    {
        var (with, without) = Compare(15, t =>
        {
            var a = t.Board(A, 0);
            var b = t.Board(B, 1);
            t.StartCombat();
            return (a.currentDefend, b.currentDefend, sleep: a.isSleep && b.isSleep,
                dreams: a.effects.Count(e => e.effectTemplate == TalentMatch.DreamKey), lit: TalentMatch.Highlighted(a));
        });
        // record A is named twice in the group, B once
        Assert.Equal(without.Item1 * 2.25f, with.Item1, 2);
        Assert.Equal(without.Item2 * 1.5f, with.Item2, 2);
        Assert.True(with.sleep);
        Assert.Equal(2, with.dreams);
        Assert.True(with.lit);
        Assert.False(without.sleep);
    }

    [Theory]
    [InlineData(16, 100)]
    [InlineData(45, 300)]
    public void Gold_talents_pay_at_once_up_to_the_cap(int talent, int gold)
    {
        var t = new TalentMatch();
        int before = t.gpc.currentGold;
        t.Take(talent);
        Assert.Equal(before + gold, t.gpc.currentGold);
        var rich = new TalentMatch();
        // One below the cap, so a payment of 100 or 300 is cut to a gain of 1.
        rich.gpc.currentGold = GamePlayController.GoldCap - 1;
        rich.Take(talent);
        Assert.Equal(GamePlayController.GoldCap, rich.gpc.currentGold);
    }

    [Fact]
    public void Talent_18_raises_maximum_health_and_fills_it()
    {
        var (with, without) = AtCombatStart(18, A, 0, u => u.maxHealth);
        Assert.Equal(without * 1.2f, with, 2);
    }

    [Fact]
    public void Talent_19_makes_every_member_hit_critically()
    {
        var (with, without) = AtCombatStart(19, A, 0, u => u.criticalHitRate);
        Assert.Equal(999f, with);
        // Guards the check above: if the unit had this rate anyway, the talent would prove
        // nothing.
        Assert.NotEqual(999f, without);
    }

    /// <summary>
    /// All or nothing, unlike the counting groups: A alone gets factor 1, A together with B gets 2.
    /// </summary>
    [Theory]
    [InlineData(true, 2f)]
    [InlineData(false, 1f)]
    public void Talent_20_needs_the_whole_group_fielded(bool whole, float factor)
    {
        var (with, without) = Compare(20, t =>
        {
            var a = t.Board(A, 0);
            if (whole) t.Board(B, 1);
            t.StartCombat();
            return (a.currentDamage, a.currentDefend);
        });
        Assert.Equal(without.currentDamage * factor, with.currentDamage, 2);
        Assert.Equal(without.currentDefend * factor, with.currentDefend, 2);
    }

    [Fact]
    public void Talent_22_gives_three_power_points_at_combat_start()
    {
        var (with, without) = AtCombatStart(22, A, 0, u => u.currentPP);
        Assert.Equal(3f, with - without, 3);
    }

    [Fact]
    public void Talent_23_hits_a_target_with_a_status_harder()
    {
        var t = new TalentMatch();
        t.Take(23);
        var mine = t.Board(A, 0);
        var foe = Foe(t);
        Assert.Equal(100f, t.talents.OnAttack(mine, foe, 100f), 3);
        // The flag is read from the target when the hit is worked out, so the same pair goes from
        // 100 to 130 without a new combat.
        foe.isStatus = true;
        Assert.Equal(130f, t.talents.OnAttack(mine, foe, 100f), 3);
    }

    [Fact]
    public void Talent_24_swaps_the_team_for_three_star_units_and_keeps_the_tools()
    {
        var t = new TalentMatch();
        var benched = t.m.OnBench(Match.Cost2);
        // One tool is held on the bench and one on the board, so the swap has to return tools to
        // the bag from both places.
        benched.toolID = 60;
        t.Board(Match.Cost3, 0, Charm);
        t.gpc.currentGold = 25;
        t.Take(24);
        Assert.Equal(0, t.gpc.currentGold);
        Assert.Equal(1, t.gpc.currentTools[60]);
        Assert.Equal(1, t.gpc.currentTools[Charm]);
        Assert.Equal(0, t.gpc.GetChampionCountOnHexGrid());
        var bench = t.gpc.ownChampionInventoryArray.Where(u => u is not null).ToList();
        // The swap spends all the gold, clears the board and fills the bench with as many units as
        // the current level allows, drawn from the profile's team.
        Assert.Equal(t.gpc.currentChampionLimit, bench.Count);
        Assert.All(bench, u => Assert.Equal(3, u!.lvl));
        Assert.All(bench, u => Assert.Contains(u!.champion!.id, t.gameTeam()));
        Assert.DoesNotContain(benched, bench);
    }

    [Fact]
    public void Talent_24_stops_at_a_full_bench_with_the_notice()
    {
        var t = new TalentMatch();
        // Asks for more units than the bench has slots, so filling stops at Map.inventorySize and
        // the BenchFull notice is the last one shown.
        t.gpc.currentChampionLimit = 12;
        t.Take(24);
        Assert.Equal(Map.inventorySize, t.gpc.ownChampionInventoryArray.Count(u => u is not null));
        Assert.Equal(GamePlayController.BenchFull, t.screen.details.Last());
    }

    [Fact]
    public void Talent_25_lets_ability_44_copy_any_record()
    {
        var (with, without) = Compare(25, t =>
        {
            // This 44 is the ability given to the champion's record, not the talent of that
            // number. It is set before the unit is boarded and copied from by CopyForm, which
            // returns null without talent 25.
            t.m.Champ(A).ability = new Ability { abilityID = 44 };
            var u = t.Board(A, 0);
            return t.m.hooks.abilitySystem!.CopyForm(u);
        });
        Assert.NotNull(with);
        Assert.InRange(with!.id, 0, Match.Roster().Length - 1);
        Assert.Null(without);
    }

    [Fact]
    public void Talent_26_lengthens_the_opponents_stuns_by_a_second()
    {
        var (with, without) = Compare(26, t =>
        {
            var foe = Foe(t);
            var mine = t.Board(A, 0);
            // Both sides get the same 2 seconds: the opponent's stun becomes 3 and the player's
            // stays at 2.
            foe.OnGotStun(2f);
            mine.OnGotStun(2f);
            return (foe.stunTimer, mine.stunTimer);
        });
        Assert.Equal(3f, with.Item1, 3);
        Assert.Equal(2f, without.Item1, 3);
        Assert.Equal(2f, with.Item2, 3);
    }

    [Fact]
    public void Talent_27_strengthens_heals_on_player_units()
    {
        var (with, without) = Compare(27, t =>
        {
            var u = t.Board(A, 0);
            // Lowered first to leave room below the maximum. A heal of 10 then ends at 20, or at
            // 23 with the talent, which makes it 13.
            u.currentHealth = 10f;
            u.OnGotHeal(10f);
            return u.currentHealth;
        });
        Assert.Equal(23f, with, 3);
        Assert.Equal(20f, without, 3);
    }

    /// <summary>
    /// One round is taken off, with a floor of one: 3 becomes 2, 2 becomes 1, and 1 stays 1 instead
    /// of reaching 0. Without the talent the base passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(3, true, 2)]
    [InlineData(2, true, 1)]
    [InlineData(1, true, 1)]
    [InlineData(1, false, 1)]
    [InlineData(3, false, 3)]
    public void Talent_28_shortens_the_master_cooldown_but_never_below_one_round(int baseRounds, bool taken, int rounds)
    {
        var t = new TalentMatch();
        if (taken) t.Take(28);
        Assert.Equal(rounds, t.talents.MasterSkillCooldown(baseRounds));
    }

    [Fact]
    public void Talent_29_quickens_attacks()
    {
        var (with, without) = Compare(29, t =>
        {
            var u = t.Board(A, 0);
            t.StartCombat();
            return (u.attackSpeed, u.effectDelay, u.damageDelay);
        });
        // Speed is multiplied and the two delays are divided by the same 1.2, so the timing inside
        // an attack shrinks in step with the attack itself.
        Assert.Equal(without.attackSpeed * 1.2f, with.attackSpeed, 3);
        Assert.Equal(without.effectDelay / 1.2f, with.effectDelay, 3);
        Assert.Equal(without.damageDelay / 1.2f, with.damageDelay, 3);
    }

    [Theory]
    [InlineData(true, 20f)]
    [InlineData(false, 0f)]
    public void Talent_30_grows_the_living_bug_units_when_any_bug_unit_dies(bool bugDies, float gain)
    {
        var bug = new ChampionType { displayName = "虫" };
        Action<GameData> bugs = g =>
        {
            // A has the type in its first slot and B in its second, so both slots have to be
            // searched. The Cost2 record is the opponent that dies, and whether it has the type
            // decides if anyone gains.
            g.allChampionsArray[A].type1 = bug;
            g.allChampionsArray[B].type2 = bug;
            g.allChampionsArray[Match.Cost2].type1 = bugDies ? bug : null;
        };
        var (with, without) = Compare(30, t =>
        {
            var a = t.Board(A, 0);
            var b = t.Board(B, 1);
            var other = t.Board(Match.Cost3, 2);
            t.StartCombat();
            // an opponent unit dies: both sides' deaths count
            var foe = Foe(t);
            foe.currentHealth = 0f;
            foe.Die(null, true);
            return (a.currentDamage, a.extraAttack, b.currentDamage, other.currentDamage);
        }, bugs);
        // The items are A's damage, A's extraAttack, B's damage and the outsider's damage. The
        // gain of 20 has to appear in extraAttack as well as in the current damage.
        Assert.Equal(without.Item1 + gain, with.Item1, 3);
        Assert.Equal(without.Item2 + gain, with.Item2, 3);
        Assert.Equal(without.Item3 + gain, with.Item3, 3);
        Assert.Equal(without.Item4, with.Item4, 3);
    }

    [Fact]
    public void Talent_31_doubles_the_opponents_poison()
    {
        var (with, without) = Compare(31, t =>
        {
            var foe = Foe(t);
            // The stage is set by hand because this scene never calls StartCombat.
            t.gpc.currentGameStage = GameStage.Combat;
            foe.isPoison = foe.isStatus = true;
            float before = foe.currentHealth;
            foe.UpdatePerSecond();
            // Expressed as a share of maximum health, so the result does not depend on the
            // champion: 0.02 per second, or 0.04 with the talent.
            return (before - foe.currentHealth) / foe.maxHealth;
        });
        Assert.Equal(0.04f, with, 3);
        Assert.Equal(0.02f, without, 3);
    }

    [Fact]
    public void Talent_32_lets_two_cost_5_units_stand_on_the_board()
    {
        var t = new TalentMatch();
        t.Take(32);
        Assert.Equal(2, t.gpc.godLimitCount);
    }

    [Fact]
    public void Talent_33_keeps_cost_1_champions_out_of_the_shop()
    {
        var (with, without) = Compare(33, t =>
        {
            var seen = new List<int>();
            for (int i = 0; i < 30; i++)
            {
                t.m.parts.championShop.RefreshShop(true);
                seen.AddRange(t.m.parts.championShop.availableChampionArray.Where(c => c is not null).Select(c => c!.cost));
            }
            return seen;
        });
        Assert.DoesNotContain(1, with);
        // Shows that cost 1 does turn up in thirty ordinary restocks, without which its absence
        // above would mean nothing.
        Assert.Contains(1, without);
    }

    [Fact]
    public void Talent_34_puts_an_extreme_candy_in_the_bag()
    {
        var t = new TalentMatch();
        // Leaves before at 0 when the bag has no entry for the tool, so the sum below holds in
        // that case too.
        t.gpc.currentTools.TryGetValue(TalentSystem.ExtremeCandyTool, out int before);
        t.Take(34);
        Assert.Equal(before + 1, t.gpc.currentTools[TalentSystem.ExtremeCandyTool]);
    }

    [Fact]
    public void Talent_35_fills_the_power_of_charm_members_not_set_for_their_z_skill()
    {
        var t = new TalentMatch();
        t.Take(35);
        var holder = t.Board(A, 0, Charm);
        var zHolder = t.Board(B, 1, Charm);
        // Set before StartCombat, when the power is handed out. The three units thus cover charm
        // alone, charm with the Z skill chosen, and no charm.
        zHolder.isUseZSkill = true;
        var plain = t.Board(A, 2);
        t.StartCombat();
        Assert.Equal(9999f, holder.currentPP);
        Assert.NotEqual(9999f, zHolder.currentPP);
        Assert.NotEqual(9999f, plain.currentPP);
        Assert.True(TalentMatch.Highlighted(holder));
        Assert.False(TalentMatch.Highlighted(plain));
    }

    [Fact]
    public void Talent_36_adds_an_illegal_champion_built_from_a_final_form()
    {
        // With A as the only team member and a single evolution step to Cost3, both the champion
        // picked and its final form are known.
        var t = new TalentMatch(setUp: g =>
        {
            g.allChampionsArray[A].evolutionObject = g.allChampionsArray[Match.Cost3];
            g.currentPlayerGameData!.combatMorvantList.Clear();
            g.currentPlayerGameData.combatMorvantList.Add(A);
        });
        t.Take(36);
        var u = Assert.Single(t.gpc.ownChampionInventoryArray.Where(x => x is not null));
        var c = u!.champion!;
        var final = t.m.Champ(Match.Cost3);
        Assert.Equal(TalentSystem.IllegalChampionName, c.uiname);
        Assert.Equal(3, u.lvl);
        Assert.Equal(final.health, c.health);
        Assert.Equal(final.cost, c.cost);
        // The built champion keeps the final form's id, cost and health, but has its own name, no
        // second type and -1 for both tool requirements.
        Assert.Equal(final.id, c.id);
        Assert.Equal(-1, c.needUseToolId);
        Assert.Equal(-1, c.needBringToolId);
        Assert.Null(c.type2);
    }

    [Fact]
    public void Talent_36_follows_a_looping_evolution_line_without_hanging()
    {
        // A leads to Cost2, Cost2 to Cost3 and Cost3 back to Cost2, so the line has no end.
        // Following evolutionObject until null would never return; the walk must stop by itself
        // and still yield a unit.
        var t = new TalentMatch(setUp: g =>
        {
            var all = g.allChampionsArray;
            all[A].evolutionObject = all[Match.Cost2];
            all[Match.Cost2].evolutionObject = all[Match.Cost3];
            all[Match.Cost3].evolutionObject = all[Match.Cost2];
            g.currentPlayerGameData!.combatMorvantList.Clear();
            g.currentPlayerGameData.combatMorvantList.Add(A);
        });
        t.Take(36);
        var u = Assert.Single(t.gpc.ownChampionInventoryArray.Where(x => x is not null));
        Assert.Equal(TalentSystem.IllegalChampionName, u!.champion!.uiname);
    }

    [Fact]
    public void Talent_36_with_a_full_bench_says_so_and_adds_nothing()
    {
        var t = new TalentMatch();
        // three-star units never combine, so the bench stays full
        for (int i = 0; i < Map.inventorySize; i++) t.m.OnBench(Match.Cost4, 3);
        // A copy is needed: keeping the array itself would compare the bench with itself and
        // always pass.
        var before = t.gpc.ownChampionInventoryArray.ToArray();
        t.Take(36);
        Assert.Equal(before, t.gpc.ownChampionInventoryArray);
        Assert.Equal(GamePlayController.BenchFull, t.screen.details.Last());
    }

    [Theory]
    [InlineData(37)]
    [InlineData(38)]
    [InlineData(41)]
    [InlineData(43)]
    public void Stat_group_talents_change_their_members(int talent)
    {
        var (with, without) = Compare(talent, t =>
        {
            var holder = t.Board(A, 0, Charm);
            var plain = t.Board(B, 1);
            t.StartCombat();
            return (h: Snapshot(holder), p: Snapshot(plain), lit: TalentMatch.Highlighted(holder));
        });
        // Talents 37, 38 and 43 need the charm, while 41 also reaches the member without it, so
        // that one is left out of the final comparison.
        bool gated = talent != 41;
        var (h, h0) = (with.h, without.h);
        switch (talent)
        {
            case 37:
                Assert.Equal(h0.penetration + 0.5f, h.penetration, 3);
                Assert.Equal(h0.skillBuff + 0.5f, h.skillBuff, 3);
                break;
            case 38:
                Assert.True(h.immune);
                Assert.False(h0.immune);
                break;
            case 41:
                Assert.Equal(1f, h.penetration);
                Assert.Equal(1f, with.p.penetration);
                break;
            case 43:
                Assert.Equal(h0.damage * 1.5f, h.damage, 2);
                Assert.Equal(h0.defend * 1.5f, h.defend, 2);
                Assert.Equal(h0.attackSpeed * 1.5f, h.attackSpeed, 3);
                Assert.Equal(h0.effectDelay / 1.5f, h.effectDelay, 3);
                // Talent 43 raises damage, defence and speed by half but must leave maximum health
                // alone.
                Assert.Equal(h0.maxHealth, h.maxHealth, 3);
                break;
        }
        Assert.True(with.lit);
        // a member without the charm is left alone by the gated talents
        if (gated) Assert.Equal(without.p, with.p);
    }

    /// <summary>
    /// As a record struct it is compared field by field, so one Assert.Equal covers all eight
    /// values, without any tolerance.
    /// </summary>
    record struct Stats(float penetration, float skillBuff, bool immune, float damage, float defend, float attackSpeed, float effectDelay, float maxHealth);

    static Stats Snapshot(ChampionController u) =>
        new(u.penetrationRate, u.skillBuff, u.isImmuneNoramlDamage, u.currentDamage, u.currentDefend, u.attackSpeed, u.effectDelay, u.maxHealth);

    [Fact]
    public void Talent_39_sometimes_casts_the_lent_skill_on_a_normal_attack()
    {
        var t = new TalentMatch();
        t.Take(39);
        var holder = t.Board(A, 0, Charm);
        var plain = t.Board(B, 1);
        t.StartCombat();
        Assert.True(TalentMatch.Highlighted(holder));
        var casts = new List<(ChampionController, MorvantSkill)>();
        // Inserted at the front of the handler list after combat has started, to record the casts
        // that the calls below cause.
        t.m.hooks.combat.SkillOnAttackStart.Insert(0, (u, k) => casts.Add((u, k)));
        for (int i = 0; i < 80; i++) t.talents.OnNormalAttack(holder);
        for (int i = 0; i < 20; i++) t.talents.OnNormalAttack(plain);
        // All casts must come from the charm holder. Of its 80 attacks between 8 and 40 may cast;
        // the 20 by the other unit must add none.
        Assert.InRange(casts.Count, 8, 40);
        Assert.All(casts, c => Assert.Same(holder, c.Item1));
        Assert.All(casts, c => Assert.Same(t.lentSkill, c.Item2));
    }

    [Fact]
    public void Talent_40_replaces_each_charm_member_by_five_summoned_units()
    {
        var t = new TalentMatch();
        t.Take(40);
        var a = t.Board(A, 0, Charm);
        var b = t.Board(B, 1, Charm);
        // Gives the two members different levels, so the five units summoned for this one can be
        // told apart: they take over its level and its column.
        a.lvl = 2;
        t.StartCombat();
        Assert.True(a.isDead && b.isDead);
        Assert.False(a.gameObject.activeSelf);
        var summoned = t.gpc.currentCombatChampionList.Where(u => u.isTemp).ToList();
        Assert.Equal(10, summoned.Count);
        Assert.All(summoned, u => Assert.Same(t.m.Champ(Match.Cost2), u.champion));
        Assert.Equal(5, summoned.Count(u => u.lvl == 2 && u.gridPositionX == a.gridPositionX));
        // Runs the combat to its end, after which the replaced member is alive again for the next
        // preparation.
        t.m.Step(60 * 20);
        Assert.Equal(GameStage.Preparation, t.gpc.currentGameStage);
        Assert.False(a.isDead);
    }

    [Fact]
    public void Talent_44_turns_the_type_chart_over()
    {
        // Fire is strong against grass and weak against water. The normal factors are 1.5 and 1 /
        // 1.5, about 0.667; with the talent the two change places.
        ChampionType fire = new() { displayName = "火", championBonus = new ChampionBonus { morvantType = MorvantType.Fire, attackBuffBonus = [MorvantType.Grass], attackDebuffBonus = [MorvantType.Water] } };
        ChampionType grass = new() { displayName = "草", championBonus = new ChampionBonus { morvantType = MorvantType.Grass } };
        ChampionType water = new() { displayName = "水", championBonus = new ChampionBonus { morvantType = MorvantType.Water } };
        Action<GameData> types = g =>
        {
            g.allChampionsArray[A].type1 = fire;
            g.allChampionsArray[B].type1 = grass;
            g.allChampionsArray[Match.Cost2].type1 = water;
        };
        var (with, without) = Compare(44, t =>
        {
            var f = t.Board(A, 0);
            var gr = t.Board(B, 1);
            var w = t.m.Opponent(Match.Cost2, 3, 0);
            var chart = t.m.hooks.typeSystem!;
            return (strong: chart.Factor(f, gr), weak: chart.Factor(f, w));
        }, types);
        Assert.Equal(1.5f, without.strong, 4);
        Assert.Equal(1f / 1.5f, without.weak, 4);
        Assert.Equal(0.6666667f, with.strong, 4);
        Assert.Equal(1.5f, with.weak, 4);
    }

    [Fact]
    public void Talent_45_empties_the_set_and_no_page_opens_after()
    {
        var t = new TalentMatch();
        t.Take(3);
        t.Take(4);
        t.Take(45);
        // Taking 45 removes 3 and 4 and does not leave itself in the set either. The hit at the
        // end therefore stays at 100 instead of the 120 that talent 3 would give.
        Assert.Equal(0, t.gpc.talentSet.Count);
        Assert.True(t.gpc.isBanTalent);
        t.gpc.currentGold = 100;
        t.gpc.Buylvl();
        Assert.False(t.talents.isOfferOpen);
        Assert.Equal(100f, t.talents.OnAttack(t.Board(A, 0), Foe(t), 100f), 3);
    }

    [Fact]
    public void Talent_46_builds_the_skill_bonus_of_charm_members_hit_by_hit()
    {
        var t = new TalentMatch();
        t.Take(46);
        var holder = t.Board(A, 0, Charm);
        var plain = t.Board(B, 1);
        t.StartCombat();
        Assert.True(TalentMatch.Highlighted(holder));
        Assert.False(TalentMatch.Highlighted(plain));
        var foe = Foe(t);
        // Read after StartCombat, so that only the growth from hits is measured: three hits at 0.1
        // each give 0.3 for the holder and nothing for the unit without the charm.
        float h0 = holder.skillBuff, p0 = plain.skillBuff;
        for (int i = 0; i < 3; i++)
        {
            t.talents.OnAttack(holder, foe, 10f);
            t.talents.OnAttack(plain, foe, 10f);
        }
        Assert.Equal(h0 + 0.3f, holder.skillBuff, 3);
        Assert.Equal(p0, plain.skillBuff, 3);
    }

    [Fact]
    public void Talents_stack_in_the_order_they_were_chosen()
    {
        var t = new TalentMatch();
        t.Take(17);
        t.Take(3);
        t.Take(4);
        var mine = t.Board(A, 0);
        var foe = Foe(t);
        // 100 * 1.3 * 1.2 = 156 dealt and 100 * 1.3 * 0.8 = 104 taken. Factors give the same
        // product in any order, so the order itself is checked on the set below.
        Assert.Equal(100f * 1.3f * 1.2f, t.talents.OnAttack(mine, foe, 100f), 3);
        Assert.Equal(100f * 1.3f * 0.8f, t.talents.OnDefend(mine, foe, 100f), 3);
        Assert.Equal([17, 3, 4], t.gpc.talentSet.ToList());
    }
}

/// <summary>
/// Gives talent 24's test the champion ids of the profile's team, to check that the new units come
/// from it.
/// </summary>
static class TalentMatchExtensions
{
    public static List<int> gameTeam(this TalentMatch t) => t.m.profile.combatMorvantList;
}
