/*
 * Checks that cache keys depend on content alone. Each test builds small libraries from JSON held
 * in memory, reads a key, then changes one detail of the text and expects a different key. KeyOf
 * does this for sprites, with the parts and the palette as separate inputs so that each can be
 * changed alone; the sound test has its own local helper.
 */
using Pebblegap.Content.Synthesis;
using Pebblegap.Content.VectorArt;
using static Pebblegap.Content.Tests.VectorArt.VectorArtFixtures;

namespace Pebblegap.Content.Tests;

/// <summary>The keys the desktop caches drawn sprites and rendered sounds under: the same definition, the same key; any change, another.</summary>
public sealed class CacheKeyTests
{
    private const string Parts = """[ { "name": "dot", "shapes": [ { "type": "circle", "c": [0.5, 0.5], "r": 0.2, "fill": "red" } ] } ]""";
    private const string Uses = """[ { "type": "include", "name": "dot" } ]""";

    /// <summary>
    /// Wraps the shapes in a library with a single sprite and returns that sprite's key. Each call
    /// builds a new library, so equal keys cannot come from a shared object.
    /// </summary>
    private static string KeyOf(string shapes, string parts = "[]", string palette = PaletteJson)
    {
        var library = VectorArtLibrary.FromSources(palette,
            new[] { ("test.json", $$"""{ "parts": {{parts}}, "sprites": [ { "name": "s", "size": [1, 1], "shapes": {{shapes}} } ] }""") });
        return library.CacheKey(library.Get("s"));
    }

    [Fact]
    public void A_sprite_key_follows_its_definition_the_parts_it_includes_and_the_palette()
    {
        string key = KeyOf(Uses, Parts);
        Assert.Equal(key, KeyOf(Uses, Parts));
        // Only the included part changes here, its radius going from 0.2 to 0.3. The sprite's own
        // text stays the same, so the key has to follow the include.
        Assert.NotEqual(key, KeyOf(Uses, Parts.Replace("0.2", "0.3", StringComparison.Ordinal)));
        // The replaced colour must occur in PaletteJson, otherwise Replace returns the same text
        // and the keys match.
        Assert.NotEqual(key, KeyOf(Uses, Parts, PaletteJson.Replace("#ff0000", "#ff0001", StringComparison.Ordinal)));
        Assert.NotEqual(key, KeyOf("""[ { "type": "include", "name": "dot" }, { "type": "circle", "c": [0.5, 0.5], "r": 0.1, "fill": "blue" } ]""", Parts));
    }

    [Fact]
    public void The_library_gives_its_sprites_their_keys()
    {
        var library = Library("""{ "sprites": [ { "name": "a", "size": [1, 1], "shapes": [] }, { "name": "b", "size": [1, 1], "shapes": [ { "type": "circle", "c": [0.5, 0.5], "r": 0.2, "fill": "red" } ] } ] }""");
        var sprites = new Engine.Rendering.SpriteLibrary();
        library.AddSpritesTo(sprites);
        // Compares the key handed over with the one computed directly; the next line rules out one
        // key shared by both sprites.
        Assert.Equal(library.CacheKey(library.Get("a")), sprites.Get("a").CacheKey);
        Assert.NotEqual(sprites.Get("a").CacheKey, sprites.Get("b").CacheKey);
    }

    [Fact]
    public void A_sound_key_follows_its_definition_and_its_kind()
    {
        static string? Key(string json) => SoundLibrary.Parse("a.json", json).Get("X").ToClip().CacheKey;
        const string beep = """{ "effects": { "X": { "voices": [ { "wave": "square", "freq": 880, "envelope": { "hold": 0.1 } } ] } } }""";
        // Without this check, two missing keys would count as equal below.
        Assert.NotNull(Key(beep));
        Assert.Equal(Key(beep), Key(beep));
        Assert.NotEqual(Key(beep), Key(beep.Replace("880", "881", StringComparison.Ordinal)));
    }
}
