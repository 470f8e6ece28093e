using System.Numerics;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Interface;

/// <summary>
/// Places a widget inside its parent rectangle (the nearest parent UIRect, or the canvas).
/// The anchors mark a region of the parent (0..1 on each axis); Size is added to that region's size, so with
/// equal anchors it is the widget's size and with stretched anchors it grows or shrinks the stretch.
/// AnchoredPosition moves the pivot away from its place within the anchor region.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the widget that sits at the anchored position, 0..1 from its bottom-left corner.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }
    public Vector2 Size { get; set; }

    /// <summary>Where the widget lies on its canvas, in canvas units.</summary>
    public Rect2 CanvasRect => Resolve(ParentRect());

    public bool Contains(Vector2 canvasPoint) => CanvasRect.Contains(canvasPoint);

    /// <summary>Stretches the widget over its whole parent.</summary>
    public void Fill()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        Size = Vector2.Zero;
    }

    internal Rect2 Resolve(Rect2 parent)
    {
        float regionX = parent.X + parent.Width * AnchorMin.X;
        float regionY = parent.Y + parent.Height * AnchorMin.Y;
        float regionW = parent.Width * (AnchorMax.X - AnchorMin.X);
        float regionH = parent.Height * (AnchorMax.Y - AnchorMin.Y);
        float w = regionW + Size.X;
        float h = regionH + Size.Y;
        float pivotX = regionX + regionW * Pivot.X + AnchoredPosition.X;
        float pivotY = regionY + regionH * Pivot.Y + AnchoredPosition.Y;
        return new Rect2(pivotX - w * Pivot.X, pivotY - h * Pivot.Y, w, h);
    }

    private Rect2 ParentRect()
    {
        // A rect on the canvas object itself covers the canvas.
        if (SceneObject.GetComponent<Canvas>() is { } own) return own.CanvasRect;
        for (var o = SceneObject.Parent; o != null; o = o.Parent)
        {
            if (o.GetComponent<UIRect>() is { } rect) return rect.CanvasRect;
            if (o.GetComponent<Canvas>() is { } canvas) return canvas.CanvasRect;
        }
        return new Rect2(0, 0, 1280, 720);
    }

    /// <summary>The canvas this widget belongs to: the nearest one on it or above it.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();
}
