using System.Numerics;
using Pebblegap.Engine.Scenes;

namespace Pebblegap.Engine.Interface;

/// <summary>
/// The root of a group of widgets. Widgets are laid out in canvas units of a reference resolution
/// (origin bottom-left, y up); the canvas is scaled uniformly to fit the screen and centred, so a screen
/// of another shape gets bars on two sides rather than stretched widgets.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 _referenceResolution = new(1280, 720);

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0) || !(value.Y > 0))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The reference resolution must be positive.");
            _referenceResolution = value;
        }
    }

    /// <summary>Canvases with lower orders draw first; higher ones are on top and take the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var (w, h) = ScreenSize();
            float s = MathF.Min(w / _referenceResolution.X, h / _referenceResolution.Y);
            return s > 0 ? s : 1f;
        }
    }

    /// <summary>The whole canvas in canvas units.</summary>
    public Rect2 CanvasRect => new(0, 0, _referenceResolution.X, _referenceResolution.Y);

    /// <summary>A point in screen pixels from the left and top edges, in canvas units (y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPixelsFromTopLeft)
    {
        var (w, h) = ScreenSize();
        float s = ScaleFactor;
        float offX = (w - _referenceResolution.X * s) * 0.5f;
        float offY = (h - _referenceResolution.Y * s) * 0.5f;
        float fromBottom = h - screenPixelsFromTopLeft.Y;
        return new Vector2((screenPixelsFromTopLeft.X - offX) / s, (fromBottom - offY) / s);
    }

    /// <summary>A canvas point in screen pixels from the left and top edges.</summary>
    public Vector2 CanvasToScreen(Vector2 canvasPoint)
    {
        var (w, h) = ScreenSize();
        float s = ScaleFactor;
        float offX = (w - _referenceResolution.X * s) * 0.5f;
        float offY = (h - _referenceResolution.Y * s) * 0.5f;
        float fromBottom = canvasPoint.Y * s + offY;
        return new Vector2(canvasPoint.X * s + offX, h - fromBottom);
    }

    private (float W, float H) ScreenSize()
    {
        // A canvas that is not yet attached still answers, against the reference resolution itself.
        var display = SceneObject?.Scene.Runtime.Display;
        if (display == null || display.ScreenWidth <= 0 || display.ScreenHeight <= 0)
            return (_referenceResolution.X, _referenceResolution.Y);
        return (display.ScreenWidth, display.ScreenHeight);
    }
}
