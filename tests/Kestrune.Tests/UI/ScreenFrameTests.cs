/*
 * Runs a complete match scene frame by frame and checks that pointer hits, combat effects, hit
 * flashes and spinning auras come out right. Each test builds its own ScreenMatch, sets input or
 * game state, steps the world and then reads the result from the screen objects. Order matters
 * throughout: a change to the input or to a component shows only after the next step. The combat
 * test keeps its own tally of attack and cast starts beside the one in CombatEffects, and the two
 * must agree.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.UI;

/// <summary>The per-frame work of the screen and the indicator layer that is skipped when nothing changed still shows the same.</summary>
public class ScreenFrameTests
{
    [Theory]
    [InlineData(1f, 30f, true)]        // on the top bar
    [InlineData(1279f, 30f, true)]
    [InlineData(-1f, 30f, false)]      // just left of the window
    [InlineData(1280f, 30f, false)]    // just right of it
    [InlineData(640f, -1f, false)]
    [InlineData(640f, 720f, false)]
    [InlineData(-100f, -100f, false)]  // where the headless runs keep it
    public void The_pointer_is_over_a_widget_only_inside_the_window(float x, float y, bool over)
    {
        // The window is 1280 by 720, so x runs from 0 to just under 1280 and y from 0 to just
        // under 720: 1279 is still inside, 1280 is not. The step comes after SetMouse because the
        // hover state is read from the frame that saw the new position.
        var m = new ScreenMatch();
        Input.SetMouse(new Vector2(x, y), false);
        m.Step();
        Assert.Equal(over, EventSystem.IsPointerOverWidget());
        Assert.Equal(over, EventSystem.hovered is not null);
    }

    [Fact]
    public void A_press_outside_the_window_clicks_nothing()
    {
        var m = new ScreenMatch();
        // A control that reaches past the window's bottom edge: the part outside is not seen, so not pressed.
        var button = m.ui.shopPanel.startButton;
        // The rect is used directly in pointer coordinates. With its top at 690 the control
        // crosses the edge at 720, so 730 is a point on the control but outside the window, and
        // 700 is on both.
        button.rect = new Rect(button.rect.x, 690, button.rect.width, button.rect.height);
        var outside = new Vector2(button.rect.x + button.rect.width * 0.5f, 730f);
        var before = m.gpc.currentGameStage;
        PressAt(m, outside);
        Assert.Equal(before, m.gpc.currentGameStage);
        // The stage alone could stay unchanged for other reasons, so the button must also still be
        // there for the second press.
        Assert.True(m.ui.shopPanel.startButton.activeInHierarchy);
        // Inside the window it still takes the press.
        var inside = new Vector2(outside.X, 700f);
        PressAt(m, inside);
        Assert.Equal(GameStage.Combat, m.gpc.currentGameStage);
    }

    /// <summary>
    /// Hover, press and release each get a frame of their own, so the press is seen as a change
    /// from up to down at a place the pointer already occupies.
    /// </summary>
    static void PressAt(ScreenMatch m, Vector2 at)
    {
        Input.SetMouse(at, false);
        m.Step();
        Input.SetMouse(at, true);
        m.Step();
        Input.SetMouse(at, false);
        m.Step();
    }

    [Fact]
    public void Each_attack_and_cast_start_shows_one_effect_over_two_combats()
    {
        var m = new ScreenMatch(seed: 5);
        var fx = m.parts.scripts.GetComponent<CombatEffects>()!;
        var g = m.gpc;
        m.FillBoards(10);
        // What each unit was doing when last seen alive, as the screen should count it.
        var last = new Dictionary<ChampionController, (bool attack, bool cast)>(ReferenceEqualityComparer.Instance);
        int attacks = 0, casts = 0;
        // Two combats are played so that a count lost or doubled between rounds shows up as well.
        for (int combat = 0; combat < 2; combat++)
        {
            g.OnGameStageComplate();
            Assert.Equal(GameStage.Combat, g.currentGameStage);
            int guard = 0;
            // The guard ends a combat that does not finish after 5400 frames, 90 seconds at 60
            // frames a second; the check after the loop then fails instead of the test hanging.
            while (g.currentGameStage == GameStage.Combat && guard++ < 60 * 90)
            {
                m.Step();
                // Once the step has ended the combat, the lists no longer describe a fighting
                // frame, so they are not counted.
                if (g.currentGameStage != GameStage.Combat) break;
                Count(g.currentCombatChampionList);
                Count(m.parts.aIopponent.currentCombatChampionList);
            }
            Assert.NotEqual(GameStage.Combat, g.currentGameStage);
            m.Step();
            // Units start the next combat with no remembered state, so an attack already under way
            // in its first counted frame is a new start.
            last.Clear();
        }
        // Without these floors two tallies of zero would agree and the test would prove nothing.
        Assert.True(attacks > 20, $"only {attacks} attack starts");
        Assert.True(casts > 0, "no skill was cast");
        Assert.Equal(attacks, fx.attackStarts);
        Assert.Equal(casts, fx.skillStarts);

        void Count(List<ChampionController> units)
        {
            foreach (var u in units)
            {
                // Dead, destroyed and empty entries are skipped and keep their last remembered
                // state.
                if (u is null || !u || u.isDead || u.champion is null) continue;
                // A unit not seen before yields the default (false, false), so being busy at first
                // sight counts as a start.
                last.TryGetValue(u, out var was);
                // Only the change from idle to busy counts: idle, attacking, attacking, idle,
                // attacking makes two starts, not three.
                if (u.isAttacking && !was.attack) attacks++;
                if (u.isUsingSkill && !was.cast) casts++;
                last[u] = (u.isAttacking, u.isUsingSkill);
            }
        }
    }

    [Fact]
    public void A_hit_flashes_for_a_quarter_second_and_the_flash_is_used_again()
    {
        var m = new ScreenMatch();
        m.canvas.AddDamageText(new Vector3(0f, 2.5f, 0f), 10f, DamageType.Normal);
        Assert.Single(m.canvas.hitFlashes);
        var flash = m.canvas.hitFlashes[0];
        m.Step();
        Assert.True(flash.visible);
        float scale = flash.transform.localScale.X;
        m.Step(3);
        Assert.True(flash.transform.localScale.X > scale, "the flash grows");
        // This is 16 frames, on top of the 4 already stepped, which takes the flash past its
        // quarter second.
        m.StepSeconds(0.25f);
        Assert.False(flash.visible);
        Assert.False(flash.busy);
        m.canvas.AddDamageText(Vector3.Zero, 10f, DamageType.CriticalHit);
        // Still one entry after the second hit: the idle flash was taken again, and the reference
        // held since the first hit is the one that shows.
        Assert.Single(m.canvas.hitFlashes);
        m.Step();
        Assert.True(flash.visible);
    }

    [Fact]
    public void An_aura_turns_at_its_rate_and_follows_a_change_of_rate_or_frame()
    {
        var m = new ScreenMatch();
        var go = new GameObject("aura");
        var spin = go.AddComponent<Spin>();
        spin.degreesPerSecond = 45f;
        m.Step();
        float start = Yaw(go);
        m.Step(60);
        // 60 frames of 1/60 second at 45 degrees a second make 45 degrees, compared to one decimal
        // because the angle is summed in floats.
        Assert.Equal(45f, Wrap(Yaw(go) - start), 1);
        spin.degreesPerSecond = 90f;
        start = Yaw(go);
        m.Step(30);
        // Twice the rate for half the time gives 45 degrees again, so a rate kept from before the
        // change would show as 22.5.
        Assert.Equal(45f, Wrap(Yaw(go) - start), 1);
        start = Yaw(go);
        // Frames twice as long: 30 of them last one second, so 90 degrees. A turn per frame worked
        // out for 1/60 would reach only 45.
        for (int i = 0; i < 30; i++) m.world.Step(1f / 30);
        Assert.Equal(90f, Wrap(Yaw(go) - start), 1);
    }

    static float Yaw(GameObject go) => go.transform.localEulerAngles.Y;

    /// <summary>
    /// Brings a difference into 0 to 360 when the yaw passes a full turn: from 350 to 35 the
    /// difference is -315, which becomes 45.
    /// </summary>
    static float Wrap(float degrees) => ((degrees % 360f) + 360f) % 360f;
}
