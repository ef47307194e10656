/*
 * Rests the pointer on a world position, steps the match, then reads the input controller's
 * triggerInfo and the colour of the cell's indicator. Between steps a test changes something other
 * than the pointer, such as the cell's collider, the camera or the mouse button. The answer is
 * read only after a further Step, since that is when the change is picked up.
 */
using Kestrune.Engine;

namespace Kestrune.Tests.Match;

/// <summary>The cell reader keeps its last answer while the pointer rests; these are the cases where it must ask again.</summary>
[Collection(nameof(MatchWorld))]
public class PointerTests
{
    static MeshRenderer Indicator(Match m, int x, int z)
        => m.map.mapIndicatorArray[x, z]!.GetComponent<MeshRenderer>()!;

    [Fact]
    public void A_resting_pointer_keeps_its_cell_and_its_highlight()
    {
        var m = new Match();
        m.PointAt(m.Cell(3, 2));
        m.Step(5);
        var info = m.parts.inputController.triggerInfo!;
        Assert.Equal((Map.GRIDTYPE_HEXA_MAP, 3, 2), (info.gridType, info.gridX, info.gridZ));
        Assert.Equal(m.map.indicatorActiveColor, Indicator(m, 3, 2).primitives[0].color);
        Assert.Equal(m.map.indicatorDefaultColor, Indicator(m, 2, 2).primitives[0].color);
    }

    [Fact]
    public void A_cell_switched_off_under_a_resting_pointer_is_no_longer_found()
    {
        var m = new Match();
        m.PointAt(m.Cell(1, 1));
        m.map.mapGridTriggerArray[1, 1]!.GetComponent<SphereCollider>()!.enabled = false;
        m.Step();
        Assert.Null(m.parts.inputController.triggerInfo);
        Assert.Equal(m.map.indicatorDefaultColor, Indicator(m, 1, 1).primitives[0].color);
    }

    [Fact]
    public void The_camera_moving_under_a_resting_pointer_finds_the_new_cell()
    {
        var m = new Match();
        m.PointAt(m.Cell(3, 2));
        // one column over: the same screen point now lies over the neighbouring cell
        m.parts.camera.transform.position += m.Cell(2, 2) - m.Cell(3, 2);
        m.Step();
        var info = m.parts.inputController.triggerInfo!;
        Assert.Equal((2, 2), (info.gridX, info.gridZ));
    }

    [Fact]
    public void A_press_on_a_resting_pointer_picks_up_the_unit_under_it()
    {
        var m = new Match();
        var u = m.OnBench(Match.Cost1);
        m.PointAt(m.Bench(0));
        m.Step(3);
        // Press and release each need a Step of their own to be noticed. With no pointer movement
        // between them, the unit drops back into bench slot 0.
        Input.SetMouseButton(0, true);
        m.Step();
        Assert.Same(u, m.gpc.draggedChampion);
        Input.SetMouseButton(0, false);
        m.Step();
        Assert.Null(m.gpc.draggedChampion);
        Assert.Same(u, m.gpc.ownChampionInventoryArray[0]);
    }
}
