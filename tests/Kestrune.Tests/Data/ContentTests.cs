/*
 * Holds the real content folder to what the game rules need, so that a gap in the data shows up
 * here and not during play. RealContent is an xUnit class fixture: it loads the folder once, and
 * the tests read that one set through the property C, so no test may change it. Numbered theories
 * take their cases from lists built by Range and Data, which do not touch the content. Broad
 * checks gather problem lines and assert once at the end, so one run reports them together. The
 * font test runs only when FontFile finds a font, which FontFactAttribute asks beforehand.
 */
using System.Text;

namespace Kestrune.Tests.Data;

/// <summary>Loads the real content folder once for all content tests.</summary>
public sealed class RealContent
{
    /// <summary>
    /// Set looks at this field first; error supplies the message only when this one is null.
    /// </summary>
    private readonly ContentSet? set;
    private readonly Exception? error;

    /// <summary>
    /// Catches the exception instead of letting it escape, so the fixture itself is always created
    /// and each test that asks for Set fails with the loader's own message.
    /// </summary>
    public RealContent()
    {
        try
        {
            set = ContentLoader.Load(RepoPaths.Content);
            // This path calls Load, not LoadInto, so champion ids are set here to the array index.
            // The failure messages, which name champions by id, depend on it.
            for (int i = 0; i < set.Champions.Length; i++) set.Champions[i].id = i;
        }
        catch (Exception e)
        {
            error = e;
        }
    }

    /// <summary>The loaded set; a refused load fails the calling test with the loader's message.</summary>
    public ContentSet Set => set ?? throw new Xunit.Sdk.XunitException("content did not load: " + error!.Message);
}

/// <summary>
/// The real content against what the rules read: every record number a rule names exists with the
/// properties its rule needs, every reference resolves, and every text can be drawn with the font.
/// </summary>
public class ContentTests(RealContent content) : IClassFixture<RealContent>
{
    /// <summary>
    /// A reference that may throw: when the load was refused, the first use of C fails the test.
    /// </summary>
    private ContentSet C => content.Set;

    /// <summary>
    /// Display names in the order of the MorvantType numbers: 0 to 17 are the elemental types, 18
    /// to 20 the fighting jobs, 21 星晶 and 22 辅助. A type's position here must equal its record
    /// number.
    /// </summary>
    private static readonly string[] TypeNames =
    [
        "虫", "恶", "龙", "电", "妖精", "格斗", "火", "飞行", "幽灵", "草", "地面", "冰", "一般", "毒", "超能", "岩石", "钢", "水",
        "肉盾", "近战", "远程", "星晶", "辅助",
    ];

    /// <summary>
    /// Both ends are included, unlike Enumerable.Range, which takes a count: Range(20, 31) asks for
    /// 31 - 20 + 1 = 12 numbers, 20 up to 31.
    /// </summary>
    private static int[] Range(int from, int to) => Enumerable.Range(from, to - from + 1).ToArray();

    /// <summary>
    /// Flattens the lists, drops repeats and sorts, so overlapping lists do not produce the same
    /// test case twice. Data([75, 77], [13, 75]) gives 13, 75, 77.
    /// </summary>
    private static TheoryData<int> Data(params int[][] parts)
    {
        var d = new TheoryData<int>();
        foreach (var n in parts.SelectMany(p => p).Distinct().Order()) d.Add(n);
        return d;
    }

    // ---- loading ----

    [Fact]
    public void Content_loads_in_full()
    {
        // Reading C does the real work: Set throws with the loader's message if the content was
        // refused.
        Assert.NotNull(C);
    }

    // ---- types ----

    [Fact]
    public void There_are_23_type_records_by_MorvantType_number()
    {
        // An exact count, since a type's index is its MorvantType number and other lists are sized
        // to match.
        Assert.Equal(23, C.Types.Length);
    }

    public static TheoryData<int> TypeNumbers => Data(Range(0, 22));

    [Theory]
    [MemberData(nameof(TypeNumbers))]
    public void Type_record_has_its_display_name_job_flag_and_bonus(int n)
    {
        var t = C.Types[n];
        Assert.Equal(TypeNames[n], t.displayName);
        Assert.Equal((MorvantType)n, t.championBonus.morvantType);
        // Number 21, 星晶, sits between the jobs but is not one, so the flag cannot be tested as a
        // plain range from 18 up.
        Assert.Equal(n is 18 or 19 or 20 or 22, t.isJob);
        // Stops at 20: records 21 and 22, 星晶 and 辅助, may do without a bonus threshold and text.
        if (n <= 20)
        {
            Assert.True(t.championBonus.championCount >= 1, $"type {n} needs a bonus threshold");
            Assert.False(string.IsNullOrWhiteSpace(t.championBonus.bonusDetailInfo), $"type {n} needs a bonus text");
        }
    }

    /// <summary>
    /// Looks at one row of the chart at a time; the balance between rows has its own test below.
    /// </summary>
    [Theory]
    [MemberData(nameof(TypeNumbers))]
    public void Type_chart_row_is_coherent(int n)
    {
        var b = C.Types[n].championBonus;
        // Chart types are elemental or Stellar; jobs never take part in the chart.
        Assert.All(b.attackBuffBonus.Concat(b.attackDebuffBonus), t => Assert.True((int)t <= 17 || t == MorvantType.Stellar, $"type {n} lists {t}"));
        // Comparing the length with the distinct count finds a type listed twice in the same row.
        Assert.Equal(b.attackBuffBonus.Length, b.attackBuffBonus.Distinct().Count());
        Assert.Equal(b.attackDebuffBonus.Length, b.attackDebuffBonus.Distinct().Count());
        // A type cannot be hit hard and resist at once, so the two lists may not share an entry.
        Assert.Empty(b.attackBuffBonus.Intersect(b.attackDebuffBonus));
        // Jobs and 星晶, numbers 18 to 22, may have empty lists; the elemental types need at least
        // one entry in both.
        if (n <= 17)
            Assert.True(b.attackBuffBonus.Length >= 1 && b.attackDebuffBonus.Length >= 1,
                $"elemental type {n} should hit some type hard and be resisted by some");
    }

    [Fact]
    public void Type_chart_is_balanced()
    {
        // No elemental type is far stronger on attack than the others.
        var strong = C.Types.Take(18).Select(t => t.championBonus.attackBuffBonus.Length - t.championBonus.attackDebuffBonus.Length).ToArray();
        // Each value is the number of types hit hard minus the number that resist, so 5 against 2
        // gives 3. The best and worst of the 18 may lie at most 5 apart, for example 3 and -2.
        Assert.True(strong.Max() - strong.Min() <= 5, "net chart strength spread: " + string.Join(",", strong));
        // Every elemental type is hit hard by at least one type.
        for (int d = 0; d < 18; d++)
            Assert.Contains(C.Types.Take(18), t => t.championBonus.attackBuffBonus.Contains((MorvantType)d));
    }

    [Fact]
    public void Tera_choices_include_Stellar()
    {
        Assert.NotEmpty(C.AllChampionType);
        Assert.Contains(C.AllChampionType, t => t.displayName == "星晶");
        // Distinct compares references here unless the type defines its own equality, which works
        // because the loader resolves a name to the one type record.
        Assert.Equal(C.AllChampionType.Length, C.AllChampionType.Distinct().Count());
    }

    // ---- champions ----

    [Fact]
    public void There_are_at_least_224_champions()
    {
        // Champion 223 is named by number further down and numbers are indexes from 0, so at least
        // 224 records are needed.
        Assert.True(C.Champions.Length >= 224, $"{C.Champions.Length} champions");
    }

    [Fact]
    public void Every_champion_is_complete()
    {
        // Problems are collected instead of asserted on the spot, so one run lists the faults of
        // the whole roster.
        var problems = new List<string>();
        foreach (var c in C.Champions)
        {
            string who = $"champion {c.id} \"{c.uiname}\"";
            if (string.IsNullOrWhiteSpace(c.uiname)) problems.Add($"{who}: no uiname");
            if (c.cost is < 1 or > 5) problems.Add($"{who}: cost {c.cost}");
            // Being flagged as a job is not enough: 辅助 is a job too, but a champion may not have
            // it as its own.
            if (c.job == null || !c.job.isJob || c.job.championBonus.morvantType == MorvantType.Support) problems.Add($"{who}: job must be 肉盾, 近战 or 远程");
            // The test is only that type1 is not a job, which lets 星晶 through along with the 18
            // elemental types.
            if (c.type1 == null || c.type1.isJob) problems.Add($"{who}: type1 must be an elemental type or 星晶");
            // type2 is optional, so null passes. When present it must be a different record from
            // type1, compared by reference.
            if (c.type2 != null && (c.type2.isJob || c.type2 == c.type1)) problems.Add($"{who}: type2 must be a second elemental type");
            // Ability 0 counts as having none, so a champion pointing to it is reported just like
            // one without a reference.
            if (c.ability == null || c.ability.abilityID == 0) problems.Add($"{who}: no ability");
            if (c.morvantSkill == null) problems.Add($"{who}: no skill");
            if (c.morvantSkill != null && c.morvantSkill.consumePP <= 0) problems.Add($"{who}: skill {c.morvantSkill.id} costs no PP");
            // defend may be 0, the other four must be above 0. Writing the wanted condition and
            // negating it also reports a NaN, which a test for <= 0 would let pass.
            if (!(c.health > 0 && c.damage > 0 && c.defend >= 0 && c.attackRange > 0 && c.size > 0)) problems.Add($"{who}: stats");
            if (c.isEgg && c.eggChampion == null) problems.Add($"{who}: egg without eggChampion");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Champion_zero_has_no_shiny()
    {
        Assert.False(C.Champions[0].isHasShiny);
    }

    /// <summary>
    /// Numbers 209 and 223 are used as indexes here, so inserting or removing an earlier champion
    /// moves other records into these places.
    /// </summary>
    [Theory]
    [InlineData(209)]
    [InlineData(223)]
    public void Named_champions_are_ordinary_playable_records(int n)
    {
        var c = C.Champions[n];
        Assert.False(c.isEgg);
        Assert.False(c.isHidden);
        Assert.InRange(c.cost, 1, 5);
    }

    [Fact]
    public void Some_champion_has_a_dynamax_form_for_champion_209_to_use()
    {
        Assert.Contains(C.Champions, c => c.dynamaxObject != null);
    }

    [Fact]
    public void Costs_run_from_1_to_5_with_many_more_cheap_than_dear()
    {
        // Index 0 holds the count for cost 1 and index 4 the count for cost 5.
        var byCost = Range(1, 5).Select(k => C.Champions.Count(c => c.cost == k)).ToArray();
        Assert.All(byCost, n => Assert.True(n > 0, "costs: " + string.Join(",", byCost)));
        // Costs 1 and 2 must each outnumber cost 5, and together outnumber costs 4 and 5. Counts
        // of 60, 60, 50, 35 and 19 pass: 60 > 19 twice, and 120 > 54.
        Assert.True(byCost[0] > byCost[4] && byCost[1] > byCost[4] && byCost[0] + byCost[1] > byCost[3] + byCost[4],
            "costs: " + string.Join(",", byCost));
    }

    /// <summary>
    /// Walks both evolution branches from each champion. A loop that does not contain the starting
    /// champion is not reported on that walk, but it is when the outer loop starts from one of its
    /// members. With A to B to C to B, the walk from B finds it.
    /// </summary>
    [Fact]
    public void Evolution_chains_do_not_loop()
    {
        foreach (var start in C.Champions)
        {
            // Holds the champions already pushed. It ends the walk inside a loop that lies further
            // along, and lets two branches meet in the same form without visiting it twice.
            var seen = new HashSet<Champion>();
            var stack = new Stack<(Champion c, int depth)>();
            stack.Push((start, 0));
            while (stack.Count > 0)
            {
                var (c, depth) = stack.Pop();
                Assert.True(depth <= C.Champions.Length, $"evolution from champion {start.id} loops");
                // This is the check that finds loops, including a champion that evolves into
                // itself, which is caught at depth 0.
                Assert.False(c.evolutionObject == start || c.evolutionObject2 == start, $"evolution from champion {start.id} comes back to it");
                if (c.evolutionObject != null && seen.Add(c.evolutionObject)) stack.Push((c.evolutionObject, depth + 1));
                if (c.evolutionObject2 != null && seen.Add(c.evolutionObject2)) stack.Push((c.evolutionObject2, depth + 1));
            }
        }
    }

    /// <summary>
    /// Both ends of a link count as being in a line, and the set keeps a champion with several
    /// links from counting more than once.
    /// </summary>
    [Fact]
    public void Most_champions_are_in_evolution_lines()
    {
        var inLine = new HashSet<Champion>();
        foreach (var c in C.Champions)
            foreach (var e in new[] { c.evolutionObject, c.evolutionObject2 })
                if (e != null) { inLine.Add(c); inLine.Add(e); }
        int playable = C.Champions.Count(c => !c.isEgg && !c.isHidden);
        // Doubling the count avoids whole-number division: with 224 playable champions, 112 in
        // lines gives 224 and fails, 113 gives 226 and passes.
        Assert.True(inLine.Count * 2 > playable, $"{inLine.Count} of {playable} champions are in evolution lines");
    }

    /// <summary>
    /// The tool numbers are stored on the form being changed into, not on the champion that links
    /// to it, so each loop reads the target. The permitted lowest value differs by field and kind
    /// of link.
    /// </summary>
    [Fact]
    public void Form_links_carry_usable_tool_numbers()
    {
        var problems = new List<string>();
        foreach (var c in C.Champions)
        {
            // An evolution has to name how it is paid for, so 0 is valid and -1 is not. The upper
            // end is the last tool index.
            foreach (var e in new[] { c.evolutionObject, c.evolutionObject2 })
                if (e != null && (e.needUseToolId < 0 || e.needUseToolId >= C.Tools.Length))
                    problems.Add($"evolution target {e.id} of {c.id}: needUseToolId {e.needUseToolId} (0 = gold, or a tool number)");
            // Dynamax forms are left out of this list; they are only checked for needUseToolId in
            // the next loop.
            foreach (var f in new[] { c.megaObject, c.megaObject2, c.changedObject, c.changedObject2, c.changedObject3 })
                if (f != null && (f.needBringToolId == 0 || f.needBringToolId < -1 || f.needBringToolId >= C.Tools.Length))
                    problems.Add($"form {f.id} of {c.id}: needBringToolId {f.needBringToolId} (-1 = by button, or a held tool > 0; 0 is taken every combat)");
            // For these forms -1 is accepted as well, unlike for the evolution targets above.
            foreach (var f in new[] { c.changedObject, c.changedObject2, c.changedObject3, c.megaObject, c.megaObject2, c.dynamaxObject })
                if (f != null && (f.needUseToolId < -1 || f.needUseToolId >= C.Tools.Length))
                    problems.Add($"form {f.id} of {c.id}: needUseToolId {f.needUseToolId}");
            // The catalogue's detail page has 4 form slots for the forms that are not hidden.
            int forms = new[] { c.evolutionObject, c.evolutionObject2, c.megaObject, c.megaObject2, c.changedObject, c.changedObject2, c.changedObject3, c.dynamaxObject }
                .Count(f => f != null && !f.isHidden);
            // The count goes by link, so a form linked from two fields takes two slots, while
            // hidden forms take none.
            if (forms > 4) problems.Add($"champion {c.id} lists {forms} forms (at most 4)");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The dynamax size is compared with the champion's own, not with a fixed value. The egg size
    /// is exact, which is fair for a float since 0.5 has an exact binary form.
    /// </summary>
    [Fact]
    public void Dynamax_forms_are_bigger_and_eggs_are_small()
    {
        foreach (var c in C.Champions)
        {
            if (c.dynamaxObject != null) Assert.True(c.dynamaxObject.size > c.size, $"dynamax form of {c.id} should be bigger");
            if (c.isEgg) Assert.Equal(0.5f, c.size);
        }
    }

    // ---- roster conditions ----

    private IEnumerable<StageData> AllStages() =>
        C.Stages.Append(C.EndlessModeStageData!).Append(C.TrainingModeStageData!).Where(s => s != null);

    [Fact]
    public void New_team_holds_30_within_the_rarity_caps()
    {
        var team = C.InitChampionArray;
        Assert.Equal(30, team.Length);
        // The index is the cost, so entry 0 is only a filler: at most 15 each of costs 1 to 3, 8
        // of cost 4 and 2 of cost 5. A champion that appears several times in the team counts each
        // time.
        int[] caps = [0, 15, 15, 15, 8, 2];
        for (int k = 1; k <= 5; k++)
            Assert.True(team.Count(c => c.cost == k) <= caps[k], $"{team.Count(c => c.cost == k)} team champions of cost {k} (cap {caps[k]})");
        // Eggs and hidden records are not ordinary picks, so neither may be in a new player's
        // team.
        Assert.All(team, c => Assert.False(c.isEgg || c.isHidden, $"team champion {c.id} must be an ordinary record"));
    }

    [Fact]
    public void New_team_can_always_be_drawn_by_the_shop()
    {
        // AllStages leaves out an endless or training stage that is null; their own tests report
        // that they are missing.
        foreach (var s in AllStages())
        {
            // A limit of 0 or less is treated as level 1. With a limit of 3, some team champion
            // must cost 4 or less.
            int level = Math.Max(1, s.baseChampionLimit);
            Assert.True(C.InitChampionArray.Any(c => c.cost <= level + 1),
                $"stage {s.id}: no team champion costs at most {level + 1} at the starting level {level}");
        }
        // Talent 33 draws again on cost 1.
        Assert.Contains(C.InitChampionArray, c => c.cost != 1);
    }

    /// <summary>
    /// Drawing again until a condition holds ends only if some record can meet it; without one the
    /// summon would loop for ever.
    /// </summary>
    [Fact]
    public void Summons_can_find_champions_dear_enough()
    {
        // Skill 61 redraws until cost >= the caster's star level (up to 4); master skill 15 until cost > 2.
        Assert.Contains(C.Champions, c => c.cost >= 4);
        Assert.Contains(C.Champions, c => c.cost > 2);
    }

    /// <summary>
    /// Follows evolutionObject only and ignores the second branch, so each champion has one final
    /// form.
    /// </summary>
    private static Champion FinalForm(Champion c)
    {
        // Stops the walk when a champion comes up again, so looping data gives a result instead of
        // hanging; the loop itself is reported by the evolution test.
        var seen = new HashSet<Champion>();
        while (c.evolutionObject != null && seen.Add(c)) c = c.evolutionObject;
        return c;
    }

    /// <summary>
    /// Counts distinct results, not records: a first form and its evolution in the same team share
    /// one final form and so give a single choice.
    /// </summary>
    [Fact]
    public void Magic_builder_has_three_choices_at_every_step()
    {
        Assert.True(C.InitChampionArray.Select(FinalForm).Distinct().Count() >= 3, "the new team needs 3 distinct final forms");
        Assert.True(C.Champions.Select(c => c.ability).Distinct().Count() >= 3, "3 distinct abilities");
        Assert.True(C.Champions.Select(c => c.type1).Distinct().Count() >= 3, "3 distinct type1s");
    }

    // ---- abilities and skills ----

    public static TheoryData<int> AbilityNumbers => Data(Range(1, 87), Range(89, 105));

    /// <summary>
    /// The list runs from 1 to 105 without 88. Ability 0 is not in it either, because it stands for
    /// no ability.
    /// </summary>
    [Theory]
    [MemberData(nameof(AbilityNumbers))]
    public void Ability_exists_with_name_and_description(int n)
    {
        // Tested before indexing so that a short list fails with a readable message and not with
        // an index error. The skill, talent, tool, master, mission and achievement tests do the
        // same.
        Assert.True(n < C.Abilities.Length, $"ability {n} missing ({C.Abilities.Length} abilities)");
        var a = C.Abilities[n];
        Assert.Equal(n, a.abilityID);
        Assert.False(string.IsNullOrWhiteSpace(a.name), $"ability {n} has no name");
        Assert.False(string.IsNullOrWhiteSpace(a.detail), $"ability {n} has no description");
    }

    public static TheoryData<int> ChanceAbilities => Data([9, 10, 13, 18, 21, 42, 58, 64, 72, 75, 83]);

    /// <summary>
    /// The value is in percent, not a fraction: 30 is valid, while 0.3 lies below the lower bound
    /// and fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChanceAbilities))]
    public void Chance_ability_has_a_chance_in_percent(int n)
    {
        Assert.InRange(C.Abilities[n].value, 1f, 100f);
    }

    /// <summary>
    /// These two are also in the list of chance abilities, so they need both a chance and a
    /// duration above 0.
    /// </summary>
    [Theory]
    [InlineData(58)]
    [InlineData(72)]
    public void Timed_status_ability_has_a_duration(int n)
    {
        Assert.True(C.Abilities[n].effectDuration > 0);
    }

    /// <summary>
    /// The form is stored on the ability itself and not on the champion that has it.
    /// </summary>
    [Fact]
    public void Ability_40_has_a_form_to_switch_into()
    {
        Assert.NotNull(C.Abilities[40].evolutionTemplate);
    }

    // every number the skill rules name, and the one the unit itself names
    public static TheoryData<int> SkillNumbers => Data([.. MorvantSkillSystem.SkillIds.All(), RuleIds.Skills.AttackLike]);

    /// <summary>
    /// The case list is taken from the rule code, so a number added there is tested here without
    /// touching this class.
    /// </summary>
    [Theory]
    [MemberData(nameof(SkillNumbers))]
    public void Skill_exists_with_name_description_and_cost(int n)
    {
        Assert.True(n < C.Skills.Length, $"skill {n} missing ({C.Skills.Length} skills)");
        var s = C.Skills[n];
        Assert.Equal(n, s.id);
        Assert.False(string.IsNullOrWhiteSpace(s.name), $"skill {n} has no name");
        Assert.False(string.IsNullOrWhiteSpace(s.detail), $"skill {n} has no description");
        // A skill must cost PP even if no champion has it yet; the champion test only reaches
        // skills that are in use.
        Assert.True(s.consumePP > 0, $"skill {n} costs no PP");
    }

    // ---- talents ----

    public static TheoryData<int> TalentNumbers => Data(Range(1, 46));

    /// <summary>
    /// Talents count from 1 while the array counts from 0, so talent k is at k - 1, talent 46 at
    /// index 45. That is why the bound is k &lt;= Length and not k &lt; Length.
    /// </summary>
    [Theory]
    [MemberData(nameof(TalentNumbers))]
    public void Talent_exists_with_its_fields(int k)
    {
        Assert.True(k <= C.Talents.Length, $"talent {k} missing");
        var t = C.Talents[k - 1];
        Assert.Equal(k, t.abilityID);
        Assert.False(string.IsNullOrWhiteSpace(t.name));
        Assert.False(string.IsNullOrWhiteSpace(t.detail));
        // Both fields may be 0, only negative values are refused.
        Assert.True(t.minLevelLinmit >= 0 && t.countLimit >= 0);
    }

    // Group talents count their members through groupCurrent; tool members are members holding tool 67.
    public static TheoryData<int> GroupTalents => Data([10, 15, 19, 20, 21, 35, 37, 38, 39, 40, 41, 42, 43, 46]);

    /// <summary>
    /// An empty group would leave such a talent with no members to count.
    /// </summary>
    [Theory]
    [MemberData(nameof(GroupTalents))]
    public void Group_talent_has_a_group(int k)
    {
        Assert.NotEmpty(C.Talents[k - 1].groupCurrent);
    }

    [Fact]
    public void Talents_name_the_champions_their_rules_use()
    {
        // These are array indexes, one below the talent number: talents 1, 39, 40 and 15 in the
        // order of the lines here.
        Assert.NotNull(C.Talents[0].current);
        Assert.NotNull(C.Talents[0].target);
        Assert.NotNull(C.Talents[38].target);
        Assert.NotNull(C.Talents[39].target);
        Assert.False(string.IsNullOrEmpty(C.Talents[14].effectTemplate), "talent 15 shows its effectTemplate");
    }

    [Fact]
    public void At_least_three_talents_are_offered_at_every_level_up()
    {
        // Every level-up should offer a full choice of three (with fewer the page offers fewer).
        // Worst case: a full bench (9) and every earlier offer took an eligible talent.
        foreach (var s in AllStages())
            for (int level = s.baseChampionLimit + 1; level <= s.playerMaxChampionLimit; level++)
            {
                // Talents that ask for more than the current level, or allow fewer than 9 on the
                // bench, do not count as safe choices.
                int eligible = C.Talents.Count(t => !t.isHidden && t.minLevelLinmit <= level && t.countLimit >= 9);
                // The first level-up has nothing taken before it. With a starting limit of 3,
                // level 4 gives 0 and level 5 gives 1, so level 5 needs at least 4 eligible
                // talents.
                int taken = level - s.baseChampionLimit - 1;
                Assert.True(eligible - taken >= 3, $"stage {s.id}, level {level}: {eligible} talents eligible with a full bench, {taken} may be taken");
            }
    }

    // ---- tools ----

    public static TheoryData<int> ToolNumbers => Data(
        [13, 14], Range(20, 31), Range(33, 48), [50], Range(53, 56), Range(58, 62), Range(66, 68), [75, 77]);

    /// <summary>
    /// The gaps in the number list mean only that those tools are not checked here; the loader
    /// still requires each tool's number to match its index.
    /// </summary>
    [Theory]
    [MemberData(nameof(ToolNumbers))]
    public void Tool_exists_with_name_and_description(int n)
    {
        Assert.True(n < C.Tools.Length, $"tool {n} missing ({C.Tools.Length} tools)");
        var t = C.Tools[n];
        Assert.Equal(n, t.toolID);
        Assert.False(string.IsNullOrWhiteSpace(t.uiname), $"tool {n} has no name");
        Assert.False(string.IsNullOrWhiteSpace(t.detail), $"tool {n} has no description");
    }

    [Theory]
    [InlineData(13, "钢")]
    [InlineData(33, "虫")]
    [InlineData(34, "地面")]
    [InlineData(35, "岩石")]
    [InlineData(36, "草")]
    [InlineData(37, "恶")]
    [InlineData(38, "格斗")]
    [InlineData(39, "电")]
    [InlineData(40, "水")]
    [InlineData(41, "飞行")]
    [InlineData(42, "毒")]
    [InlineData(43, "冰")]
    [InlineData(44, "幽灵")]
    [InlineData(45, "超能")]
    [InlineData(46, "火")]
    [InlineData(47, "龙")]
    [InlineData(48, "一般")]
    [InlineData(50, "妖精")]
    public void Type_tool_names_its_type(int n, string type)
    {
        var t = C.Tools[n];
        // A plain substring search, satisfied by the name or the description, so the type must be
        // written as in the type list.
        Assert.True(t.detail.Contains(type) || t.uiname.Contains(type), $"tool {n} \"{t.uiname}\" should say it boosts {type}");
    }

    /// <summary>
    /// Tool 0 has to exist because numbers are indexes, and 0 also means paid with gold for an
    /// evolution. It must therefore stay out of the shop and the random grants.
    /// </summary>
    [Fact]
    public void Tool_zero_is_a_placeholder_never_sold_or_granted()
    {
        Assert.False(C.Tools[0].isSale);
        Assert.False(C.Tools[0].isPicked);
        Assert.True(C.Tools[0].isHidden);
        // The catalogue labels a gold-paid evolution with tool 0's name.
        Assert.False(string.IsNullOrWhiteSpace(C.Tools[0].uiname));
    }

    [Fact]
    public void Tools_shop_and_random_grants_have_something_to_draw_and_the_bag_fits()
    {
        // Skips tool 0, so the placeholder can never be the one tool that satisfies these checks.
        Assert.Contains(C.Tools.Skip(1), t => t.isSale && t.gold > 0);
        Assert.Contains(C.Tools.Skip(1), t => t.isPicked);
        Assert.True(C.Tools.Length <= 100, $"{C.Tools.Length} tools; the bag holds at most 100 kinds");
    }

    /// <summary>
    /// A tool that boosts particular champions lists them in targetChampion; an empty list would
    /// leave it with nobody to boost.
    /// </summary>
    [Theory]
    [InlineData(29)]
    [InlineData(54)]
    public void Champion_boosting_tool_names_its_champions(int n)
    {
        Assert.NotEmpty(C.Tools[n].targetChampion);
    }

    // ---- masters ----

    public static TheoryData<int> MasterNumbers => Data(Range(0, 17));

    /// <summary>
    /// Pairs each master number with the types that buffDetail has to mention. This compares text
    /// only, so a change to the passive needs the text and this table changed together.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "电" })]
    [InlineData(1, new[] { "水" })]
    [InlineData(2, new[] { "草", "毒" })]
    [InlineData(3, new[] { "火" })]
    [InlineData(4, new[] { "一般" })]
    [InlineData(5, new[] { "超能" })]
    [InlineData(6, new[] { "一般" })]
    [InlineData(7, new[] { "幽灵", "毒" })]
    [InlineData(8, new[] { "超能", "钢" })]
    [InlineData(9, new[] { "龙", "地面" })]
    [InlineData(10, new[] { "冰", "飞行" })]
    [InlineData(11, new[] { "岩石", "妖精" })]
    [InlineData(12, new[] { "妖精" })]
    [InlineData(13, new[] { "虫" })]
    [InlineData(14, new[] { "格斗" })]
    [InlineData(15, new[] { "超能", "幽灵" })]
    [InlineData(16, new[] { "超能", "草" })]
    [InlineData(17, new[] { "恶" })]
    public void Master_exists_and_describes_its_passive_types(int n, string[] types)
    {
        Assert.True(n < C.Masters.Length, $"master {n} missing");
        var m = C.Masters[n];
        Assert.Equal(n, m.id);
        Assert.False(string.IsNullOrWhiteSpace(m.name));
        // A master with two types must name both, and the message says which one is absent.
        foreach (var t in types)
            Assert.True(m.buffDetail.Contains(t), $"master {n} \"{m.name}\": buffDetail should name {t}");
    }

    /// <summary>
    /// Runs over the same numbers as the masters but indexes the separate list of master skills, so
    /// it does not show which master has which skill.
    /// </summary>
    [Theory]
    [MemberData(nameof(MasterNumbers))]
    public void Master_skill_exists_with_name_description_and_cooldown(int n)
    {
        Assert.True(n < C.MasterSkills.Length, $"master skill {n} missing");
        var s = C.MasterSkills[n];
        Assert.Equal(n, s.id);
        Assert.False(string.IsNullOrWhiteSpace(s.name));
        Assert.False(string.IsNullOrWhiteSpace(s.detail));
        Assert.True(s.cd >= 1, $"master skill {n} needs a cooldown");
    }

    /// <summary>
    /// An effect that waits for the next combat to start has to be chosen before it, so these
    /// skills must belong to the preparation stage.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(17)]
    public void Master_skill_acting_at_the_next_combat_start_is_used_in_preparation(int n)
    {
        Assert.Equal(GameStage.Preparation, C.MasterSkills[n].useStage);
    }

    [Fact]
    public void Master_skill_16_is_used_in_combat()
    {
        Assert.Equal(GameStage.Combat, C.MasterSkills[16].useStage);
    }

    [Fact]
    public void Endless_mode_settings_are_usable()
    {
        Assert.NotNull(C.EndlessModeMasterReward);
        Assert.True(C.EndlessModeMasterRewardGoal > 0);
        // The cost may be 0, but the reward goal may not.
        Assert.True(C.EndlessModeCost >= 0);
    }

    // ---- stages ----

    [Fact]
    public void There_are_at_least_8_normal_stages_of_rising_difficulty()
    {
        Assert.True(C.Stages.Length >= 8, $"{C.Stages.Length} stages");
        // Starts at 1 because each stage is compared with the one before. Either value may drop as
        // long as the other does not: after 100 HP at level 1, a stage of 80 HP at level 1 passes,
        // but at level 0 it fails.
        for (int i = 1; i < C.Stages.Length; i++)
            Assert.True(C.Stages[i].opponentHP >= C.Stages[i - 1].opponentHP || C.Stages[i].level >= C.Stages[i - 1].level,
                $"stage {i} should not be easier than stage {i - 1}");
    }

    // maxBossWave 0: an endless wave, a pool that each of 9 positions draws from (any length, no tools).
    private static void StageIsPlayable(StageData s, int maxBossWave, List<string> problems)
    {
        // Adds to the caller's list and asserts nothing, so callers can join their own findings
        // before failing the test.
        string who = $"stage {s.id} \"{s.stageName}\"";
        if (string.IsNullOrWhiteSpace(s.stageName)) problems.Add($"{who}: no name");
        if (s.opponentChampionsArray.Length == 0) problems.Add($"{who}: empty opponent pool");
        if (s.bossData.Length == 0) problems.Add($"{who}: no boss waves");
        for (int w = 0; w < s.bossData.Length; w++)
        {
            var b = s.bossData[w];
            // Null entries are empty positions and are fine, but a wave of nothing else would have
            // nobody to fight.
            if (!b.bossArray.Any(c => c != null)) problems.Add($"{who}: boss wave {w} has no champion");
            // An endless wave skips the two checks below, since its array is a pool to draw from
            // and not a set of positions.
            if (maxBossWave == 0) continue;
            if (b.bossArray.Length > maxBossWave) problems.Add($"{who}: boss wave {w} has {b.bossArray.Length} positions (at most {maxBossWave})");
            // Tools are matched to bosses by position. A boss without a tool still needs its
            // entry, left null, so the tool list may be longer but not shorter.
            if (b.toolArray.Length < b.bossArray.Length) problems.Add($"{who}: boss wave {w} has fewer tools than bosses");
        }
        if (s.combatStageDuration <= 0) problems.Add($"{who}: combatStageDuration");
        if (s.basePlayerHP <= 0) problems.Add($"{who}: basePlayerHP");
        if (s.opponentHP <= 0) problems.Add($"{who}: opponentHP");
        if (s.baseChampionLimit < 1 || s.playerMaxChampionLimit < s.baseChampionLimit) problems.Add($"{who}: player level limits");
        if (s.opponentMaxChampionLimit < 1) problems.Add($"{who}: opponentMaxChampionLimit");
        if (s.mapNum is < 0 or > 2) problems.Add($"{who}: mapNum {s.mapNum}");
        if (s.level is < 0 or > 2) problems.Add($"{who}: level {s.level}");
        // Both ends are allowed: 0, and the full starting HP, which asks the player to lose none.
        if (s.goalHp < 0 || s.goalHp > s.basePlayerHP) problems.Add($"{who}: goalHp {s.goalHp}");
    }

    [Fact]
    public void Normal_stages_are_playable()
    {
        var problems = new List<string>();
        foreach (var s in C.Stages)
        {
            // 14 is the most positions a boss wave may have here, empty ones included, because the
            // length of the array is what counts.
            StageIsPlayable(s, 14, problems);
            if (s.bossData.Length is < 2 or > 3) problems.Add($"stage {s.id}: {s.bossData.Length} boss waves (2 or 3)");
            if (s.opponentChampionsArray.Length > 6) problems.Add($"stage {s.id}: pool of {s.opponentChampionsArray.Length} (the detail page shows 6)");
            if (!s.isSave) problems.Add($"stage {s.id}: a normal stage saves its win");
            // Either gold or experience is enough; only a stage that gives neither is reported.
            if (s.goldBonus <= 0 && s.expBonus <= 0) problems.Add($"stage {s.id}: no reward");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Endless_stage_is_999_and_playable()
    {
        var s = C.EndlessModeStageData;
        Assert.NotNull(s);
        Assert.Equal(999, s.id);
        var problems = new List<string>();
        // Passing 0 marks the waves as pools, so neither length nor tools are checked for them.
        StageIsPlayable(s, 0, problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Training_stage_is_playable_and_saves_nothing_out_of_range()
    {
        var s = C.TrainingModeStageData;
        Assert.NotNull(s);
        var problems = new List<string>();
        StageIsPlayable(s, 14, problems);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        // Progress is kept per normal stage number, so a training stage that saves must have an id
        // inside that list. One that does not save may have any id.
        Assert.True(!s.isSave || (s.id >= 0 && s.id < C.Stages.Length), "a saving training stage needs a normal stage number");
    }

    // ---- missions and achievements ----

    public static TheoryData<int> MissionNumbers => Data(Range(0, 21));

    [Theory]
    [MemberData(nameof(MissionNumbers))]
    public void Mission_exists_with_reward_and_target(int n)
    {
        Assert.True(n < C.Missions.Length, $"mission {n} missing");
        var m = C.Missions[n];
        Assert.Equal(n, m.id);
        Assert.False(string.IsNullOrWhiteSpace(m.detail));
        Assert.True(m.targetCount > 0);
        Assert.NotNull(m.rewardTool);
        // Tool 0 is the placeholder that is never granted, so a reference to it is no reward even
        // though it is not null.
        Assert.NotEqual(0, m.rewardTool.toolID);
        // Accepts -1 as well as a champion index.
        Assert.InRange(m.triggerChampionId, -1, C.Champions.Length - 1);
    }

    /// <summary>
    /// Only checks that the target is not a job, so 星晶 would pass too.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(8)]
    [InlineData(11)]
    [InlineData(13)]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(18)]
    [InlineData(19)]
    [InlineData(20)]
    [InlineData(21)]
    public void Type_mission_counts_an_elemental_type(int n)
    {
        var t = C.Missions[n].targetChampionType;
        Assert.NotNull(t);
        Assert.False(t.isJob);
    }

    /// <summary>
    /// 辅助 has the job flag but is not a job a champion may have, so a mission that counts it could
    /// not be completed by ordinary champions.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(7)]
    public void Job_mission_counts_a_job(int n)
    {
        var t = C.Missions[n].targetChampionType;
        Assert.NotNull(t);
        Assert.True(t.isJob && t.championBonus.morvantType != MorvantType.Support);
    }

    /// <summary>
    /// Achievements pay out a champion, where missions pay out a tool.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Achievement_exists_with_target_and_reward(int n)
    {
        Assert.True(n < C.Achievements.Length, $"achievement {n} missing");
        var a = C.Achievements[n];
        Assert.Equal(n, a.id);
        Assert.False(string.IsNullOrWhiteSpace(a.detail));
        Assert.True(a.targetCount > 0);
        Assert.NotNull(a.rewardChampion);
    }

    // ---- settings ----

    [Fact]
    public void Settings_version_and_terastal_colours()
    {
        Assert.Equal(361, C.Version);
        // One colour for each of the 23 types, in the order of their numbers.
        Assert.Equal(23, C.AllTerastalColor.Length);
        // The materials may be left out altogether, but a partly filled list would break the
        // lookup by type number.
        Assert.True(C.AllTerastalMaterial.Length is 0 or 23, "terastal materials are indexed by MorvantType");
    }

    /// <summary>
    /// Uses a GameData of its own. ApplyContent receives the set that the other tests share, which
    /// is why they depend on it staying as loaded.
    /// </summary>
    [Fact]
    public void New_profile_of_the_real_content_is_valid()
    {
        var gd = new GameData();
        gd.ApplyContent(C);
        var p = gd.CreateNewProfile("测试");
        Assert.Equal(30, p.combatMorvantList.Count);
        Assert.Equal(C.Stages.Length, p.stageDataProgress.Count);
        // Writes the profile, reads it back, writes it again and compares the two texts. Something
        // written but dropped or altered on reading shows up as a difference.
        Assert.Equal(p.ToJson(), PlayerGameData.FromJson(p.ToJson()).ToJson());
        // The fully unlocked profile goes through the same round trip, because it holds far more
        // entries than a new one.
        var max = gd.CreateFullyUnlockedProfile("测试");
        Assert.Equal(max.ToJson(), PlayerGameData.FromJson(max.ToJson()).ToJson());
    }

    // ---- font ----

    private IEnumerable<(string where, string text)> Texts()
    {
        // Each text comes with a label for its source, which the font test prints. A new kind of
        // text that the game draws has to be added to this method, or its characters go unchecked.
        foreach (var c in C.Champions) yield return ($"champion {c.id} uiname", c.uiname);
        foreach (var t in C.Types)
        {
            yield return ($"type {t.championBonus.morvantType} displayName", t.displayName);
            yield return ($"type {t.championBonus.morvantType} bonusDetailInfo", t.championBonus.bonusDetailInfo);
        }
        foreach (var s in C.Skills) { yield return ($"skill {s.id} name", s.name); yield return ($"skill {s.id} detail", s.detail); }
        foreach (var a in C.Abilities) { yield return ($"ability {a.abilityID} name", a.name); yield return ($"ability {a.abilityID} detail", a.detail); }
        foreach (var t in C.Talents) { yield return ($"talent {t.abilityID} name", t.name); yield return ($"talent {t.abilityID} detail", t.detail); }
        foreach (var t in C.Tools) { yield return ($"tool {t.toolID} uiname", t.uiname); yield return ($"tool {t.toolID} detail", t.detail); }
        foreach (var m in C.Masters) { yield return ($"master {m.id} name", m.name); yield return ($"master {m.id} buffDetail", m.buffDetail); }
        foreach (var m in C.MasterSkills) { yield return ($"master skill {m.id} name", m.name); yield return ($"master skill {m.id} detail", m.detail); }
        foreach (var s in AllStages()) yield return ($"stage {s.id} stageName", s.stageName);
        foreach (var m in C.Missions) yield return ($"mission {m.id} detail", m.detail);
        foreach (var a in C.Achievements) yield return ($"achievement {a.id} detail", a.detail);
    }

    /// <summary>
    /// Gives null both for a missing folder and for one without a font, and the font test is
    /// skipped on null. It is static and internal so that FontFactAttribute can ask without loading
    /// the content.
    /// </summary>
    internal static string? FontFile()
    {
        var dir = Path.Combine(RepoPaths.Content, "fonts");
        if (!Directory.Exists(dir)) return null;
        // Sorting by ordinal comparison makes the choice the same on each machine when there are
        // several fonts, since GetFiles promises no order.
        return Directory.GetFiles(dir).Where(f => f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal).FirstOrDefault();
    }

    [FontFact]
    public void Every_text_is_covered_by_the_bundled_font()
    {
        var font = FontFile();
        // The null-forgiving mark relies on FontFact, which skips this test when there is no font
        // file.
        var cmap = FontCmap.Read(File.ReadAllBytes(font!));

        // Keyed by code point, so a character used in many texts is reported once and the list
        // comes out in code point order.
        var missing = new SortedDictionary<int, string>();
        // Walks runes and not chars: a character outside the basic plane takes two chars, and
        // neither half could be found in the font by itself.
        foreach (var (where, text) in Texts())
            foreach (var rune in text.EnumerateRunes())
            {
                // Line breaks and tabs are layout and not drawn characters, so the font need not
                // have them.
                if (rune.Value is '\n' or '\r' or '\t') continue;
                // TryAdd keeps the first place a character was found and ignores later ones.
                if (!cmap.Covers(rune.Value)) missing.TryAdd(rune.Value, where);
            }
        Assert.True(missing.Count == 0, $"{Path.GetFileName(font)} lacks {missing.Count} characters:\n" +
            string.Join("\n", missing.Select(m => $"U+{m.Key:X4} '{char.ConvertFromUtf32(m.Key)}' in {m.Value}")));
    }
}

/// <summary>A fact that is skipped, with the reason shown, while the bundled font does not exist yet.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    /// <summary>
    /// Runs when xUnit creates the attribute, before the test body, which is what lets the test be
    /// marked as skipped instead of failing. An assigned Skip text both skips the test and appears
    /// as its reason.
    /// </summary>
    public FontFactAttribute()
    {
        if (ContentTests.FontFile() == null) Skip = "no content/fonts/*.otf or *.ttf yet";
    }
}
