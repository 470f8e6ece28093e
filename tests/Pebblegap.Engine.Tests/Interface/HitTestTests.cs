/*
 * Checks which widgets lie under a point, in what order, and that asking allocates nothing once
 * warmed up. Scenes come from InterfaceFixture, and canvas points are turned into screen pixels
 * before use. RaycastAll takes its point directly, while IsPointerOverButton works from the host's
 * pointer or touch, so tests of its answer step a frame first. Both fill a list owned by the
 * caller, with the topmost hit at index 0.
 */
using System.Numerics;
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Tests.Interface;

public class HitTestTests
{
    // Left to right: a button, a plain image, a plain label, an inactive button; a background behind them all.
    private static InterfaceFixture Row() => new(f =>
    {
        // Created first, so its later siblings are hit before it and it is topmost only where
        // nothing active covers it.
        f.Place("Background", 640, 360, 1280, 720).SceneObject.AddComponent<UIImage>();
        f.AddButton("Pause", 200, 600);
        f.Place("Picture", 500, 600, 200, 80).SceneObject.AddComponent<UIImage>();
        f.Place("Score", 800, 600, 200, 80).SceneObject.AddComponent<TextLabel>().Text = "12";
        f.AddButton("Hidden", 1100, 600).SceneObject.SetActive(false);
    });

    /// <summary>
    /// The point (1100, 600) lies inside the inactive button's rect and must fall through to the
    /// background, while (640, 100) is clear of the whole row.
    /// </summary>
    [Theory]
    [InlineData(200, 600, true, "Pause")]
    [InlineData(500, 600, false, "Picture")]
    [InlineData(800, 600, false, "Score")]
    [InlineData(1100, 600, false, "Background")]
    [InlineData(640, 100, false, "Background")]
    public void Pointer_over_button_reports_only_active_buttons(float x, float y, bool overButton, string topmost)
    {
        var ui = Row();
        var p = ui.Screen(x, y);
        ui.Host.PointerAt(p.X, p.Y);
        ui.Host.Step();
        var buffer = new List<InterfaceHit>();
        Assert.Equal(overButton, ui.Events.IsPointerOverButton(buffer));
        // The list is filled even when the answer is false, so a caller can still learn what is on
        // top.
        Assert.Equal(topmost, buffer[0].SceneObject.Name);
        Assert.Same(ui.Host.Runtime.Scenes.Active!.Interface, ui.Events);
    }

    [Fact]
    public void A_touch_over_a_button_counts_as_the_pointer_over_it()
    {
        var ui = Row();
        var p = ui.Screen(200, 600);
        // The pointer is never moved in this test, so only the touch can account for the true
        // result.
        ui.Host.TouchBegin(0, p.X, p.Y);
        ui.Host.Step();
        Assert.True(ui.Events.IsPointerOverButton(new List<InterfaceHit>()));
    }

    [Fact]
    public void Raycast_lists_every_widget_under_the_point_topmost_first_across_canvases()
    {
        var ui = new InterfaceFixture(f =>
        {
            // The panel's lower-left corner is (640 - 300, 360 - 200) = (340, 160), so children
            // placed at (300, 200) in it are centred on (640, 360), the point that is cast.
            var panel = f.Place("Panel", 640, 360, 600, 400);
            panel.SceneObject.AddComponent<UIImage>();
            var inner = InterfaceFixture.Place("Inner", panel.SceneObject, 300, 200, 100, 100);
            inner.SceneObject.AddComponent<TextLabel>();
            // A rect with nothing drawn or clickable is not a widget.
            InterfaceFixture.Place("Spacer", panel.SceneObject, 300, 200, 50, 50);

            // A second canvas, declared first but sorted above.
            var overlayObject = new SceneObject("Overlay");
            overlayObject.AddComponent<Canvas>().SortOrder = 10;
            InterfaceFixture.Place("Toast", overlayObject, 640, 360, 300, 100).SceneObject.AddComponent<UIImage>();
        });
        var hits = new List<InterfaceHit> { new(ui.Canvas.SceneObject, null!) }; // stale content must go
        ui.Events.RaycastAll(ui.Screen(640, 360), hits);
        Assert.Equal(["Toast", "Inner", "Panel"], Names(hits));

        // This point is outside all the rects, and the three hits of the previous call must be
        // gone too.
        ui.Events.RaycastAll(ui.Screen(10, 10), hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void Raycasts_the_draw_list_and_the_input_pass_allocate_nothing_in_steady_state()
    {
        var ui = Row();
        var hits = new List<InterfaceHit>(16);
        var draws = new List<WidgetDraw>(16);
        var p = ui.Screen(200, 600);
        // These first calls are a warm-up: one-time compilation and the first growth of buffers
        // happen here, outside the measured part. The lists start with 16 slots, more than the row
        // needs.
        ui.Events.RaycastAll(p, hits);
        ui.Events.IsPointerOverButton(hits);
        InterfaceOrder.Collect(ui.Canvas.SceneObject.Scene, draws);

        // The counter belongs to this thread, so tests running on other threads do not disturb the
        // difference.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            ui.Events.RaycastAll(p, hits);
            ui.Events.IsPointerOverButton(hits);
            // RaycastAll drops old hits itself, but this list is emptied by the caller before each
            // Collect, which keeps it within its capacity.
            draws.Clear();
            InterfaceOrder.Collect(ui.Canvas.SceneObject.Scene, draws);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // Whole frames with the pointer hovering a button: the widgets' input pass included.
        ui.Host.PointerAt(p.X, p.Y);
        // Lets the change to hovering finish first, so that only frames in which nothing changes
        // are measured.
        ui.Host.Run(3);
        before = GC.GetAllocatedBytesForCurrentThread();
        ui.Host.Run(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static List<string> Names(List<InterfaceHit> hits)
    {
        var names = new List<string>();
        foreach (var h in hits) names.Add(h.SceneObject.Name);
        return names;
    }
}
