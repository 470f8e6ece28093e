using Pebblegap.Engine.Rendering;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Interface;

public enum WidgetKind { Image, Text, Caret, FocusRing }

/// <summary>
/// One thing for the backend to draw on a canvas. Rect is in canvas units (see Canvas.CanvasToScreen and
/// ScaleFactor). Color already carries the alpha of every CanvasGroup above it.
/// A caret has the field's text label: the backend puts a thin bar after that label's text within Rect.
/// A focus ring is an outline just outside Rect, around the button the keyboard's focus is on.
/// </summary>
public readonly record struct WidgetDraw(WidgetKind Kind, Canvas Canvas, Rect2 Rect, Color Color, UIImage? Image, TextLabel? Label);

/// <summary>What the backend draws of the interface, back to front.</summary>
public static class InterfaceOrder
{
    /// <summary>The caret shows for this long, then hides for as long.</summary>
    public const double CaretBlinkSeconds = 0.5;

    // Reused every frame; one per thread, as runtimes on other threads draw too.
    [ThreadStatic] private static List<Canvas>? t_canvases;

    /// <summary>
    /// Appends every active, enabled image and label, and the caret of the focused field, in hierarchy order
    /// per canvas, canvases by sort order ascending. An object with no UIRect takes its parent's rect.
    /// </summary>
    public static void Collect(Scene scene, List<WidgetDraw> into)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(into);
        var canvases = t_canvases ??= new List<Canvas>(8);
        Widgets.SortedCanvases(scene, canvases);
        double now = scene.Runtime.Time.TimeAsDouble;
        var focused = scene.Interface?.FocusedButton;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            Gather(canvas.SceneObject, canvas, 1f, canvas.CanvasRect, now, focused, into);
        }
        canvases.Clear();
    }

    /// <summary>The focus ring's colour: light, drawn over a dark edge by the backend so it shows on any background.</summary>
    public static readonly Color FocusRingColor = new(1f, 0.96f, 0.7f, 1f);

    private static void Gather(SceneObject o, Canvas canvas, float alpha, Rect2 parentRect, double now, Button? focused, List<WidgetDraw> into)
    {
        if (!o.ActiveInHierarchy || o.Destroyed || Widgets.StartsOtherCanvas(o, canvas)) return;
        var rect = Widgets.Any<UIRect>(o) is { } r ? r.Resolve(parentRect) : parentRect;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is CanvasGroup g && g.IsActiveAndEnabled) alpha *= g.Alpha;
        TextInputField? field = null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case UIImage image:
                    into.Add(new WidgetDraw(WidgetKind.Image, canvas, rect, Fade(image.Color, alpha), image, null));
                    break;
                case TextLabel label:
                    into.Add(new WidgetDraw(WidgetKind.Text, canvas, rect, Fade(label.Color, alpha), null, label));
                    break;
                case TextInputField f when f.IsFocused:
                    field = f;
                    break;
            }
        }
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Gather(children[i].SceneObject, canvas, alpha, rect, now, focused, into);

        if (focused != null && focused.SceneObject == o) into.Add(new WidgetDraw(WidgetKind.FocusRing, canvas, rect, Fade(FocusRingColor, alpha), null, null));

        // The caret goes over the field's own text, so after its subtree.
        if (field != null && CaretShown(field, now))
        {
            var label = field.TextComponent;
            var caretRect = label != null && label.IsActiveAndEnabled && Widgets.Any<UIRect>(label.SceneObject) is { } lr ? lr.CanvasRect : rect;
            var color = label?.Color ?? Color.White;
            into.Add(new WidgetDraw(WidgetKind.Caret, canvas, caretRect, Fade(color, alpha), null, label));
        }
    }

    private static bool CaretShown(TextInputField field, double now)
    {
        double t = now - field.CaretEpoch;
        if (t < 0) return true;
        return (long)(t / CaretBlinkSeconds) % 2 == 0;
    }

    private static Color Fade(Color c, float alpha) => alpha >= 1f ? c : c with { A = c.A * alpha };
}
