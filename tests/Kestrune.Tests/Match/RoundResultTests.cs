namespace Kestrune.Tests.Match;

/// <summary>What the settlement tells the screen, before it changes any hit points.</summary>
[Collection(nameof(MatchWorld))]
public class RoundResultTests
{
    [Theory]
    // board unit's record (-1: none), opponent's surviving cost, player hp, boss stage → player lost, opponent lost
    [InlineData(Match.Cost3, 1, 100, false, 0, 2)]
    [InlineData(-1, 5, 100, false, 5, 0)]
    [InlineData(Match.Cost2, 2, 100, false, 0, 0)]
    [InlineData(Match.Cost3, 1, 100, true, 0, 0)]
    [InlineData(-1, 10, 2, false, 2, 0)]
    public void The_screen_hears_the_rounds_costs_and_losses_first(int unit, int opponentCost, int hp, bool boss, int playerLost, int opponentLost)
    {
        var m = new Match();
        if (unit >= 0) m.OnBoard(unit, 3, 2);
        m.gpc.currentHP = hp;
        m.gpc.isBossStage = boss;
        float oppBefore = m.gpc.opponentHP;
        m.gpc.TakeDamage(opponentCost);

        var r = Assert.Single(m.screen.rounds);
        Assert.Equal(unit >= 0 ? m.Champ(unit).cost : 0, r.playerCost);
        Assert.Equal(opponentCost, r.opponentCost);
        Assert.Equal((playerLost, opponentLost), (r.playerHpLost, r.opponentHpLost));
        Assert.Equal(Math.Max(hp - playerLost, 0), m.gpc.currentHP);
        if (!boss) Assert.Equal(oppBefore - opponentLost, m.gpc.opponentHP);
    }
}
