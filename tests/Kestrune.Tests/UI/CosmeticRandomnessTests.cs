/*
 * Guards the rule that drawing must not disturb the simulation. Rand's state is compared around
 * purely visual calls, and then between two fights from the same seed, one of them without its
 * indicator layer. One extra draw by the display would shift the random sequence and change later
 * results.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.UI;

/// <summary>What the screen and the indicator layer draw never moves the simulation's random source.</summary>
public class CosmeticRandomnessTests
{
    [Fact]
    public void Damage_numbers_and_the_loss_text_draw_nothing_from_the_simulation()
    {
        var m = new ScreenMatch();
        // Read after the match is built, so draws made during set-up do not count.
        var before = Rand.GetState();
        for (int i = 0; i < 20; i++) m.canvas.AddDamageText(new Vector3(0f, 2.5f, 0f), i, DamageType.Normal);
        m.ui.ShowLossScreen();
        Assert.Equal(before, Rand.GetState());
        Assert.InRange(m.ui.loss.lossTextIndex, 0, LossPage.LossTexts.Length - 1);
    }

    [Fact]
    public void A_fight_draws_the_same_simulation_sequence_with_and_without_the_indicator_layer()
    {
        var shown = Fight(withIndicators: true);
        var hidden = Fight(withIndicators: false);
        // Without these two checks the comparison could pass simply because nothing was displayed.
        Assert.True(shown.numbers > 0, "no damage number was shown");
        Assert.True(shown.knockOuts > 0, "no knock-out was shown");
        Assert.Equal(0, hidden.numbers);
        Assert.Equal(hidden.state, shown.state);
        Assert.Equal(hidden.result, shown.result);
    }

    /// <summary>One combat of two boards of 15 (seed 11), with or without the damage numbers and bars.</summary>
    static ((ulong, ulong) state, (int, float) result, int numbers, int knockOuts) Fight(bool withIndicators)
    {
        var m = new ScreenMatch(seed: 11);
        // Removed before the fight begins; the loop then has to skip m.canvas.
        if (!withIndicators) EngineObject.DestroyImmediate(m.canvas);
        var g = m.gpc;
        m.FillBoards(15);
        g.OnGameStageComplate();
        int numbers = 0, knockOuts = 0, guard = 0;
        // The guard stops after 5400 steps, so an endless fight fails the assertion below instead
        // of hanging.
        while (g.currentGameStage == GameStage.Combat && guard++ < 60 * 90)
        {
            m.Step();
            if (!withIndicators) continue;
            // Numbers vanish again, so the peak is kept and not the last count.
            numbers = Math.Max(numbers, m.canvas.floatingTexts.Count);
            knockOuts = Math.Max(knockOuts, m.canvas.knockOuts.Active);
        }
        Assert.NotEqual(GameStage.Combat, g.currentGameStage);
        return (Rand.GetState(), (g.currentHP, g.opponentHP), numbers, knockOuts);
    }
}
