using System.Numerics;

namespace Pebblegap.Engine.Physics;

/// <summary>An axis box in the object's local space (scaled and rotated with it).</summary>
public sealed class BoxCollider2D : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }

    public override Bounds2D WorldBounds => default;
}
