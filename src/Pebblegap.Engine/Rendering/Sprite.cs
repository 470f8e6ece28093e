using System.Numerics;

namespace Pebblegap.Engine.Rendering;

/// <summary>
/// A picture placed in the world: its size in world units and the pivot the object's position sits on.
/// The pixels are made on demand by the backend, at the density it draws with.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Vector2 size)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Size = size;
    }

    public string Name { get; }

    /// <summary>Width and height in world units.</summary>
    public Vector2 Size { get; }

    /// <summary>Where the object's position lies on the sprite, 0..1 from the bottom-left corner.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>Makes the pixels for a given density (pixels per world unit); called by the backend.</summary>
    public Func<float, Image>? Rasterize { get; init; }

    /// <summary>
    /// Lets go of what <see cref="Rasterize"/> keeps on the calling thread between pictures (working buffers); a backend
    /// calls it on a worker thread that has gone idle. Null: nothing is kept.
    /// </summary>
    public Action? ReleaseThreadBuffers { get; init; }

    /// <summary>
    /// Names the pixels for a cache kept between launches: sprites with the same key draw the same at the same density
    /// (the content sets it from a hash of the definition and the rasteriser's version). Null: not cached.
    /// </summary>
    public string? CacheKey { get; init; }

    /// <summary>Whatever the backend keeps for this sprite (a texture); the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => Name;
}
