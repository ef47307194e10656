namespace Kestrune.Tests.Unit;

/// <summary>Tool 21 can fell its own holder as it strikes: a death with no dealer.</summary>
public class ToolDeathTests
{
    [Theory]
    [InlineData(ChampionController.TEAMID_PLAYER)]
    [InlineData(ChampionController.TEAMID_AI)]
    public void A_holder_felled_by_its_blood_price_dies_once_with_no_killer_and_deals_nothing(int team)
    {
        var f = new ToolArena();
        bool mine = team == ChampionController.TEAMID_PLAYER;
        var holder = mine ? f.Player(ToolSystem.BloodPact) : f.Opponent(ToolSystem.BloodPact);
        var other = mine ? f.Opponent(0) : f.Player(0);
        other.hitRate = 0f; // the other never lands a hit: only the price can fell the holder
        other.criticalHitRate = 0f;
        int deaths = 0;
        ChampionController? killer = other;
        f.Hooks.AbilityOnDead.Add((u, k) => { if (ReferenceEquals(u, holder)) { deaths++; killer = k; } });
        holder.currentHealth = 0.04f * holder.maxHealth;

        f.arena.StartCombat();
        f.arena.StepUntil(() => holder.isDead, 20);
        f.arena.Step(300);

        Assert.Equal(1, deaths);
        Assert.Null(killer);
        Assert.Equal(other.maxHealth, other.currentHealth);
        Assert.Equal(0f, holder.totalDamage);
        Assert.Equal(0f, other.totalHurt);
        Assert.Equal(1, f.arena.player.deaths);
        Assert.Equal(1, f.arena.opponent.deaths);
    }
}
