using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.Match;

/// <summary>Which cell a point of the ground belongs to: the whole hexagon of a board cell, the whole slot of the bench.</summary>
[Collection(nameof(MatchWorld))]
public class CellPickingTests
{
    // The tiling's hexagon around a centre: columns 3 apart, rows 2.5 apart, odd rows half a column over.
    // Its corners are at (0, ±1.7) and (±1.5, ±0.8); the drawn tile (corner radius 1.62) lies inside it.
    static readonly Vector2[] HexCorners = [new(0f, 1.7f), new(1.5f, 0.8f), new(1.5f, -0.8f), new(0f, -1.7f), new(-1.5f, -0.8f), new(-1.5f, 0.8f)];

    /// <summary>The centre, every corner and every edge's middle and quarter points, just inside the hexagon.</summary>
    static IEnumerable<Vector2> PointsAcrossHexagon()
    {
        const float inside = 0.97f;
        yield return Vector2.Zero;
        for (int i = 0; i < 6; i++)
        {
            var a = HexCorners[i] * inside;
            var b = HexCorners[(i + 1) % 6] * inside;
            yield return a;
            yield return Vector2.Lerp(a, b, 0.25f);
            yield return Vector2.Lerp(a, b, 0.5f);
            yield return Vector2.Lerp(a, b, 0.75f);
            // the drawn tile's own corner (pointy toward ±z)
            float angle = MathF.PI / 3f * i;
            yield return new Vector2(MathF.Sin(angle), MathF.Cos(angle)) * StageDressing.CellRadius;
        }
    }

    public static TheoryData<int, int> PlayerCells()
    {
        var d = new TheoryData<int, int>();
        for (int x = 0; x < Map.hexMapSizeX; x++)
            for (int z = 0; z < Map.playerRows; z++)
                d.Add(x, z);
        return d;
    }

    [Theory]
    [MemberData(nameof(PlayerCells))]
    public void Every_point_of_a_cells_hexagon_picks_that_cell(int x, int z)
    {
        var m = new Match();
        var centre = m.Cell(x, z);
        foreach (var o in PointsAcrossHexagon())
        {
            var p = centre + new Vector3(o.X, 0f, o.Y);
            var cell = m.map.PickCell(p);
            Assert.True(cell is not null, $"({o.X:0.00}, {o.Y:0.00}) from cell {x},{z} picked nothing");
            Assert.Equal((Map.GRIDTYPE_HEXA_MAP, x, z), (cell!.gridType, cell.gridX, cell.gridZ));
        }
    }

    [Fact]
    public void Points_between_board_and_bench_and_on_the_far_half_pick_nothing()
    {
        var m = new Match();
        float rowTop = m.Cell(0, 0).Z + 1.7f, benchNear = m.Bench(0).Z - Map.benchCatchHalf;
        Assert.True(rowTop < benchNear);
        for (float x = -12f; x <= 12f; x += 0.5f)
        {
            for (float z = rowTop + 0.05f; z < benchNear; z += 0.2f)
                Assert.Null(m.map.PickCell(new Vector3(x, 0f, z)));
            // the opponent's half has no cells to drop on
            Assert.Null(m.map.PickCell(new Vector3(x, 0f, m.Cell(3, 6).Z)));
        }
        // beyond the side of the board
        Assert.Null(m.map.PickCell(m.Cell(0, 2) + new Vector3(1.6f, 0f, 0f)));
        Assert.Null(m.map.PickCell(m.Cell(6, 2) - new Vector3(1.6f, 0f, 0f)));
    }

    [Fact]
    public void Bench_slots_touch_and_each_owns_its_square()
    {
        var m = new Match();
        for (int i = 0; i < Map.inventorySize; i++)
        {
            var c = m.Bench(i);
            foreach (var o in new[] { Vector2.Zero, new(1.2f, 1.2f), new(-1.2f, 1.2f), new(1.2f, -1.2f), new(-1.2f, -1.2f) })
            {
                var cell = m.map.PickCell(c + new Vector3(o.X, 0f, o.Y));
                Assert.Equal((Map.GRIDTYPE_OWN_INVENTORY, i), (cell!.gridType, cell.gridX));
            }
        }
    }

    [Fact]
    public void Picking_the_same_point_twice_gives_the_same_cell_and_allocates_nothing()
    {
        var m = new Match();
        var p = m.Cell(2, 3) + new Vector3(1.45f, 0f, 0.7f);
        var first = m.map.PickCell(p);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) Assert.Same(first, m.map.PickCell(p));
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void A_unit_dropped_on_a_cells_corner_lands_in_that_cell()
    {
        var m = new Match();
        var u = m.OnBench(Match.Cost1);
        // the corner toward the player's side, where the old round volumes caught nothing
        var corner = m.Cell(4, 1) + new Vector3(1.45f, 0f, 0.75f);
        Assert.Null(SphereHit(m, corner));
        m.Drag(m.Bench(0), corner);
        Assert.Same(u, m.gpc.gridChampionsArray[4, 1]);
    }

    [Fact]
    public void A_drop_on_no_cell_sends_the_unit_back_and_marks_the_spot()
    {
        var m = new Match();
        var u = m.OnBench(Match.Cost1);
        var gap = new Vector3(m.Cell(3, 0).X, 0f, m.Cell(3, 0).Z + 2f);
        m.Drag(m.Bench(0), gap);
        Assert.Same(u, m.gpc.ownChampionInventoryArray[0]);
        var cue = m.map.lastMissCue;
        Assert.NotNull(cue);
        Assert.True(Vector2.Distance(new Vector2(gap.X, gap.Z), new Vector2(cue!.transform.position.X, cue.transform.position.Z)) < 0.1f);
        m.StepSeconds(Map.missCueSeconds + 0.1f);
        Assert.False(cue);
    }

    [Fact]
    public void The_unit_reader_running_after_the_cell_reader_leaves_the_highlight_lit()
    {
        var m = new Match();
        m.PointAt(m.Cell(2, 2));
        // the two readers run in no fixed order: a second reset in the same frame must not wipe the lit cell
        m.parts.inputChampionController.Update();
        var lit = m.map.mapIndicatorArray[2, 2]!.GetComponent<MeshRenderer>()!;
        Assert.Equal(m.map.indicatorActiveColor, lit.primitives[0].color);
    }

    [Fact]
    public void Board_indicators_are_the_size_of_a_tile_and_do_not_overlap_their_neighbours()
    {
        var m = new Match();
        var r = m.map.mapIndicatorArray[0, 0]!.GetComponent<MeshRenderer>()!.primitives[0];
        Assert.Equal(PrimitiveKind.HexCell, r.kind);
        Assert.Equal(StageDressing.CellRadius, r.size.X);
        // corner radius R: half the width is R·√3/2, which must stay within half a column
        Assert.True(r.size.X * MathF.Sqrt(3f) / 2f <= Map.columnSpacing / 2f);
    }

    // What the old round volumes would have said about a point.
    static TriggerInfo? SphereHit(Match m, Vector3 p)
    {
        var ray = new Ray(p + new Vector3(0f, 10f, 0f), -Vector3.UnitY);
        return Physics.Raycast(ray, out var hit, 20f, LayerMask.GetMask("Triggers"), true) ? hit.collider.GetComponent<TriggerInfo>() : null;
    }
}
