/*
 * Measures two ways of drawing the same sprites, in time, pixels, code size and package size, and
 * prints the comparison. Main converts the definitions to SVG files, runs one first pass per side
 * and then the repeated warm passes. TodayPass and SvgPass return their timings and hand back
 * images in sprite order. Compare turns the first-pass image pairs into SpriteDiff records, which
 * feed the totals, the rankings and the side-by-side pictures. Sprites, sizes, paths and images
 * are matched by index alone, so their order must stay the same throughout.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pebblegap.Content.VectorArt;
using Pebblegap.Engine.Rendering;

// The art as SVG files drawn by Svg.Skia, against today's JSON definitions and rasteriser, on every sprite:
//   dotnet run -c Release --project tools/SvgArt -- OUTDIR [--art DIR] [--ppu N] [--runs N] [--svg-first] [--json FILE]
// Writes OUTDIR/svg/NAME.svg (the converted definitions) and OUTDIR/compare/NAME.png (today | SVG | difference x4)
// for the sprites that differ most (by share of pixels, and beyond an edge's shift), and prints time to load and rasterise, pixel difference, lines of code and
// package size. "First" times are the first pass in the process (code loading and compiling included), as a
// launch sees them; --svg-first measures the SVG side first to show how much of that is order.
namespace Pebblegap.Tools.SvgArt;

internal static class Program
{
    private const int VisibleStep = 16; // of 255, premultiplied: a difference a player could see on a flat colour

    private static int Main(string[] args)
    {
        string? output = null, art = null, json = null;
        float ppu = SpriteDefinition.DefaultPixelsPerUnit;
        int runs = 10;
        bool svgFirst = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--art" when i + 1 < args.Length: art = args[++i]; break;
                case "--ppu" when i + 1 < args.Length: ppu = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
                // At least one warm run is forced, because Median has no middle element to pick
                // from an empty array.
                case "--runs" when i + 1 < args.Length: runs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture)); break;
                case "--json" when i + 1 < args.Length: json = args[++i]; break;
                case "--svg-first": svgFirst = true; break;
                default:
                    if (args[i].StartsWith('-') || output != null) return Usage();
                    output = args[i];
                    break;
            }
        }
        if (output == null) return Usage();
        // The root is looked up even when --art is given, since the code line counts need it too.
        // Without a root those counts are left out, and --art becomes necessary.
        var root = FindRepoRoot();
        art ??= root == null ? null : Path.Combine(root, "src", "Pebblegap.Game", "content", "art");
        if (art == null || !Directory.Exists(art))
        {
            Console.Error.WriteLine("Could not find src/Pebblegap.Game/content/art; pass --art DIR.");
            return 2;
        }

        // The SVG files come from today's definitions, written before anything is timed.
        var library = VectorArtLibrary.Load(art);
        var sprites = library.Sprites;
        var svgDir = Path.Combine(output, "svg");
        Directory.CreateDirectory(svgDir);
        foreach (var d in sprites) File.WriteAllText(Path.Combine(svgDir, d.Name + ".svg"), SvgConverter.Convert(d));
        // The SVG side is rendered at exactly these pixel sizes, worked out with the same density
        // rule as TodayPass, because Compare refuses pictures of different sizes.
        var sizes = sprites.Select(d => d.PixelSize(d.PixelsPerUnit ?? ppu)).ToArray();
        var svgPaths = sprites.Select(d => Path.Combine(svgDir, d.Name + ".svg")).ToArray();

        Pass today, svg;
        Image[] todayImages, svgImages;
        if (svgFirst)
        {
            // Whichever side runs first also bears the start-up cost of anything the two share.
            // The images from these first passes are the ones compared later.
            svg = SvgPass(svgPaths, sizes, out svgImages);
            today = TodayPass(art, ppu, out todayImages);
        }
        else
        {
            today = TodayPass(art, ppu, out todayImages);
            svg = SvgPass(svgPaths, sizes, out svgImages);
        }
        // ToArray makes the passes run here, one after another and once each. Left lazy, they
        // would run again whenever a median was taken. Their images are discarded.
        var todayWarm = Enumerable.Range(0, runs).Select(_ => TodayPass(art, ppu, out Image[] _)).ToArray();
        var svgWarm = Enumerable.Range(0, runs).Select(_ => SvgPass(svgPaths, sizes, out Image[] _)).ToArray();

        // Pixel difference, premultiplied (what shows once drawn over anything).
        var diffs = new List<SpriteDiff>();
        for (int i = 0; i < sprites.Count; i++) diffs.Add(Compare(sprites[i].Name, todayImages[i], svgImages[i]));
        long pixels = diffs.Sum(d => (long)d.Pixels);
        // Divides by four channels per pixel, so a single pixel that is off by 8 in one channel
        // has a mean of 2. The 4.0 also keeps the division in floating point.
        double meanDiff = diffs.Sum(d => d.SumAbs) / (pixels * 4.0);
        long visible = diffs.Sum(d => (long)d.Visible);
        long shiftedTotal = diffs.Sum(d => (long)d.Shifted);
        int worst = diffs.Max(d => d.Max);
        var compareDir = Path.Combine(output, "compare");
        Directory.CreateDirectory(compareDir);
        // The index travels with each record, because after sorting it is the one link back to the
        // image arrays.
        var ranked = diffs.Select((d, i) => (d, i)).OrderByDescending(x => x.d.VisibleShare).ToList();
        // Takes the union of two rankings, so a sprite with few but badly placed pixels is also
        // seen. A sprite in both lists is written once, which gives at most 18 pictures.
        var shown = ranked.Take(12).Concat(diffs.Select((d, i) => (d, i)).OrderByDescending(x => x.d.Shifted).Take(6)).Distinct();
        foreach (var (d, i) in shown)
            Png.Save(SideBySide(todayImages[i], svgImages[i]), Path.Combine(compareDir, d.Name + ".png"));

        // What each way keeps: code, data, packages.
        var code = root == null ? null : CodeLines(root);
        long jsonBytes = Directory.GetFiles(art, "*.json").Sum(f => new FileInfo(f).Length);
        long svgBytes = svgPaths.Sum(f => new FileInfo(f).Length);
        var packages = PackageSizes();

        Console.WriteLine($"{sprites.Count} sprites, {pixels:N0} pixels at {ppu} px a unit (or the sprite's own density)");
        Console.WriteLine();
        Console.WriteLine("time (ms)                      today (JSON + rasteriser)   SVG (Svg.Skia + SkiaSharp)");
        Row("first pass: load definitions", today.LoadMs, svg.LoadMs);
        Row("first pass: rasterise all", today.RasterMs, svg.RasterMs);
        Row("first pass: total", today.LoadMs + today.RasterMs, svg.LoadMs + svg.RasterMs);
        Row($"warm, median of {runs}: load", Median(todayWarm, p => p.LoadMs), Median(svgWarm, p => p.LoadMs));
        Row($"warm, median of {runs}: rasterise", Median(todayWarm, p => p.RasterMs), Median(svgWarm, p => p.RasterMs));
        // This is the median of the per-run sums, so it can differ from the two medians above
        // added together. Runs of (1, 5), (2, 1) and (3, 3) have medians 2 and 3, but their totals
        // 6, 3 and 6 have median 6.
        Row($"warm, median of {runs}: total", Median(todayWarm, p => p.LoadMs + p.RasterMs), Median(svgWarm, p => p.LoadMs + p.RasterMs));
        Console.WriteLine();
        Console.WriteLine($"pixel difference (premultiplied, 0..255): mean {meanDiff:0.000} a channel, max {worst}; " +
                          $"{visible:N0} pixels ({100.0 * visible / pixels:0.000}%) differ by more than {VisibleStep} in some channel");
        Console.WriteLine($"  beyond a one-pixel shift of an edge: {shiftedTotal:N0} pixels ({100.0 * shiftedTotal / pixels:0.000}%); most: " +
                          string.Join(", ", diffs.OrderByDescending(d => d.Shifted).Take(6).Select(d => $"{d.Name} {d.Shifted}")));
        Console.WriteLine("  most different: " + string.Join(", ", ranked.Take(8).Select(x =>
            $"{x.d.Name} {100 * x.d.VisibleShare:0.00}% (max {x.d.Max})")));
        Console.WriteLine($"  identical sprites (no channel differs by more than {VisibleStep}): {diffs.Count(d => d.Visible == 0)} of {diffs.Count}");
        Console.WriteLine();
        if (code != null)
            Console.WriteLine($"lines of code kept (non-blank, non-comment): today {code.Value.Today} (src/Pebblegap.Content/VectorArt), " +
                              $"SVG {code.Value.Svg} (the renderer glue, tools/SvgArt/SvgRenderer.cs; a loader for size and pivot comes on top); " +
                              $"the one-off converter {code.Value.Converter}");
        Console.WriteLine($"art data: today {jsonBytes:N0} bytes of JSON in {Directory.GetFiles(art, "*.json").Length} files; SVG {svgBytes:N0} bytes in {svgPaths.Length} files");
        Console.WriteLine($"packages: {packages.Managed / 1024.0:N0} KiB managed ({string.Join(", ", packages.Assemblies)}); native per platform: " +
                          string.Join(", ", packages.Native.Select(n => $"{n.Key} {n.Value / 1048576.0:0.0} MiB")) +
                          $"; nupkg downloads {packages.Nupkg / 1048576.0:0.0} MiB");
        Console.WriteLine($"today's rasteriser ships inside Pebblegap.Content.dll ({new FileInfo(typeof(Rasterizer).Assembly.Location).Length / 1024.0:N0} KiB, synthesiser included)");
        Console.WriteLine($"wrote {svgDir} and {compareDir}");

        if (json != null)
        {
            // Shares are written as fractions from 0 to 1, unlike the percentages on the console.
            // The code line entries become null when the sources were not found, and the native
            // sizes form a nested object keyed by platform.
            var report = new Dictionary<string, object?>
            {
                ["sprites"] = sprites.Count,
                ["pixels"] = pixels,
                ["today_first_load_ms"] = today.LoadMs,
                ["today_first_raster_ms"] = today.RasterMs,
                ["svg_first_load_ms"] = svg.LoadMs,
                ["svg_first_raster_ms"] = svg.RasterMs,
                ["today_warm_load_ms"] = Median(todayWarm, p => p.LoadMs),
                ["today_warm_raster_ms"] = Median(todayWarm, p => p.RasterMs),
                ["svg_warm_load_ms"] = Median(svgWarm, p => p.LoadMs),
                ["svg_warm_raster_ms"] = Median(svgWarm, p => p.RasterMs),
                ["mean_abs_diff"] = meanDiff,
                ["max_diff"] = worst,
                ["visible_share"] = (double)visible / pixels,
                ["beyond_shift_share"] = (double)shiftedTotal / pixels,
                ["code_lines_today"] = code?.Today,
                ["code_lines_svg"] = code?.Svg,
                ["json_bytes"] = jsonBytes,
                ["svg_bytes"] = svgBytes,
                ["package_managed_bytes"] = packages.Managed,
                ["package_native_bytes"] = packages.Native,
                ["package_nupkg_bytes"] = packages.Nupkg,
            };
            File.WriteAllText(json, JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true }));
        }
        return 0;
    }

    private readonly record struct Pass(double LoadMs, double RasterMs);

    /// <summary>
    /// Loads the library afresh on each call, so load time is measured in warm passes as well.
    /// Callers pair the images with sprites from an earlier load by index, which relies on Load
    /// giving the same order for the same folder.
    /// </summary>
    private static Pass TodayPass(string art, float ppu, out Image[] images)
    {
        long t0 = Stopwatch.GetTimestamp();
        var library = VectorArtLibrary.Load(art);
        double load = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long t1 = Stopwatch.GetTimestamp();
        images = new Image[library.Sprites.Count];
        for (int i = 0; i < images.Length; i++)
        {
            var d = library.Sprites[i];
            images[i] = Rasterizer.Rasterize(d, d.PixelsPerUnit ?? ppu);
        }
        return new Pass(load, Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
    }

    /// <summary>
    /// Reading the file and constructing its renderer count as loading; Render alone counts as
    /// rasterising. All renderers are built before the first one draws, so that the two phases can
    /// be timed separately.
    /// </summary>
    private static Pass SvgPass(string[] paths, (int Width, int Height)[] sizes, out Image[] images)
    {
        long t0 = Stopwatch.GetTimestamp();
        var renderers = new SvgRenderer[paths.Length];
        for (int i = 0; i < paths.Length; i++) renderers[i] = new SvgRenderer(File.ReadAllText(paths[i]));
        double load = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long t1 = Stopwatch.GetTimestamp();
        images = new Image[paths.Length];
        for (int i = 0; i < paths.Length; i++) images[i] = renderers[i].Render(sizes[i].Width, sizes[i].Height);
        // The clock is read before the renderers are disposed, which keeps clean-up out of the
        // result. The images are used after that point, so they must not depend on a living
        // renderer.
        double raster = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        foreach (var r in renderers) r.Dispose();
        return new Pass(load, raster);
    }

    /// <summary>
    /// Sorts the chosen figure and takes the middle one, or the mean of the middle two for an even
    /// count: 10, 12, 14 and 40 give 13, so one slow run hardly moves the result.
    /// </summary>
    private static double Median(Pass[] passes, Func<Pass, double> of)
    {
        var v = passes.Select(of).OrderBy(x => x).ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>
    /// The ratio is SVG time over today's, so 2.00x means SVG took twice as long and values below 1
    /// mean it was faster.
    /// </summary>
    private static void Row(string what, double today, double svg) =>
        Console.WriteLine($"  {what,-30} {today,10:0.0} {svg,26:0.0}   (SVG {svg / today:0.00}x)");

    // Visible: some channel differs by more than VisibleStep. Shifted: a channel also lies more than VisibleStep
    // outside the range the other picture spans over the pixel's 3x3 neighbourhood (either way round), which an edge
    // placed up to a pixel apart, or anti-aliased differently, never does.
    private sealed record SpriteDiff(string Name, int Pixels, double SumAbs, int Visible, int Shifted, int Max)
    {
        /// <summary>
        /// An empty picture counts as having no difference, which avoids a NaN that would upset the
        /// ranking.
        /// </summary>
        public double VisibleShare => Pixels == 0 ? 0 : (double)Visible / Pixels;
    }

    /// <summary>
    /// Walks both pictures pixel by pixel and counts in two stages: a cheap test of the pixel
    /// itself, then the neighbourhood search for those that fail it. Shifted is therefore never
    /// larger than Visible.
    /// </summary>
    private static SpriteDiff Compare(string name, Image a, Image b)
    {
        if (a.Width != b.Width || a.Height != b.Height) throw new InvalidOperationException($"{name}: sizes differ");
        double sum = 0;
        int visible = 0, shifted = 0, max = 0;
        var pa = a.Rgba;
        var pb = b.Rgba;
        int w = a.Width, h = a.Height;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            // The sum grows inside this call, before the threshold is applied, so the mean also
            // includes differences too small to count as visible.
            int worst = Worst(pa, i, pb, i, ref sum);
            if (worst > max) max = worst;
            if (worst <= VisibleStep) continue;
            visible++;
            // Both directions are needed. If a thin line of 255 is missing from the second
            // picture, its 0 still fits the first picture's range of 0..255, but the first
            // picture's 255 does not fit a neighbourhood that is 0 throughout.
            if (!WithinNeighbours(pa, pb, w, h, x, y) || !WithinNeighbours(pb, pa, w, h, x, y)) shifted++;
        }
        return new SpriteDiff(name, w * h, sum, visible, shifted, max);
    }

    /// <summary>
    /// Tests pixel (x, y) of pa against the 3x3 block around the same place in pb, cut off at the
    /// picture's border. Channels are judged separately, so the low and high ends may come from
    /// different neighbours. If a channel spans 100..140 there, values from 84 to 156 pass and 157
    /// fails.
    /// </summary>
    private static bool WithinNeighbours(byte[] pa, byte[] pb, int w, int h, int x, int y)
    {
        int i = (y * w + x) * 4;
        for (int c = 0; c < 4; c++)
        {
            // Starts with the range inside out; the block includes at least the pixel itself, so
            // both ends are set before they are used.
            int lo = 255, hi = 0;
            for (int ny = Math.Max(0, y - 1); ny <= Math.Min(h - 1, y + 1); ny++)
            for (int nx = Math.Max(0, x - 1); nx <= Math.Min(w - 1, x + 1); nx++)
            {
                int v = Premultiplied(pb, (ny * w + nx) * 4, c);
                if (v < lo) lo = v;
                if (v > hi) hi = v;
            }
            int va = Premultiplied(pa, i, c);
            if (va < lo - VisibleStep || va > hi + VisibleStep) return false;
        }
        return true;
    }

    /// <summary>
    /// Scales a colour channel by its alpha and returns alpha itself for channel 3. The integer
    /// division rounds down: colour 200 at alpha 128 gives 100. At alpha 0 the colour becomes 0, so
    /// whatever is stored under fully transparent pixels does not count as a difference.
    /// </summary>
    private static int Premultiplied(byte[] p, int i, int c) => c == 3 ? p[i + 3] : p[i + c] * p[i + 3] / 255;

    /// <summary>
    /// Returns the largest channel difference and adds all four to the caller's sum: differences of
    /// 3, 0, 20 and 5 return 20 and add 28.
    /// </summary>
    private static int Worst(byte[] pa, int i, byte[] pb, int j, ref double sum)
    {
        int worst = 0;
        for (int c = 0; c < 4; c++)
        {
            int d = Math.Abs(Premultiplied(pa, i, c) - Premultiplied(pb, j, c));
            sum += d;
            if (d > worst) worst = d;
        }
        return worst;
    }

    // Today's picture, the SVG one, and their difference four times over, each on grey.
    private static Image SideBySide(Image a, Image b)
    {
        // Two gaps separate three panels, so a sprite 100 pixels wide gives a sheet of 308 with
        // panels at 0, 104 and 208. Both pictures must have the same size, which Compare has
        // checked by then.
        int w = a.Width, h = a.Height, gap = 4;
        var sheet = new Image(w * 3 + gap * 2, h);
        sheet.Fill(new Color(0.5f, 0.5f, 0.5f));
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var ca = a.GetPixel(x, y);
            var cb = b.GetPixel(x, y);
            sheet.BlendPixel(x, y, ca);
            sheet.BlendPixel(x + w + gap, y, cb);
            // Takes the largest of the four premultiplied channel differences as one grey level. A
            // difference of 0.1 shows as 0.4, and anything from 0.25 up is capped at white.
            float d = Math.Min(1, 4 * MathF.Max(MathF.Max(MathF.Abs(ca.R * ca.A - cb.R * cb.A), MathF.Abs(ca.G * ca.A - cb.G * cb.A)),
                MathF.Max(MathF.Abs(ca.B * ca.A - cb.B * cb.A), MathF.Abs(ca.A - cb.A))));
            sheet.SetPixel(x + 2 * (w + gap), y, new Color(d, d, d));
        }
        return sheet;
    }

    /// <summary>
    /// Counts lines that are neither blank nor begin with two slashes once trimmed, so
    /// documentation comments are skipped while code with a trailing comment counts. Subfolders are
    /// not searched. Returns null when either source folder is missing, and the report then omits
    /// the counts.
    /// </summary>
    private static (int Today, int Svg, int Converter)? CodeLines(string root)
    {
        var vectorArt = Path.Combine(root, "src", "Pebblegap.Content", "VectorArt");
        var tool = Path.Combine(root, "tools", "SvgArt");
        if (!Directory.Exists(vectorArt) || !Directory.Exists(tool)) return null;
        int Count(string file) => File.ReadLines(file).Select(l => l.Trim()).Count(l => l.Length > 0 && !l.StartsWith("//", StringComparison.Ordinal));
        return (Directory.GetFiles(vectorArt, "*.cs").Sum(Count), Count(Path.Combine(tool, "SvgRenderer.cs")), Count(Path.Combine(tool, "SvgConverter.cs")));
    }

    private sealed record Packages(long Managed, string[] Assemblies, Dictionary<string, long> Native, long Nupkg);

    // What the SVG way adds to a build: its assemblies beside this tool, the native libraries for each desktop
    // platform, and the packages as downloaded.
    private static Packages PackageSizes()
    {
        var dir = AppContext.BaseDirectory;
        // The dot in "Svg." matters: it keeps this tool's own SvgArt.dll out of the total.
        string[] prefixes = { "Svg.", "ShimSkiaSharp", "SkiaSharp", "HarfBuzzSharp", "ExCSS" };
        var managed = Directory.GetFiles(dir, "*.dll").Where(f => prefixes.Any(p => Path.GetFileName(f).StartsWith(p, StringComparison.Ordinal))).ToArray();
        var native = new Dictionary<string, long>();
        foreach (var rid in new[] { "linux-x64", "win-x64", "osx" })
        {
            // A platform without a native folder in the build output is listed with 0 bytes
            // instead of stopping the report.
            var folder = Path.Combine(dir, "runtimes", rid, "native");
            // Debug symbols (the Windows packages carry them) are not shipped.
            native[rid] = Directory.Exists(folder) ? Directory.GetFiles(folder).Where(f => !f.EndsWith(".pdb", StringComparison.Ordinal)).Sum(f => new FileInfo(f).Length) : 0;
        }
        long nupkg = 0;
        var cache = Environment.GetEnvironmentVariable("NUGET_PACKAGES")
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        // The dependency manifest beside the program tells which package versions this build
        // resolved, so other versions in the cache are not added. If the manifest or the cache is
        // missing, the download size stays 0.
        var deps = Path.Combine(dir, "SvgArt.deps.json");
        if (File.Exists(deps) && Directory.Exists(cache))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(deps));
            foreach (var lib in doc.RootElement.GetProperty("libraries").EnumerateObject())
            {
                if (lib.Value.GetProperty("type").GetString() != "package") continue;
                // Library keys have the form NAME/VERSION, and the cache keeps them as folders
                // NAME then VERSION with the name in lower case. That is why the name is lowered
                // for the path and the prefixes are matched here without regard to case.
                var parts = lib.Name.Split('/');
                if (!prefixes.Any(p => parts[0].StartsWith(p, StringComparison.OrdinalIgnoreCase))) continue;
                var folder = Path.Combine(cache, parts[0].ToLowerInvariant(), parts[1]);
                if (Directory.Exists(folder)) nupkg += Directory.GetFiles(folder, "*.nupkg").Sum(f => new FileInfo(f).Length);
            }
        }
        return new Packages(managed.Sum(f => new FileInfo(f).Length), managed.Select(Path.GetFileName).OrderBy(n => n).ToArray()!, native, nupkg);
    }

    /// <summary>
    /// Climbs from the program's own folder, not the current directory, until it meets the solution
    /// file, so the result does not depend on where the tool is started. Null means no parent
    /// folder holds it.
    /// </summary>
    private static string? FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pebblegap.slnx"))) return dir.FullName;
        return null;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: SvgArt OUTDIR [--art DIR] [--ppu N] [--runs N] [--svg-first] [--json FILE]");
        return 2;
    }
}
