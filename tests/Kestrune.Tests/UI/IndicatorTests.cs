/*
 * Checks the indicators drawn above the board by reading the widgets that a ScreenMatch's canvas
 * leaves behind after it is stepped. A test puts units or damage numbers on the board, advances
 * frames, and then compares sizes, layer order or screen rectangles. The bar tests share a small
 * chain: ShownBars gathers the visible rectangles and checks how each pair fits together, and
 * AssertApart then compares the gathered rectangles with each other. The knock-out test also
 * watches the random state, and a second class measures the memory these indicators allocate per
 * frame.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.UI;

/// <summary>How the numbers, bars and knock-outs above the board read: sizes, verdicts, overlap, stars and order.</summary>
public class IndicatorTests
{
    [Theory]
    [InlineData(HitEffectiveness.Neutral, DamageType.Normal, null, 0)]
    [InlineData(HitEffectiveness.Super, DamageType.Normal, WorldCanvasController.SuperTag, WorldCanvasController.EffectivenessStep)]
    [InlineData(HitEffectiveness.Resisted, DamageType.Normal, WorldCanvasController.ResistedTag, -WorldCanvasController.EffectivenessStep)]
    [InlineData(HitEffectiveness.Super, DamageType.CriticalHit, WorldCanvasController.SuperTag, WorldCanvasController.EffectivenessStep)]
    [InlineData(HitEffectiveness.Resisted, DamageType.Status, WorldCanvasController.ResistedTag, -WorldCanvasController.EffectivenessStep)]
    // A miss or a heal has no verdict to show even if one is passed.
    [InlineData(HitEffectiveness.Super, DamageType.Miss, null, 0)]
    [InlineData(HitEffectiveness.Resisted, DamageType.Heal, null, 0)]
    public void The_type_charts_verdict_shows_as_a_tag_and_a_size_and_a_reused_number_drops_it(
        HitEffectiveness verdict, DamageType kind, string? tag, int sizeChange)
    {
        var m = new ScreenMatch();
        m.canvas.AddDamageText(new Vector3(0f, 2.5f, 0f), 80f, kind, verdict);
        // The newest number sits at the end of the list, so the last entry is the one just added.
        var n = m.canvas.floatingTexts[^1];
        // The verdict shifts the size that the kind of damage gives: a resisted hit expects
        // NumberSize(kind) less one EffectivenessStep, and a miss expects the plain size because
        // its row passes 0.
        Assert.Equal(WorldCanvasController.NumberSize(kind) + sizeChange, n.text.fontSize);
        Assert.Equal(tag is not null, n.verdict.active);
        if (tag is not null) Assert.Equal(tag, n.verdict.text);
        Assert.True(n.text.outlineWidth > 0f, "numbers carry an outline");

        // The same pooled number, reused for a plain hit, shows no stale verdict.
        m.StepSeconds(1f);
        // The second before this lets the first number run out and return to the pool. While it
        // was still showing, this call would have to use another object and the Same check below
        // would fail.
        m.canvas.AddDamageText(new Vector3(0f, 2.5f, 0f), 80f, DamageType.Normal);
        Assert.Same(n, m.canvas.floatingTexts[^1]);
        Assert.False(n.verdict.active);
        Assert.Equal(WorldCanvasController.NumberSize(DamageType.Normal), n.text.fontSize);
    }

    [Fact]
    public void Number_sizes_rank_critical_over_normal_and_heal_over_status_and_miss()
    {
        int Size(DamageType k) => WorldCanvasController.NumberSize(k);
        Assert.True(Size(DamageType.CriticalHit) > Size(DamageType.Normal));
        Assert.True(Size(DamageType.Heal) > Size(DamageType.Status));
        Assert.True(Size(DamageType.Normal) > Size(DamageType.Miss));
    }

    [Fact]
    public void Numbers_draw_over_the_hover_box_and_the_hover_box_over_the_bars()
    {
        var m = new ScreenMatch();
        var c = m.canvas;
        var u = m.gpc.AddChampion(m.gameData.allChampionsArray[m.gameData.combatMorvantList[0]], 1)!;
        c.AddDamageText(u.transform.position, 5f, DamageType.Normal);
        m.Step();
        // Later children draw over earlier ones, so the order on screen can be checked by
        // comparing child indexes, as long as each widget really hangs in its own layer, which the
        // parent checks below confirm.
        var layers = c.worldCanvas.children;
        Assert.True(layers.IndexOf(c.barLayer) < layers.IndexOf(c.hoverLayer));
        Assert.True(layers.IndexOf(c.hoverLayer) < layers.IndexOf(c.textLayer));
        Assert.Same(c.barLayer, c.healthBars[0].canvasGroup.parent);
        Assert.Same(c.barLayer, c.ppBars[0].canvasGroup.parent);
        Assert.Same(c.hoverLayer, c.hoverBox.parent);
        Assert.Same(c.textLayer, c.floatingTexts[0].canvasGroup.parent);
    }

    static Rect On(Widget w) => w.screenRect;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at x = 10 and one starting at x = 10 count as apart.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    /// <summary>Every shown health and power bar as drawn this frame.</summary>
    static List<Rect> ShownBars(ScreenMatch m, out int pairs)
    {
        var rects = new List<Rect>();
        // Counts health bars that have a power bar, so a caller can prove that enough bars were
        // drawn. With no bars shown, the overlap check would pass on an empty list.
        pairs = 0;
        foreach (var h in m.canvas.healthBars)
        {
            // A bar with zero alpha is not drawn, so its rectangle may lie anywhere and must not
            // count as an overlap.
            if (h.canvasGroup.alpha <= 0f) continue;
            var hr = On(h.canvasGroup);
            rects.Add(hr);
            // A health bar without a power bar stays in the list for the overlap check but adds
            // nothing to the pair count.
            if (h.ppBar is not { } p) continue;
            var pr = On(p.canvasGroup);
            rects.Add(pr);
            // The power bar hangs under the health bar, as wide, never over it.
            Assert.True(pr.y >= hr.yMax, $"power bar at {pr} covers health bar at {hr}");
            // Together with the check above, this keeps the gap between the two bars from 0 to 3
            // units.
            Assert.True(pr.y - hr.yMax <= 3f, $"power bar at {pr} is far from its health bar at {hr}");
            Assert.Equal(hr.width, pr.width);
            pairs++;
        }
        return rects;
    }

    static void AssertApart(List<Rect> rects)
    {
        // The inner index starts after the outer one, so each pair is compared once and no bar is
        // compared with itself. Sixteen rectangles make 120 comparisons.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"bars at {rects[i]} and {rects[j]} overlap");
    }

    [Fact]
    public void Bars_of_a_full_board_stay_apart_with_the_power_bar_under_the_health_bar()
    {
        var m = new ScreenMatch();
        // The count is per side: one unit for every cell in the player's half, and as many for the
        // opponent.
        m.FillBoards(Map.hexMapSizeX * Map.playerRows);
        m.Step(2);
        Assert.Equal(0, m.canvas.crowded);
        var rects = ShownBars(m, out int pairs);
        // Both halves, and the unit the match starts with on the bench.
        Assert.True(pairs >= 2 * Map.hexMapSizeX * Map.playerRows, $"{pairs} bar pairs shown");
        AssertApart(rects);
    }

    [Fact]
    public void Bars_of_units_standing_on_one_spot_are_stacked_apart()
    {
        var m = new ScreenMatch();
        var all = m.gameData.allChampionsArray;
        var spot = m.Cell(3, 2);
        var units = new List<ChampionController>();
        for (int i = 0; i < 8; i++)
        {
            // The index wraps around the list, so eight units can be made even when fewer than
            // eight champions are listed.
            var u = GamePlayController.CreateUnit(all[m.gameData.combatMorvantList[i % m.gameData.combatMorvantList.Count]], ChampionController.TEAMID_AI, false, 7);
            // The units stand 0.1 apart, which puts the last only 0.7 from the first. Their bars
            // would land almost on top of each other if the canvas did not move them.
            u.transform.position = spot + new Vector3(0.1f * i, 0f, 0f);
            units.Add(u);
        }
        m.Step(2);
        AssertApart(ShownBars(m, out int pairs));
        Assert.True(pairs >= 8, $"{pairs} bar pairs shown");
        Assert.Equal(0, m.canvas.crowded);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_units_star_level_shows_as_that_many_pips_in_the_levels_colour(int level)
    {
        var m = new ScreenMatch();
        var u = m.gpc.AddChampion(m.gameData.allChampionsArray[m.gameData.combatMorvantList[0]], 1)!;
        m.Step();
        // Looked up by its unit, so the test does not depend on the position the bar has in the
        // list.
        var bar = m.canvas.healthBars.Find(b => b.championController == u)!;
        // The level is written straight to the unit, so the step that follows is needed for the
        // bar to pick it up.
        u.lvl = level;
        m.Step();
        int shown = bar.pips.Count(p => p.active);
        Assert.Equal(level, shown);
        // The colours are indexed from zero, so level 3 takes PipColors[2].
        Assert.Equal(HealthBar.PipColors[level - 1], bar.pips[0].color);
        // Pips sit above the bar, inside its width.
        var r = On(bar.canvasGroup);
        foreach (var p in bar.pips.Where(p => p.active))
        {
            var pr = On(p);
            // A pip must end at or above the bar's top edge, as y grows downwards. The 0.01 allows
            // for rounding at the two sides.
            Assert.True(pr.yMax <= r.y && pr.x >= r.x - 0.01f && pr.xMax <= r.xMax + 0.01f, $"pip at {pr}, bar at {r}");
        }
    }

    [Fact]
    public void A_knocked_out_unit_leaves_a_falling_copy_that_fades_and_is_gone_in_under_a_second()
    {
        var m = new ScreenMatch();
        var all = m.gameData.allChampionsArray;
        var victim = GamePlayController.CreateUnit(all[m.gameData.combatMorvantList[0]], ChampionController.TEAMID_AI, false, 7);
        var killer = m.gpc.AddChampion(all[m.gameData.combatMorvantList[1]], 1)!;
        m.Step();
        // Taken before the hit and compared at the very end: the falling copy is only for show,
        // and a random draw for it would change how the rest of the match plays out.
        var state = Rand.GetState();
        // Ten more than full health, so that this one hit is meant to knock the unit out.
        victim.OnGotHit(killer, victim.maxHealth + 10f, DamageType.Normal);
        Assert.True(victim.isDead);
        Assert.False(victim.gameObject.activeSelf);
        Assert.Equal(1, m.canvas.knockOuts.Active);
        var renderers = new List<MeshRenderer>();
        EngineObject.FindObjectsOfType(renderers);
        // Single fails on no match as well as on two, so this also proves that exactly one visible
        // renderer named "body" exists after the knock-out.
        var ghost = renderers.Single(r => r.gameObject.name == "body" && r.visible);
        // The victim's own shapes, drained of colour.
        var look = victim.normalMaterial!.GetComponent<MeshRenderer>()!.primitives;
        // Kind, offset and size are compared in order as value tuples, so the copy must have the
        // same shapes in the same sequence.
        Assert.Equal(look.Select(p => (p.kind, p.offset, p.size)), ghost.primitives.Select(p => (p.kind, p.offset, p.size)));
        Assert.NotEqual(look.Select(p => p.color), ghost.primitives.Select(p => p.color));
        float startY = ghost.transform.position.Y;

        m.StepSeconds(KnockOuts.FallSeconds);
        // Lying down: the copy's up now points along the floor, away from the killer.
        var up = Vector3.Transform(Vector3.UnitY, ghost.transform.parent!.rotation);
        // An upright copy has an up.Y of 1. Below 0.2 it lies within about 12 degrees of the
        // floor.
        Assert.True(MathF.Abs(up.Y) < 0.2f, $"up is {up} after the fall");
        var away = victim.transform.position - killer.transform.position;
        // Height is left out of both vectors, so only the direction across the floor counts. A
        // positive product means less than 90 degrees between the fall and the line leading away
        // from the killer.
        Assert.True(Vector3.Dot(new Vector3(up.X, 0f, up.Z), new Vector3(away.X, 0f, away.Z)) > 0f, "falls away from the killer");
        m.StepSeconds(0.3f);
        Assert.True(ghost.alpha < 1f && ghost.transform.position.Y < startY + 0.01f);
        // Waits the full duration again on top of the time already stepped, so the copy must have
        // ended whatever rounding the frames bring.
        m.StepSeconds(KnockOuts.Seconds);
        Assert.Equal(0, m.canvas.knockOuts.Active);
        Assert.False(ghost.visible);
        Assert.Equal(state, Rand.GetState());
    }
}

public class IndicatorAllocationTests
{
    /// <summary>
    /// Runs the same 600 frames twice and measures only the second run. The first lets the pools
    /// grow and the code get compiled, both of which allocate; after that a frame must reuse what
    /// exists.
    /// </summary>
    [Fact]
    public void A_full_board_of_bars_numbers_and_knock_outs_allocates_nothing_frame_after_frame()
    {
        var m = new ScreenMatch();
        m.FillBoards(Map.hexMapSizeX * Map.playerRows);
        var c = m.canvas;
        var someone = c.healthBars[0].championController!;
        // Both arrays are built outside Frame, so they do not count towards the measured bytes.
        DamageType[] kinds = [DamageType.Normal, DamageType.CriticalHit, DamageType.Heal, DamageType.Status, DamageType.Miss];
        HitEffectiveness[] verdicts = [HitEffectiveness.Neutral, HitEffectiveness.Super, HitEffectiveness.Resisted];
        void Frame(int i)
        {
            // Five kinds and three verdicts share no factor, so 15 frames in a row go through
            // every combination. The amounts run from 10 to 59.
            c.AddDamageText(someone.transform.position, 10f + i % 50, kinds[i % kinds.Length], verdicts[i % verdicts.Length]);
            // One knock-out in 20 frames gives 30 per run, here without a killer to fall away
            // from.
            if (i % 20 == 0) c.AddKnockOut(someone, null);
            // Called directly instead of stepping the match, so the simulation's own allocations
            // stay out of the figure.
            c.LateUpdate();
        }
        for (int i = 0; i < 600; i++) Frame(i);
        // This counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Frame(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that knock-outs were still in play at the end, so the zero above was not measured
        // on an idle canvas.
        Assert.True(c.knockOuts.Active > 0);
    }
}
