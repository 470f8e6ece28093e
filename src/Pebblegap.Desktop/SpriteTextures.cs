using Pebblegap.Engine.Logging;
using Pebblegap.Engine.Rendering;
using Raylib_cs;
using EngineImage = Pebblegap.Engine.Rendering.Image;

namespace Pebblegap.Desktop;

/// <summary>
/// Textures of sprites, made the first time a sprite is drawn at the density it is drawn with and kept in the
/// sprite's backend handle. A sprite is drawn again only when it is shown much larger than its texture.
/// </summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private const int MaxSide = 4096;
    private const float RedrawGrowth = 1.5f;

    private readonly Logger _log;
    private readonly List<Entry> _all = new(128);

    public SpriteTextures(Logger log) => _log = log;

    /// <summary>When the frame is measured: counts the sprites rasterised in it.</summary>
    public FrameStats? Stats { get; set; }

    private sealed class Entry
    {
        public Texture2D Texture;
        public bool HasTexture;
        public float Density;
        public bool Failed;
    }

    /// <summary>The sprite's texture for drawing at a density (pixels per sprite unit); false when it has no pixels.</summary>
    public bool TryGet(Sprite sprite, float density, out Texture2D texture)
    {
        var entry = sprite.BackendHandle as Entry;
        if (entry == null)
        {
            entry = new Entry();
            sprite.BackendHandle = entry;
            _all.Add(entry);
        }
        texture = entry.Texture;
        if (entry.Failed) return false;
        density = Cap(sprite, density);
        if (entry.HasTexture && density <= entry.Density * RedrawGrowth) return true;
        Make(sprite, entry, density);
        texture = entry.Texture;
        return entry.HasTexture;
    }

    private static float Cap(Sprite sprite, float density)
    {
        float side = MathF.Max(sprite.Size.X, sprite.Size.Y);
        if (side > 0 && density * side > MaxSide) density = MaxSide / side;
        return MathF.Max(density, 1e-3f);
    }

    private void Make(Sprite sprite, Entry entry, float density)
    {
        EngineImage? image = null;
        if (Stats != null) Stats.Rasterised++;
        try
        {
            var rasterize = sprite.Rasterize;
            if (rasterize != null) image = rasterize(density);
        }
        catch (Exception e)
        {
            _log.Write(LogLevel.Warning, "The sprite '" + sprite.Name + "' could not be drawn: " + e.Message);
        }
        if (image == null)
        {
            // Keep a texture made earlier; a sprite that never drew stays empty.
            entry.Failed = !entry.HasTexture;
            entry.Density = float.MaxValue;
            return;
        }
        BleedColour(image);
        var texture = Upload(image);
        if (entry.HasTexture)
        {
            // Sprites drawn earlier this frame still point at the old texture.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(entry.Texture);
        }
        entry.Texture = texture;
        entry.HasTexture = true;
        entry.Density = density;
    }

    public static Texture2D Upload(EngineImage image)
    {
        Texture2D texture;
        fixed (byte* pixels = image.Rgba)
        {
            var native = new Raylib_cs.Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(native);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // Repeating edges would bleed the opposite side in when filtered.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours, so filtering between an edge and
    /// the empty space around it fades the edge out instead of darkening it.
    /// </summary>
    internal static void BleedColour(EngineImage image, int passes = 2)
    {
        int w = image.Width, h = image.Height;
        var p = image.Rgba;
        var filled = new bool[w * h];
        for (int i = 0; i < filled.Length; i++) filled[i] = p[i * 4 + 3] != 0;
        var newly = new List<int>();
        for (int pass = 0; pass < passes; pass++)
        {
            newly.Clear();
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                if (filled[i]) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (int dy = -1; dy <= 1; dy++)
                {
                    int ny = y + dy;
                    if ((uint)ny >= (uint)h) continue;
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx;
                        if ((uint)nx >= (uint)w || !filled[ny * w + nx]) continue;
                        int j = (ny * w + nx) * 4;
                        r += p[j];
                        g += p[j + 1];
                        b += p[j + 2];
                        n++;
                    }
                }
                if (n == 0) continue;
                p[i * 4] = (byte)(r / n);
                p[i * 4 + 1] = (byte)(g / n);
                p[i * 4 + 2] = (byte)(b / n);
                newly.Add(i);
            }
            if (newly.Count == 0) break;
            foreach (int i in newly) filled[i] = true;
        }
    }

    public void Dispose()
    {
        foreach (var entry in _all)
        {
            if (entry.HasTexture) Raylib.UnloadTexture(entry.Texture);
            entry.HasTexture = false;
            entry.Failed = true;
        }
        _all.Clear();
    }
}
