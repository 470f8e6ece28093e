using Pebblegap.Engine.Rendering;
using SkiaSharp;
using Svg.Skia;

namespace Pebblegap.Tools.SvgArt;

/// <summary>
/// What the game would keep if its art were SVG files: parse a document once, then draw it at a pixel size into an
/// engine image (straight alpha, as the rasteriser gives), the picture stretched to fill the pixels exactly.
/// </summary>
internal sealed class SvgRenderer : IDisposable
{
    private readonly SKSvg _svg;

    public SvgRenderer(string svgText)
    {
        _svg = SKSvg.CreateFromSvg(svgText);
        if (_svg.Picture == null) throw new InvalidDataException("The SVG document draws nothing.");
    }

    public Image Render(int width, int height)
    {
        var picture = _svg.Picture!;
        var box = picture.CullRect;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"No {width}x{height} surface.");
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(width / box.Width, height / box.Height);
        canvas.Translate(-box.Left, -box.Top);
        canvas.DrawPicture(picture);
        var image = new Image(width, height);
        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            fixed (byte* pixels = image.Rgba)
                if (!surface.ReadPixels(straight, (IntPtr)pixels, width * 4, 0, 0))
                    throw new InvalidOperationException("Could not read the drawn pixels.");
        }
        return image;
    }

    public void Dispose() => _svg.Dispose();
}
