/*
 * Turns a sprite's tree of shapes into SVG text by one recursive walk. Convert starts a Writer,
 * whose Shapes and Shape methods call each other down the tree, passing a resolved Style and an
 * indent depth. Drawn elements go to Body, while the gradients and blur filters they refer to go
 * to Defs, often while an element's tag is still open in Body. The root tag and Defs are therefore
 * put together only after the walk has ended. The static helpers below the Writer hold the
 * geometry and number formatting and keep no state.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Pebblegap.Content.VectorArt;
using Pebblegap.Engine.Rendering;

namespace Pebblegap.Tools.SvgArt;

/// <summary>
/// Writes a sprite definition as an SVG document that draws the same picture: the shapes, paints, transforms and
/// groups as they are, with what the rasteriser decides while drawing spelt out so an SVG renderer agrees with it.
/// Fills, strokes and opacity are resolved on every drawn element (a group's opacity multiplies into each child,
/// as the rasteriser does, rather than compositing the group as one layer); included parts and limb ends are
/// written inline; design space has y up, so the whole picture sits in one flipping group.
/// </summary>
internal static class SvgConverter
{
    /// <summary>
    /// Handed down by value, so a change made with "with" reaches a shape's children but not its
    /// siblings. Opacity is the product of all levels so far. DrawFill and DrawStroke pick the pass
    /// inside a merged group; they mask the paints without replacing them, so children still
    /// inherit both.
    /// </summary>
    private readonly record struct Style(Paint Fill, Paint Stroke, float StrokeWidth, float Opacity, bool DrawFill = true, bool DrawStroke = true);

    public static string Convert(SpriteDefinition sprite)
    {
        var writer = new Writer();
        var body = writer.Body;
        float w = sprite.Size.X, h = sprite.Size.Y;
        // Maps y to h - y: in a picture 10 high, y = 0 lands at 10 and y = 10 at 0.
        body.Append("<g transform=\"matrix(1 0 0 -1 0 ").Append(N(h)).Append(")\">\n");
        // The root style has no paints, so a shape with no fill or stroke from itself or an
        // ancestor writes nothing.
        writer.Shapes(sprite.Shapes, new Style(Paint.None, Paint.None, 0, 1), 1);
        body.Append("</g>\n");

        var svg = new StringBuilder();
        // What the sprite needs beside the picture (its anchor, its own density) rides on the root as data attributes.
        // The document's own size is the sprite's pixels at its density: design units are far below a pixel, which
        // editors and renderers take as an empty page.
        float density = sprite.PixelsPerUnit ?? SpriteDefinition.DefaultPixelsPerUnit;
        // The viewBox stays in design units while width and height are in pixels: 2 by 3 units at
        // density 100 gives 200 by 300 over a viewBox of 0 0 2 3.
        svg.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"").Append(N(w * density)).Append("\" height=\"").Append(N(h * density))
           .Append("\" viewBox=\"0 0 ").Append(N(w)).Append(' ').Append(N(h)).Append("\" data-pivot=\"")
           .Append(N(sprite.Pivot.X)).Append(' ').Append(N(sprite.Pivot.Y)).Append('"');
        // Written only when the sprite sets its own density, so a reader can tell that from the
        // default.
        if (sprite.PixelsPerUnit is { } ppu) svg.Append(" data-pixels-per-unit=\"").Append(N(ppu)).Append('"');
        svg.Append(">\n");
        if (writer.Defs.Length > 0) svg.Append("<defs>\n").Append(writer.Defs).Append("</defs>\n");
        svg.Append(body).Append("</svg>\n");
        return svg.ToString();
    }

    private sealed class Writer
    {
        public readonly StringBuilder Body = new();
        public readonly StringBuilder Defs = new();
        /// <summary>
        /// Shared by gradients and filters and raised before each use, so no id repeats within the
        /// document, even when a merged group visits a shape twice.
        /// </summary>
        private int _ids;

        /// <summary>
        /// List order is paint order: later shapes cover earlier ones.
        /// </summary>
        public void Shapes(IReadOnlyList<Shape> shapes, Style style, int depth)
        {
            foreach (var shape in shapes) Shape(shape, style, depth);
        }

        private void Shape(Shape shape, Style inherited, int depth)
        {
            // A child at 0.5 inside a group at 0.5 is written at 0.25. At zero the whole subtree
            // is dropped here, before any tag is opened.
            float opacity = inherited.Opacity * shape.Opacity;
            if (opacity <= 0) return;
            // Null means inherit; Paint.None is a value, so it stops an inherited paint.
            var style = inherited with
            {
                Fill = shape.Fill ?? inherited.Fill,
                Stroke = shape.Stroke ?? inherited.Stroke,
                StrokeWidth = shape.StrokeWidth ?? inherited.StrokeWidth,
                Opacity = opacity,
            };
            string transform = Transform(shape);
            int inner = transform.Length > 0 ? depth + 1 : depth; // children indent only under a written <g>
            switch (shape)
            {
                case GroupShape g:
                    Open(depth, transform);
                    // A merged group nested in another one arrives with one flag already off, so
                    // it takes the plain branch and simply follows the outer pass.
                    if (g.Merge && style.DrawFill && style.DrawStroke)
                    {
                        // Every outline first, then every inside over them: one silhouette without seams.
                        Shapes(g.Children, style with { DrawFill = false }, inner);
                        Shapes(g.Children, style with { DrawStroke = false }, inner);
                    }
                    else Shapes(g.Children, style, inner);
                    Close(depth, transform);
                    return;
                // The included shapes inherit the style of the include itself, so the same target
                // can be painted differently in each place.
                case IncludeShape { Target: { } target }:
                    Open(depth, transform);
                    Shapes(target.Shapes, style, inner);
                    Close(depth, transform);
                    return;
                case IncludeShape:
                    return;
                case LineShape line:
                    Open(depth, transform);
                    // The fill colours the inside of the line and the stroke its outline; Width is
                    // the line's thickness, apart from StrokeWidth.
                    ThickLine(Centre(line.Points, line.Smooth, line.Closed), line.Width, style, shape.Blur, inner);
                    Close(depth, transform);
                    return;
                case LimbShape limb:
                {
                    Open(depth, transform);
                    var joints = limb.Joints(out float tipAngle);
                    ThickLine(Centre(joints, false, false), limb.Width, style, shape.Blur, inner);
                    if (limb.End != null)
                    {
                        // SVG applies the rightmost step first, so the end part turns about its
                        // own origin and is then moved to the last joint. A tip angle of 30 with
                        // EndRotate 15 gives rotate(45). This text is never empty, so the group is
                        // always written and its children indent one level more.
                        string at = $"translate({N(joints[^1].X)} {N(joints[^1].Y)}) rotate({N(tipAngle + limb.EndRotate)})";
                        Open(inner, at);
                        Shapes(limb.End.Shapes, style, inner + 1);
                        Close(inner, at);
                    }
                    Close(depth, transform);
                    return;
                }
            }

            var fill = style.DrawFill ? style.Fill : Paint.None;
            // A stroke without positive width counts as no stroke, here and in ThickLine.
            var stroke = style.DrawStroke && style.StrokeWidth > 0 ? style.Stroke : Paint.None;
            // Must come before Element, which leaves a tag open that the lines after it complete.
            if (fill.Kind == PaintKind.None && stroke.Kind == PaintKind.None) return;
            Indent(depth);
            Element(shape);
            // A single element carries its own transform, so it needs no wrapping group and stays
            // at depth rather than inner.
            if (transform.Length > 0) Body.Append(" transform=\"").Append(transform).Append('"');
            // Written even when it is none, because SVG fills with black by default. A missing
            // stroke already means none, so that one can be left out.
            PaintAttribute("fill", fill, style.Opacity);
            if (stroke.Kind != PaintKind.None)
            {
                PaintAttribute("stroke", stroke, style.Opacity);
                Body.Append(" stroke-width=\"").Append(N(style.StrokeWidth)).Append("\" stroke-linejoin=\"round\"");
            }
            Blur(shape.Blur);
            Body.Append("/>\n");
        }

        /// <summary>
        /// Writes the tag name and geometry only; the caller adds transform, paints and blur and
        /// closes the tag.
        /// </summary>
        private void Element(Shape shape)
        {
            switch (shape)
            {
                case RectShape r:
                {
                    // A 4 by 2 rectangle with radius 3 gets radius 1. SVG would limit rx and ry
                    // separately, to 2 and 1, and draw elliptical corners.
                    float radius = MathF.Min(r.Radius, MathF.Min(r.Width, r.Height) * 0.5f);
                    Body.Append("<rect x=\"").Append(N(r.X)).Append("\" y=\"").Append(N(r.Y)).Append("\" width=\"").Append(N(r.Width))
                        .Append("\" height=\"").Append(N(r.Height)).Append('"');
                    if (radius > 0) Body.Append(" rx=\"").Append(N(radius)).Append("\" ry=\"").Append(N(radius)).Append('"');
                    break;
                }
                case CircleShape c:
                    Body.Append("<circle cx=\"").Append(N(c.Center.X)).Append("\" cy=\"").Append(N(c.Center.Y)).Append("\" r=\"").Append(N(c.Radius)).Append('"');
                    break;
                case EllipseShape e:
                    Body.Append("<ellipse cx=\"").Append(N(e.Center.X)).Append("\" cy=\"").Append(N(e.Center.Y))
                        .Append("\" rx=\"").Append(N(e.RadiusX)).Append("\" ry=\"").Append(N(e.RadiusY)).Append('"');
                    break;
                case ArcShape a:
                    Body.Append("<path d=\"").Append(ArcPath(a)).Append('"');
                    break;
                case PolygonShape p:
                {
                    var d = new StringBuilder();
                    Contour(d, p.Points, p.Smooth, closed: true);
                    // Only the sign matters. It is taken from the straight polygon through the
                    // points, also when the contour is smoothed.
                    float outer = SignedArea(p.Points);
                    foreach (var hole in p.Holes)
                    {
                        // Holes wind against the outline, so the non-zero rule cuts them out.
                        var points = MathF.Sign(SignedArea(hole)) == MathF.Sign(outer) ? hole.Reverse().ToArray() : hole;
                        // The hole joins the same path data as the outline, since the fill rule
                        // works only within one path. Reversing its points changes the direction,
                        // not the curve.
                        d.Append(' ');
                        Contour(d, points, p.Smooth, closed: true);
                    }
                    Body.Append("<path d=\"").Append(d).Append('"');
                    break;
                }
                default:
                    // A new kind of shape needs a case here, or one in Shape that returns before
                    // this is reached.
                    throw new NotSupportedException($"No SVG form for a {shape.GetType().Name}.");
            }
        }

        // A thick line with round caps and joins: its outline (the line widened by the stroke) first, then its
        // inside, each a stroked centre line.
        private void ThickLine(string centre, float width, Style style, float blur, int depth)
        {
            var fill = style.DrawFill ? style.Fill : Paint.None;
            var stroke = style.DrawStroke && style.StrokeWidth > 0 ? style.Stroke : Paint.None;
            bool outlined = stroke.Kind != PaintKind.None;
            if (outlined) CentreLine(centre, stroke, width + style.StrokeWidth, style.Opacity, blur, depth);
            // With width 10 and stroke 2, the outline is drawn 12 wide and the inside 8 over it,
            // leaving a band of 2 centred on each edge. In the fill pass of a merged group there
            // is no outline, so the inside keeps all 10 and covers the inner half of the bands
            // drawn earlier. A stroke as wide as the line leaves no inside.
            float inner = outlined ? width - style.StrokeWidth : width;
            if (fill.Kind != PaintKind.None && inner > 0) CentreLine(centre, fill, inner, style.Opacity, blur, depth);
        }

        private void CentreLine(string centre, Paint paint, float width, float opacity, float blur, int depth)
        {
            Indent(depth);
            // Without fill none, SVG would fill the area the centre line bends around.
            Body.Append("<path d=\"").Append(centre).Append("\" fill=\"none\"");
            PaintAttribute("stroke", paint, opacity);
            Body.Append(" stroke-width=\"").Append(N(width)).Append("\" stroke-linecap=\"round\" stroke-linejoin=\"round\"");
            Blur(blur);
            Body.Append("/>\n");
        }

        private void PaintAttribute(string attribute, Paint paint, float opacity)
        {
            switch (paint.Kind)
            {
                case PaintKind.None:
                    Body.Append(' ').Append(attribute).Append("=\"none\"");
                    return;
                case PaintKind.Solid:
                    Body.Append(' ').Append(attribute).Append("=\"").Append(Hex(paint.Color)).Append('"');
                    // SVG colours here carry no alpha, so it is multiplied with the opacity: 0.5
                    // and 0.5 give 0.25. A value of 1 is SVG's default and is left out.
                    if (paint.Color.A * opacity < 1) Body.Append(' ').Append(attribute).Append("-opacity=\"").Append(N(paint.Color.A * opacity)).Append('"');
                    return;
                case PaintKind.LinearGradient:
                {
                    // Each use defines its own gradient. With userSpaceOnUse its end points are
                    // read in the coordinates of the element using it, including that element's
                    // transform.
                    string id = "g" + ++_ids;
                    Defs.Append("  <linearGradient id=\"").Append(id).Append("\" gradientUnits=\"userSpaceOnUse\" x1=\"").Append(N(paint.From.X))
                        .Append("\" y1=\"").Append(N(paint.From.Y)).Append("\" x2=\"").Append(N(paint.To.X)).Append("\" y2=\"").Append(N(paint.To.Y)).Append("\">\n");
                    foreach (var stop in paint.Stops)
                    {
                        Defs.Append("    <stop offset=\"").Append(N(stop.Offset)).Append("\" stop-color=\"").Append(Hex(stop.Color)).Append('"');
                        if (stop.Color.A < 1) Defs.Append(" stop-opacity=\"").Append(N(stop.Color.A)).Append('"');
                        Defs.Append("/>\n");
                    }
                    Defs.Append("  </linearGradient>\n");
                    Body.Append(' ').Append(attribute).Append("=\"url(#").Append(id).Append(")\"");
                    // Stop alpha stays on the stops and the inherited opacity goes here; the
                    // renderer multiplies the two.
                    if (opacity < 1) Body.Append(' ').Append(attribute).Append("-opacity=\"").Append(N(opacity)).Append('"');
                    return;
                }
            }
        }

        private void Blur(float blur)
        {
            if (blur <= 0) return;
            // The rasteriser's blur radius is about two standard deviations; the region is the element's user space
            // at large, since a thin line's bounding box can be empty.
            string id = "b" + ++_ids;
            // A blur of 4 gives a deviation of 2. Whatever lies outside -1000 to 1000 in the
            // element's own coordinates is cut off by the region.
            Defs.Append("  <filter id=\"").Append(id).Append("\" filterUnits=\"userSpaceOnUse\" x=\"-1000\" y=\"-1000\" width=\"2000\" height=\"2000\">")
                .Append("<feGaussianBlur stdDeviation=\"").Append(N(blur * 0.5f)).Append("\"/></filter>\n");
            Body.Append(" filter=\"url(#").Append(id).Append(")\"");
        }

        /// <summary>
        /// An empty transform writes no group. Close must get the same depth and transform, or the
        /// tags no longer pair up.
        /// </summary>
        private void Open(int depth, string transform)
        {
            if (transform.Length == 0) return;
            Indent(depth);
            Body.Append("<g transform=\"").Append(transform).Append("\">\n");
        }

        private void Close(int depth, string transform)
        {
            if (transform.Length == 0) return;
            Indent(depth);
            Body.Append("</g>\n");
        }

        private void Indent(int depth) => Body.Append(' ', depth * 2);
    }

    private static string Transform(Shape shape)
    {
        // The empty string is the signal for "no transform" that Shape, Open and Close test by
        // length.
        if (shape.Translate == Vector2.Zero && shape.Rotate == 0 && shape.Scale == Vector2.One) return "";
        var m = shape.LocalMatrix;
        // Both sides compute x' = M11 x + M21 y + M31, so the matrix entries go out row by row in
        // SVG's order.
        return $"matrix({N(m.M11)} {N(m.M12)} {N(m.M21)} {N(m.M22)} {N(m.M31)} {N(m.M32)})";
    }

    private static string Centre(IReadOnlyList<Vector2> points, bool smooth, bool closed)
    {
        var d = new StringBuilder();
        Contour(d, points, smooth, closed);
        return d.ToString();
    }

    // Straight segments, or the rasteriser's Catmull-Rom curve through the points as cubic Béziers
    // (ends clamped on an open curve).
    private static void Contour(StringBuilder d, IReadOnlyList<Vector2> points, bool smooth, bool closed)
    {
        int n = points.Count;
        if (n == 0) return;
        d.Append('M').Append(P(points[0]));
        // Fewer than three points give no curve to bend, so they are joined straight even when
        // smooth.
        if (!smooth || n < 3)
        {
            for (int i = 1; i < n; i++) d.Append(" L").Append(P(points[i]));
        }
        else
        {
            // A closed curve has one span more, from the last point back to the first.
            int spans = closed ? n : n - 1;
            for (int i = 0; i < spans; i++)
            {
                Vector2 p0 = points[Wrap(i - 1, n, closed)], p1 = points[i], p2 = points[Wrap(i + 1, n, closed)], p3 = points[Wrap(i + 2, n, closed)];
                // Through (0,0), (6,0), (12,6), (18,6), the middle span gets control points (8,1)
                // and (10,5). Neighbouring spans share the tangent at their common point, so the
                // curve has no corner there.
                d.Append(" C").Append(P(p1 + (p2 - p0) / 6)).Append(' ').Append(P(p2 - (p3 - p1) / 6)).Append(' ').Append(P(p2));
            }
        }
        if (closed) d.Append(" Z");
    }

    /// <summary>
    /// For n = 5, a closed curve maps -1 to 4 and 6 to 1, an open one -1 to 0 and 6 to 4. Adding n
    /// is needed because C#'s % keeps the minus sign.
    /// </summary>
    private static int Wrap(int i, int n, bool closed) => closed ? ((i % n) + n) % n : Math.Clamp(i, 0, n - 1);

    private static string ArcPath(ArcShape a)
    {
        var d = new StringBuilder();
        float start = a.StartAngle, end = a.EndAngle;
        Vector2 At(float radius, float degrees) =>
            a.Center + radius * new Vector2(MathF.Cos(degrees * MathF.PI / 180), MathF.Sin(degrees * MathF.PI / 180));
        // Continues from the path's current point, which must already lie at the angle "from" on
        // this radius.
        void Arc(float radius, float from, float to)
        {
            // Angles grow toward +y, which is SVG's positive sweep in these (unflipped) coordinates; a full turn
            // is two halves, since one arc cannot end where it starts.
            float sweep = to - from;
            // A sweep of 270 becomes two arcs of 135. Up to a full turn no piece exceeds 180, so
            // the large-arc flag can stay 0.
            int pieces = MathF.Abs(sweep) > 180 ? 2 : 1;
            for (int i = 1; i <= pieces; i++)
            {
                float t = from + sweep * i / pieces;
                d.Append(" A").Append(N(radius)).Append(' ').Append(N(radius)).Append(" 0 0 ").Append(sweep > 0 ? '1' : '0').Append(' ').Append(P(At(radius, t)));
            }
        }
        d.Append('M').Append(P(At(a.Radius, start)));
        Arc(a.Radius, start, end);
        // With an inner radius the shape is a ring section, whose inner edge runs back from end to
        // start with the opposite sweep flag; otherwise it is a wedge closed through the centre.
        if (a.InnerRadius > 0)
        {
            d.Append(" L").Append(P(At(a.InnerRadius, end)));
            Arc(a.InnerRadius, end, start);
        }
        else d.Append(" L").Append(P(a.Center));
        d.Append(" Z");
        return d.ToString();
    }

    /// <summary>
    /// Shoelace sum, positive when the points run counter-clockwise with y up: (0,0), (2,0), (2,1)
    /// gives 1. An empty list gives 0.
    /// </summary>
    private static float SignedArea(IReadOnlyList<Vector2> points)
    {
        float area = 0;
        for (int i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            area += a.X * b.Y - b.X * a.Y;
        }
        return area * 0.5f;
    }

    /// <summary>
    /// Alpha is left out; callers write it as a separate opacity attribute.
    /// </summary>
    private static string Hex(Color c) => $"#{Image.ToByte(c.R):x2}{Image.ToByte(c.G):x2}{Image.ToByte(c.B):x2}";

    private static string P(Vector2 p) => N(p.X) + " " + N(p.Y);

    /// <summary>
    /// The invariant culture keeps the decimal point from becoming a comma, which SVG reads as a
    /// separator. At most five decimals are kept and no exponent is used, so 0.000001 becomes 0.
    /// </summary>
    private static string N(float v) => v.ToString("0.#####", CultureInfo.InvariantCulture);
}
