/*
 * Holds the skill records, the champions that carry them and the skill numbers in
 * MorvantSkillSystem.SkillIds to one another, then checks the wording and uniqueness of the
 * content texts. The start of a skill's detail text decides whether it counts as a Z record, and
 * several tests build on that split. Broad checks gather their offenders in a list and assert once
 * at the end, so one run names them all. The content set comes from a fixture shared by the tests
 * of the class, so a test here must not change it.
 */
using System.Text.RegularExpressions;

namespace Kestrune.Tests.Data;

/// <summary>The skill records against the skill rules, and the texts of the content files kept true.</summary>
public class SkillContentTests(RealContent content) : IClassFixture<RealContent>
{
    private ContentSet C => content.Set;

    /// <summary>A record written for the Z action: its text says so.</summary>
    private static bool IsZRecord(MorvantSkill s) => s.detail.StartsWith("Z招式", StringComparison.Ordinal);

    /// <summary>
    /// The text decides which set a record is looked up in. A Z record carried just as a regular
    /// skill therefore counts as idle, and so does a regular record carried just as a Z skill.
    /// </summary>
    [Fact]
    public void Every_skill_record_is_carried_regular_ones_as_skills_and_Z_ones_as_Z_skills()
    {
        var regular = C.Champions.Select(c => c.morvantSkill).Where(s => s != null).ToHashSet();
        var z = C.Champions.Select(c => c.zSkill).Where(s => s != null).ToHashSet();
        var idle = C.Skills.Where(s => IsZRecord(s) ? !z.Contains(s) : !regular.Contains(s)).Select(s => s.id).ToList();
        Assert.True(idle.Count == 0, "carried by no champion: " + string.Join(", ", idle));
    }

    [Fact]
    public void Every_ruled_skill_number_is_carried_by_a_champion()
    {
        // A champion without a skill yields -1 here, which keeps the null out of the set of
        // numbers.
        var carried = C.Champions.Select(c => c.morvantSkill?.id ?? -1).ToHashSet();
        var idle = MorvantSkillSystem.SkillIds.All().Where(id => !carried.Contains(id)).ToList();
        Assert.True(idle.Count == 0, "ruled skills no champion casts: " + string.Join(", ", idle));
    }

    /// <summary>
    /// A Z skill is wrong in two ways: its text does not mark it as a Z record, or it equals the
    /// champion's regular skill. Champions lacking either skill are skipped for that half of the
    /// check.
    /// </summary>
    [Fact]
    public void Regular_skills_are_not_Z_records_and_a_Z_skill_is_a_Z_record_of_its_own()
    {
        var problems = new List<string>();
        foreach (var c in C.Champions)
        {
            if (c.morvantSkill is { } k && IsZRecord(k)) problems.Add($"{c.id} {c.uiname} casts Z record {k.id} as its skill");
            if (c.zSkill is { } z && (!IsZRecord(z) || z == c.morvantSkill)) problems.Add($"{c.id} {c.uiname}: Z skill {z.id}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData(70)]
    [InlineData(79)]
    public void Protection_skills_have_an_effect_template_and_reach_the_caster_s_side(int id)
    {
        // The number is used as a position in the table, so one past the end throws and fails the
        // case.
        var k = C.Skills[id];
        Assert.False(string.IsNullOrEmpty(k.effectTemplate));
        Assert.True(k.effectDuration > 0f);
        Assert.Equal(AttackTarget.OwnGroup, k.attackTarget);
    }

    // Every skill whose rule shows its effect or gives a status: without a template nothing is seen.
    public static TheoryData<int> ShowingSkills => new(
        2, 5, 10, 11, 13, 17, 19, 24, 27, 31, 34, 38, 41, 45, 49, 50, 54, 56, 64, 65, 66, 69, 74, 75, 80, 84,
        92, 93, 94, 96, 97, 104, 115, 117, 121, 127, 129, 131, 133, 138);

    [Theory]
    [MemberData(nameof(ShowingSkills))]
    public void A_skill_that_shows_an_effect_has_a_template_and_a_duration(int id)
    {
        // Both values are needed: the template names what to show, and a duration of 0 fails just
        // as a missing template does.
        var k = C.Skills[id];
        Assert.False(string.IsNullOrEmpty(k.effectTemplate), $"skill {id} has no effect template");
        Assert.True(k.effectDuration > 0f, $"skill {id} has no duration");
    }

    [Fact]
    public void Some_status_skill_is_cast_so_abilities_78_and_103_can_act()
    {
        // The property pattern also drops champions whose skill is null.
        var status = C.Champions.Select(c => c.morvantSkill).Where(k => k is { attackType: AttackType.Status }).ToList();
        // Assert.All passes on an empty list, so this line is what proves that a status skill is
        // carried at all.
        Assert.NotEmpty(status);
        // a status skill acts only through its after-hit step
        Assert.All(status, k => Assert.Contains(k!.id, MorvantSkillSystem.SkillIds.AfterDefend));
    }

    /// <summary>
    /// The three conditions go together: a supporting attack type, the caster's own target and a
    /// damage range of 0.
    /// </summary>
    [Fact]
    public void The_summon_aims_at_its_unit_without_hurting_it()
    {
        var k = C.Skills[61];
        Assert.True(k.attackType is AttackType.Buff or AttackType.Defend or AttackType.Heal, "the delivery lands on the summoned ally");
        Assert.Equal(AttackTarget.Own, k.attackTarget);
        Assert.Equal(0, k.damageRange);
    }

    // ---- texts ----

    // Every text but those of abilities and types (kept by their own authors).
    private IEnumerable<(string where, string text)> OwnTexts()
    {
        // The first part of the pair is a label such as "skill 61 detail", which leads the failure
        // line so the record can be found. Texts may be null here; the caller filters them.
        foreach (var c in C.Champions) yield return ($"champion {c.id} uiname", c.uiname);
        foreach (var s in C.Skills) { yield return ($"skill {s.id} name", s.name); yield return ($"skill {s.id} detail", s.detail); }
        foreach (var t in C.Talents) { yield return ($"talent {t.abilityID} name", t.name); yield return ($"talent {t.abilityID} detail", t.detail); }
        foreach (var t in C.Tools) { yield return ($"tool {t.toolID} uiname", t.uiname); yield return ($"tool {t.toolID} detail", t.detail); }
        foreach (var m in C.Masters) { yield return ($"master {m.id} name", m.name); yield return ($"master {m.id} buffDetail", m.buffDetail); }
        foreach (var m in C.MasterSkills) { yield return ($"master skill {m.id} name", m.name); yield return ($"master skill {m.id} detail", m.detail); }
        foreach (var s in Stages()) yield return ($"stage {s.id} stageName", s.stageName);
        foreach (var m in C.Missions) yield return ($"mission {m.id} detail", m.detail);
        foreach (var a in C.Achievements) yield return ($"achievement {a.id} detail", a.detail);
    }

    /// <summary>
    /// The endless and training stages live outside the Stages array and may be null, so they are
    /// appended first and the nulls removed after.
    /// </summary>
    private IEnumerable<StageData> Stages() =>
        C.Stages.Append(C.EndlessModeStageData!).Append(C.TrainingModeStageData!).Where(s => s != null);

    /// <summary>
    /// Matches the ASCII comma, colon and semicolon anywhere in a text, even between digits:
    /// "1,000" is reported.
    /// </summary>
    private static readonly Regex HalfWidth = new(@"[,:;]", RegexOptions.CultureInvariant);
    // an x standing for "times": after a digit, a percent sign or a CJK character, before a number or a bracket
    private static readonly Regex LatinTimes = new(@"(?<![A-Za-z])x(?=[\d(（])|(?<=[\d%])x", RegexOptions.CultureInvariant);

    [Fact]
    public void Texts_use_full_width_punctuation_and_the_times_sign()
    {
        // LatinTimes reports "2x" because a digit stands before the x, and "伤害x2" because a digit
        // follows and no Latin letter precedes. "max3" passes, since the x follows an "a".
        var bad = OwnTexts().Where(t => t.text != null && (HalfWidth.IsMatch(t.text) || LatinTimes.IsMatch(t.text)))
            .Select(t => $"{t.where}: {t.text}").ToList();
        Assert.True(bad.Count == 0, string.Join("\n", bad));
    }

    /// <summary>
    /// Names are compared across kinds, so a tool may not share its name with a skill. Null and
    /// empty names are left out, or the unnamed records would be reported as duplicates of one
    /// another.
    /// </summary>
    [Fact]
    public void Names_are_unique_across_every_kind_of_record()
    {
        var names = C.Champions.Select(c => ("champion " + c.id, c.uiname))
            .Concat(C.Skills.Select(s => ("skill " + s.id, s.name)))
            .Concat(C.Abilities.Select(a => ("ability " + a.abilityID, a.name)))
            .Concat(C.Talents.Select(t => ("talent " + t.abilityID, t.name)))
            .Concat(C.Tools.Select(t => ("tool " + t.toolID, t.uiname)))
            .Concat(C.Masters.Select(m => ("master " + m.id, m.name)))
            .Concat(C.MasterSkills.Select(m => ("master skill " + m.id, m.name)))
            .Concat(C.Types.Select(t => ("type " + t.championBonus.morvantType, t.displayName)))
            .Concat(C.Stages.Select(s => ("stage " + s.id, s.stageName)))
            .Where(n => !string.IsNullOrEmpty(n.Item2));
        // A failure line gives the shared name and then its holders, in the form "name: skill 4,
        // tool 9".
        var twice = names.GroupBy(n => n.Item2).Where(g => g.Count() > 1)
            .Select(g => g.Key + ": " + string.Join(", ", g.Select(n => n.Item1))).ToList();
        Assert.True(twice.Count == 0, string.Join("\n", twice));
    }
}
