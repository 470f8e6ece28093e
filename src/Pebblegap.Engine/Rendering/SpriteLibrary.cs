/*
 * Finds sprites by name and lists them in the order added, by holding each in both a dictionary
 * and a list that Add fills together.
 */
namespace Pebblegap.Engine.Rendering;

/// <summary>The game's sprites by name.</summary>
public sealed class SpriteLibrary
{
    /// <summary>
    /// Names match by exact characters, case included.
    /// </summary>
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly List<Sprite> _all = new();

    public int Count => _all.Count;

    /// <summary>Every sprite, in the order added.</summary>
    public IEnumerable<Sprite> All => _all;

    public void Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        // Tried before the list grows, so a duplicate name throws and leaves both collections as
        // they were.
        if (!_byName.TryAdd(sprite.Name, sprite))
            throw new ArgumentException($"The sprite library already has a sprite named '{sprite.Name}'.", nameof(sprite));
        _all.Add(sprite);
    }

    public Sprite Get(string name)
    {
        if (_byName.TryGetValue(name, out var sprite)) return sprite;
        throw new KeyNotFoundException($"No sprite named '{name}' in the sprite library.");
    }

    public bool TryGet(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Sprite? sprite) =>
        _byName.TryGetValue(name, out sprite);

    public bool Contains(string name) => _byName.ContainsKey(name);
}
