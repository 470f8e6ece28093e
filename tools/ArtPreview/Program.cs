/*
 * Loads a folder of vector sprite definitions and turns them into PNG files for checking by eye.
 * Main parses the arguments, loads the library, and rasterizes the sprites into a dictionary keyed
 * by name, which the edge check, the bounds listing, the file writer and two of the sheet builders
 * then share. A second rasterizing pass exists just for its timing. The name prefix from the
 * command line narrows the single-sprite files and the bounds listing, while rasterizing, edge
 * warnings and sheets still cover the library. Exit code 2 means bad arguments or no art folder, 1
 * a failed load.
 */
using System.Diagnostics;
using Pebblegap.Engine.Rendering;
using Pebblegap.Content.VectorArt;

// Renders every sprite of the game's art folder to OUTDIR, plus sheets for judging them together:
//   dotnet run --project tools/ArtPreview -- OUTDIR [--art DIR] [--ppu N] [--only PREFIX] [--bounds]
namespace Pebblegap.Tools.ArtPreview;

internal static class Program
{
    private static int Main(string[] args)
    {
        string? output = null, art = null, only = null;
        float ppu = SpriteDefinition.DefaultPixelsPerUnit;
        bool bounds = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The length guard means a value option given last, with nothing after it, falls
                // through to the default case and ends in the usage text instead of reading past
                // the array.
                case "--art" when i + 1 < args.Length: art = args[++i]; break;
                case "--ppu" when i + 1 < args.Length: ppu = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--bounds": bounds = true; break;
                case "--only" when i + 1 < args.Length: only = args[++i]; break;
                default:
                    if (args[i].StartsWith('-') || output != null) return Usage();
                    output = args[i];
                    break;
            }
        }
        if (output == null) return Usage();
        art ??= FindArtFolder();
        if (art == null)
        {
            Console.Error.WriteLine("Could not find src/Pebblegap.Game/content/art; pass --art DIR.");
            return 2;
        }

        VectorArtLibrary library;
        try
        {
            library = VectorArtLibrary.Load(art);
        }
        catch (VectorArtException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        Directory.CreateDirectory(output);
        var images = new Dictionary<string, Image>(StringComparer.Ordinal);
        var clock = Stopwatch.StartNew();
        var times = new List<(double Ms, string Name)>();
        foreach (var d in library.Sprites)
        {
            long start = Stopwatch.GetTimestamp();
            // A sprite's own density wins over --ppu, which applies just to definitions that leave
            // it unset.
            images[d.Name] = Rasterizer.Rasterize(d, d.PixelsPerUnit ?? ppu);
            times.Add((Stopwatch.GetElapsedTime(start).TotalMilliseconds, d.Name));
        }
        Console.WriteLine($"{library.Sprites.Count} sprites rasterized in {clock.ElapsedMilliseconds} ms");
        // Once more with everything compiled, to tell the cost of the loops from start-up.
        clock.Restart();
        foreach (var d in library.Sprites) Rasterizer.Rasterize(d, d.PixelsPerUnit ?? ppu);
        Console.WriteLine($"  again, warm: {clock.ElapsedMilliseconds} ms; slowest first time: "
            + string.Join(", ", times.OrderByDescending(t => t.Ms).Take(4).Select(t => $"{t.Name} {t.Ms:0} ms")));

        foreach (var d in library.Sprites)
        {
            var edges = ClippedEdges(images[d.Name]);
            if (edges.Length > 0 && !d.Name.StartsWith("sky", StringComparison.Ordinal))
                Console.WriteLine($"  {d.Name}: touches the {edges} edge");
            if (bounds && (only == null || d.Name.StartsWith(only, StringComparison.Ordinal)))
                Console.WriteLine($"  {d.Name}: drawn over {Bounds(images[d.Name], d)}");
        }

        foreach (var (name, image) in images)
            if (only == null || name.StartsWith(only, StringComparison.Ordinal))
                Png.Save(image, Path.Combine(output, name + ".png"));

        Png.Save(Sheets.Contact(library, images), Path.Combine(output, "_contact_sheet.png"));
        Png.Save(Sheets.Scene(library), Path.Combine(output, "_scene.png"));
        Png.Save(Sheets.Tiled(library, "ground", 3, 48), Path.Combine(output, "_ground.png"));
        // The leading underscore sets sheets apart from sprite files, and the trailing one is
        // trimmed: "runner_" is saved as "_runner.png".
        foreach (var group in new[] { "runner_", "obstacle_", "ui_" })
            Png.Save(Sheets.Strip(library, images, group, 1400), Path.Combine(output, "_" + group.TrimEnd('_') + ".png"));
        Console.WriteLine($"Wrote {output}");
        return 0;
    }

    // Art that reaches the picture's border is probably cut off (bottom is where feet stand, so it is allowed).
    private static string ClippedEdges(Image image)
    {
        bool left = false, right = false, top = false;
        for (int y = 0; y < image.Height; y++)
        {
            left |= image.GetAlpha(0, y) > 40;
            right |= image.GetAlpha(image.Width - 1, y) > 40;
        }
        for (int x = 0; x < image.Width; x++) top |= image.GetAlpha(x, 0) > 40;
        var parts = new List<string>();
        if (left) parts.Add("left");
        if (right) parts.Add("right");
        if (top) parts.Add("top");
        return string.Join("/", parts);
    }

    // The box of visible pixels in design units (y up), for placing art inside its sprite.
    private static string Bounds(Image image, SpriteDefinition d)
    {
        // The box starts inside out, so the first visible pixel sets all four sides. If none is
        // found, x1 stays at -1, which is the test for an empty picture.
        int x0 = image.Width, y0 = image.Height, x1 = -1, y1 = -1;
        for (int y = 0; y < image.Height; y++)
        for (int x = 0; x < image.Width; x++)
        {
            if (image.GetAlpha(x, y) < 40) continue;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        if (x1 < 0) return "nothing";
        // The far edges add 1 because a pixel covers a whole cell. With 100 pixels over 2 units,
        // sx is 0.02, so visible columns 10 to 89 give 0.20..1.80. Rows count downwards, so y is
        // subtracted from the height and the lowest row gives the smaller number.
        float sx = d.Size.X / image.Width, sy = d.Size.Y / image.Height;
        return FormattableString.Invariant(
            $"x {x0 * sx:0.00}..{(x1 + 1) * sx:0.00}, y {d.Size.Y - (y1 + 1) * sy:0.00}..{d.Size.Y - y0 * sy:0.00}");
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: ArtPreview OUTDIR [--art DIR] [--ppu N] [--only PREFIX] [--bounds]");
        return 2;
    }

    /// <summary>
    /// Walks up from the current directory first and then from the program's own folder, stopping
    /// at the nearest one that holds the solution file. The art path is built from there without
    /// checking that it exists; null means neither walk met the solution file.
    /// </summary>
    private static string? FindArtFolder()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Pebblegap.slnx")))
                    return Path.Combine(dir.FullName, "src", "Pebblegap.Game", "content", "art");
        }
        return null;
    }
}
