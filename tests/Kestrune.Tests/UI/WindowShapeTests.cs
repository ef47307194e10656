/*
 * Checks the screen layout, the camera framing and the picking rays at six window sizes, from 4:3
 * to ultrawide. Each test builds a match, writes the window size into the static Input fields and
 * steps so that the layout and the camera follow. The board is measured by projecting its grid
 * places through the camera, and the result is compared with the bars converted to window pixels.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Tests.UI;

/// <summary>The board, the top bar and the shop stay apart and picking stays exact in every window shape.</summary>
public class WindowShapeTests
{
    public static TheoryData<int, int> Sizes => new()
    {
        { 800, 600 }, { 800, 720 }, { 960, 540 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 },
    };

    /// <summary>
    /// The size is written after the match is built and takes effect in the step, so a caller gets
    /// a match already laid out for it.
    /// </summary>
    static ScreenMatch At(int width, int height)
    {
        var m = new ScreenMatch();
        Input.screenWidth = width;
        Input.screenHeight = height;
        m.Step();
        return m;
    }

    /// <summary>
    /// Covers the battlefield and both benches, so the checks reach the outermost places a unit can
    /// stand on.
    /// </summary>
    static IEnumerable<Vector3> Places(Map map)
    {
        foreach (var p in map.mapGridPositions) yield return p;
        foreach (var p in map.ownInventoryGridPositions) yield return p;
        foreach (var p in map.oponentInventoryGridPositions) yield return p;
    }

    static Kestrune.Engine.Rect OnScreen(Widget w) => Kestrune.Engine.UI.ReferenceToScreen(w.screenRect);

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Top_bar_and_shop_keep_to_the_window_edges_and_the_board_fills_the_room_between(int width, int height)
    {
        var m = At(width, height);
        var topBar = OnScreen(m.ui.canvas.FindDeep("topBar")!);
        var shop = OnScreen(m.ui.canvas.FindDeep("shop")!);
        // The smaller ratio to the 1280×720 reference decides the scale. At 800×720 that is
        // min(0.625, 1) = 0.625, so the shop may end up to 3.125 pixels above the bottom edge.
        float scale = MathF.Min(width / 1280f, height / 720f);
        Assert.Equal(0f, topBar.y, 0.5f);
        Assert.InRange(height - shop.yMax, 0f, 5f * scale);

        float minY = float.MaxValue, maxY = float.MinValue, minX = float.MaxValue, maxX = float.MinValue;
        foreach (var place in Places(m.parts.map))
        {
            // A unit standing on the place: its feet and the top of its bars.
            foreach (var p in new[] { place, place + new Vector3(0f, BoardFraming.UnitHeight, 0f) })
            {
                var s = m.parts.camera.WorldToScreenPoint(p);
                // A point behind the camera would still project to some x and y, and would make
                // the bounds below meaningless.
                Assert.True(s.Z > 0f);
                minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
                minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
            }
        }
        // Screen y grows downwards: the far bench must stay below the bar's lower edge, and the
        // near bench above the shop's upper edge.
        Assert.True(minY > topBar.yMax, $"the far bench reaches {minY}, under the top bar ending at {topBar.yMax}");
        Assert.True(maxY < shop.y, $"the near bench reaches {maxY}, over the shop starting at {shop.y}");
        Assert.True(minX > 0f && maxX < width);
        // As large as the room allows: it fills the room's height or its width.
        var room = BoardFraming.Room(m.ui.canvas.FindDeep("topBar"), m.ui.canvas.FindDeep("shop"));
        Assert.True((maxY - minY) > 0.9f * room.height || (maxX - minX) > 0.9f * room.width,
            $"the board takes {maxX - minX}×{maxY - minY} of a {room.width}×{room.height} room");
        // The board must be centred to within 2% of the width, which is 25.6 pixels at 1280.
        Assert.Equal(width * 0.5f, (minX + maxX) * 0.5f, 0.02f * width);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_pointer_ray_through_a_drawn_place_lands_on_that_place(int width, int height)
    {
        var m = At(width, height);
        var cam = m.parts.camera;
        foreach (var place in Places(m.parts.map))
        {
            var s = cam.WorldToScreenPoint(place);
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            // Solves origin.Y + t × direction.Y = place.Y, giving the point where the ray crosses
            // the horizontal plane at the height of the place.
            float t = (place.Y - ray.origin.Y) / ray.direction.Y;
            Assert.True(Vector3.Distance(ray.GetPoint(t), place) < 0.01f, $"{place} picks {ray.GetPoint(t)}");
        }
    }

    [Fact]
    public void A_resized_window_moves_the_camera_and_going_back_restores_it()
    {
        var m = At(1280, 720);
        var first = m.parts.camera.transform.position;
        Input.screenWidth = 800;
        Input.screenHeight = 720;
        m.Step();
        Assert.NotEqual(first, m.parts.camera.transform.position);
        // The height is still 720, so restoring the width alone brings back the first shape. The
        // exact comparison below demands that framing depends on the window size and not on the
        // sizes before it.
        Input.screenWidth = 1280;
        m.Step();
        Assert.Equal(first, m.parts.camera.transform.position);
    }
}
