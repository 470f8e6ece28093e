/*
 * Holds a picture as one flat byte array and does the pixel work on it: reading, writing, filling,
 * blending, compositing and shrinking. GetPixel, GetAlpha and SetPixel find their bytes through
 * Index and throw outside the picture, while BlendPixel and DrawImage clip without complaint.
 * Colours given as floats become bytes through ToByte, so writers round alike, and partly
 * transparent pixels are mixed in Blend. The size is fixed at construction, but the bytes are
 * shared with whoever holds the array.
 */
namespace Pebblegap.Engine.Rendering;

/// <summary>
/// An RGBA8 picture: rows top first, four bytes a pixel, straight (not premultiplied) alpha.
/// </summary>
public sealed class Image
{
    public Image(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"An image needs a positive size, not {width}x{height}.");
        Width = width;
        Height = height;
        // Checked, so a size whose byte count passes the int range throws instead of wrapping to a
        // small array. The new bytes are zero, so the picture starts fully transparent.
        Rgba = new byte[checked(width * height * 4)];
    }

    /// <summary>
    /// Keeps the given array without copying it, so the caller's later writes change the picture;
    /// Copy passes a clone for that reason.
    /// </summary>
    public Image(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"An image needs a positive size, not {width}x{height}.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels; changes show through directly.</summary>
    public byte[] Rgba { get; }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Color(Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f, Rgba[i + 3] / 255f);
    }

    /// <summary>The alpha byte of one pixel, the cheapest way to probe coverage.</summary>
    public byte GetAlpha(int x, int y) => Rgba[Index(x, y) + 3];

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        Rgba[i] = ToByte(c.R);
        Rgba[i + 1] = ToByte(c.G);
        Rgba[i + 2] = ToByte(c.B);
        Rgba[i + 3] = ToByte(c.A);
    }

    /// <summary>Lays a colour over one pixel ("source over"); pixels outside are ignored.</summary>
    public void BlendPixel(int x, int y, Color c)
    {
        // As a uint a negative coordinate becomes a huge number, so one comparison covers both
        // edges.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        // Alpha is clamped here because Blend uses it as a weight; the colour channels are clamped
        // after mixing, in ToByte.
        Blend(Rgba, i, c.R, c.G, c.B, Math.Clamp(c.A, 0f, 1f));
    }

    public void Fill(Color c)
    {
        byte r = ToByte(c.R), g = ToByte(c.G), b = ToByte(c.B), a = ToByte(c.A);
        var p = Rgba;
        for (int i = 0; i < p.Length; i += 4)
        {
            p[i] = r;
            p[i + 1] = g;
            p[i + 2] = b;
            p[i + 3] = a;
        }
    }

    /// <summary>Lays another image over this one with its top-left at (x, y), clipped to this image.</summary>
    public void DrawImage(Image source, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(source);
        // The overlap of the two pictures. With none, the end is not past the start and the loops
        // don't run. At x = -3, x0 is 0 and reading starts at source column 3.
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(Width, x + source.Width), y1 = Math.Min(Height, y + source.Height);
        var src = source.Rgba;
        for (int py = y0; py < y1; py++)
        {
            int si = ((py - y) * source.Width + (x0 - x)) * 4;
            int di = (py * Width + x0) * 4;
            for (int px = x0; px < x1; px++, si += 4, di += 4)
            {
                byte sa = src[si + 3];
                if (sa == 0) continue;
                // An opaque source pixel replaces what lies below, so its bytes are copied without
                // a trip through floats.
                if (sa == 255)
                {
                    Rgba[di] = src[si];
                    Rgba[di + 1] = src[si + 1];
                    Rgba[di + 2] = src[si + 2];
                    Rgba[di + 3] = 255;
                    continue;
                }
                Blend(Rgba, di, src[si] / 255f, src[si + 1] / 255f, src[si + 2] / 255f, sa / 255f);
            }
        }
    }

    /// <summary>A smaller copy, each output pixel the alpha-weighted average of a factor x factor block.</summary>
    public Image Downsample(int factor)
    {
        if (factor <= 1) return Copy();
        // Division drops the remainder: 10 columns at factor 4 give 2, and columns 8 and 9 are not
        // read. A side shorter than the factor still gives one pixel, and the breaks below keep
        // its block inside the picture.
        int w = Math.Max(1, Width / factor), h = Math.Max(1, Height / factor);
        var result = new Image(w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float r = 0, g = 0, b = 0, a = 0;
            int n = 0;
            for (int dy = 0; dy < factor; dy++)
            {
                int sy = y * factor + dy;
                if (sy >= Height) break;
                for (int dx = 0; dx < factor; dx++)
                {
                    int sx = x * factor + dx;
                    if (sx >= Width) break;
                    int i = (sy * Width + sx) * 4;
                    // Weighting by alpha keeps the colour of transparent pixels out. One opaque
                    // red and one transparent green pixel average to pure red at alpha 0.5.
                    float sa = Rgba[i + 3] / 255f;
                    r += Rgba[i] * sa;
                    g += Rgba[i + 1] * sa;
                    b += Rgba[i + 2] * sa;
                    a += sa;
                    n++;
                }
            }
            // A fully transparent block stays at the zeros of the new picture; going on would
            // divide by zero.
            if (a <= 0) continue;
            result.SetPixel(x, y, new Color(r / a / 255f, g / a / 255f, b / a / 255f, a / n));
        }
        return result;
    }

    public Image Copy() => new(Width, Height, (byte[])Rgba.Clone());

    /// <summary>True when any pixel has some alpha.</summary>
    public bool HasVisiblePixels()
    {
        var p = Rgba;
        for (int i = 3; i < p.Length; i += 4)
            if (p[i] != 0) return true;
        return false;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside a {Width}x{Height} image.");
        return (y * Width + x) * 4;
    }

    /// <summary>A channel, 0..1, as a byte rounded to nearest; the one conversion every pixel writer uses.</summary>
    public static byte ToByte(float c) => (byte)(Math.Clamp(c, 0f, 1f) * 255f + 0.5f);

    // Straight-alpha "source over": out.a = sa + da(1 - sa), out.rgb weighted by each side's share.
    private static void Blend(byte[] p, int i, float sr, float sg, float sb, float sa)
    {
        // Half-transparent white over opaque black: outA = 0.5 + 1 * 0.5 = 1, dw = 0.5, and each
        // colour channel becomes 0.5, stored as 128.
        float da = p[i + 3] / 255f;
        float outA = sa + da * (1 - sa);
        if (outA <= 0)
        {
            p[i] = p[i + 1] = p[i + 2] = p[i + 3] = 0;
            return;
        }
        float dw = da * (1 - sa);
        p[i] = ToByte((sr * sa + p[i] / 255f * dw) / outA);
        p[i + 1] = ToByte((sg * sa + p[i + 1] / 255f * dw) / outA);
        p[i + 2] = ToByte((sb * sa + p[i + 2] / 255f * dw) / outA);
        p[i + 3] = ToByte(outA);
    }
}
