using System.Numerics;
using Pebblegap.Engine.Interface;

namespace Pebblegap.Engine.Tests.Interface;

public class LayoutTests
{
    // Screens of other shapes: the 1280x720 canvas is scaled to fit and centred with bars.
    // Expected values worked out by hand: 1000x1000 scales by 0.78125 with 218.75 px bars above and below;
    // 2560x720 keeps scale 1 with 640 px bars left and right; 640x480 scales by 0.5 with 60 px bars.
    [Theory]
    [InlineData(1000, 1000, 0.78125f, 0f, 218.75f)]
    [InlineData(2560, 720, 1f, 640f, 0f)]
    [InlineData(640, 480, 0.5f, 0f, 60f)]
    public void Canvas_scale_and_bars_map_screen_points(int screenW, int screenH, float scale, float barX, float barY)
    {
        var ui = new InterfaceFixture(_ => { }, screenW, screenH);
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 5);

        // The canvas's bottom-left corner sits at the bottom bar; y grows upwards on the canvas.
        AssertNear(new Vector2(barX, screenH - barY), ui.Canvas.CanvasToScreen(Vector2.Zero));
        AssertNear(new Vector2(barX + 1280 * scale, barY), ui.Canvas.CanvasToScreen(new Vector2(1280, 720)));
        AssertNear(new Vector2(100, 50), ui.Canvas.ScreenToCanvas(new Vector2(barX + 100 * scale, screenH - barY - 50 * scale)));
    }

    [Fact]
    public void Anchors_place_widgets_against_corners_and_stretch_inside_their_parent()
    {
        UIRect corner = null!, panel = null!, inset = null!;
        var ui = new InterfaceFixture(f =>
        {
            // Top-right corner, 20 units in from both edges.
            corner = new Pebblegap.Engine.Scenes.SceneObject("Corner", f.Canvas.SceneObject).AddComponent<UIRect>();
            corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
            corner.AnchoredPosition = new Vector2(-20, -20);
            corner.Size = new Vector2(100, 50);

            // A centred panel, and a child stretched over it less a 20 unit margin.
            panel = f.Place("Panel", 640, 360, 400, 200);
            inset = new Pebblegap.Engine.Scenes.SceneObject("Inset", panel.SceneObject).AddComponent<UIRect>();
            inset.AnchorMin = Vector2.Zero;
            inset.AnchorMax = Vector2.One;
            inset.Size = new Vector2(-40, -40);
            inset.SceneObject.AddComponent<Button>();
        }, 1000, 1000);

        Assert.Equal(new Rect2(1160, 650, 100, 50), corner.CanvasRect);
        Assert.Equal(new Rect2(440, 260, 400, 200), panel.CanvasRect);
        Assert.Equal(new Rect2(460, 280, 360, 160), inset.CanvasRect);

        // A screen point inside the corner rect on the square screen: canvas (1210, 675).
        var onCorner = ui.Canvas.ScreenToCanvas(new Vector2(945.3125f, 253.90625f));
        AssertNear(new Vector2(1210, 675), onCorner);
        Assert.True(corner.Contains(onCorner));

        // The stretched child takes clicks only inside its margin.
        var hits = new List<InterfaceHit>();
        ui.Events.RaycastAll(ui.Screen(465, 285), hits);
        Assert.Single(hits);
        ui.Events.RaycastAll(ui.Screen(450, 270), hits);
        Assert.Empty(hits);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }
}
