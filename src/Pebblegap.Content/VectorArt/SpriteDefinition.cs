using System.Numerics;
using Pebblegap.Engine.Rendering;

namespace Pebblegap.Content.VectorArt;

/// <summary>
/// A sprite made of vector shapes. Design coordinates have y up and the origin at the bottom-left of the box.
/// A part is a definition only meant to be included by others; it is not a sprite of its own.
/// </summary>
public sealed class SpriteDefinition
{
    public const float DefaultPixelsPerUnit = 64;

    public required string Name { get; init; }

    /// <summary>Width and height in design units (world units, or canvas pixels for the interface).</summary>
    public Vector2 Size { get; init; }

    /// <summary>The anchor, 0..1 from the bottom-left corner.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>The density this sprite is meant to be drawn at, if it has its own (the interface uses 1).</summary>
    public float? PixelsPerUnit { get; init; }

    public IReadOnlyList<Shape> Shapes { get; init; } = Array.Empty<Shape>();

    public bool IsPart { get; init; }

    /// <summary>The file it came from, relative to the art folder.</summary>
    public string File { get; init; } = "";

    /// <summary>The definition's JSON as read, for the cache key of its pixels.</summary>
    public string Source { get; init; } = "";

    /// <summary>The pixel size of the picture at a density.</summary>
    public (int Width, int Height) PixelSize(float pixelsPerUnit) =>
        (Math.Max(1, (int)MathF.Ceiling(Size.X * pixelsPerUnit - 0.001f)),
         Math.Max(1, (int)MathF.Ceiling(Size.Y * pixelsPerUnit - 0.001f)));

    /// <summary>An engine sprite with this definition's name, size and pivot; its pixels are drawn when the backend first asks for them.</summary>
    public Sprite ToSprite(string? cacheKey = null) =>
        new(Name, Size) { Pivot = Pivot, Rasterize = pixelsPerUnit => Rasterizer.Rasterize(this, pixelsPerUnit),
            ReleaseThreadBuffers = Rasterizer.ReleaseThreadBuffers, CacheKey = cacheKey };

    public override string ToString() => Name;
}
