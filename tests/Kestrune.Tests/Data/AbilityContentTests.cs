/*
 * Compares the ability texts of the real content with the records they describe. The tests share
 * one loaded content set and look abilities up by using the id as an index, so moving a record
 * breaks them as surely as changing its text. They cover punctuation, stated numbers, unique
 * names, references between records and the form that belongs to ability 40.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrune.Tests.Data;

/// <summary>The ability texts say what the rules do, in the game's own typography.</summary>
public class AbilityContentTests(RealContent content) : IClassFixture<RealContent>
{
    private ContentSet C => content.Set;

    // Abilities whose value is their chance in percent, and those whose status lasts effectDuration.
    private static readonly int[] Chances = [9, 10, 13, 18, 21, 42, 58, 64, 72, 75, 83];
    /// <summary>
    /// Abilities 13, 58 and 72 are in both arrays, so their texts must state a percentage and a
    /// number of seconds.
    /// </summary>
    private static readonly int[] Timed = [13, 58, 72];

    [Fact]
    public void Texts_use_full_width_punctuation_and_the_times_sign()
    {
        // The pattern catches a letter x used as a times sign, as in "x2". Offenders are listed
        // with id and text, so a failure shows what to correct.
        var bad = C.Abilities.Where(a => a.detail.IndexOfAny([',', ':', ';', '(', ')']) >= 0 || Regex.IsMatch(a.detail, "x[0-9]"));
        Assert.Empty(bad.Select(a => a.abilityID + " " + a.detail));
    }

    [Fact]
    public void Chances_and_durations_in_the_texts_match_the_records()
    {
        foreach (int id in Chances)
        {
            var a = C.Abilities[id];
            Assert.True(a.value is > 0 and <= 100, $"ability {id} has no chance");
            // A value of 30 needs "30%" in the text, so a balance change must be made in both
            // places.
            Assert.Contains(a.value.ToString(CultureInfo.InvariantCulture) + "%", a.detail);
        }
        foreach (int id in Timed)
        {
            var a = C.Abilities[id];
            Assert.Contains(a.effectDuration.ToString(CultureInfo.InvariantCulture) + "秒", a.detail);
        }
    }

    [Fact]
    public void Ability_names_are_unique_across_every_kind()
    {
        var others = C.Champions.Select(c => c.uiname)
            .Concat(C.Skills.Select(s => s.name))
            .Concat(C.Talents.Select(t => t.name))
            .Concat(C.Tools.Select(t => t.uiname))
            .Concat(C.Masters.Select(m => m.name))
            .Concat(C.MasterSkills.Select(m => m.name))
            .ToHashSet();
        var names = C.Abilities.Select(a => a.name).ToList();
        // Equal counts mean that no two abilities share a name; the next check keeps them apart
        // from the other kinds.
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.DoesNotContain(names, others.Contains);
    }

    [Fact]
    public void Texts_name_only_records_that_exist()
    {
        // 13, 15, 29, 30, 31, 57, 59 and 81 name other abilities and tools by their names
        Assert.Contains("震颤甲壳", C.Abilities[29].detail);
        Assert.Contains("凶煞气场", C.Abilities[29].detail);
        Assert.Contains("同伴庇护", C.Abilities[31].detail);
        // The other half of the links above: renaming ability 13, 15 or 59 leaves the texts of 29
        // and 31 quoting a name that no longer exists, so texts and names must change together.
        Assert.Equal("震颤甲壳", C.Abilities[13].name);
        Assert.Equal("凶煞气场", C.Abilities[15].name);
        Assert.Equal("同伴庇护", C.Abilities[59].name);
        Assert.Equal("定心如山", C.Abilities[29].name);
        Assert.Equal(("震晕铁锤", "万象棱镜", "能量核心"), (C.Tools[28].uiname, C.Tools[62].uiname, C.Tools[AbilitySystem.EnergyCore].uiname));
    }

    [Fact]
    public void The_form_of_ability_40_is_a_form_of_each_holder()
    {
        var form = C.Abilities[40].evolutionTemplate;
        Assert.NotNull(form);
        var holders = C.Champions.Where(c => c.ability?.abilityID == 40).ToList();
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(holders);
        // the form is the holder's own champion in another state: same job and types, named after it
        Assert.All(holders, h =>
        {
            Assert.StartsWith(h.uiname, form!.uiname);
            // There is one form for all holders, so giving ability 40 to a champion with another
            // job or other types fails here.
            Assert.Equal((h.job, h.type1, h.type2), (form.job, form.type1, form.type2));
        });
    }
}
