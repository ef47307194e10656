/*
 * Plays two combat rounds with two holders of ability 15 on one side, checking that the record of
 * used abilities fills when combat starts and is empty again once preparation returns.
 */
namespace Kestrune.Tests.Match;

[Collection(nameof(MatchWorld))]
public class AbilityMatchTests
{
    [Fact]
    public void The_once_per_side_records_are_cleared_after_every_combat()
    {
        var m = new Match();
        // Set on the shared roster record before the units are made, so both become holders.
        m.Champ(Match.Cost2).ability = new Ability { abilityID = 15 };
        m.OnBoard(Match.Cost2, 0, 0);
        m.OnBoard(Match.Cost2, 1, 0);
        var o = m.Opponent(Match.Cost3, 3, 0);
        var abilities = m.hooks.abilitySystem!;

        for (int round = 1; round <= 2; round++)
        {
            m.gpc.OnGameStageComplate();
            // two holders on the side: lowered once, in each round
            Assert.Equal(7.5f, o.currentDamage, 3);
            Assert.Contains(15, abilities.playerUsedAbiliySet);
            // 3600 frames are 60 seconds against a 10-second combat; a stuck phase then fails the
            // next assertion instead of hanging.
            int guard = 0;
            while (m.gpc.currentGameStage == GameStage.Combat && guard++ < 60 * 60) m.Step();
            Assert.Equal(GameStage.Preparation, m.gpc.currentGameStage);
            Assert.Empty(abilities.playerUsedAbiliySet);
        }
    }
}
