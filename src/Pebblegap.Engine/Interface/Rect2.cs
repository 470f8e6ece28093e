using System.Numerics;

namespace Pebblegap.Engine.Interface;

/// <summary>An axis-aligned rectangle in canvas units; (X, Y) is the bottom-left corner.</summary>
public readonly record struct Rect2(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>Edges count as inside, so touching rectangles both report a point on the shared edge.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;
}
