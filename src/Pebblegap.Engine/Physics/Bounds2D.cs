using System.Numerics;

namespace Pebblegap.Engine.Physics;

/// <summary>An axis-aligned box in world units.</summary>
public readonly record struct Bounds2D(Vector2 Center, Vector2 Size)
{
    public Vector2 Min => Center - Size * 0.5f;
    public Vector2 Max => Center + Size * 0.5f;
}
