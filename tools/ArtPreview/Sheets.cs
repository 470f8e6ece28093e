using Pebblegap.Engine.Rendering;
using Pebblegap.Content.VectorArt;

namespace Pebblegap.Tools.ArtPreview;

/// <summary>Pictures that put sprites side by side the way the game shows them.</summary>
internal static class Sheets
{
    private const int SheetWidth = 2400;
    private const int Gap = 16;

    /// <summary>Copies of one sprite side by side, to check that it tiles.</summary>
    public static Image Tiled(VectorArtLibrary library, string name, int copies, float ppu)
    {
        if (!library.TryGet(name, out var d)) return new Image(1, 1);
        var piece = Rasterizer.Rasterize(d, ppu);
        var strip = new Image(piece.Width * copies, piece.Height);
        for (int i = 0; i < copies; i++) strip.DrawImage(piece, i * piece.Width, 0);
        return strip;
    }

    /// <summary>Only the sprites whose names start with a prefix, in a wrapped row on a checkerboard.</summary>
    public static Image Strip(VectorArtLibrary library, IReadOnlyDictionary<string, Image> images, string prefix, int width)
    {
        var placed = new List<(Image Image, int X, int Y)>();
        var chosen = library.Sprites.Where(s => s.Name.StartsWith(prefix, StringComparison.Ordinal)).Select(s => images[s.Name]).ToList();
        int y = Row(chosen, Gap, placed, bottomAligned: true, width);
        var sheet = new Image(width, Math.Max(y, 1));
        Checker(sheet);
        foreach (var (image, x, py) in placed) sheet.DrawImage(image, x, py);
        return sheet;
    }

    /// <summary>
    /// Everything on a checkerboard: the runner frames in a row on one baseline, three ground pieces
    /// side by side, the scenery layers stacked over the sky, then every other sprite.
    /// </summary>
    public static Image Contact(VectorArtLibrary library, IReadOnlyDictionary<string, Image> images)
    {
        var placed = new List<(Image Image, int X, int Y)>();
        int y = Gap;

        // Runner frames share a baseline so the cycle can be read left to right.
        var runner = library.Sprites.Where(s => s.Name.StartsWith("runner_", StringComparison.Ordinal)).ToList();
        y = Row(runner.Select(s => images[s.Name]).ToList(), y, placed, bottomAligned: true);

        // Three ground pieces at a smaller density: the seams must not show.
        var grounds = Tiled(library, "ground", 3, 32);
        placed.Add((grounds, Gap, y));
        y += grounds.Height + Gap;

        var scene = Scene(library);
        placed.Add((scene.Downsample(1), Gap, y));
        y += scene.Height + Gap;

        var rest = library.Sprites
            .Where(s => !s.Name.StartsWith("runner_", StringComparison.Ordinal) && s.Name != "ground")
            .Select(s => images[s.Name])
            .Select(i => i.Width > 900 ? i.Downsample(2) : i)
            .ToList();
        y = Row(rest, y, placed, bottomAligned: false);

        var sheet = new Image(SheetWidth, y);
        Checker(sheet);
        foreach (var (image, x, py) in placed) sheet.DrawImage(image, x, py);
        return sheet;
    }

    // Lays images left to right, wrapping at the sheet width; returns the y below the last line.
    private static int Row(List<Image> images, int y, List<(Image, int, int)> placed, bool bottomAligned, int sheetWidth = SheetWidth)
    {
        int x = Gap, lineHeight = 0;
        var line = new List<Image>();
        void Flush()
        {
            int lx = Gap;
            foreach (var img in line)
            {
                placed.Add((img, lx, bottomAligned ? y + lineHeight - img.Height : y));
                lx += img.Width + Gap;
            }
            y += lineHeight + Gap;
            line.Clear();
            lineHeight = 0;
            x = Gap;
        }
        foreach (var img in images)
        {
            if (x + img.Width > sheetWidth - Gap && line.Count > 0) Flush();
            line.Add(img);
            x += img.Width + Gap;
            lineHeight = Math.Max(lineHeight, img.Height);
        }
        if (line.Count > 0) Flush();
        return y;
    }

    /// <summary>
    /// A 1280x720 view as the game frames it (10 units high, ground line 1.5 units above the bottom):
    /// sky, clouds, mountains, hills, trees, a house, the ground, the runner among obstacles.
    /// </summary>
    public static Image Scene(VectorArtLibrary library)
    {
        const float ppu = 72, bottom = -1.5f, left = -1f;
        var view = new Image(1280, 720);
        view.Fill(Color.FromHex("#a9d8f5"));

        void Put(string name, float wx, float wy, bool tile = false)
        {
            if (!library.TryGet(name, out var def)) return;
            var img = Rasterizer.Rasterize(def, ppu);
            int px = (int)MathF.Round((wx - left - def.Pivot.X * def.Size.X) * ppu);
            int py = (int)MathF.Round(720 - (wy - bottom + (1 - def.Pivot.Y) * def.Size.Y) * ppu);
            if (!tile)
            {
                view.DrawImage(img, px, py);
                return;
            }
            // A layer's width is its repeat length.
            int step = img.Width;
            for (int x = ((px % step) - step) % step; x < view.Width; x += step) view.DrawImage(img, x, py);
        }

        Put("sky", 0, -2, tile: true);
        Put("clouds_far", 3, 5.6f, tile: true);
        Put("far_mountains", -7, 0, tile: true);
        Put("hills", -4, 0, tile: true);
        Put("trees", -2, 0, tile: true);
        Put("house", 12.5f, 0);
        Put("house_stain", 12.1f, 1.5f);
        Put("ground", 0, 0, tile: true);
        Put("runner_shadow", 2.5f, 0.02f);
        Put("runner_run_1", 2.5f, 0);
        Put("obstacle_stump", 5.5f, 0);
        Put("obstacle_lantern", 7.5f, 0.95f);
        Put("obstacle_totem", 9.5f, 0);
        Put("obstacle_monk_0", 15.5f, 0);
        Put("obstacle_star", 11, 1.45f);
        Put("storm_cloud_1", 8, 6.3f);
        Put("bottle", 6.8f, 4.5f);
        Put("heart", 4, 2.8f);
        Put("bottle_broken", 14, 0.15f);
        return view;
    }

    private static void Checker(Image sheet)
    {
        var light = new Color(0.86f, 0.86f, 0.88f);
        var dark = new Color(0.74f, 0.74f, 0.77f);
        for (int y = 0; y < sheet.Height; y++)
        for (int x = 0; x < sheet.Width; x++)
            sheet.SetPixel(x, y, ((x >> 4) + (y >> 4)) % 2 == 0 ? light : dark);
    }
}
