using System.Numerics;

namespace Pebblegap.Engine.Physics;

/// <summary>A cast's hit: the collider, how far the shape travelled, where it touched and the surface normal.</summary>
public readonly record struct RaycastHit2D(Collider Collider, float Distance, Vector2 Point, Vector2 Normal);
