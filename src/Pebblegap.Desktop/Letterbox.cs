using System.Numerics;

namespace Pebblegap.Desktop;

/// <summary>Where the fixed canvas sits inside the window: the largest centred rectangle of its shape, in whole pixels.</summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height, int CanvasWidth, int CanvasHeight)
{
    /// <summary>Window pixels per canvas pixel.</summary>
    public float Scale => CanvasHeight > 0 ? Height / (float)CanvasHeight : 0f;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public static Letterbox Fit(int windowWidth, int windowHeight, int canvasWidth, int canvasHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || canvasWidth <= 0 || canvasHeight <= 0)
            return new Letterbox(0, 0, 0, 0, canvasWidth, canvasHeight);
        float scale = MathF.Min(windowWidth / (float)canvasWidth, windowHeight / (float)canvasHeight);
        // The side that decided the scale fills the window exactly; the other is rounded and centred.
        int width = Math.Min(windowWidth, Math.Max(1, (int)MathF.Round(canvasWidth * scale)));
        int height = Math.Min(windowHeight, Math.Max(1, (int)MathF.Round(canvasHeight * scale)));
        return new Letterbox((windowWidth - width) / 2, (windowHeight - height) / 2, width, height, canvasWidth, canvasHeight);
    }

    /// <summary>A window point in canvas pixels from the canvas's top-left corner (outside the canvas on the bars).</summary>
    public Vector2 ToCanvas(Vector2 window)
    {
        if (IsEmpty) return new Vector2(-1, -1);
        return new Vector2(
            (window.X - X) * CanvasWidth / Width,
            (window.Y - Y) * CanvasHeight / Height);
    }
}
