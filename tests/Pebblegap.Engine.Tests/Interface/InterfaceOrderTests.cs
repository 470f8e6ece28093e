/*
 * Checks the flat list of draws that InterfaceOrder.Collect makes from a scene: its order, rects,
 * faded colours and the caret of a focused text field. Each test builds a small widget tree
 * through InterfaceFixture, collects into a list it owns and compares entries by index, where a
 * later entry draws over an earlier one. The list is cleared before it is used again, and Collect
 * reads the state of the moment, so a changed alpha shows without stepping a frame.
 */
using Pebblegap.Engine.Interface;
using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Tests.Interface;

public class InterfaceOrderTests
{
    [Fact]
    public void Widgets_draw_in_hierarchy_order_per_canvas_with_group_alpha_multiplied_through()
    {
        CanvasGroup outer = null!;
        var ui = new InterfaceFixture(f =>
        {
            // A top canvas made first: it must still draw after the default one.
            var top = new SceneObject("Top");
            top.AddComponent<Canvas>().SortOrder = 5;
            InterfaceFixture.Place("Banner", top, 640, 700, 400, 40).SceneObject.AddComponent<TextLabel>().Color = new Color(1, 0, 0, 1);

            var panel = f.Place("Panel", 640, 360, 600, 400);
            // Alphas multiply down the tree: the panel gives 0.8 * 0.5 = 0.4, and the row, under
            // both groups, gives 1 * 0.5 * 0.5 = 0.25.
            panel.SceneObject.AddComponent<UIImage>().Color = new Color(1, 1, 1, 0.8f);
            outer = panel.SceneObject.AddComponent<CanvasGroup>();
            outer.Alpha = 0.5f;
            var row = InterfaceFixture.Place("Row", panel.SceneObject, 300, 200, 500, 100);
            row.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
            row.SceneObject.AddComponent<TextLabel>().Text = "Best";
            // An object without a rect draws over its parent's.
            new SceneObject("Glow", row.SceneObject).AddComponent<UIImage>();
            // A disabled component and an inactive object must both be left out, which is why only
            // four draws are expected below.
            InterfaceFixture.Place("Off", panel.SceneObject, 0, 0, 10, 10).SceneObject.AddComponent<UIImage>().Enabled = false;
            var hidden = InterfaceFixture.Place("Hidden", panel.SceneObject, 0, 0, 10, 10);
            hidden.SceneObject.AddComponent<UIImage>();
            hidden.SceneObject.SetActive(false);
        });
        var draws = new List<WidgetDraw>();
        InterfaceOrder.Collect(ui.Canvas.SceneObject.Scene, draws);

        var seen = new List<(WidgetKind, string, float)>();
        // An image draw carries its Image and a text draw its Label, so the name is taken from
        // whichever is set.
        foreach (var d in draws)
            seen.Add((d.Kind, (d.Image?.SceneObject ?? d.Label!.SceneObject).Name, d.Color.A));
        Assert.Equal(
        [
            (WidgetKind.Image, "Panel", 0.4f), (WidgetKind.Text, "Row", 0.25f), (WidgetKind.Image, "Glow", 0.25f),
            (WidgetKind.Text, "Banner", 1f),
        ], seen);
        // The panel starts at (340, 160) and the row's centre is (300, 200) inside it, so at (640,
        // 360) on the canvas; taking off half of 500x100 gives (390, 310). Glow has no rect and
        // takes this one.
        Assert.Equal(new Rect2(390, 310, 500, 100), draws[2].Rect);
        Assert.Equal(1, draws[1].Color.R); // only alpha is faded

        // The animation system fades the group through its alpha target.
        ((Pebblegap.Engine.Animation.IAlphaTarget)outer).Alpha = 0;
        draws.Clear();
        InterfaceOrder.Collect(ui.Canvas.SceneObject.Scene, draws);
        Assert.Equal(0, draws[0].Color.A);
    }

    [Fact]
    public void A_focused_field_draws_a_blinking_caret_over_its_text()
    {
        TextInputField field = null!;
        TextLabel text = null!;
        var ui = new InterfaceFixture(f =>
        {
            var rect = f.Place("Name", 640, 400, 400, 60);
            rect.SceneObject.AddComponent<UIImage>();
            field = rect.SceneObject.AddComponent<TextInputField>();
            text = InterfaceFixture.Place("Text", rect.SceneObject, 200, 30, 380, 50).SceneObject.AddComponent<TextLabel>();
            field.TextComponent = text;
        });
        var scene = ui.Canvas.SceneObject.Scene;
        var draws = new List<WidgetDraw>();
        InterfaceOrder.Collect(scene, draws);
        // Without focus the field gives no caret.
        Assert.DoesNotContain(draws, d => d.Kind == WidgetKind.Caret);

        field.ActivateInputField();
        // Sampled a quarter blink into each phase, clear of the edges.
        ui.Host.FrameTime = 0.05f;
        // Samples fall at 0.5, 1.5, 2.5 and 3.5 blink intervals after focusing, the middle of each
        // phase, so rounding to whole frames cannot tip one into its neighbour.
        ui.Host.RunSeconds((float)InterfaceOrder.CaretBlinkSeconds / 2);
        var shown = new List<bool>();
        for (int phase = 0; phase < 4; phase++)
        {
            draws.Clear();
            InterfaceOrder.Collect(scene, draws);
            // The field's image and text come first, so the caret must be third, and it carries
            // the same label and rect as the text it follows.
            shown.Add(draws.Count == 3 && draws[2] is { Kind: WidgetKind.Caret } caret && caret.Label == text
                && caret.Rect == text.SceneObject.GetComponent<UIRect>()!.CanvasRect);
            ui.Host.RunSeconds((float)InterfaceOrder.CaretBlinkSeconds);
        }
        Assert.Equal([true, false, true, false], shown);

        // Typing shows the caret at once.
        ui.Host.RunSeconds((float)InterfaceOrder.CaretBlinkSeconds);
        // The loop ended at 4.5 intervals and one more makes 5.5, a hidden phase, so a caret now
        // can only come from typing having restarted the blink.
        ui.Host.Type("a");
        ui.Host.Step();
        draws.Clear();
        InterfaceOrder.Collect(scene, draws);
        Assert.Equal(WidgetKind.Caret, draws[^1].Kind);
    }
}
