/*
 * Fights the same seeded battle with and without ability cues and compares the ends. The random
 * state and both sides' hit points must be equal, so a cue that drew from the shared random source
 * would fail the test.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.UI;

public class AbilityCueTests
{
    [Fact]
    public void Ability_cues_show_in_a_fight_and_draw_nothing_from_the_simulation()
    {
        var shown = Fight(withCues: true);
        var hidden = Fight(withCues: false);
        Assert.True(shown.cues > 0, "no ability cue was shown");
        Assert.Equal(hidden.state, shown.state);
        Assert.Equal(hidden.result, shown.result);
    }

    static ((ulong, ulong) state, (int, float) result, int cues) Fight(bool withCues)
    {
        var m = new ScreenMatch(seed: 5);
        var layer = m.parts.scripts.GetComponent<AbilityCueLayer>()!;
        Assert.Same(layer, RuleHooks.Of(m.world).abilitySystem!.cues);
        // With cues set to null the ability system has no layer to show them on, while the rest of
        // the fight is set up alike.
        if (!withCues) RuleHooks.Of(m.world).abilitySystem!.cues = null;
        var g = m.gpc;
        m.FillBoards(15);
        g.OnGameStageComplate();
        int cues = 0, guard = 0;
        while (g.currentGameStage == GameStage.Combat && guard++ < 60 * 90)
        {
            m.Step();
            // Cues come and go, so the highest number seen is kept.
            cues = Math.Max(cues, layer.Playing);
        }
        Assert.NotEqual(GameStage.Combat, g.currentGameStage);
        return (Rand.GetState(), (g.currentHP, g.opponentHP), cues);
    }
}
