using Pebblegap.Content.VectorArt;

namespace Pebblegap.Content.Tests.VectorArt;

/// <summary>Small art libraries written inline, so each test shows the definition it draws.</summary>
internal static class VectorArtFixtures
{
    public const string PaletteJson = """
        { "colors": { "red": "#ff0000", "blue": "#0000ff", "white": "#ffffff", "ink": "#000000" } }
        """;

    public static VectorArtLibrary Library(string spritesJson, string file = "test.json") =>
        VectorArtLibrary.FromSources(PaletteJson, new[] { (file, spritesJson) });

    /// <summary>One sprite of the given box and shapes (a JSON array).</summary>
    public static SpriteDefinition Sprite(string shapes, float width = 1, float height = 1, string parts = "[]") =>
        Library($$"""{ "parts": {{parts}}, "sprites": [ { "name": "s", "size": [{{width}}, {{height}}], "shapes": {{shapes}} } ] }""").Get("s");
}
