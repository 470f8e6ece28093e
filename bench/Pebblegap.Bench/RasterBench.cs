using System.Diagnostics;
using System.Globalization;
using System.IO.Hashing;
using Pebblegap.Content.VectorArt;

namespace Pebblegap.Bench;

/// <summary>
/// The vector-art rasteriser alone, on one thread: each sprite the menu's first frame shows, at the density the
/// default window draws it with, once cold and then the median of warm rounds, with a checksum of its pixels so a
/// faster rasteriser can be shown to draw the same.
/// </summary>
internal static class RasterBench
{
    // The menu's first frame at the default 1280×720 window: the world layers at 72 pixels a unit.
    private const string MenuSprites = "sky,far_mountains,hills,clouds_far,trees,ground,house";

    public static int Run(Args args)
    {
        float ppu = (float)args.Double("ppu", 72);
        int rounds = Math.Max(1, args.Int("rounds", 5));
        string art = args.String("art") ?? FindArt();
        var library = VectorArtLibrary.Load(art);
        var names = args.String("sprites") == "all"
            ? library.Sprites.Where(d => d.Size.X > 0 && d.Size.Y > 0).Select(d => d.Name).ToArray()
            : (args.String("sprites") ?? MenuSprites).Split(',', StringSplitOptions.RemoveEmptyEntries);

        Console.WriteLine($"raster bench: {art}, {ppu.ToString(CultureInfo.InvariantCulture)} pixels a unit, one thread, median of {rounds} warm rounds");
        double coldSum = 0, warmSum = 0;
        foreach (var name in names)
        {
            var definition = library.Sprites.FirstOrDefault(d => d.Name == name);
            if (definition == null)
            {
                Console.Error.WriteLine($"no sprite '{name}'");
                return 2;
            }
            // Interface pictures are measured in canvas pixels, drawn at one a unit at the default window.
            float density = name.StartsWith("ui_", StringComparison.Ordinal) || name.StartsWith("app_", StringComparison.Ordinal) ? 1 : ppu;
            long start = Stopwatch.GetTimestamp();
            var image = Rasterizer.Rasterize(definition, density);
            double cold = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var warm = new double[rounds];
            for (int r = 0; r < rounds; r++)
            {
                start = Stopwatch.GetTimestamp();
                Rasterizer.Rasterize(definition, density);
                warm[r] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            Array.Sort(warm);
            double median = warm[rounds / 2];
            coldSum += cold;
            warmSum += median;
            Console.WriteLine($"  {name,-16} {image.Width,5}×{image.Height,-5} cold {cold,7:0.0} ms  warm {median,7:0.0} ms  pixels {XxHash64.HashToUInt64(image.Rgba):x16}");
        }
        Console.WriteLine($"  all: cold {coldSum:0.0} ms, warm {warmSum:0.0} ms");
        return 0;
    }

    private static string FindArt()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Pebblegap.Game", "content", "art");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new ArgumentException("could not find src/Pebblegap.Game/content/art; pass --art DIR");
    }
}
