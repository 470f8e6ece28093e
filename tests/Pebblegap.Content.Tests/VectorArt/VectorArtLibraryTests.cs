/*
 * These tests cover how vector art definitions are read, checked and linked into a library of
 * sprites and reusable parts. The error cases pass JSON text through the in-memory Library helper
 * or FromSources, and expect a VectorArtException that carries the file, the sprite if known, and
 * the problem. The Load cases write real folders, since finding the palette and searching
 * subfolders need a disk, and delete them in a finally block. The large Load case follows one
 * sprite all the way from JSON through includes across files to rasterized pixels.
 */
using Pebblegap.Engine.Rendering;
using Pebblegap.Content.VectorArt;
using static Pebblegap.Content.Tests.VectorArt.VectorArtFixtures;

namespace Pebblegap.Content.Tests.VectorArt;

public class VectorArtLibraryTests
{
    /// <summary>
    /// Each row is a shapes array and a fragment of the expected message. Nested shapes are
    /// reported by their full path, such as shapes[0] (group).shapes[0] (rect), so an error deep in
    /// a group can be found.
    /// </summary>
    [Theory]
    [InlineData("""[ { "type": "circle", "c": [0.5, 0.5], "r": 0.2, "fill": "nope" } ]""", "unknown palette colour 'nope'")]
    [InlineData("""[ { "type": "circle", "c": [0.5, 0.5], "r": 0.2, "fill": "#12345" } ]""", "#rrggbb")]
    [InlineData("""[ { "type": "circle", "c": [0.5, 0.5], "r": 0.2, "fill": "red@2" } ]""", "bad alpha")]
    [InlineData("""[ { "type": "hexagon" } ]""", "unknown shape type 'hexagon'")]
    [InlineData("""[ { "type": "circle", "c": [0.5, 0.5] } ]""", "shapes[0] (circle): missing \"r\"")]
    [InlineData("""[ { "type": "group", "shapes": [ { "type": "rect", "x": 0, "y": 0, "w": -1, "h": 1 } ] } ]""", "shapes[0] (group).shapes[0] (rect): \"w\" must be above zero")]
    [InlineData("""[ { "type": "polygon", "points": [[0, 0], [1, 1]] } ]""", "at least 3 points")]
    [InlineData("""[ { "type": "rect", "x": 0, "y": 0, "w": 1, "h": 1, "colour": "red" } ]""", "unknown key 'colour'")]
    [InlineData("""[ { "type": "limb", "root": [0, 0], "angles": [10, 20], "lengths": [1], "width": 0.1 } ]""", "as many angles as lengths")]
    [InlineData("""[ { "type": "include", "name": "ghost" } ]""", "unknown definition 'ghost'")]
    [InlineData("""[ { "type": "include", "name": "broken" } ]""", "includes itself")]
    public void A_bad_definition_names_its_file_sprite_and_problem(string shapes, string problem)
    {
        // The valid sprite comes first, so the error must name the second one and not simply the
        // first in the file. The name "broken" also matters to the last row above, whose include
        // of "broken" becomes a definition that includes itself.
        var json = $$"""{ "sprites": [ { "name": "fine", "size": [1, 1], "shapes": [] }, { "name": "broken", "size": [1, 1], "shapes": {{shapes}} } ] }""";
        // The path is just a label passed along with the text; no such file exists on disk.
        var e = Assert.Throws<VectorArtException>(() => Library(json, "art/bad.json"));
        Assert.Equal("art/bad.json", e.File);
        Assert.Equal("broken", e.Sprite);
        Assert.Contains(problem, e.Message);
        Assert.StartsWith("art/bad.json: sprite 'broken': ", e.Message);
    }

    /// <summary>
    /// The expected sprite is null when the text doesn't parse, when the sprite has no name, or
    /// when the fault is at the top level. The missing size is reported against "a", because the
    /// name is known there.
    /// </summary>
    [Theory]
    [InlineData("""{ "sprites": [ { "name": "a", "size": [1, 1], "shapes": [ ] ] }""", null, "not valid JSON")]
    [InlineData("""{ "sprites": [ { "name": "a", "shapes": [] } ] }""", "a", "missing \"size\"")]
    [InlineData("""{ "sprites": [ { "size": [1, 1], "shapes": [] } ] }""", null, "no \"name\"")]
    [InlineData("""{ "sprite": [] }""", null, "unknown top-level key 'sprite'")]
    public void A_bad_file_is_reported_with_what_is_known(string json, string? sprite, string problem)
    {
        var e = Assert.Throws<VectorArtException>(() => Library(json, "x.json"));
        Assert.Equal("x.json", e.File);
        Assert.Equal(sprite, e.Sprite);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_name_used_twice_names_both_files()
    {
        const string one = """{ "sprites": [ { "name": "dup", "size": [1, 1], "shapes": [] } ] }""";
        var e = Assert.Throws<VectorArtException>(() =>
            VectorArtLibrary.FromSources(PaletteJson, new[] { ("first.json", one), ("second.json", one) }));
        // The later source is blamed for the duplicate, and the earlier one appears in the
        // message, so both places can be found.
        Assert.Equal("second.json", e.File);
        Assert.Contains("first.json", e.Message);
    }

    [Fact]
    public void Load_reads_the_palette_and_every_file_below_the_folder()
    {
        var dir = Directory.CreateTempSubdirectory("pebblegap-art-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "palette.json"), PaletteJson);
            Directory.CreateDirectory(Path.Combine(dir.FullName, "more"));
            // This file sits one folder down and sets defaults for pivot and density, which its
            // sprite "b" doesn't set itself. That sprite needs "a_part" from a.json, which in turn
            // needs "piece" from here, so neither file can be resolved alone, whichever is read
            // first.
            File.WriteAllText(Path.Combine(dir.FullName, "more", "b.json"), """
                // Comments and trailing commas are allowed: the files are edited by hand.
                { "defaults": { "pivot": [0, 1], "pixelsPerUnit": 1 },
                  "parts": [ { "name": "piece", "shapes": [ { "type": "circle", "c": [0, 0], "r": 1, "fill": "red", }, ] } ],
                  "sprites": [ { "name": "b", "size": [4, 2], "shapes": [ { "type": "include", "name": "a_part" } ] } ] }
                """);
            // No defaults are given here, and "a" states its own pivot.
            File.WriteAllText(Path.Combine(dir.FullName, "a.json"), """
                { "parts": [ { "name": "a_part", "shapes": [ { "type": "include", "name": "piece" } ] } ],
                  "sprites": [ { "name": "a", "size": [1, 1], "pivot": [0.5, 0], "shapes": [] } ] }
                """);

            var library = VectorArtLibrary.Load(dir.FullName);

            // The list leaves out the parts "piece" and "a_part", although Get finds parts too.
            // The order is checked as it comes, without sorting.
            Assert.Equal(new[] { "a", "b" }, library.Sprites.Select(s => s.Name));
            Assert.True(library.Get("piece").IsPart);
            var b = library.Get("b");
            // The file is recorded relative to the loaded folder and with a forward slash.
            Assert.Equal("more/b.json", b.File);
            // Pivot and density of "b" can only have come from the defaults of its file.
            Assert.Equal(new System.Numerics.Vector2(0, 1), b.Pivot);
            Assert.Equal(1f, b.PixelsPerUnit);
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0), library.Get("a").Pivot);

            var sprites = new SpriteLibrary();
            // Sprites are registered with the engine at their size in units. Parts are left out,
            // since they exist to be included by other definitions.
            library.AddSpritesTo(sprites);
            Assert.Equal(new System.Numerics.Vector2(4, 2), sprites.Get("b").Size);
            Assert.False(sprites.Contains("piece"));
            // Includes resolve across files: the unit circle of the part's part covers a quarter disc
            // of the bottom-left pixel (drawn at the sprite's own density of 1).
            var image = Rasterizer.Rasterize(b);
            Assert.Equal((4, 2), (image.Width, image.Height));
            // A quarter of a unit disc covers π/4, or about 0.785, of the pixel, which gives an
            // alpha near 200. Image rows count from the top, so y 1 is the bottom row of the two.
            Assert.InRange(image.GetAlpha(0, 1), 195, 206);
            // This pixel spans 1 to 2 units on both axes, entirely outside the disc.
            Assert.Equal(0, image.GetAlpha(1, 0));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Load_without_a_palette_says_so()
    {
        var dir = Directory.CreateTempSubdirectory("pebblegap-art-");
        try
        {
            // The folder is empty, so the missing palette is reported even when there are no
            // sprites that would need its colours.
            var e = Assert.Throws<VectorArtException>(() => VectorArtLibrary.Load(dir.FullName));
            Assert.Contains("palette.json", e.Message);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
