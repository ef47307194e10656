/*
 * Checks the numbers named in RuleIds against the loaded content, in two steps that lean on each
 * other. Reflection first holds the list RuleIds.All equal to the constants declared in the nested
 * types. A theory then takes its cases from that same list and looks up the record behind each
 * number. A constant missing from the list would get no content case, so only the list test can
 * report it.
 */
using System.Reflection;

namespace Kestrune.Tests.Data;

/// <summary>Every record number the code names exists in the real content with what its rule reads.</summary>
public class RuleIdTests(RealContent content) : IClassFixture<RealContent>
{
    private ContentSet C => content.Set;

    /// <summary>
    /// Static because MemberData reads it without a test instance, so it can draw on RuleIds but
    /// not on the content fixture.
    /// </summary>
    public static TheoryData<RuleIds.Table, int, string> Entries()
    {
        var d = new TheoryData<RuleIds.Table, int, string>();
        foreach (var e in RuleIds.All) d.Add(e.table, e.id, e.name);
        return d;
    }

    [Fact]
    public void The_list_holds_every_named_number_once()
    {
        // The nested Table enum comes back from GetNestedTypes too. Its members are literals, but
        // their field type is the enum and not int, so the filter drops them, as it drops static
        // readonly fields.
        var declared = typeof(RuleIds).GetNestedTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => f.IsLiteral && f.FieldType == typeof(int))
                .Select(f => (t.Name, f.Name, (int)f.GetRawConstantValue()!)))
            .OrderBy(x => x).ToList();
        // Both sides are sorted by the same tuple of table, name and number, so declaration order
        // does not matter. An enum member must be spelled like its nested type for the two to
        // match.
        var listed = RuleIds.All.Select(e => (e.table.ToString(), e.name, e.id)).OrderBy(x => x).ToList();
        Assert.Equal(declared, listed);
        // Two constants sharing a number would pass the comparison above; this rejects them within
        // one table, while the same number in two tables is fine.
        Assert.Equal(listed.Count, listed.Select(x => (x.Item1, x.id)).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_named_number_exists_with_what_its_rule_needs(RuleIds.Table table, int id, string name)
    {
        switch (table)
        {
            case RuleIds.Table.Skills:
                var k = At(C.Skills, id, name);
                Assert.Equal(id, k.id);
                if (id == RuleIds.Skills.AttackLike)
                {
                    // Delivered like a normal attack: one enemy, real damage.
                    Assert.Equal(AttackType.Damage, k.attackType);
                    Assert.Equal(AttackTarget.Enemy, k.attackTarget);
                }
                else
                {
                    // A protection for the caster's side that lasts a while.
                    Assert.Equal(AttackTarget.OwnGroup, k.attackTarget);
                    Assert.True(k.effectDuration > 0f, name + " lasts no time");
                }
                // Compared by reference: a champion must hold the very record from the table, not
                // an equal copy.
                Assert.Contains(C.Champions, c => ReferenceEquals(c.morvantSkill, k));
                break;
            case RuleIds.Table.Abilities:
                var a = At(C.Abilities, id, name);
                Assert.Equal(id, a.abilityID);
                Assert.Contains(C.Champions, c => ReferenceEquals(c.ability, a));
                break;
            case RuleIds.Table.Tools:
                var t = At(C.Tools, id, name);
                Assert.Equal(id, t.toolID);
                Assert.False(t.isHidden, name + " is hidden");
                break;
            case RuleIds.Table.Talents:
                // The talent set holds talent numbers (abilityID), not positions.
                var talent = Assert.Single(C.Talents, x => x.abilityID == id);
                Assert.False(talent.isHidden, name + " is never offered");
                break;
            case RuleIds.Table.Stages:
                Assert.Equal(RuleIds.Stages.Endless, id);
                Assert.NotNull(C.EndlessModeStageData);
                Assert.Equal(id, C.EndlessModeStageData!.id);
                break;
            case RuleIds.Table.Champions:
                var champion = At(C.Champions, id, name);
                Assert.Equal(id, champion.id);
                if (id == RuleIds.Champions.GiantKey) Assert.NotNull(champion.dynamaxObject);
                break;
            // A new Table value without a case of its own ends here and fails instead of passing
            // unchecked.
            default:
                Assert.Fail("no content check for table " + table);
                break;
        }
    }

    /// <summary>
    /// The casts fold both bounds into one comparison: -1 becomes 4294967295, which is beyond the
    /// length of any array, so it fails with the name in the message instead of an index exception.
    /// </summary>
    private static T At<T>(T[] records, int id, string name)
    {
        Assert.True((uint)id < (uint)records.Length, $"{name} ({id}) is not in a table of {records.Length}");
        return records[id];
    }
}
