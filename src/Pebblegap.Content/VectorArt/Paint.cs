using System.Numerics;
using Pebblegap.Engine.Rendering;

namespace Pebblegap.Content.VectorArt;

public enum PaintKind { None, Solid, LinearGradient }

/// <summary>One colour stop of a gradient, at 0..1 along it.</summary>
public readonly record struct GradientStop(float Offset, Color Color);

/// <summary>How a shape's inside or outline is coloured: nothing, one colour, or a linear gradient.</summary>
public sealed class Paint
{
    public static readonly Paint None = new(PaintKind.None, Color.Clear, Vector2.Zero, Vector2.Zero, Array.Empty<GradientStop>());

    private Paint(PaintKind kind, Color color, Vector2 from, Vector2 to, GradientStop[] stops)
    {
        Kind = kind;
        Color = color;
        From = from;
        To = to;
        Stops = stops;
    }

    public PaintKind Kind { get; }

    /// <summary>The colour of a solid paint.</summary>
    public Color Color { get; }

    /// <summary>Gradient start and end in the shape's own design coordinates.</summary>
    public Vector2 From { get; }
    public Vector2 To { get; }

    /// <summary>Gradient stops, sorted by offset.</summary>
    public IReadOnlyList<GradientStop> Stops { get; }

    public static Paint Solid(Color color) => new(PaintKind.Solid, color, Vector2.Zero, Vector2.Zero, Array.Empty<GradientStop>());

    public static Paint Linear(Vector2 from, Vector2 to, IEnumerable<GradientStop> stops)
    {
        var sorted = stops.OrderBy(s => s.Offset).ToArray();
        if (sorted.Length == 0) throw new ArgumentException("A gradient needs at least one stop.", nameof(stops));
        return new Paint(PaintKind.LinearGradient, sorted[0].Color, from, to, sorted);
    }

    /// <summary>The gradient's colour at t (clamped to the end stops).</summary>
    public Color Evaluate(float t)
    {
        if (Kind != PaintKind.LinearGradient) return Color;
        var stops = (GradientStop[])Stops;
        if (t <= stops[0].Offset) return stops[0].Color;
        for (int i = 1; i < stops.Length; i++)
        {
            if (t > stops[i].Offset) continue;
            float span = stops[i].Offset - stops[i - 1].Offset;
            return span <= 0 ? stops[i].Color : Color.Lerp(stops[i - 1].Color, stops[i].Color, (t - stops[i - 1].Offset) / span);
        }
        return stops[^1].Color;
    }
}
