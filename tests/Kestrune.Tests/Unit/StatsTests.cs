/*
 * Checks the numbers a unit has at each star level, how it climbs the levels, and how it dies and
 * comes back. Every test builds its own Arena, so no state passes between them. The level tests
 * work on the unit directly, while the death tests run combat frame by frame at 60 frames a
 * second.
 */
namespace Kestrune.Tests.Unit;

public class StatsTests
{
    /// <summary>
    /// Health and the record's attack are multiplied by 1, 2 and 4 on levels 1 to 3 and by 10 minus
    /// the cost on level 4; defence gains 5 a level. The extra attack is added after the
    /// multiplier: level 4 at cost 2 gives 40 × 8 + 5 = 325.
    /// </summary>
    [Theory]
    // level, cost, health, attack, defence (base 500 / 40 / 10, extra attack 5)
    [InlineData(1, 2, 500f, 45f, 10f)]
    [InlineData(2, 2, 1000f, 85f, 15f)]
    [InlineData(3, 2, 2000f, 165f, 20f)]
    [InlineData(4, 1, 4500f, 365f, 25f)]
    [InlineData(4, 2, 4000f, 325f, 25f)]
    [InlineData(4, 3, 3500f, 285f, 25f)]
    [InlineData(4, 4, 3000f, 245f, 25f)]
    [InlineData(4, 5, 2500f, 205f, 25f)]
    public void Stats_by_star_level(int level, int cost, float health, float attack, float defence)
    {
        var arena = new Arena();
        var u = arena.Unit(Arena.Record(health: 500, damage: 40, defend: 10, cost: cost), ChampionController.TEAMID_PLAYER, 0, 0);
        u.extraAttack = 5;
        u.lvl = level;
        // Reset works the stats out from lvl and extraAttack, so both must be set before it.
        u.Reset();
        Assert.Equal((health, attack, defence), (u.maxHealth, u.currentDamage, u.currentDefend));
        Assert.Equal(health, u.currentHealth);
    }

    [Fact]
    public void Star_level_4_of_an_unknown_cost_keeps_the_stats()
    {
        var arena = new Arena();
        var u = arena.Unit(Arena.Record(health: 500, damage: 40, defend: 10, cost: 7), ChampionController.TEAMID_PLAYER, 0, 0);
        // Goes from level 1 straight to 4; cost 7 has no multiplier, so the level 1 numbers stay.
        u.ExtremeUpgradeLevel();
        Assert.Equal((4, 500f, 40f, 10f), (u.lvl, u.maxHealth, u.currentDamage, u.currentDefend));
    }

    [Fact]
    public void Upgrades_raise_one_level_and_stop_at_3_then_the_extreme_upgrade_gives_4()
    {
        var arena = new Arena();
        var u = arena.Unit(Arena.Record(health: 500, damage: 40, defend: 10, cost: 2), ChampionController.TEAMID_PLAYER, 0, 0);
        u.extraAttack = 5;
        u.UpgradeLevel();
        u.UpgradeLevel();
        Assert.Equal((3, 2000f, 165f), (u.lvl, u.maxHealth, u.currentDamage));
        Assert.True(u.level3Effect is not null && !u.level2Effect);
        u.UpgradeLevel();
        Assert.Equal(3, u.lvl);
        u.ExtremeUpgradeLevel();
        Assert.Equal((4, 4000f, 325f, 25f), (u.lvl, u.maxHealth, u.currentDamage, u.currentDefend));
        Assert.True(u.level4Effect is not null);
    }

    [Fact]
    public void Experience_raises_the_level_when_it_reaches_the_goal()
    {
        var arena = new Arena();
        var u = arena.Unit(Arena.Record(), ChampionController.TEAMID_PLAYER, 0, 0);
        u.maxExp = 2;
        u.AddExp();
        Assert.Equal(1, u.lvl);
        u.AddExp3();
        Assert.Equal(2, u.lvl);
    }

    [Fact]
    public void A_delayed_death_runs_out_on_its_last_second()
    {
        var arena = new Arena();
        var u = arena.Unit(Arena.Record(), ChampionController.TEAMID_PLAYER, 3, 2);
        arena.StartCombat();
        arena.Step();
        u.deadTimer = 3;
        // 150 frames are 2.5 seconds, short of the 3 set above; 40 more make 3.17 seconds and pass
        // it.
        arena.Step(60 * 2 + 30);
        Assert.False(u.isDead);
        arena.Step(40);
        Assert.True(u.isDead);
        Assert.Equal(1, arena.player.deaths);
    }

    [Fact]
    public void Preparation_revives_and_resets_a_hurt_unit_within_a_second()
    {
        var arena = new Arena();
        var u = arena.Unit(Arena.Record(), ChampionController.TEAMID_PLAYER, 3, 2);
        arena.StartCombat();
        arena.Step();
        u.OnGotHit(null, 5000, DamageType.Normal);
        Assert.True(u.isDead);
        // Only the stage changes here: the unit has to notice it in its own frame work, and 61
        // frames give it just over a second.
        arena.player.stage = GameStage.Preparation;
        arena.Step(61);
        Assert.False(u.isDead);
        Assert.Equal(u.maxHealth, u.currentHealth);
        Assert.True(u.gameObject.activeSelf);
    }
}
