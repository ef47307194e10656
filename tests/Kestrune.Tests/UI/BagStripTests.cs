/*
 * Moves tools between the bag and a unit through simulated mouse input, once by dragging and once
 * by pressing. The tests compare the unit's toolID with the count left in the bag, since a tool
 * has to leave one place to be in the other. They then check that the bag, the info page and the
 * hover box show the same thing.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.UI;

public class BagStripTests
{
    const int Endure = ToolSystem.Endure, Cleanse = ToolSystem.Cleanse;

    /// <summary>
    /// The setup list puts Cleanse in slot0 and Endure in slot1, which the tests rely on.
    /// </summary>
    static ScreenMatch WithTools() => new(setUp: g => g.availableToolsList.AddRange([Cleanse, Endure]));

    static Vector2 CentreOf(Widget w)
    {
        var r = Kestrune.Engine.UI.ReferenceToScreen(w.screenRect);
        return new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
    }

    /// <summary>
    /// Looked up again when needed, because the slot's contents change as tools leave the bag.
    /// </summary>
    static Widget Slot(ScreenMatch m, int i) => m.ui.bagStrip.bagPage.Find("slot" + i)!;

    static string Shown(Widget slot) => slot.Find<Text>("name")!.text;

    [Fact]
    public void A_tool_dragged_from_the_bag_onto_a_bench_unit_is_held_and_named_on_its_page_and_hover_box()
    {
        var m = WithTools();
        var u = m.gpc.AddChampion(m.gameData.allChampionsArray[m.gameData.combatMorvantList[0]], 1)!;
        m.Click(m.ui.bagStrip.bagButton);
        var slot = Slot(m, 1);
        string name = m.gameData.toolsArray[Endure].uiname;
        Assert.Equal(name, Shown(slot));

        var from = CentreOf(slot);
        // The unit stands in the 3D scene, so its bench position is projected to the screen to get
        // the drop point.
        var p = m.parts.camera.WorldToScreenPoint(m.Bench(u.gridPositionX));
        var to = new Vector2(p.X, p.Y);
        Input.SetMouse(from, false);
        m.Step();
        Input.SetMouse(from, true);
        m.Step();
        // A step halfway with the button held makes this a drag rather than a press on the slot.
        Input.SetMouse((from + to) * 0.5f, true);
        m.Step();
        Assert.True(m.ui.bagStrip.dragIcon.active); // the tool follows the pointer
        Input.SetMouse(to, true);
        m.Step();
        Input.SetMouse(to, false);
        m.Step(2);

        // The unit holds the tool and the bag count fell from 1 to 0.
        Assert.Equal((Endure, 0), (u.toolID, m.gpc.currentTools[Endure]));
        Assert.False(m.ui.bagStrip.dragIcon.active);
        // The slot may be hidden or show another tool, but not this one.
        Assert.False(Slot(m, 1).active && Shown(Slot(m, 1)) == name); // none left in the bag
        Assert.True(m.ui.IsUnitInfoShown);
        Assert.Equal(name, m.ui.unitInfo.equipText.text);
        Assert.Contains(HoverToolLine.Prefix + name, m.canvas.hoverBox.Find<Text>("text")!.text);
    }

    [Fact]
    public void A_tool_pressed_in_the_bag_goes_to_the_unit_on_the_info_page_and_pressing_its_box_takes_it_off()
    {
        var m = WithTools();
        var u = m.gpc.AddChampion(m.gameData.allChampionsArray[m.gameData.combatMorvantList[0]], 1)!;
        m.Drag(m.Bench(u.gridPositionX), m.Bench(u.gridPositionX)); // a tap opens its page
        Assert.True(m.ui.IsUnitInfoShown);
        m.Click(m.ui.bagStrip.bagButton);
        m.Click(Slot(m, 0));
        Assert.Equal((Cleanse, 0), (u.toolID, m.gpc.currentTools[Cleanse]));
        Assert.Equal(m.gameData.toolsArray[Cleanse].uiname, m.ui.unitInfo.equipText.text);

        m.Click(m.ui.unitInfo.equipImage);
        // A toolID of 0 means the unit holds nothing, and the tool is back in the bag.
        Assert.Equal((0, 1), (u.toolID, m.gpc.currentTools[Cleanse]));
        Assert.Equal("无", m.ui.unitInfo.equipText.text);
    }
}
