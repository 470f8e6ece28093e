using System.Numerics;

namespace Pebblegap.Content.VectorArt;

/// <summary>
/// One drawn element of a definition. Coordinates are design units, y up.
/// Any shape may carry a transform: scale, then rotate (degrees, counter-clockwise) about
/// <see cref="Origin"/>, then translate.
/// </summary>
public abstract class Shape
{
    /// <summary>Inside colour; null takes the enclosing group's (none at the top).</summary>
    public Paint? Fill { get; init; }

    /// <summary>Outline colour; null takes the enclosing group's.</summary>
    public Paint? Stroke { get; init; }

    /// <summary>Outline width in design units; null takes the enclosing group's.</summary>
    public float? StrokeWidth { get; init; }

    /// <summary>0..1, multiplied into every colour of the shape (and a group's children).</summary>
    public float Opacity { get; init; } = 1;

    /// <summary>Softens the edges: roughly the blur radius in design units.</summary>
    public float Blur { get; init; }

    public Vector2 Translate { get; init; }
    public float Rotate { get; init; }
    public Vector2 Scale { get; init; } = Vector2.One;
    public Vector2 Origin { get; init; }

    /// <summary>Where this shape sits in its parent's coordinates.</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateTranslation(-Origin)
        * Matrix3x2.CreateScale(Scale)
        * Matrix3x2.CreateRotation(Rotate * (MathF.PI / 180f))
        * Matrix3x2.CreateTranslation(Origin + Translate);

    internal bool HasTransform => Translate != Vector2.Zero || Rotate != 0 || Scale != Vector2.One;
}

/// <summary>An axis-aligned box from its bottom-left corner, optionally with rounded corners.</summary>
public sealed class RectShape : Shape
{
    public float X { get; init; }
    public float Y { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }

    /// <summary>Corner radius, clamped to half the shorter side.</summary>
    public float Radius { get; init; }
}

public sealed class CircleShape : Shape
{
    public Vector2 Center { get; init; }
    public float Radius { get; init; }
}

public sealed class EllipseShape : Shape
{
    public Vector2 Center { get; init; }
    public float RadiusX { get; init; }
    public float RadiusY { get; init; }
}

/// <summary>A closed outline through its points; smooth makes it a curve through them.</summary>
public sealed class PolygonShape : Shape
{
    public IReadOnlyList<Vector2> Points { get; init; } = Array.Empty<Vector2>();

    /// <summary>Outlines cut out of the polygon.</summary>
    public IReadOnlyList<IReadOnlyList<Vector2>> Holes { get; init; } = Array.Empty<IReadOnlyList<Vector2>>();

    public bool Smooth { get; init; }
}

/// <summary>
/// A thick line through its points with round caps and joins, painted with <see cref="Shape.Fill"/>;
/// a stroke outlines the whole line.
/// </summary>
public sealed class LineShape : Shape
{
    public IReadOnlyList<Vector2> Points { get; init; } = Array.Empty<Vector2>();
    public float Width { get; init; }
    public bool Smooth { get; init; }
    public bool Closed { get; init; }
}

/// <summary>A pie slice, or a ring segment when <see cref="InnerRadius"/> is above zero.
/// Angles are degrees counter-clockwise from +x.</summary>
public sealed class ArcShape : Shape
{
    public Vector2 Center { get; init; }
    public float Radius { get; init; }
    public float InnerRadius { get; init; }
    public float StartAngle { get; init; }
    public float EndAngle { get; init; } = 360;
}

/// <summary>
/// A jointed limb: segments from <see cref="Root"/>, each turned by its angle (degrees) from the previous one;
/// the first angle is from straight down, positive swinging toward +x. An optional part is drawn at the tip,
/// turned with the last segment.
/// </summary>
public sealed class LimbShape : Shape
{
    public Vector2 Root { get; init; }
    public IReadOnlyList<float> Angles { get; init; } = Array.Empty<float>();
    public IReadOnlyList<float> Lengths { get; init; } = Array.Empty<float>();
    public float Width { get; init; }
    public string? EndName { get; init; }
    public float EndRotate { get; init; }
    public SpriteDefinition? End { get; internal set; }

    /// <summary>The joint positions from root to tip, and the direction of the last segment in degrees.</summary>
    public Vector2[] Joints(out float tipAngle)
    {
        var points = new Vector2[Angles.Count + 1];
        points[0] = Root;
        float angle = 0;
        for (int i = 0; i < Angles.Count; i++)
        {
            angle += Angles[i];
            float rad = angle * (MathF.PI / 180f);
            points[i + 1] = points[i] + Lengths[i] * new Vector2(MathF.Sin(rad), -MathF.Cos(rad));
        }
        tipAngle = angle;
        return points;
    }
}

public sealed class GroupShape : Shape
{
    public IReadOnlyList<Shape> Children { get; init; } = Array.Empty<Shape>();

    /// <summary>
    /// Outline the children as one silhouette: every outline first, then every inside over them,
    /// so overlapping shapes show no seams between them.
    /// </summary>
    public bool Merge { get; init; }
}

/// <summary>Draws another definition's shapes here, under this shape's transform.</summary>
public sealed class IncludeShape : Shape
{
    public string Name { get; init; } = "";
    public SpriteDefinition? Target { get; internal set; }
}
