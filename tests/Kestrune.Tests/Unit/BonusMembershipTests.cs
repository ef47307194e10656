/*
 * Checks BonusSystem.BonusApplies, which decides whether a unit counts for a type bonus. Both
 * tests build a bare unit inside a new World, set its champion types, job and terastal fields by
 * hand, and ask about one bonus at a time. T turns the names in the test rows into the shared
 * ChampionType objects, so the unit and the question refer to the same instances.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Unit;

public class BonusMembershipTests
{
    static readonly ChampionType Fire = new() { displayName = "火" };
    static readonly ChampionType Water = new() { displayName = "水" };
    static readonly ChampionType Stellar = new() { displayName = "星晶" };
    static readonly ChampionType Melee = new() { displayName = "近战", isJob = true };
    static readonly ChampionType Ranged = new() { displayName = "远程", isJob = true };

    /// <summary>
    /// An unknown or null name gives null, which is how a row leaves the second type or the tera
    /// type empty.
    /// </summary>
    static ChampionType? T(string? name) => name switch
    {
        "火" => Fire, "水" => Water, "星晶" => Stellar, "近战" => Melee, "远程" => Ranged, _ => null,
    };

    [Theory]
    // natural types and job
    [InlineData("火", null, null, "火", true)]
    [InlineData("火", null, null, "水", false)]
    [InlineData("火", null, null, "近战", true)]
    [InlineData("火", null, null, "远程", false)]
    // a Stellar first type counts for every elemental bonus, not for other jobs
    [InlineData("星晶", null, null, "水", true)]
    [InlineData("星晶", null, null, "远程", false)]
    // terastallised: only the tera type, natural types ignored; Stellar tera counts for all, jobs too
    [InlineData("火", "水", "水", "水", true)]
    [InlineData("火", "水", "水", "火", false)]
    [InlineData("火", null, "星晶", "远程", true)]
    [InlineData("火", null, "星晶", "水", true)]
    // the job still counts while terastallised
    [InlineData("火", null, "水", "近战", true)]
    public void A_unit_qualifies_for_a_bonus_by_its_types_job_and_tera_type(
        string type1, string? type2, string? tera, string bonus, bool expected)
    {
        // The World is built for its side effect, before the first GameObject, and the reference
        // is dropped.
        _ = new World(1);
        var unit = new GameObject("u").AddComponent<ChampionController>();
        unit.champion = new Champion { type1 = T(type1), type2 = T(type2), job = Melee };
        // The flag follows from the tera column, so a null there means the natural types decide.
        unit.isTerastal = tera is not null;
        unit.terastalType = T(tera);

        Assert.Equal(expected, BonusSystem.BonusApplies(T(bonus)!, unit));
    }

    [Fact]
    public void A_tera_type_left_over_from_an_earlier_form_does_not_count_when_not_terastallised()
    {
        _ = new World(1);
        var unit = new GameObject("u").AddComponent<ChampionController>();
        unit.champion = new Champion { type1 = Fire, job = Melee };
        // isTerastal is left at false here, so Water is set on the unit but must be ignored while
        // Fire still counts.
        unit.terastalType = Water;

        Assert.False(BonusSystem.BonusApplies(Water, unit));
        Assert.True(BonusSystem.BonusApplies(Fire, unit));
    }
}
